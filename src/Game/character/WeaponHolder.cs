using CityRush.Engine.Core;
using CityRush.Engine.Events;

namespace CityRush.Game.Character;

/// <summary>
/// A weapon that can be carried two ways: <see cref="holderObject"/> (in the hand) and
/// <see cref="weaponObject"/> (the prop on the body). <see cref="Equip"/> shows the one in the hand
/// after the draw takes <see cref="equipDelay"/>; each show and hide raises its event.
/// </summary>
public class WeaponHolder : Component
{
    public SceneObject? holderObject;
    public SceneObject? weaponObject;
    public float equipDelay = 0.3f;
    public GameEvent onEnableHolder = new(), onDisableHolder = new(), onEnableWeapon = new(), onDisableWeapon = new();
    public bool equipped { get; protected set; }
    private float _drawLeft = -1f;

    protected override void OnWake()
    {
        foreach (var e in new[] { onEnableHolder, onDisableHolder, onEnableWeapon, onDisableWeapon }) e.ReportTo(Log);
    }

    /// <summary>Draws the weapon: after the delay it is in the hand.</summary>
    public virtual void Equip()
    {
        if (equipped) return;
        _drawLeft = equipDelay;
        if (_drawLeft <= 0f) FinishDraw();
    }

    protected override void OnFrame()
    {
        if (_drawLeft < 0f) return;
        _drawLeft -= Time.FrameTime;
        if (_drawLeft <= 0f) FinishDraw();
    }

    private void FinishDraw()
    {
        _drawLeft = -1f;
        Show(holderObject, true, onEnableHolder, onDisableHolder);
        Show(weaponObject, false, onEnableWeapon, onDisableWeapon);
        equipped = true;
    }

    /// <summary>Puts the weapon away on the body at once.</summary>
    public virtual void Unequip()
    {
        _drawLeft = -1f;
        Show(holderObject, false, onEnableHolder, onDisableHolder);
        Show(weaponObject, true, onEnableWeapon, onDisableWeapon);
        equipped = false;
    }

    protected static void Show(SceneObject? obj, bool active, GameEvent onEnable, GameEvent onDisable)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.SetActive(active);
        (active ? onEnable : onDisable).Invoke();
    }
}
