using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

/// <summary>
/// Aiming, shooting and reloading with the firearm in hand. The aim point is what lies under the
/// screen's centre (a ray from the orbit camera's pivot), so shots go where the crosshair is even
/// though the muzzle is off to the side. Each shot kicks the camera up by the weapon's recoil.
/// </summary>
public class ShooterManager : Component
{
    public OrbitCamera? aimCamera;
    public float aimRange = 200f;
    public GameEvent<ShotResult> onShot = new();

    public bool isAiming { get; private set; }
    public bool isReloading { get; private set; }
    public bool isShooting { get; private set; }
    public Vector3 aimPoint { get; private set; }
    public int shotsFired { get; private set; }
    /// <summary>Shots that hurt something (a person or a target).</summary>
    public int shotsHit { get; private set; }
    public float shotPoseTime { get; private set; }
    public bool lockShooterInput { get; set; }

    private WeaponHands? _hands;
    private float _reloadLeft;
    private readonly PhysicsHit[] _hits = new PhysicsHit[8];

    public ShooterWeapon? currentWeapon => _hands?.isWeaponOut == true ? _hands.shooter : null;
    public bool HasWeaponInHand => _hands?.shooter != null;
    public bool isEquipping => _hands?.shooter != null && !_hands.isWeaponOut;

    protected override void OnWake()
    {
        _hands = GetComponent<WeaponHands>();
        onShot.ReportTo(Log);
    }

    // the AI hears every shot through its roster
    protected override void OnEnable() => AIRoster.Of(World).Enlist(this);
    protected override void OnDisable() => AIRoster.Of(World).Leave(this);

    public void SetAiming(bool value) => isAiming = value && HasWeaponInHand && !isReloading;

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (shotPoseTime > 0f) shotPoseTime -= dt;
        isShooting = false;
        if (isReloading)
        {
            _reloadLeft -= dt;
            if (_reloadLeft <= 0f) { isReloading = false; currentWeapon?.Reload(); }
        }
        if (currentWeapon == null) { isAiming = false; isReloading = false; }
        UpdateAimPoint();
    }

    /// <summary>Where the crosshair points: the first solid thing under the screen's centre, or far ahead.</summary>
    public void UpdateAimPoint()
    {
        Vector3 origin, dir;
        if (aimCamera != null) { origin = aimCamera.Transform.Position; dir = aimCamera.Transform.Forward; }
        else { origin = Transform.Position + Vector3.UnitY * 1.5f; dir = Transform.Forward; }
        aimPoint = origin + dir * aimRange;
        int n = PhysicsWorld.Of(World).RayCastAll(origin, dir, _hits, aimRange, CharacterLayers.Shootable, TriggerPolicy.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].Collider;
            if (c == null || c.Transform.IsChildOf(Transform)) continue;
            // nothing between the camera and the character counts
            if (aimCamera != null && Vector3.Dot(_hits[i].Point - Transform.Position, dir) < 0.3f) continue;
            aimPoint = _hits[i].Point;
            break;
        }
    }

    /// <summary>One trigger pull: fires when aiming with a loaded weapon, reloads an empty one.</summary>
    public ShotResult Shoot()
    {
        var w = currentWeapon;
        if (w == null || isReloading || lockShooterInput) return default;
        if (w.ammoInClip <= 0) { Reload(); return default; }
        UpdateAimPoint();
        var result = w.Shoot(aimPoint, Transform);
        if (!result.Fired) return result;
        isShooting = true;
        shotPoseTime = 0.15f;
        shotsFired++;
        if (result.HitCharacter) shotsHit++; // a target or a person, not the wall behind
        aimCamera?.RotateCamera(0f, -(w.definition?.Recoil ?? 1f));
        onShot.Invoke(result);
        return result;
    }

    public void Reload()
    {
        var w = currentWeapon;
        if (w?.item == null || isReloading || w.item.ammoReserve <= 0 || w.ammoInClip >= (w.definition?.ClipSize ?? 0)) return;
        isReloading = true;
        isAiming = false;
        _reloadLeft = w.definition!.ReloadTime;
    }
}
