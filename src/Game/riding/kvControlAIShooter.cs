/*
 * Extends ShooterAI with swappable shooting timings, the decision whether aiming is allowed, and
 * the animator flags that follow from it. CheckCanAiming sets canAiming and turns the body when
 * the target is too far to the side. UpdateShooterAnimator passes on canAiming as last set, so the
 * check has to run first for the animator to get a current value.
 */
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>
/// The extension's gunman: its shooting frequency can be changed for a scene and put back, it aims only
/// in its combat stance and outside actions, and its animator follows the reload and equip poses and
/// blends the arms-only layer in while the gun is held but not aimed.
/// </summary>
public class kvControlAIShooter : ShooterAI
{
    private float oldMinTimeShooting, oldMaxTimeShooting, oldMinShotWaiting, oldMaxShotWaiting;
    private const string UpperbodyPoseTag = "Upperbody Pose";

    /// <summary>
    /// Holds one saved set, so pair each change with a restore: a second change in a row saves the
    /// first one's values instead of the starting ones.
    /// </summary>
    public void ChangeShootingFrequency(float minTimeShooting, float maxTimeShooting, float minShotWaiting, float maxShotWaiting)
    {
        oldMinTimeShooting = this.minTimeShooting;
        oldMaxTimeShooting = this.maxTimeShooting;
        oldMinShotWaiting = this.minShotWaiting;
        oldMaxShotWaiting = this.maxShotWaiting;
        this.minTimeShooting = minTimeShooting;
        this.maxTimeShooting = maxTimeShooting;
        this.minShotWaiting = minShotWaiting;
        this.maxShotWaiting = maxShotWaiting;
    }

    /// <summary>
    /// Needs an earlier ChangeShootingFrequency, since the saved fields start at 0 and are copied
    /// back as they are.
    /// </summary>
    public void RestoreShootingFrequency()
    {
        minTimeShooting = oldMinTimeShooting;
        maxTimeShooting = oldMaxTimeShooting;
        minShotWaiting = oldMinShotWaiting;
        maxShotWaiting = oldMaxShotWaiting;
    }

    public override void CheckCanAiming()
    {
        if (ragdolled || (!isStrafing && !aimDebugLock) || customAction || (shooterManager?.isReloading ?? false)) { canAiming = false; return; }
        canAiming = true;
        var to = aimTarget - BodyPosition;
        to.Y = 0f;
        var fwd = Transform.Forward; fwd.Y = 0f;
        // Height was removed from both vectors, so a target straight above leaves almost no
        // length, and normalising zero would give NaN.
        if (isAiming && to.LengthSquared() > 1e-6f && fwd.LengthSquared() > 1e-6f)
        {
            // The dot product of unit vectors is the cosine of their angle; the clamp stops
            // rounding from pushing it past 1, where Acos returns NaN. The factor converts radians
            // to degrees, so a target directly to the side gives 0 and then 90.
            float vectorAngle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(fwd)), -1f, 1f)) * 57.29578f;
            if (vectorAngle > aimTurnAngle) FaceImmediately(to);
        }
    }

    public override void UpdateShooterAnimator()
    {
        var a = animator;
        if (a == null) return;
        var sm = shooterManager;
        var weapon = sm?.currentWeapon;
        if (weapon != null)
        {
            IsReloading = sm!.isReloading;
            IsEquipping = sm.isEquipping;
            if (isAiming && !IsReloading)
            {
                // The layer count is tested before the layer is read; without that layer, posed
                // stays false.
                var upper = a.layerCount > CharacterAnimatorSetup.UpperBodyLayer ? a.GetCurrentState(CharacterAnimatorSetup.UpperBodyLayer) : default;
                bool posed = a.layerCount > CharacterAnimatorSetup.UpperBodyLayer
                    && (upper.IsTag(UpperbodyPoseTag) || upper.IsName("Aim Pistol") || upper.IsName("Aim Rifle"))
                    && !a.IsInTransition(CharacterAnimatorSetup.UpperBodyLayer) && upper.normalizedTime > 0.5f;
                // Once raised, aimEnabled is not dropped here when the pose or arm weight falls
                // back, only when aiming ends, a reload starts or the weapon is gone.
                if (!aimEnabled && armAlignmentWeight > 0.5f && posed) aimEnabled = true;
                SetBool(a, CharacterAnimatorSetup.CanAim, canAiming);
                SetBool(a, CharacterAnimatorSetup.IsAiming, true);
            }
            else
            {
                aimEnabled = false;
                SetBool(a, CharacterAnimatorSetup.CanAim, false);
                SetBool(a, CharacterAnimatorSetup.IsAiming, false);
            }
        }
        else
        {
            IsReloading = false;
            SetBool(a, CharacterAnimatorSetup.IsAiming, false);
            SetBool(a, CharacterAnimatorSetup.CanAim, false);
            aimEnabled = false;
        }
        BlendArmsOnly(a, Time.FrameTime);
    }
}
