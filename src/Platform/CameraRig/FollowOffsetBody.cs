using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;

namespace CityRush.Platform.CameraRig;

public enum FollowBinding
{
    /// <summary>The offset turns with the target's heading only (a chase camera that stays level).</summary>
    TargetHeading,
    /// <summary>The offset turns with the target's whole rotation.</summary>
    TargetRotation,
    /// <summary>The offset is in world axes.</summary>
    World,
}

/// <summary>
/// The "follow-offset body" of a virtual camera: it places the camera at the follow target plus
/// <see cref="followOffset"/>, lagging behind by <see cref="damping"/> seconds along each axis of
/// the binding's frame (x sideways, y up, z along). Optional: a camera without one stays where
/// its object is.
/// </summary>
public sealed class FollowOffsetBody : Component
{
    public Vector3 followOffset = new(0f, 1.5f, -3f);
    /// <summary>Seconds of lag per axis (x, y, z of the binding's frame); 0 follows rigidly.</summary>
    public Vector3 damping = new(0.2f, 0.2f, 0.2f);
    public FollowBinding binding = FollowBinding.TargetHeading;

    private Quaternion _lastHeading = Quaternion.Identity;

    internal Quaternion Frame(Transform target)
    {
        switch (binding)
        {
            case FollowBinding.World: return Quaternion.Identity;
            case FollowBinding.TargetRotation: return target.Rotation;
            default:
                var f = target.Forward;
                var flat = new Vector3(f.X, 0f, f.Z);
                // looking straight up or down the heading is unknown: keep the last one
                if (flat.LengthSquared() > 1e-6f) _lastHeading = MathHelpers.LookRotation(flat, Vector3.UnitY);
                return _lastHeading;
        }
    }

    internal Vector3 Place(Vector3 current, Transform target, float deltaTime, bool snap)
    {
        var offset = Finite.Is(followOffset) ? followOffset : Vector3.Zero;
        var frame = Frame(target);
        var desired = target.Position + Vector3.Transform(offset, frame);
        if (snap) return desired;
        var gap = Vector3.Transform(desired - current, Quaternion.Inverse(frame));
        var closed = new Vector3(
            gap.X * Damping.Fraction(damping.X, deltaTime),
            gap.Y * Damping.Fraction(damping.Y, deltaTime),
            gap.Z * Damping.Fraction(damping.Z, deltaTime));
        return current + Vector3.Transform(closed, frame);
    }

}
