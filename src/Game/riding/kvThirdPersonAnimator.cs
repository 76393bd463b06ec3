using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The extension's animator rules: input parameters can be cleared in one call (entering a
/// seat), and the death pose plays only for a character that has really died.</summary>
public class kvThirdPersonAnimator : CharacterAnimation
{
    public void ResetInputAnimatorParameters()
    {
        var a = animator;
        if (a == null) return;
        a.SetBool(CharacterAnimatorSetup.IsSprinting, false);
        a.SetBool(CharacterAnimatorSetup.IsSliding, false);
        a.SetBool(CharacterAnimatorSetup.IsCrouching, false);
        a.SetBool(CharacterAnimatorSetup.IsGrounded, true);
        a.SetFloat(CharacterAnimatorSetup.GroundDistance, 0f);
        a.SetFloat(CharacterAnimatorSetup.InputHorizontal, 0f);
        a.SetFloat(CharacterAnimatorSetup.InputVertical, 0f);
        a.SetFloat(CharacterAnimatorSetup.InputMagnitude, 0f);
    }

    public override void DeadAnimation()
    {
        if (!isDead) return;
        base.DeadAnimation();
    }
}
