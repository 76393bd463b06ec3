using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The extension's input rules: the controller is taken and readied as soon as the input
/// wakes, no jump while gravity is locked, and a roll only from solid, level footing.</summary>
public class kvThirdPersonInput : CharacterInput
{
    protected override void OnWake()
    {
        base.OnWake();
        var controller = GetComponent<kvThirdPersonController>();
        if (controller != null)
        {
            cc = controller;
            controller.Init();
        }
    }

    public override void JumpInput()
    {
        if (cc is kvThirdPersonController k && k.LockGravity) return;
        base.JumpInput();
    }

    public override bool RollConditions() =>
        cc != null && (!cc.isRolling || cc.canRollAgain) && cc.isGrounded && cc.input.LengthSquared() >= 1e-10f
        && !cc.customAction && cc.currentStamina > cc.rollStamina && !cc.isJumping && !cc.isSliding;
}
