using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

/// <summary>
/// Moves a computer-driven person: the brain above it sets a world direction to move in, a speed value
/// (0.5 walk, 1 run, above 1 sprint) or a strafe magnitude, and a direction to face; each physics step
/// this layer turns that into the body's velocity on the ground, and each frame it feeds the animator.
/// Enemies, companions and pedestrians all stand on it.
/// </summary>
public class AIMotor : CharacterCore
{
    public MovementSpeed freeSpeed = new() { rotationSpeed = 10f };
    public MovementSpeed strafeSpeed = new() { rotationSpeed = 12f, runningSpeed = CharacterClips.StrafeRunSpeed, sprintSpeed = CharacterClips.StrafeRunSpeed };
    public float colliderRadius = 0.3f;
    public float colliderHeight = 1.8f;
    public int groundLayer = CharacterLayers.Ground;

    public RigidBody? _rigidbody { get; protected set; }
    public bool isGrounded { get; set; } = true;
    public bool isStrafing { get; set; }
    public bool isCrouching { get; set; }
    /// <summary>Movement input in the character's own axes (x right, z forward), length up to 1.</summary>
    public Vector3 input { get; set; }
    /// <summary>Free-movement speed value: up to 0.5 walks, up to 1 runs, above 1 sprints.</summary>
    public float speed { get; set; }
    /// <summary>How strongly the character strafes (same scale as <see cref="speed"/>).</summary>
    public float strafeMagnitude { get; set; }
    /// <summary>World direction to move in (flattened and normalised when used).</summary>
    public Vector3 moveDirection { get; set; }
    /// <summary>World direction to face; zero faces the way it moves.</summary>
    public Vector3 lookDirection { get; set; }
    /// <summary>Speed (m/s) the last speed control asked for.</summary>
    public float appliedSpeed { get; protected set; }
    public float measuredSpeed { get; protected set; }
    public bool initialized { get; protected set; }
    public Vector3 BodyPosition => _rigidbody != null && _rigidbody.IsInPhysics ? _rigidbody.Position : Transform.Position;

    private float _groundDistance;
    private Vector3 _lastPosition;
    private bool _hasLast;

    protected override void OnFirstFrame() { if (!initialized) Init(); }

    /// <summary>The motor's start: the body and the capsule it walks with.</summary>
    public virtual void Init()
    {
        _rigidbody = GetComponent<RigidBody>() ?? Object.AddComponent<RigidBody>(b => b.Mass = 70f);
        _rigidbody.Freeze = BodyFreeze.Rotation;
        if (GetComponent<CapsuleCollider>() == null)
            Object.AddComponent<CapsuleCollider>(c => { c.Radius = colliderRadius; c.Height = colliderHeight; c.Center = new Vector3(0f, colliderHeight * 0.5f, 0f); c.Friction = 0f; });
        initialized = true;
    }

    protected override void OnFrame()
    {
        if (!initialized) return;
        UpdateAI();
        UpdateAnimator();
    }

    /// <summary>The AI's per-frame step: the layers above decide here where to go and what to do.</summary>
    public virtual void UpdateAI() { }

    protected override void OnAfterFrame() { if (initialized) LateUpdateAI(); }

    /// <summary>Runs after every component's frame (the brain's bookkeeping, the report).</summary>
    public virtual void LateUpdateAI() { }

    protected override void OnPhysicsStep()
    {
        var rb = _rigidbody;
        if (rb == null || !rb.IsInPhysics) return;
        MeasureSpeed(Time.FixedStep);
        if (isDead || ragdolled) { appliedSpeed = 0f; if (!ragdolled) rb.Velocity = new Vector3(0f, MathF.Min(0f, rb.Velocity.Y), 0f); return; }
        CheckGround();
        if (isGrounded) AnimatorMoveStep();
        else { rb.UseGravity = true; }
        RotateStep(Time.FixedStep);
    }

    /// <summary>The movement step (what root motion drives on an animated character): stand still on
    /// little input, otherwise move at the speed the state picks.</summary>
    public virtual void AnimatorMoveStep()
    {
        if (customAction || input.Length() < 0.1f || lockMovement) { Stop(); return; }
        var set = isStrafing ? strafeSpeed : freeSpeed;
        ControlSpeed(isCrouching ? set.crouchSpeed : set.runningSpeed);
    }

    /// <summary>The speed control: moves the body along <see cref="moveDirection"/> at <paramref name="velocity"/> m/s,
    /// held on the ground.</summary>
    public virtual void ControlSpeed(float velocity)
    {
        var rb = _rigidbody;
        if (rb == null) return;
        appliedSpeed = velocity;
        var dir = new Vector3(moveDirection.X, 0f, moveDirection.Z);
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.Zero;
        var v = dir * velocity;
        if (rb.IsKinematic) { rb.MovePosition(rb.Position + v * Time.FixedStep); return; }
        rb.UseGravity = false;
        if (float.IsFinite(_groundDistance) && _groundDistance > 0.01f) v.Y = -MathF.Min(_groundDistance / Time.FixedStep, 6f);
        rb.Velocity = v;
    }

    /// <summary>Stops on the spot (a kinematic body is left where it is).</summary>
    protected void Stop()
    {
        appliedSpeed = 0f;
        var rb = _rigidbody;
        if (rb != null && !rb.IsKinematic) rb.Velocity = new Vector3(0f, MathF.Min(0f, rb.Velocity.Y), 0f);
    }

    private void CheckGround()
    {
        var physics = PhysicsWorld.Of(World);
        var from = BodyPosition + Vector3.UnitY * 0.5f;
        if (physics.RayCast(from, -Vector3.UnitY, out var hit, 1.2f, groundLayer, TriggerPolicy.Ignore))
        {
            _groundDistance = hit.Distance - 0.5f;
            isGrounded = _groundDistance < 0.35f;
        }
        else { _groundDistance = float.PositiveInfinity; isGrounded = false; }
    }

    /// <summary>Turns toward <see cref="lookDirection"/> (or the way it moves) at the record's rotation speed.</summary>
    protected virtual void RotateStep(float dt)
    {
        if (lockRotation || customAction) return;
        var want = lookDirection;
        if (new Vector2(want.X, want.Z).LengthSquared() < 1e-6f) want = input.Length() >= 0.1f ? moveDirection : Vector3.Zero;
        want.Y = 0f;
        if (want.LengthSquared() < 1e-6f) return;
        want = Vector3.Normalize(want);
        float k = MathF.Min(1f, (isStrafing ? strafeSpeed : freeSpeed).rotationSpeed * dt);
        // a slerp turns the short way round even from straight behind
        var turned = System.Numerics.Quaternion.Slerp(Transform.Rotation, MathHelpers.LookRotation(want, Vector3.UnitY), k);
        var facing = Vector3.Transform(Vector3.UnitZ, turned);
        FaceImmediately(facing);
    }

    /// <summary>Turns the character to face <paramref name="direction"/> at once (its body too).</summary>
    public void FaceImmediately(Vector3 direction)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-8f) return;
        var rotation = MathHelpers.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
        var rb = _rigidbody;
        if (rb != null && rb.IsInPhysics && !rb.IsKinematic) { Transform.Position = rb.Position; rb.Rotation = rotation; }
        else Transform.Rotation = rotation;
    }

    private void MeasureSpeed(float dt)
    {
        var p = _rigidbody!.Position;
        if (_hasLast && dt > 0f) measuredSpeed = new Vector2(p.X - _lastPosition.X, p.Z - _lastPosition.Z).Length() / dt;
        _lastPosition = p;
        _hasLast = true;
    }

    /// <summary>Feeds the shared character animator: the locomotion blend, strafing, crouch and death.</summary>
    protected virtual void UpdateAnimator()
    {
        var a = animator;
        if (a == null || a.controller == null || !a.Enabled) return;
        var local = Transform.InverseTransformDirection(new Vector3(moveDirection.X, 0f, moveDirection.Z));
        var mode = isCrouching ? LocoMode.Crouch
            : !isStrafing || appliedSpeed < 0.1f ? LocoMode.Forward
            : MathF.Abs(local.Z) >= MathF.Abs(local.X) * 0.8f ? (local.Z >= 0f ? LocoMode.Forward : LocoMode.Backward)
            : local.X < 0f ? LocoMode.Left : LocoMode.Right;
        a.SetInteger(CharacterAnimatorSetup.LocoModeParam, (int)mode);
        a.SetFloat(CharacterAnimatorSetup.SpeedParam, measuredSpeed);
        a.SetFloat(CharacterAnimatorSetup.InputHorizontal, input.X);
        a.SetFloat(CharacterAnimatorSetup.InputVertical, input.Z);
        a.SetFloat(CharacterAnimatorSetup.InputMagnitude, MathF.Min(1f, input.Length()));
        a.SetBool(CharacterAnimatorSetup.IsGrounded, isGrounded);
        a.SetBool(CharacterAnimatorSetup.IsCrouching, isCrouching);
        a.SetBool(CharacterAnimatorSetup.IsStrafing, isStrafing);
        if (isDead) a.SetBool(CharacterAnimatorSetup.IsDeadParam, true);
        UpdateUpperBody(a);
    }

    private MeleeManager? _melee;
    private bool _meleeLooked;

    /// <summary>The upper-body state the fight asks for: a blow, the guard, or nothing.</summary>
    protected virtual string UpperBodyState()
    {
        if (!_meleeLooked) { _melee = GetComponent<MeleeManager>(); _meleeLooked = true; }
        if (isDead || ragdolled || customAction || _melee == null) return CharacterAnimatorSetup.UpperEmpty;
        if (_melee.isAttacking) return _melee.attackState;
        if (_melee.isBlocking) return "Block";
        return CharacterAnimatorSetup.UpperEmpty;
    }

    private void UpdateUpperBody(Animator a)
    {
        int layer = CharacterAnimatorSetup.UpperBodyLayer;
        if (a.layerCount <= layer) return;
        string wanted = UpperBodyState();
        var current = a.GetCurrentState(layer);
        bool hit = current.IsName("Hit Reaction");
        if (!a.IsInTransition(layer) && !hit && !current.IsName(wanted)) a.CrossFadeInFixedTime(wanted, 0.1f, layer);
        float target = wanted != CharacterAnimatorSetup.UpperEmpty || hit || a.IsInTransition(layer) ? 1f : 0f;
        float w = a.GetLayerWeight(layer);
        a.SetLayerWeight(layer, w + (target - w) * MathF.Min(1f, Time.FrameTime * 12f));
    }
}
