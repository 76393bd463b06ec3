using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace Zeffrin;

/// <summary>
/// A missile, the player's or an enemy's: an unguided body that explodes on what it is meant to hit.
/// The player's damages every enemy collider within 15 m, or blows loose objects within 10 m away;
/// an enemy's damages the helicopter's hull. Its smoke trail is left behind to fade.
/// </summary>
public sealed class MissileScript : Component, ICollisionListener
{
    public const float EnemyBlastRadius = 15f, LooseBlastRadius = 10f, LooseBlastForce = 100f, LooseBlastLift = 3f;
    /// <summary>Seconds a detached trail is left to fade.</summary>
    public const float TrailFade = 4f;
    /// <summary>A missile that hits nothing is cleared away after this long.</summary>
    public const float Lifetime = 12f;

    public SceneObject? explosionTemplate;
    public int DamagePower = 25;
    /// <summary>The smoke-trail child.</summary>
    public Transform? particle_following;
    public bool isEnemyMissile;

    private bool _spent;
    private readonly List<Collider> _near = new(32);

    /// <summary>How many enemy colliders this missile's blast reached.</summary>
    public int EnemyCollidersHit { get; private set; }

    protected override void OnFirstFrame() => World.Destroy(Object, Lifetime);

    public void CollisionStarted(CollisionReport collision)
    {
        if (_spent) return;
        var hit = collision.Collider.Object;
        if (isEnemyMissile)
        {
            bool hull = hit.CompareTag(HeliTags.Hull);
            if (!hull && !hit.CompareTag(HeliTags.Ground)) return;
            Explode(detachTrail: true);
            if (hull) HelicopterController.Instance?.GetDamage(DamagePower);
        }
        else if (hit.CompareTag(HeliTags.Ground) || hit.CompareTag(HeliTags.Enemy))
        {
            Explode(detachTrail: true);
            DamageEnemiesAround();
        }
        else if (hit.CompareTag(HeliTags.Collapsable))
        {
            Explode(detachTrail: false);
            BlowLooseObjectsAway();
        }
        else return;
        World.Destroy(Object);
    }

    private void Explode(bool detachTrail)
    {
        _spent = true;
        if (explosionTemplate != null) Recycler.Of(World).Spawn(World, explosionTemplate, Transform.Position, Quaternion.Identity);
        if (!detachTrail || particle_following == null) return;
        particle_following.SetParent(null);
        foreach (var smoke in particle_following.Object.GetComponentsInChildren<ParticleEmitter>()) smoke.Stop();
        World.Destroy(particle_following.Object, TrailFade);
    }

    private void DamageEnemiesAround()
    {
        PhysicsWorld.Of(World).OverlapSphere(Transform.Position, EnemyBlastRadius, _near, PhysicsLayers.AllLayers);
        // an enemy with several enemy colliders in reach is damaged once for each of them
        foreach (var c in _near)
        {
            if (!c.Object.CompareTag(HeliTags.Enemy)) continue;
            if (c.Object.GetComponentInParent<EnemyAI>() is not { } enemy) continue;
            EnemyCollidersHit++;
            enemy.GetDamage(DamagePower);
        }
        _near.Clear();
    }

    private void BlowLooseObjectsAway()
    {
        var at = Transform.Position;
        PhysicsWorld.Of(World).OverlapSphere(at, LooseBlastRadius, _near, PhysicsLayers.AllLayers);
        foreach (var c in _near)
        {
            if (c.AttachedBody is not { } body || body.IsDestroyed || body.Object == Object) continue;
            // the blast throws loose things about; the player's own vehicles are not cleared away with them
            if (HeliTags.IsPlayerVehicle(body.Object)) continue;
            body.IsKinematic = false;
            body.UseGravity = true;
            body.AddExplosionForce(LooseBlastForce, at, LooseBlastRadius, LooseBlastLift);
            World.Destroy(body.Object, BulletScript.LooseObjectLifetime);
        }
        _near.Clear();
    }
}
