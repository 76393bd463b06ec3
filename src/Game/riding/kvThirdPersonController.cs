using System.Numerics;
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The extension's controller: gravity can be locked off (a seat, a zip line), which also
/// tells the animator to stop playing falls.</summary>
public class kvThirdPersonController : CharacterControl
{
    private bool ignoreFalling;
    private bool lockGravity;

    public bool IgnoreFalling
    {
        get => ignoreFalling;
        set
        {
            ignoreFalling = value;
            animator?.SetBool(kvAnimatorParameters.IgnoreFalling, value);
        }
    }

    public bool LockGravity
    {
        get => lockGravity;
        set
        {
            lockGravity = value;
            var rb = _rigidbody ?? GetComponent<CityRush.Engine.Physics.RigidBody>();
            if (rb != null)
            {
                rb.UseGravity = !value;
                if (!rb.IsKinematic) rb.Velocity = Vector3.Zero;
            }
            IgnoreFalling = value;
        }
    }

    public void EnableGravity() => LockGravity = false;
    public void DisableGravity() => LockGravity = true;

    /// <summary>With gravity locked the body keeps it off whatever the ground says.</summary>
    public override void ControlLocomotionType(float dt)
    {
        base.ControlLocomotionType(dt);
        if (lockGravity && _rigidbody != null) _rigidbody.UseGravity = false;
    }

    /// <summary>While the lock-on holds a target the character faces it, whichever way it moves.</summary>
    public override void ControlRotationType(float dt)
    {
        if (IsLockOnHasTarget && qtxLockOn!.TryGetLockedTarget(out var at) && !lockRotation && !customAction && !isRolling)
        {
            var to = at - BodyPosition;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-4f)
            {
                float k = System.MathF.Min(1f, strafeSpeed.rotationSpeed * dt);
                // a slerp turns the short way even when the target is straight behind
                var turned = System.Numerics.Quaternion.Slerp(Transform.Rotation, CityRush.Engine.MathHelpers.LookRotation(System.Numerics.Vector3.Normalize(to), System.Numerics.Vector3.UnitY), k);
                RotateToDirection(System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, turned));
                return;
            }
        }
        base.ControlRotationType(dt);
    }
}
