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
}
