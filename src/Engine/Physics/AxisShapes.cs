using System.Numerics;

namespace CityRush.Engine.Physics;

/// <summary>Shared sizing of the shapes that run along one local axis (capsule, cylinder).</summary>
internal static class AxisShapes
{
    /// <summary>Jitter's capsules and cylinders run along their local Y axis.</summary>
    public static Quaternion RotationFor(ColliderAxis axis) => axis switch
    {
        ColliderAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f), // Y → X
        ColliderAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),  // Y → Z
        _ => Quaternion.Identity,
    };

    /// <summary>Scale along the axis and the largest scale across it.</summary>
    public static (float along, float across) Scales(ColliderAxis axis, Vector3 absScale) => axis switch
    {
        ColliderAxis.X => (absScale.X, MathF.Max(absScale.Y, absScale.Z)),
        ColliderAxis.Z => (absScale.Z, MathF.Max(absScale.X, absScale.Y)),
        _ => (absScale.Y, MathF.Max(absScale.X, absScale.Z)),
    };
}
