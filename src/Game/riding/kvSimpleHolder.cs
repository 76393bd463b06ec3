using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>A weapon holder that can switch at once (boarding a vehicle hides the weapon on the spot)
/// and draws on its first frame when <see cref="equipOnStart"/> is set.</summary>
public class kvSimpleHolder : WeaponHolder
{
    public bool equipOnStart = true;

    protected override void OnFirstFrame()
    {
        if (equipOnStart) Equip();
    }

    public void EquipWeaponImmediatly()
    {
        SetActiveHolder(true);
        SetActiveWeapon(false);
        equipped = true;
    }

    public void UnequipWeaponImmediatly()
    {
        SetActiveHolder(false);
        SetActiveWeapon(true);
        equipped = false;
    }

    public void SetActiveHolder(bool active) => Show(holderObject, active, onEnableHolder, onDisableHolder);
    public void SetActiveWeapon(bool active) => Show(weaponObject, active, onEnableWeapon, onDisableWeapon);
}
