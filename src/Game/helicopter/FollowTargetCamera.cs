using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;

namespace Zeffrin;

/// <summary>
/// A camera rig that trails its target: it eases toward the target's position and turns to face
/// the target's heading (level, whatever the target's pitch and roll). The camera's offset is its
/// place inside the rig.
/// </summary>
public sealed class FollowTargetCamera : Component
{
    public Transform? Target;
    public float PositionFolowForce = 5f;
    public float RotationFolowForce = 5f;

    protected override void OnPhysicsStep()
    {
        if (Target == null) return;
        if (Target.Object.IsDestroyed) { Target = null; return; }
        float step = Time.FixedStep;
        var forward = Target.Forward;
        forward.Y = 0f;
        float length = forward.Length();
        var direction = length > 0f ? forward / length : Vector3.UnitZ;
        Transform.Position = Vector3.Lerp(Transform.Position, Target.Position, MathHelpers.Clamp01(PositionFolowForce * step));
        Transform.Rotation = MathHelpers.SlerpRotation(Transform.Rotation, MathHelpers.LookRotation(direction, Vector3.UnitY),
            RotationFolowForce * step);
    }
}
