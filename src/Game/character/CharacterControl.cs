using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Physics;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// The controller layer: each physics step runs the motor, then moves the body at the speed the
/// state asks for (walk, run, sprint, crouch, roll) along the ground's slope, climbs small steps and
/// turns the character; the input component calls the actions (sprint, crouch, strafe, jump, roll).
/// </summary>
public class CharacterControl : kvThirdPersonAnimator, CityRush.Engine.Animation.IRootMotionReceiver
{
    private Vector3 _rootVelocity;
    private bool _hasRootVelocity;

    /// <summary>The clips' root motion of this frame, kept as a velocity for the next physics steps
    /// (used only with <see cref="CharacterMotor.useRootMotion"/>; otherwise it is not applied at all).</summary>
    public void OnRootMotion(CityRush.Engine.Animation.Animator animator)
    {
        float dt = Time.FrameTime;
        if (!useRootMotion || dt <= 0f) { _hasRootVelocity = false; return; }
        var d = animator.deltaPosition / dt;
        _rootVelocity = new Vector3(d.X, 0f, d.Z);
        _hasRootVelocity = true;
    }

    /// <summary>The crouch button's wish; the character stays down while its head would hit a ceiling.</summary>
    public bool crouchWanted { get; protected set; }
    /// <summary>Direction the character should face when strafing (the camera's heading).</summary>
    public Vector3 strafeFacing { get; set; } = Vector3.UnitZ;
    public bool isWalking { get; set; }
    private Vector3 _facing = Vector3.UnitZ;
    private bool _facingKnown;

    protected override void OnPhysicsStep()
    {
        if (_rigidbody == null || !_rigidbody.IsInPhysics) return;
        float dt = Time.FixedStep;
        if (isDead || ragdolled)
        {
            if (!ragdolled && isGrounded) _rigidbody.Velocity = new Vector3(0f, MathF.Min(0f, _rigidbody.Velocity.Y), 0f);
            return;
        }
        UpdateMotor(dt);
        UpdateCrouch();
        ControlLocomotionType(dt);
        ControlRotationType(dt);
    }

    private void UpdateCrouch()
    {
        if (crouchWanted) { if (!isCrouching && isGrounded) isCrouching = true; return; }
        if (isCrouching && CanExitCrouch(true)) isCrouching = false;
    }

    /// <summary>Speed for the current input and state, in m/s.</summary>
    protected virtual float TargetSpeed()
    {
        var speed = isStrafing ? strafeSpeed : freeSpeed;
        float m = inputMagnitude;
        if (m < 0.05f) return 0f;
        if (isCrouching) return speed.crouchSpeed * MathF.Min(1f, m / 0.5f);
        if (isSprinting && currentStamina > 0f) return speed.sprintSpeed;
        if (isWalking || speed.walkByDefault || m <= 0.5f) return speed.walkSpeed * MathF.Min(1f, m / 0.5f);
        return speed.runningSpeed;
    }

    public virtual void ControlLocomotionType(float dt)
    {
        var rb = _rigidbody!;
        if (customAction) return; // the action moves the body
        if (isRolling) { RollStep(dt); return; }
        if (!lockSetMoveSpeed) moveSpeed = lockMovement ? 0f : TargetSpeed();
        float smooth = (isStrafing ? strafeSpeed : freeSpeed).movementSmooth;
        _smoothedSpeed += (moveSpeed - _smoothedSpeed) * MathF.Min(1f, smooth * dt);
        if (moveSpeed == 0f && _smoothedSpeed < 0.05f) _smoothedSpeed = 0f;
        var dir = new Vector3(moveDirection.X, 0f, moveDirection.Z);
        if (dir.LengthSquared() > 1e-6f) dir = Vector3.Normalize(dir); else dir = Vector3.Zero;
        if (lockMovement) dir = Vector3.Zero;

        if (!isGrounded || isJumping)
        {
            rb.UseGravity = true;
            return; // momentum carries; the motor's air step decides any steering
        }
        if (isSliding)
        {
            rb.UseGravity = true;
            var down = MathHelpers.ProjectOnPlane(-Vector3.UnitY, groundNormal);
            rb.Velocity += down * 9.81f * dt;
            return;
        }

        rb.UseGravity = false;
        var v = dir * _smoothedSpeed;
        // with root motion the clip's own travel sets the speed, along the way the character faces
        // (the free locomotion only: strafes and backward steps keep the speed records)
        if (useRootMotion && _hasRootVelocity && !lockMovement && !isStrafing && !isCrouching && dir != Vector3.Zero)
            v = Transform.Forward * _rootVelocity.Length();
        // follow the slope, so walking up or down it keeps the feet on it
        var along = MathHelpers.ProjectOnPlane(v, groundNormal);
        if (along.LengthSquared() > 1e-8f) along = Vector3.Normalize(along) * v.Length();
        // hold on to the ground over crests and small dips
        if (float.IsFinite(groundDistance) && groundDistance > 0.01f) along.Y -= MathF.Min(groundDistance / dt, 6f);
        if (v.LengthSquared() > 1e-4f && StepUpHeight(dir) is float rise && rise > 0f) along.Y = MathF.Max(along.Y, MathF.Min(rise / dt, 3f));
        rb.Velocity = along;
    }

    /// <summary>Height of a step just ahead that the character can walk up, or null.</summary>
    private float? StepUpHeight(Vector3 dir)
    {
        var physics = PhysicsWorld.Of(World);
        var probe = BodyPosition + dir * (colliderRadius + 0.12f) + Vector3.UnitY * (stepOffsetMaxHeight + 0.05f);
        if (!physics.RayCast(probe, -Vector3.UnitY, out var hit, stepOffsetMaxHeight + 0.05f, groundLayer, TriggerPolicy.Ignore) || IsSelf(hit.Collider))
            return null;
        float rise = hit.Point.Y - BodyPosition.Y;
        if (rise < 0.03f || rise > stepOffsetMaxHeight || hit.Normal.Y < MathF.Cos(slopeLimit * 0.017453292f)) return null;
        return rise;
    }

    private void RollStep(float dt)
    {
        var rb = _rigidbody!;
        _rollTime += dt;
        var v = _rollDirection * rollSpeed;
        if (isGrounded) { rb.UseGravity = false; v = MathHelpers.ProjectOnPlane(v, groundNormal); if (groundDistance > 0.01f) v.Y -= MathF.Min(groundDistance / dt, 6f); }
        else { rb.UseGravity = true; v.Y = rb.Velocity.Y; }
        rb.Velocity = v;
        if (_rollTime >= rollDuration) isRolling = false;
    }

    public virtual void ControlRotationType(float dt)
    {
        if (lockRotation || customAction || isRolling) return;
        if (!_facingKnown) { _facing = Transform.Forward; _facingKnown = true; }
        Vector3 wanted;
        if (isStrafing || lockInStrafe) wanted = strafeFacing;
        else
        {
            var dir = new Vector3(moveDirection.X, 0f, moveDirection.Z);
            if (dir.LengthSquared() < 1e-4f || inputMagnitude < 0.05f) { _facing = Transform.Forward; return; }
            wanted = dir;
        }
        wanted.Y = 0f;
        if (wanted.LengthSquared() < 1e-8f) return;
        wanted = Vector3.Normalize(wanted);
        // turn the wish toward the goal at the rotation speed, then face it
        var speed = (isStrafing ? strafeSpeed : freeSpeed).rotationSpeed;
        float k = MathF.Min(1f, speed * dt);
        _facing = Vector3.Normalize(Vector3.Lerp(_facing, wanted, k) + wanted * 1e-3f);
        RotateToDirection(_facing);
    }

    // ---------------- actions the input calls ----------------

    public virtual void Sprint(bool value)
    {
        bool can = value && currentStamina > 0f && inputMagnitude > 0.1f && !isCrouching && isGrounded;
        if (value && isCrouching && CanExitCrouch(true)) { crouchWanted = false; isCrouching = false; can = currentStamina > 0f && inputMagnitude > 0.1f; }
        isSprinting = can;
    }

    public virtual void Crouch()
    {
        if (crouchWanted) crouchWanted = false;
        else if (isGrounded && !customAction) { crouchWanted = true; isSprinting = false; }
    }

    public virtual void Strafe() => isStrafing = !isStrafing;

    public virtual void SetStrafe(bool value) => isStrafing = value;

    /// <summary>A roll in the input's direction (or forward), paid for in stamina.</summary>
    public virtual void Roll()
    {
        var dir = new Vector3(moveDirection.X, 0f, moveDirection.Z);
        _rollDirection = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Transform.Forward;
        if (!isStrafing) ApplyRotation(MathHelpers.LookRotation(_rollDirection, Vector3.UnitY));
        isRolling = true;
        _rollTime = 0f;
        isSprinting = false;
        crouchWanted = false;
        ReduceStamina(rollStamina, false, 0f);
        animator?.SetTrigger(CharacterAnimatorSetup.RollTrigger);
    }

    /// <summary>The jump conditions: on the ground, not crouched, rolling or in an action, with stamina.</summary>
    public virtual bool JumpConditions() =>
        isGrounded && !isJumping && !isCrouching && !isRolling && !customAction && !isSliding && currentStamina >= jumpStamina && !ragdolled && !isDead;
}
