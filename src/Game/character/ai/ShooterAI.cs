using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

/// <summary>
/// A gunman: keeps its distance, aims in its combat stance and fires in bursts — each burst lasts
/// between the minimum and maximum shooting time, each pause between the minimum and maximum shot
/// wait. It never pulls the trigger unless the line from its muzzle to the foe is open (no wall, no
/// friend in the way), reloads an empty clip, and its shots are heard.
/// </summary>
public class ShooterAI : com.korvane.games.kvControlAICombat
{
    public float minTimeShooting = 0.5f, maxTimeShooting = 1.4f;
    public float minShotWaiting = 0.9f, maxShotWaiting = 2f;
    /// <summary>How far off the chest a shot may land at 10 m (m), growing with distance.</summary>
    public float aimError = 0.35f;
    public float aimTurnAngle = 20f;
    /// <summary>Lets the AI aim outside its combat stance (for testing poses).</summary>
    public bool aimDebugLock;

    public AIShooterManager? shooterManager { get; protected set; }
    public Vector3 aimTarget { get; set; }
    public bool isAiming { get; set; }
    public bool canAiming { get; protected set; }
    public bool aimEnabled { get; protected set; }
    /// <summary>How far the arms have come up to the aim (0..1).</summary>
    public float armAlignmentWeight { get; set; }
    public float armsOnlyWeight { get; protected set; }
    public bool IsReloading { get; protected set; }
    public bool IsEquipping { get; protected set; }
    /// <summary>True while a burst is on (the trigger may be pulled).</summary>
    public bool shootingWindow { get; private set; }
    public int shotsFired { get; private set; }
    public int shotsWithoutSight { get; private set; }
    public int shotsRefused { get; private set; }

    private float _phaseLeft = 0.5f;
    private float _reloadLeft;
    private bool _engagedThisFrame;
    private readonly PhysicsHit[] _hits = new PhysicsHit[8];

    public ShooterAI()
    {
        attackDistance = 16f;
        minDistance = 5f;
        useCover = true;
        fleeHealthFraction = 0.2f;
    }

    /// <summary>The firearm it takes in hand when it starts (0: whatever it already holds).</summary>
    public int startWeaponId;

    public override void Init()
    {
        base.Init();
        if (startWeaponId != 0 && GetComponent<WeaponHands>() is { shooter: null })
        {
            // given here rather than when built: the hands are awake by now, whatever the scene's build order
            var item = GetComponent<Inventory>()?.AddItem(startWeaponId, 1, autoEquip: true);
            if (item != null) item.ammoReserve = 9999;
        }
        shooterManager = GetComponent<AIShooterManager>();
        if (shooterManager == null) World.Log.Warning($"shooter AI '{Object.Name}' has no shooter manager; it cannot shoot");
    }

    public override void UpdateAI()
    {
        _engagedThisFrame = false;
        base.UpdateAI();
        float dt = Time.FrameTime;
        if (!_engagedThisFrame) { isAiming = false; shootingWindow = false; _phaseLeft = MathF.Max(_phaseLeft, 0.3f); }
        if (_reloadLeft > 0f) { _reloadLeft -= dt; if (_reloadLeft <= 0f) { shooterManager?.currentWeapon?.Reload(); if (shooterManager != null) shooterManager.isReloading = false; } }
        if (_shotPose > 0f) _shotPose -= dt;
        armAlignmentWeight += ((isAiming ? 1f : 0f) - armAlignmentWeight) * MathF.Min(1f, dt * 8f);
        UpdateShooterAnimator();
    }

    protected override bool WantsCover => base.WantsCover || (useCover && shooterManager != null && shooterManager.isReloading);

    protected override void Attack(CharacterHealth target, float dt)
    {
        _engagedThisFrame = true;
        aimTarget = ChestOf(target);
        isAiming = true;
        CheckCanAiming();
        // the burst clock: shooting for a while, then waiting
        _phaseLeft -= dt;
        if (_phaseLeft <= 0f)
        {
            shootingWindow = !shootingWindow;
            _phaseLeft = shootingWindow ? Random(minTimeShooting, maxTimeShooting) : Random(minShotWaiting, maxShotWaiting);
        }
        if (!shootingWindow || !canAiming) return;
        var weapon = shooterManager?.currentWeapon;
        if (weapon == null) return;
        if (weapon.ammoInClip <= 0) { StartReload(weapon); return; }
        if (!weapon.CanShoot) return;
        var from = weapon.muzzle?.Position ?? EyePosition;
        if (!ClearShot(from, aimTarget, target)) { shotsRefused++; return; }
        float spread = aimError * MathF.Max(1f, Vector3.Distance(from, aimTarget) / 10f);
        var rng = World.Services.Random;
        var aim = aimTarget + new Vector3(rng.Range(-spread, spread), rng.Range(-spread, spread) * 0.6f, rng.Range(-spread, spread));
        var result = weapon.Shoot(aim, Transform);
        if (!result.Fired) return;
        shotsFired++;
        _shotPose = 0.15f;
        if (!HasLineOfSight(from, aimTarget)) shotsWithoutSight++;
        roster?.MakeNoise(from, AIRoster.ShotNoiseRadius, Transform, true);
    }

    private void StartReload(ShooterWeapon weapon)
    {
        if (shooterManager == null || shooterManager.isReloading || weapon.item == null || weapon.item.ammoReserve <= 0) return;
        shooterManager.isReloading = true;
        _reloadLeft = weapon.definition?.ReloadTime ?? 1.5f;
    }

    /// <summary>The first thing a shot from <paramref name="from"/> would hit is the foe itself.</summary>
    public bool ClearShot(Vector3 from, Vector3 to, CharacterHealth target)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-3f) return true;
        int n = PhysicsWorld.Of(World).RayCastAll(from, d / length, _hits, length + 0.5f, CharacterLayers.Shootable, TriggerPolicy.Ignore);
        float nearest = float.PositiveInfinity; Collider? first = null;
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].Collider;
            if (c == null || c.Transform.IsChildOf(Transform)) continue;
            if (_hits[i].Distance < nearest) { nearest = _hits[i].Distance; first = c; }
        }
        return first != null && first.Transform.IsChildOf(target.Transform);
    }

    /// <summary>The package's aim check: no aiming while reloading.</summary>
    public virtual void CheckCanAiming() => canAiming = !(shooterManager?.isReloading ?? false);

    /// <summary>The package's shooter animator: the aim bools and the aim pose on the upper body.</summary>
    public virtual void UpdateShooterAnimator()
    {
        var a = animator;
        if (a == null) return;
        bool aim = isAiming && shooterManager?.currentWeapon != null && !(shooterManager?.isReloading ?? false);
        SetBool(a, CharacterAnimatorSetup.IsAiming, aim);
        SetBool(a, CharacterAnimatorSetup.CanAim, aim && canAiming);
    }

    protected override string UpperBodyState()
    {
        var w = shooterManager?.currentWeapon;
        if (isDead || ragdolled || w == null) return base.UpperBodyState();
        if (shooterManager!.isReloading) return "Reload";
        if (!isAiming) return base.UpperBodyState();
        bool rifle = w.definition?.TwoHanded == true;
        return rifle && w.item != null && _shotPose > 0f ? "Shoot" : rifle ? "Aim Rifle" : "Aim Pistol";
    }

    private float _shotPose;

    protected static void SetBool(Animator a, string name, bool value)
    {
        if (a.HasParameter(name)) a.SetBool(name, value);
    }

    /// <summary>Whether the arms-only layer's weight should aim for full.</summary>
    protected float ArmsOnlyTarget() => !isAiming && shooterManager?.currentWeapon != null ? 1f : 0f;

    protected void BlendArmsOnly(Animator a, float dt)
    {
        armsOnlyWeight += (ArmsOnlyTarget() - armsOnlyWeight) * Math.Clamp(dt * 6f, 0f, 1f);
        if (a.layerCount > ArmsOnlyLayer) a.SetLayerWeight(ArmsOnlyLayer, armsOnlyWeight);
    }

    /// <summary>The animator layer that holds the arms alone (a gun held low while running).</summary>
    public const int ArmsOnlyLayer = 2;
}
