using System.Numerics;
using CityRush.Engine.Animation;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>Which locomotion family the base layer plays (the "LocoMode" parameter).</summary>
public enum LocoMode { Forward = 0, Left = 1, Right = 2, Backward = 3, Crouch = 4 }

/// <summary>
/// Feeds the character's animator from the motor every frame: the measured speed places the
/// locomotion blends (so the clips' stride matches the ground really covered), the direction of
/// travel picks forward, sideways or backward clips, and the flags pick crouch, air, roll and death.
/// </summary>
public class CharacterAnimation : kvThirdPersonMotor
{
    public LocoMode locoMode { get; protected set; }
    public bool deadAnimationPlayed { get; protected set; }

    protected override void OnFrame()
    {
        base.OnFrame();
        UpdateAnimator();
    }

    public virtual void UpdateAnimator()
    {
        var a = animator;
        if (a == null || a.controller == null || !a.Enabled) return;
        if (!disableAnimations)
        {
            locoMode = PickLocoMode();
            a.SetInteger(CharacterAnimatorSetup.LocoModeParam, (int)locoMode);
            a.SetFloat(CharacterAnimatorSetup.SpeedParam, SpeedForBlend());
            a.SetFloat(CharacterAnimatorSetup.InputHorizontal, input.X);
            a.SetFloat(CharacterAnimatorSetup.InputVertical, input.Z);
            a.SetFloat(CharacterAnimatorSetup.InputMagnitude, inputMagnitude);
            a.SetBool(CharacterAnimatorSetup.IsGrounded, isGrounded);
            a.SetBool(CharacterAnimatorSetup.IsSprinting, isSprinting);
            a.SetBool(CharacterAnimatorSetup.IsCrouching, isCrouching);
            a.SetBool(CharacterAnimatorSetup.IsSliding, isSliding);
            a.SetBool(CharacterAnimatorSetup.IsStrafing, isStrafing);
            a.SetBool(CharacterAnimatorSetup.IsRolling, isRolling);
            a.SetFloat(CharacterAnimatorSetup.GroundDistance, float.IsFinite(groundDistance) ? groundDistance : 10f);
            a.SetFloat(CharacterAnimatorSetup.VerticalVelocity, _rigidbody?.Velocity.Y ?? 0f);
        }
        UpdateUpperBody(a);
        if (currentHealth <= 0f) DeadAnimation();
    }

    private MeleeManager? _melee;
    private ShooterManager? _shooter;
    private bool _managersLooked;

    /// <summary>The upper-body state the fight asks for: reload, a blow, the guard, a shot or the aim.</summary>
    public string upperBodyState { get; private set; } = CharacterAnimatorSetup.UpperEmpty;

    private void UpdateUpperBody(Animator a)
    {
        if (a.layerCount <= CharacterAnimatorSetup.UpperBodyLayer) return;
        if (!_managersLooked) { _melee = GetComponent<MeleeManager>(); _shooter = GetComponent<ShooterManager>(); _managersLooked = true; }
        string wanted = CharacterAnimatorSetup.UpperEmpty;
        var gun = _shooter?.currentWeapon;
        if (isDead || ragdolled || customAction) wanted = CharacterAnimatorSetup.UpperEmpty;
        else if (_shooter != null && _shooter.isReloading) wanted = "Reload";
        else if (_melee != null && _melee.isAttacking) wanted = _melee.attackState;
        else if (_melee != null && _melee.isBlocking) wanted = "Block";
        else if (gun != null && _shooter!.isAiming)
            wanted = _shooter.shotPoseTime > 0f && gun.definition?.TwoHanded == true ? "Shoot" : gun.definition?.TwoHanded == true ? "Aim Rifle" : "Aim Pistol";
        upperBodyState = wanted;
        int layer = CharacterAnimatorSetup.UpperBodyLayer;
        var current = a.GetCurrentState(layer);
        bool hit = current.IsName("Hit Reaction");
        if (!a.IsInTransition(layer) && !hit && !current.IsName(wanted)) a.CrossFadeInFixedTime(wanted, 0.1f, layer);
        float target = wanted != CharacterAnimatorSetup.UpperEmpty || hit || a.IsInTransition(layer) ? 1f : 0f;
        float w = a.GetLayerWeight(layer);
        a.SetLayerWeight(layer, w + (target - w) * MathF.Min(1f, Time.FrameTime * 12f));
    }

    /// <summary>Switches off the animations the motor drives (a scripted action plays its own).</summary>
    public bool disableAnimations { get; set; }

    private LocoMode PickLocoMode()
    {
        if (isCrouching) return LocoMode.Crouch;
        if (!isStrafing) return LocoMode.Forward;
        var v = localVelocity;
        if (measuredSpeed < 0.2f)
        {
            // from a standstill, what the stick asks for
            v = new Vector3(input.X, 0f, input.Z);
            if (v.LengthSquared() < 0.01f) return LocoMode.Forward;
        }
        if (MathF.Abs(v.Z) >= MathF.Abs(v.X) * 0.8f) return v.Z >= 0f ? LocoMode.Forward : LocoMode.Backward;
        return v.X < 0f ? LocoMode.Left : LocoMode.Right;
    }

    /// <summary>The speed the blends play at: the body's measured speed, so the strides match the
    /// ground covered; with root motion the clips set the speed, so the blends take the speed asked for.</summary>
    private float SpeedForBlend() => useRootMotion ? _smoothedSpeed : measuredSpeed;

    /// <summary>Plays the death pose (the ragdoll, when the character has one, takes over).</summary>
    public virtual void DeadAnimation()
    {
        if (deadAnimationPlayed) return;
        deadAnimationPlayed = true;
        animator?.SetBool(CharacterAnimatorSetup.IsDeadParam, true);
        if (_rigidbody != null) _rigidbody.Velocity = Vector3.Zero;
    }

    public override void ResetHealth()
    {
        base.ResetHealth();
        deadAnimationPlayed = false;
        animator?.SetBool(CharacterAnimatorSetup.IsDeadParam, false);
    }
}
