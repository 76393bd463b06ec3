using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The extension's melee input: nothing from a dead or ragdolled character or while input
/// is locked, and fighting can be locked on its own.</summary>
public class kvMeleeCombatInput : MeleeInput
{
    public bool LockMeleeInput { get => lockMeleeInput; set => lockMeleeInput = value; }

    public override void InputHandle()
    {
        if (cc == null || cc.isDead) return;
        if (!cc.ragdolled && !lockInput)
        {
            MoveInput();
            SprintInput();
            CrouchInput();
            StrafeInput();
            JumpInput();
            RollInput();
        }
        if (!MeleeAttackConditions() || LockMeleeInput) ResetMeleeInputs();
        else MeleeWeaponInputs();
    }

    public override bool MeleeAttackConditions()
    {
        if (meleeManager == null) meleeManager = GetComponent<MeleeManager>();
        return base.MeleeAttackConditions();
    }
}
