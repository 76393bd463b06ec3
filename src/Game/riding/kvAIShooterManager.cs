using CityRush.Engine.Animation;
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The extension's gunman weapons: one per hand, found under the hand bones, and never a shot at
/// its own tag.</summary>
public class kvAIShooterManager : AIShooterManager
{
    public override void Init()
    {
        var animator = GetComponent<Animator>();
        if (animator != null)
        {
            rightWeapon = animator.GetBoneTransform(HumanBone.RightHand)?.Object.GetComponentInChildren<ShooterWeapon>(includeInactive: true);
            leftWeapon = animator.GetBoneTransform(HumanBone.LeftHand)?.Object.GetComponentInChildren<ShooterWeapon>(includeInactive: true);
        }
        if (!ignoreTags.Contains(Object.Tag)) ignoreTags.Add(Object.Tag);
    }
}
