using System.Numerics;
using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

// Ground, capsule, jump, air and falls.
public partial class CharacterMotor
{
    /// <summary>Sphere cast down from inside the capsule's base: how far the feet are from the ground,
    /// its normal and slope; grounded within <see cref="groundMinDistance"/>; sliding on too steep ground.</summary>
    public virtual void CheckGround(float dt)
    {
        var physics = PhysicsWorld.Of(World);
        float r = colliderRadius * 0.9f;
        var origin = BodyPosition + Vector3.UnitY * (colliderRadius + 0.05f);
        float reach = colliderRadius + 0.05f - r + groundMaxDistance * 4f + 2f;
        groundDistance = float.PositiveInfinity;
        if (physics.SphereCast(origin, r, -Vector3.UnitY, out var hit, reach, groundLayer, TriggerPolicy.Ignore) && !IsSelf(hit.Collider))
        {
            groundDistance = MathF.Max(0f, hit.Distance - (colliderRadius + 0.05f - r));
            groundNormal = hit.Normal.LengthSquared() > 1e-6f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
            groundAngle = MathF.Acos(Math.Clamp(groundNormal.Y, -1f, 1f)) * 57.29578f;
            // the cast's normal on an edge can be steep: the ray straight down tells the real slope
            if (physics.RayCast(BodyPosition + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var ray, 1f, groundLayer, TriggerPolicy.Ignore) && !IsSelf(ray.Collider))
            {
                float rayAngle = MathF.Acos(Math.Clamp(ray.Normal.Y, -1f, 1f)) * 57.29578f;
                if (rayAngle < groundAngle) { groundAngle = rayAngle; groundNormal = Vector3.Normalize(ray.Normal); }
            }
        }
        else
        {
            groundNormal = Vector3.UnitY;
            groundAngle = 0f;
        }

        bool wasGrounded = isGrounded;
        var velocity = _rigidbody!.Velocity;
        if (_jumpCounter > 0f) isGrounded = false;
        else if (groundDistance <= groundMinDistance) isGrounded = true;
        else if (wasGrounded && groundDistance <= groundMaxDistance && velocity.Y <= 0.5f) isGrounded = true; // stays down over small dips
        else isGrounded = false;

        isSliding = isGrounded && groundAngle > slopeLimit;
        if (!isGrounded)
        {
            verticalVelocity = velocity.Y;
            heightReached = MathF.Max(heightReached, BodyPosition.Y);
        }
        else
        {
            if (!wasGrounded) OnLand();
            heightReached = BodyPosition.Y;
        }
    }

    /// <summary>Called on the step the feet touch down again.</summary>
    protected virtual void OnLand()
    {
        isJumping = false;
        CheckFallDamage();
        verticalVelocity = 0f;
    }

    /// <summary>Fall damage from the speed of the landing: every m/s beyond the limit costs
    /// <see cref="fallDamage"/> health.</summary>
    protected virtual void CheckFallDamage()
    {
        if (fallDamage <= 0f || customAction) return;
        float excess = fallMinVerticalVelocity - verticalVelocity;
        if (excess > 0f) TakeDamage(new DamageRecord(excess * fallDamage) { hitReaction = false, damageType = "Fall" });
    }

    /// <summary>Capsule height for standing, crouching and rolling (the feet stay where they are).</summary>
    public virtual void ControlCapsuleHeight()
    {
        if (_capsuleCollider == null) return;
        float h = isRolling ? rollHeight : isCrouching ? crouchHeight : colliderHeight;
        if (MathF.Abs(_capsuleCollider.Height - h) < 1e-4f) return;
        _capsuleCollider.Height = h;
        _capsuleCollider.Center = new Vector3(0f, h * 0.5f, 0f);
    }

    /// <summary>Counts the jump's rise down; the take-off velocity is given once.</summary>
    protected virtual void ControlJumpBehaviour(float dt)
    {
        if (!isJumping) return;
        if (_jumpCounter > 0f) _jumpCounter -= dt;
    }

    /// <summary>Steering while in the air, weaker than on the ground.</summary>
    public virtual void AirControl(float dt)
    {
        if (isGrounded || _rigidbody == null || customAction) return;
        var v = _rigidbody.Velocity;
        var wanted = moveDirection * airSpeed;
        if (!JumpFwdCondition()) wanted = Vector3.Zero;
        float k = MathF.Min(1f, airSmooth * dt);
        _rigidbody.Velocity = new Vector3(v.X + (wanted.X - v.X) * k * (wanted.LengthSquared() > 0f ? 1f : 0f),
            v.Y, v.Z + (wanted.Z - v.Z) * k * (wanted.LengthSquared() > 0f ? 1f : 0f));
    }

    /// <summary>False when a wall right ahead would stop a jump forward.</summary>
    public virtual bool JumpFwdCondition()
    {
        var physics = PhysicsWorld.Of(World);
        var dir = new Vector3(moveDirection.X, 0f, moveDirection.Z);
        if (dir.LengthSquared() < 1e-6f) return true;
        dir = Vector3.Normalize(dir);
        var bottom = BodyPosition + Vector3.UnitY * (colliderRadius + 0.3f);
        var top = BodyPosition + Vector3.UnitY * (colliderHeight - colliderRadius);
        return !(physics.CapsuleCast(bottom, top, colliderRadius * 0.5f, dir, out var hit, colliderRadius + 0.2f, groundLayer, TriggerPolicy.Ignore) && !IsSelf(hit.Collider));
    }

    /// <summary>Starts a jump: the take-off speed upward, the ground let go of.</summary>
    public virtual void Jump()
    {
        if (_rigidbody == null) return;
        _jumpCounter = jumpTimer;
        isJumping = true;
        isGrounded = false;
        ReduceStamina(jumpStamina, false, 0f);
        heightReached = BodyPosition.Y;
        var v = _rigidbody.Velocity;
        _rigidbody.UseGravity = true;
        _rigidbody.Velocity = new Vector3(v.X, jumpHeight, v.Z);
    }

    /// <summary>Package head check: no ceiling within reach of a standing head.</summary>
    public virtual bool AutoCrouchClear()
    {
        var physics = PhysicsWorld.Of(World);
        var origin = BodyPosition + Vector3.UnitY * colliderRadius;
        return !(physics.SphereCast(origin, colliderRadius * 0.9f, Vector3.UnitY, out var hit, colliderHeight - colliderRadius, autoCrouchLayer, TriggerPolicy.Ignore) && !IsSelf(hit.Collider));
    }

    /// <summary>Turns the character toward a direction at its rotation speed (at once with <paramref name="immediate"/>).</summary>
    public virtual void RotateToDirection(Vector3 direction, bool immediate = false)
    {
        if (customAction || lockRotation || (!jumpAndRotate && !isGrounded) || ragdolled) return;
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        var target = CityRush.Engine.MathHelpers.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        var speed = isStrafing ? strafeSpeed : freeSpeed;
        float k = immediate ? 1f : MathF.Min(1f, speed.rotationSpeed * Time.FrameTime);
        ApplyRotation(Quaternion.Slerp(Transform.Rotation, target, k));
    }

    protected bool IsSelf(Engine.Physics.Collider? c) => c != null && (c.Object == Object || c.Transform.IsChildOf(Transform));
}
