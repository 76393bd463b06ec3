using CityRush.Engine.Input;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// Melee on top of the basic inputs: left mouse for a weak blow (again within the combo window for
/// the next one), right mouse for a strong blow, V held for the guard.
/// </summary>
public class MeleeInput : kvThirdPersonInput
{
    public MeleeManager? meleeManager;
    public int weakAttackButton = 0, strongAttackButton = 1;
    public Key blockInput = Key.V;
    public bool lockMeleeInput { get; set; }

    public override void InputHandle()
    {
        if (cc == null) return;
        base.InputHandle();
        if (MeleeAttackConditions() && !lockMeleeInput) MeleeWeaponInputs();
        else ResetMeleeInputs();
    }

    protected void MeleeWeaponInputs()
    {
        WeakAttackInput();
        StrongAttackInput();
        BlockingInput();
    }

    protected void ResetMeleeInputs()
    {
        meleeManager?.ResetAttackTriggers();
        meleeManager?.SetBlocking(false);
    }

    public virtual void WeakAttackInput()
    {
        if (input.GetMouseButtonDown(weakAttackButton) && !OverInterface()) meleeManager!.WeakAttack();
    }

    public virtual void StrongAttackInput()
    {
        if (input.GetMouseButtonDown(strongAttackButton) && !OverInterface()) meleeManager!.StrongAttack();
    }

    public virtual void BlockingInput() => meleeManager!.SetBlocking(input.GetKey(blockInput));

    /// <summary>A fight is possible: a melee manager, on the ground, not rolling, jumping or in an action.</summary>
    public virtual bool MeleeAttackConditions() =>
        meleeManager != null && cc != null && cc.isGrounded && !cc.isRolling && !cc.isJumping && !cc.customAction && !cc.isDead;

    protected bool OverInterface()
    {
        var ui = World.GetSystem<CityRush.Engine.Interface.InterfaceSystem>();
        return ui != null && ui.PointerTarget() != null;
    }
}
