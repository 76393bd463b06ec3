using System.Numerics;
using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

/// <summary>
/// Moves a character as a capsule on a rigid body that never tips over: a ground check under the
/// capsule, walking, running and sprinting on stamina, crouching (stood up only when the head is
/// clear), jumping, rolling, strafing, walkable slopes and small steps, and damage from falls.
/// The body's velocity is set every physics step; gravity only pulls while the character is in the air,
/// so it stands still on a slope instead of creeping down it.
/// </summary>
public partial class CharacterMotor : CharacterCore
{
    // ---------------- configuration ----------------
    public MovementSpeed freeSpeed = new();
    public MovementSpeed strafeSpeed = new() { runningSpeed = CharacterClips.StrafeRunSpeed, sprintSpeed = CharacterClips.StrafeRunSpeed, rotateWithCamera = true };

    public float maxStamina = 200f;
    /// <summary>Stamina regained per second once <see cref="staminaRecoveryDelay"/> has passed.</summary>
    public float staminaRecovery = 40f;
    public float staminaRecoveryDelay = 1f;
    /// <summary>Stamina a second of sprinting costs.</summary>
    public float sprintStamina = 30f;
    public float jumpStamina = 30f;
    public float rollStamina = 25f;

    public float colliderRadius = 0.3f;
    public float colliderHeight = 1.8f;
    public float crouchHeight = 1.2f;
    public float rollHeight = 1.0f;
    /// <summary>How far above the crouched capsule the head check looks for a ceiling.</summary>
    public float crouchHeadDetect = 1.3f;
    public int autoCrouchLayer = CharacterLayers.Ground;
    public int groundLayer = CharacterLayers.Ground;

    /// <summary>Take-off speed of a jump (m/s).</summary>
    public float jumpHeight = 4.5f;
    public float jumpTimer = 0.3f;
    public bool jumpAndRotate = true;
    public float airSpeed = 3f;
    public float airSmooth = 6f;

    public float groundMinDistance = 0.1f;
    public float groundMaxDistance = 0.5f;
    /// <summary>Steepest walkable slope (degrees); steeper ground slides the character off.</summary>
    public float slopeLimit = 50f;
    public float stepOffsetMaxHeight = 0.4f;

    public float rollSpeed = 5.5f;
    public float rollDuration = 0.7f;
    /// <summary>A new roll may start this far (normalised) into the current one.</summary>
    public float rollAgainAt = 0.85f;

    /// <summary>Walk, run and sprint forward at the speed the clips' own root motion carries the body,
    /// instead of the speed records (the blends then follow the speed asked for); strafing, walking
    /// backward and crouching keep the records.</summary>
    public bool useRootMotion;

    /// <summary>Height (m) fallen beyond which a landing hurts.</summary>
    public float fallMinHeight = 4f;
    /// <summary>A landing only hurts when coming down faster than this (negative, m/s).</summary>
    public float fallMinVerticalVelocity = -8f;
    /// <summary>Damage per metre fallen beyond the threshold (0 turns fall damage off).</summary>
    public float fallDamage = 10f;

    // ---------------- state ----------------
    public RigidBody? _rigidbody { get; protected set; }
    public CapsuleCollider? _capsuleCollider { get; protected set; }
    public float currentStamina { get; set; }
    public bool isGrounded { get; set; }
    public bool isJumping { get; set; }
    public bool isSprinting { get; set; }
    public bool isCrouching { get; set; }
    public bool isStrafing { get; set; }
    public bool isRolling { get; set; }
    public bool isSliding { get; set; }
    public bool disableCheckGround { get; set; }
    public bool lockSetMoveSpeed { get; set; }
    public float groundDistance { get; protected set; }
    public float groundAngle { get; protected set; }
    public Vector3 groundNormal { get; protected set; } = Vector3.UnitY;
    public float verticalVelocity { get; protected set; }
    /// <summary>The highest point of the current time in the air (the feet's height).</summary>
    public float heightReached { get; protected set; }
    /// <summary>Movement input: x sideways, y unused, z forward (−1..1 each).</summary>
    public Vector3 input { get; set; }
    /// <summary>World direction the character is asked to move in (length up to 1).</summary>
    public Vector3 moveDirection { get; set; }
    /// <summary>Speed of the current movement, before smoothing.</summary>
    public float moveSpeed { get; protected set; }
    /// <summary>Horizontal speed the body actually has (measured).</summary>
    public float measuredSpeed { get; protected set; }
    /// <summary>Horizontal velocity in the character's own axes (x right, z forward).</summary>
    public Vector3 localVelocity { get; protected set; }
    public bool canRollAgain => isRolling && _rollTime >= rollDuration * rollAgainAt;
    /// <summary>Where the body really is (the transform of an interpolated body is drawn a little behind).</summary>
    public Vector3 BodyPosition => _rigidbody != null && _rigidbody.IsInPhysics ? _rigidbody.Position : Transform.Position;
    /// <summary>Height of the ground under the feet (where a fall ends).</summary>
    public float LandingHeight => BodyPosition.Y - (float.IsFinite(groundDistance) ? groundDistance : 0f);
    public float inputMagnitude => MathF.Min(1f, new Vector2(input.X, input.Z).Length());

    protected float _jumpCounter;
    protected float _rollTime;
    protected Vector3 _rollDirection;
    protected float _staminaWait;
    protected float _smoothedSpeed;
    private Vector3 _lastPosition;
    private bool _hasLastPosition;

    /// <summary>Stamina taken this way also pauses its recovery.</summary>
    public void ReduceStamina(float amount, bool perSecond, float dt)
    {
        if (!float.IsFinite(amount) || amount <= 0f) return;
        currentStamina = MathF.Max(0f, currentStamina - (perSecond ? amount * dt : amount));
        _staminaWait = staminaRecoveryDelay;
    }

    /// <summary>True once <see cref="Init"/> has run (the input may run it early, on waking).</summary>
    public bool initialized { get; protected set; }

    protected override void OnFirstFrame() { if (!initialized) Init(); }

    /// <summary>The motor's start: finds (or makes) the capsule and the body and settles the stamina.</summary>
    public virtual void Init()
    {
        _rigidbody = GetComponent<RigidBody>() ?? Object.AddComponent<RigidBody>(b => b.Mass = 70f);
        _rigidbody.Freeze = BodyFreeze.Rotation;
        _rigidbody.AngularDrag = 0f;
        _rigidbody.Interpolate = true;
        _capsuleCollider = GetComponent<CapsuleCollider>() ?? Object.AddComponent<CapsuleCollider>();
        _capsuleCollider.Direction = ColliderAxis.Y;
        _capsuleCollider.Radius = colliderRadius;
        _capsuleCollider.Height = colliderHeight;
        _capsuleCollider.Center = new Vector3(0f, colliderHeight * 0.5f, 0f);
        _capsuleCollider.Friction = 0f; // the motor sets the velocity itself: no sticking to walls
        currentStamina = maxStamina;
        heightReached = BodyPosition.Y;
        isGrounded = true;
        initialized = true;
    }

    /// <summary>One physics step of the motor: stamina, ground, capsule, jump and air control.</summary>
    public virtual void UpdateMotor(float dt)
    {
        if (_rigidbody == null) return;
        MeasureSpeed(dt);
        CheckStamina(dt);
        if (!disableCheckGround) CheckGround(dt);
        ControlCapsuleHeight();
        ControlJumpBehaviour(dt);
        AirControl(dt);
    }

    /// <summary>Turns the character without moving it: an interpolated body's transform may lag its
    /// simulated position, and a turn must not pull the body back to where it is drawn.</summary>
    protected void ApplyRotation(System.Numerics.Quaternion rotation)
    {
        var rb = _rigidbody;
        if (rb != null && rb.IsInPhysics && !rb.IsKinematic)
        {
            Transform.Position = rb.Position;
            rb.Rotation = rotation;
        }
        else Transform.Rotation = rotation;
    }

    private void MeasureSpeed(float dt)
    {
        var p = _rigidbody!.Position;
        if (_hasLastPosition && dt > 0f)
        {
            var v = (p - _lastPosition) / dt;
            var flat = new Vector3(v.X, 0f, v.Z);
            measuredSpeed = flat.Length();
            localVelocity = Transform.InverseTransformDirection(flat);
        }
        _lastPosition = p;
        _hasLastPosition = true;
    }

    protected virtual void CheckStamina(float dt)
    {
        if (isSprinting && moveSpeed > 0.1f) ReduceStamina(sprintStamina, true, dt);
        if (currentStamina <= 0f) isSprinting = false;
        if (_staminaWait > 0f) { _staminaWait -= dt; return; }
        if (currentStamina < maxStamina) currentStamina = MathF.Min(maxStamina, currentStamina + staminaRecovery * dt);
    }
}
