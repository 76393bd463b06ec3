using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Physics;
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>
/// The extension's rules on the motor: no steering in the air, turning that keeps the body's tilt,
/// a head check that can be forced, fall damage measured by height, and nothing of the capsule or
/// the ground check while the character sits on a vehicle.
/// </summary>
public class kvThirdPersonMotor : CharacterMotor
{
    public IkvVehicleRiderQuery? qtxVehicleRider;
    public IkvLockOnQuery? qtxLockOn;

    public bool IsVehicleRiderAvailable => qtxVehicleRider != null && qtxVehicleRider.IsAvailable;
    public bool IsVehicleRiderOnAction => IsVehicleRiderAvailable && qtxVehicleRider!.IsOnAction;
    public int RidingVehicleType => IsVehicleRiderOnAction ? qtxVehicleRider!.RidingVehicleType : 0;
    public bool IsLockOnAvailable => qtxLockOn != null && qtxLockOn.IsAvailable;
    public bool IsLockOnHasTarget => IsLockOnAvailable && qtxLockOn!.HasTarget;

    public override void Init()
    {
        base.Init();
        qtxVehicleRider = FindOwn<IkvVehicleRiderQuery>();
        qtxLockOn = FindOwn<IkvLockOnQuery>();
    }

    private T? FindOwn<T>() where T : class
    {
        var list = Object.Components;
        for (int i = 0; i < list.Count; i++) if (list[i] is T t) return t;
        return null;
    }

    public void ResetStamina() => currentStamina = maxStamina;

    public override void RotateToDirection(Vector3 direction, bool immediate = false)
    {
        if (customAction || (!jumpAndRotate && !isGrounded) || ragdolled || isSliding) return;
        var flat = MathHelpers.NormalizeOrZero(new Vector3(direction.X, 0f, direction.Z));
        if (flat == Vector3.Zero) flat = Transform.Forward;
        var euler = Transform.EulerAngles;
        float yaw = MathHelpers.ToEuler(MathHelpers.LookRotation(Vector3.Normalize(flat), Vector3.UnitY)).Y;
        ApplyRotation(MathHelpers.RotationFromEuler(Normalize(euler.X), yaw, Normalize(euler.Z)));
    }

    private static float Normalize(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    /// <summary>The character keeps the speed it left the ground with: no steering in the air.</summary>
    public override void AirControl(float dt) { }

    /// <summary>True when the character may stand up: at once while crouching unless the check is
    /// forced, otherwise when nothing is above the head.</summary>
    public virtual bool CanExitCrouch(bool checkByForce)
    {
        if (isCrouching && !checkByForce) return true;
        var physics = PhysicsWorld.Of(World);
        float height = _capsuleCollider?.Height ?? colliderHeight;
        float radius = _capsuleCollider?.Radius ?? colliderRadius;
        var origin = BodyPosition + Vector3.UnitY * (height * 0.5f - radius);
        float distance = crouchHeadDetect - 0.1f * radius;
        if (distance <= 0f) return true;
        return !(physics.SphereCast(origin, radius * 0.9f, Vector3.UnitY, out var hit, distance, autoCrouchLayer, TriggerPolicy.Ignore)
            && !IsSelf(hit.Collider));
    }

    /// <summary>Damage from the height fallen beyond <paramref name="fallMinHeight"/>, when the landing
    /// was faster than <paramref name="fallMinVerticalVelocity"/>; it never makes the character flinch.</summary>
    public virtual void QTXCheckFallDamage(float fallMinHeight, float fallMinVerticalVelocity)
        => FallDamageFrom(heightReached, verticalVelocity, fallMinHeight, fallMinVerticalVelocity);

    /// <summary>The same rule for a fall given outright: from <paramref name="highestFeetHeight"/> down to
    /// the ground under the feet, landing at <paramref name="landingVerticalVelocity"/>.</summary>
    public void FallDamageFrom(float highestFeetHeight, float landingVerticalVelocity, float fallMinHeight, float fallMinVerticalVelocity)
    {
        if (landingVerticalVelocity > fallMinVerticalVelocity || fallMinHeight == 0f || customAction || fallDamage == 0f) return;
        float fall = highestFeetHeight - LandingHeight - fallMinHeight;
        if (fall > 0f) TakeDamage(new DamageRecord((int)(fall * fallDamage)) { hitReaction = false, damageType = "Fall" });
    }

    protected override void CheckFallDamage() => QTXCheckFallDamage(fallMinHeight, fallMinVerticalVelocity);

    public override void ControlCapsuleHeight()
    {
        if (!IsVehicleRiderOnAction) base.ControlCapsuleHeight();
    }

    /// <summary>A seated character has no ground of its own: the vehicle carries it.</summary>
    public override void CheckGround(float dt)
    {
        if (IsVehicleRiderOnAction) { isGrounded = true; return; }
        base.CheckGround(dt);
    }

    /// <summary>No jumping off forward from a seat.</summary>
    public override bool JumpFwdCondition() => !IsVehicleRiderOnAction && base.JumpFwdCondition();
}

/// <summary>Copies of movement-speed records (a vehicle seat keeps the character's own to restore).</summary>
public static class kvThirdPersonMotorExtension
{
    public static MovementSpeed DeepCopyMovementSpeed(this MovementSpeed source) => new()
    {
        rotationSpeed = source.rotationSpeed,
        walkByDefault = source.walkByDefault,
        rotateWithCamera = source.rotateWithCamera,
        walkSpeed = source.walkSpeed,
        runningSpeed = source.runningSpeed,
        sprintSpeed = source.sprintSpeed,
        crouchSpeed = source.crouchSpeed,
        movementSmooth = source.movementSmooth,
        animationSmooth = source.animationSmooth,
    };
}
