using CityRush.Engine.Input;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// Firearms on top of melee: right mouse held aims (the character strafes, the camera moves in over
/// the shoulder), left mouse fires (held for automatic weapons), R reloads, 1 to 9 take the
/// carried items in order, H puts the weapon away or draws it. With no firearm in hand the mouse
/// buttons fight instead.
/// </summary>
public class ShooterInput : kvMeleeCombatInput
{
    public ShooterManager? shooterManager;
    public Inventory? inventory;
    public WeaponHands? hands;
    public int aimButton = 1, shotButton = 0;
    public Key reloadInput = Key.R, drawHideInput = Key.H;
    public bool lockShooterInput { get; set; }

    protected override void OnFirstFrame()
    {
        base.OnFirstFrame();
        shooterManager ??= GetComponent<ShooterManager>();
        inventory ??= GetComponent<Inventory>();
        hands ??= GetComponent<WeaponHands>();
        if (shooterManager != null) shooterManager.aimCamera ??= tpCamera;
    }

    public override void InputHandle()
    {
        base.InputHandle();
        if (cc == null || cc.isDead) return;
        WeaponKeys();
        if (ShooterConditions()) ShooterInputs();
        else if (shooterManager != null) { shooterManager.SetAiming(false); if (cc.isStrafing && !cc.lockInStrafe) cc.SetStrafe(false); }
        UpdateCameraState();
    }

    /// <summary>A firearm is in hand and the character can use it.</summary>
    public virtual bool ShooterConditions() =>
        shooterManager != null && shooterManager.HasWeaponInHand && !lockShooterInput && cc != null && !cc.ragdolled
        && !cc.customAction && !cc.isRolling && !lockInput;

    public override bool MeleeAttackConditions() => base.MeleeAttackConditions() && (shooterManager == null || !shooterManager.HasWeaponInHand);

    protected virtual void ShooterInputs()
    {
        var sm = shooterManager!;
        bool aim = input.GetMouseButton(aimButton) && !OverInterface();
        sm.SetAiming(aim && !cc!.isSprinting);
        cc!.SetStrafe(sm.isAiming);
        if (sm.isAiming)
        {
            var def = sm.currentWeapon?.definition;
            bool pull = def?.Automatic == true ? input.GetMouseButton(shotButton) : input.GetMouseButtonDown(shotButton);
            if (pull && !OverInterface()) sm.Shoot();
        }
        if (input.GetKeyDown(reloadInput)) sm.Reload();
    }

    private void WeaponKeys()
    {
        if (inventory == null || lockShooterInput) return;
        var inp = input;
        for (int i = 0; i < 9; i++)
        {
            if (!inp.GetKeyDown(Key.Digit1 + i)) continue;
            if (i < inventory.items.Count) inventory.EquipItem(inventory.items[i]);
            return;
        }
        if (inp.GetKeyDown(drawHideInput)) hands?.ToggleDrawHide();
    }

    private void UpdateCameraState()
    {
        if (tpCamera == null || cc == null) return;
        if (shooterManager != null && shooterManager.isAiming) tpCamera.ChangeState("Aiming");
        else if (cc.isCrouching) tpCamera.ChangeState("Crouch");
        else tpCamera.ResetState();
    }
}
