using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

/// <summary>Movement families a hand-IK choice depends on.</summary>
public enum IKMovementMode { Idle, Free, Strafe, CrawlingIdle, CrawlingFree, CrawlingStrafe, FlyingIdle, FlyingFree, FlyingStrafe }

/// <summary>What one trigger pull did.</summary>
public readonly record struct ShotResult(bool Fired, int Hits, bool HitCharacter);

/// <summary>
/// A firearm in the hand: where its muzzle and support-hand grip are, its clip, and what one shot
/// does — a ray from the muzzle toward the aim point per pellet (hit scan), damage to whatever health
/// it finds, a push to a loose body and an impact mark; or, for a launcher, a projectile.
/// </summary>
public class ShooterWeapon : Component
{
    public InventoryItem? item;
    public Transform? muzzle;
    /// <summary>Where the support hand holds the weapon.</summary>
    public Transform? supportHandGrip;
    public bool useIkOnIdle = true, useIkOnFree = true, useIkOnStrafe = true;
    public float impactForce = 120f;

    private readonly PhysicsHit[] _hits = new PhysicsHit[8];
    private float _cooldown;

    public ItemDefinition? definition => item?.definition;
    public bool isProjectile => definition?.Kind == ItemKind.Projectile;
    public int ammoInClip => item?.ammoInClip ?? 0;
    public bool CanShoot => item != null && _cooldown <= 0f && item.ammoInClip > 0;

    protected override void OnFrame() { if (_cooldown > 0f) _cooldown -= Time.FrameTime; }

    /// <summary>Whether the support hand follows the grip in this movement mode.</summary>
    public virtual bool UseSupportHandIK(IKMovementMode mode) => mode switch
    {
        IKMovementMode.Idle => useIkOnIdle,
        IKMovementMode.Free => useIkOnFree,
        IKMovementMode.Strafe => useIkOnStrafe,
        _ => false,
    };

    /// <summary>Fires once toward <paramref name="aimPoint"/> for <paramref name="owner"/>, whose own colliders are skipped.</summary>
    public virtual ShotResult Shoot(Vector3 aimPoint, Transform owner)
    {
        if (!CanShoot || definition is not { } d) return default;
        _cooldown = d.ShotInterval;
        item!.ammoInClip--;
        var from = muzzle?.Position ?? Transform.Position;
        var dir = aimPoint - from;
        if (dir.LengthSquared() < 1e-6f) dir = Transform.Forward;
        dir = Vector3.Normalize(dir);
        if (d.Kind == ItemKind.Projectile)
        {
            Projectile.Launch(World, from, dir * d.ProjectileSpeed, d.Damage, d.BlastRadius, owner);
            return new ShotResult(true, 0, false);
        }
        int hits = 0; bool character = false;
        var random = World.Services.Random;
        for (int p = 0; p < Math.Max(1, d.Pellets); p++)
        {
            var shot = dir;
            if (d.Spread > 0f)
            {
                var jitter = MathHelpersExt.Perpendiculars(dir, out var b);
                shot = Vector3.Normalize(dir + (jitter * random.Range(-1f, 1f) + b * random.Range(-1f, 1f)) * MathF.Tan(d.Spread * 0.017453292f));
            }
            if (!FirstHit(from, shot, d.Range, owner, out var hit)) continue;
            hits++;
            var health = hit.Collider!.GetComponentInParent<CharacterHealth>();
            if (health != null && health.TakeDamage(new DamageRecord(d.Damage, owner) { hitPosition = hit.Point, damageType = "Bullet" }))
                character = true;
            var body = hit.Body;
            if (body != null && !body.IsKinematic) body.AddForceAtPosition(shot * impactForce / Math.Max(1, d.Pellets), hit.Point, ForceKind.Impulse);
            ImpactMarks.For(World).Place(hit.Point, hit.Normal);
        }
        return new ShotResult(true, hits, character);
    }

    private bool FirstHit(Vector3 from, Vector3 dir, float range, Transform owner, out PhysicsHit nearest)
    {
        nearest = default;
        int n = PhysicsWorld.Of(World).RayCastAll(from, dir, _hits, range, CharacterLayers.Shootable, TriggerPolicy.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].Collider;
            if (c == null || c.Transform.IsChildOf(owner)) continue;
            nearest = _hits[i];
            return true;
        }
        return false;
    }

    /// <summary>Refills the clip from the reserve; false when there was nothing to load.</summary>
    public bool Reload()
    {
        if (item == null || definition is not { } d) return false;
        int need = d.ClipSize - item.ammoInClip;
        int take = Math.Min(need, item.ammoReserve);
        if (take <= 0) return false;
        item.ammoInClip += take;
        item.ammoReserve -= take;
        return true;
    }
}

internal static class MathHelpersExt
{
    /// <summary>Two unit vectors at right angles to <paramref name="d"/> and to each other.</summary>
    public static Vector3 Perpendiculars(Vector3 d, out Vector3 second)
    {
        var a = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var first = Vector3.Normalize(Vector3.Cross(d, a));
        second = Vector3.Cross(d, first);
        return first;
    }
}
