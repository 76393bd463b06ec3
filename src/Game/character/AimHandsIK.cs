using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;

namespace CityRush.Game.Character;

/// <summary>
/// While aiming, the IK pass puts the weapon on the line to the aim point: the right hand is placed
/// so the barrel points at it from in front of the shoulder (a long gun at the cheek, a handgun out
/// at arm's length), and the support hand closes on the weapon's grip. <see cref="lastGripError"/>
/// measures how far the support hand ended from the grip.
/// </summary>
public sealed class AimHandsIK : Component, IIKPassReceiver
{
    public ShooterManager? shooter;
    public WeaponHands? hands;
    /// <summary>How far in front of the shoulder the weapon's grip sits (long gun, handgun).</summary>
    public float rifleReach = 0.32f, pistolReach = 0.5f;
    public float weight { get; private set; }
    /// <summary>Distance (m) between the support hand's palm and the grip after the last solve; −1 when not aiming.</summary>
    public float lastGripError { get; private set; } = -1f;

    private Animator? _animator;
    private Transform? _rightShoulder, _leftHand, _chest;
    private CharacterControl? _control;
    private Vector3 _leftGoal;
    private bool _leftSet;

    protected override void OnWake()
    {
        shooter ??= GetComponent<ShooterManager>();
        hands ??= GetComponent<WeaponHands>();
        _animator = GetComponent<Animator>();
        _rightShoulder = _animator?.GetBoneTransform(HumanBone.RightUpperArm);
        _leftHand = _animator?.GetBoneTransform(HumanBone.LeftHand);
        _chest = _animator?.GetBoneTransform(HumanBone.Chest);
    }

    protected override void OnAfterFrame()
    {
        bool aiming = shooter != null && shooter.isAiming && shooter.currentWeapon != null;
        weight = MathHelpers.MoveTowards(weight, aiming ? 1f : 0f, Time.FrameTime * 8f);
        // measured on the pose of the frame before (the solve happens inside the animator's update)
        if (_leftSet && _leftHand != null && hands?.weaponInHand != null && shooter?.currentWeapon?.supportHandGrip is { } grip && weight >= 0.999f)
            lastGripError = Vector3.Distance(PalmOf(_leftHand), grip.Position);
        else lastGripError = -1f;
    }

    private Vector3 PalmOf(Transform hand) => hand.Position + Vector3.Transform(hands!.palmOffset, hand.Rotation);

    public void OnIKPass(Animator animator, int layerIndex)
    {
        _leftSet = false;
        var weapon = shooter?.currentWeapon;
        if (weight <= 0f || weapon == null || hands == null || _rightShoulder == null || _chest == null) return;
        var def = weapon.definition;
        bool longGun = def?.TwoHanded == true;
        TurnChestToward(shooter!.aimPoint, longGun ? CharacterClips.RifleChestYaw : 0f);
        var shoulder = _rightShoulder.Position;
        // the barrel's line starts level with the eyes for a long gun, at the shoulder for a handgun
        var start = longGun ? shoulder + Vector3.UnitY * 0.08f + Transform.Right * -0.04f : shoulder + Transform.Right * -0.12f;
        var toAim = shooter!.aimPoint - start;
        if (toAim.LengthSquared() < 0.25f) toAim = Transform.Forward;
        var dir = Vector3.Normalize(toAim);
        var aimRotation = MathHelpers.LookRotation(dir, Vector3.UnitY);
        var weaponOrigin = start + dir * (longGun ? rifleReach : pistolReach);
        // the hand's rotation that holds the weapon on that line, and where its wrist must be
        var handRotation = Quaternion.Normalize(aimRotation * Quaternion.Inverse(WeaponHands.HandToWeapon));
        var palmWorld = Vector3.Transform(hands.palmOffset, handRotation);
        var rightWrist = weaponOrigin - palmWorld;
        animator.SetIKPosition(IKGoal.RightHand, rightWrist);
        animator.SetIKRotation(IKGoal.RightHand, handRotation);
        animator.SetIKPositionWeight(IKGoal.RightHand, weight);
        animator.SetIKRotationWeight(IKGoal.RightHand, weight);
        animator.SetIKHintPosition(IKGoal.RightHand, shoulder - Vector3.UnitY * 0.3f + Transform.Right * 0.25f - dir * 0.1f);
        animator.SetIKHintPositionWeight(IKGoal.RightHand, weight);

        if (weapon.supportHandGrip == null || !weapon.UseSupportHandIK(MovementMode())) return;
        // the grip's place once the right hand is there: the weapon's own layout, carried by the goal
        var gripLocal = hands.weaponInHand!.Transform.InverseTransformPoint(weapon.supportHandGrip.Position);
        var gripWorld = weaponOrigin + Vector3.Transform(gripLocal, aimRotation);
        // the support hand lies under the barrel, fingers along it, palm up toward it
        var leftRotation = Quaternion.Normalize(aimRotation * MathHelpers.RotationFromEuler(0f, 0f, 90f) * Quaternion.Inverse(WeaponHands.HandToWeapon));
        var leftWrist = gripWorld - Vector3.Transform(hands.palmOffset, leftRotation);
        _leftGoal = leftWrist;
        _leftSet = true;
        animator.SetIKPosition(IKGoal.LeftHand, leftWrist);
        animator.SetIKRotation(IKGoal.LeftHand, leftRotation);
        animator.SetIKPositionWeight(IKGoal.LeftHand, weight);
        animator.SetIKRotationWeight(IKGoal.LeftHand, weight);
        animator.SetIKHintPosition(IKGoal.LeftHand, _chest.Position - Vector3.UnitY * 0.4f - Transform.Right * 0.3f);
        animator.SetIKHintPositionWeight(IKGoal.LeftHand, weight);
    }

    /// <summary>The chest turns to the aim (whatever the legs are doing) and bends with it up and
    /// down, so the arms hold the weapon in front of it in every direction.</summary>
    private void TurnChestToward(Vector3 aimPoint, float heldYaw)
    {
        var chest = _chest!;
        var to = aimPoint - chest.Position;
        if (to.LengthSquared() < 0.25f) return;
        var flatAim = MathHelpers.Flatten(to);
        var flatChest = MathHelpers.Flatten(chest.Forward);
        if (flatAim.LengthSquared() < 1e-6f || flatChest.LengthSquared() < 1e-6f) return;
        float chestYaw = MathF.Atan2(flatChest.X, flatChest.Z) * MathHelpers.Rad2Deg;
        float aimYaw = MathF.Atan2(flatAim.X, flatAim.Z) * MathHelpers.Rad2Deg;
        // the aiming pose holds the chest turned a little (a long gun at the shoulder): keep that turn
        float yaw = Math.Clamp(MathHelpers.LerpAngle(chestYaw, aimYaw + heldYaw, 1f) - chestYaw, -80f, 80f);
        float up = MathF.Asin(Math.Clamp(Vector3.Normalize(to).Y, -1f, 1f)) * MathHelpers.Rad2Deg;
        float bend = Math.Clamp(-up * 0.6f, -40f, 40f);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Vector3.Normalize(flatAim)));
        var turn = MathHelpers.AngleAxis(bend * weight, right) * MathHelpers.RotationFromEuler(0f, yaw * weight, 0f);
        chest.Rotation = Quaternion.Normalize(turn * chest.Rotation);
    }

    private IKMovementMode MovementMode()
    {
        var cc = _control ??= GetComponent<CharacterControl>();
        if (cc == null || cc.measuredSpeed < 0.1f) return IKMovementMode.Idle;
        return cc.isStrafing ? IKMovementMode.Strafe : IKMovementMode.Free;
    }
}
