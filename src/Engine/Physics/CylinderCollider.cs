/*
 * Turns the scaled radius and height into one Jitter cylinder, or returns a message and adds
 * nothing when either size is unusable.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityRush.Engine.Physics;

/// <summary>A flat-ended cylinder along a local axis.</summary>
public sealed class CylinderCollider : AxisCollider
{
    internal override string? BuildShapes(Vector3 scale, bool asProxy, List<RigidBodyShape> into)
    {
        var (r, h) = ScaledSize(scale);
        if (!IsUsable(r) || !IsUsable(h)) return $"cylinder radius {r} or height {h} is not usable";
        // Both constructors take the height before the radius.
        into.Add(asProxy ? new CylinderProxy(this, h, r) : new CylinderShape(h, r));
        return null;
    }
}
