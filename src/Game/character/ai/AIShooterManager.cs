using CityRush.Engine.Core;

namespace CityRush.Game.Character;

/// <summary>
/// The firearms of a computer-driven gunman: the weapon in each hand, and the tags its shots must not
/// be aimed at (its own side). It looks the weapons up when it starts and again whenever it has none.
/// </summary>
public class AIShooterManager : Component
{
    public ShooterWeapon? rightWeapon;
    public ShooterWeapon? leftWeapon;
    public List<string> ignoreTags = new();
    public ShooterWeapon? currentWeapon => rightWeapon != null && rightWeapon.Object.ActiveInHierarchy ? rightWeapon
        : leftWeapon != null && leftWeapon.Object.ActiveInHierarchy ? leftWeapon : null;
    public bool isReloading { get; set; }
    public bool isEquipping => rightWeapon == null && GetComponent<WeaponHands>()?.shooter != null;
    public int shotId, upperBodyId, moveSetId;

    private float _lookAgain;

    protected override void OnFirstFrame() => Init();

    protected override void OnFrame()
    {
        if (rightWeapon != null || leftWeapon != null) return;
        _lookAgain -= Time.FrameTime;
        if (_lookAgain <= 0f) { _lookAgain = 0.5f; Init(); }
    }

    /// <summary>Finds the weapons the character holds.</summary>
    public virtual void Init()
    {
        rightWeapon = Object.GetComponentInChildren<ShooterWeapon>(includeInactive: true);
        leftWeapon = null;
    }
}
