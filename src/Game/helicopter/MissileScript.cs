using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace Zeffrin;

/// <summary>
/// A missile, the player's or an enemy's: an unguided body that explodes on what it is meant to hit.
/// The player's damages every enemy collider within 15 m, or blows loose objects within 10 m away;
/// an enemy's damages the helicopter's hull. Its smoke trail is left behind to fade.
/// Missiles are used again (the recycler's): a spent one is put away at the end of the frame, its
/// trail (<see cref="MissileTrail"/>) let go to fade where it is and come back afterwards.
/// </summary>
public sealed class MissileScript : Component, ICollisionListener
{
    public const float EnemyBlastRadius = 15f, LooseBlastRadius = 10f, LooseBlastForce = 100f, LooseBlastLift = 3f;
    /// <summary>Seconds a left-behind trail is given to fade.</summary>
    public const float TrailFade = 4f;
    /// <summary>A missile that hits nothing is cleared away after this long.</summary>
    public const float Lifetime = 12f;

    public SceneObject? explosionTemplate;
    public int DamagePower = 25;
    /// <summary>The smoke-trail child.</summary>
    public Transform? particle_following;
    public bool isEnemyMissile;

    private bool _spent;
    private float _age;
    private MissileTrail? _trail;
    private readonly List<Collider> _near = new(32);

    /// <summary>How many enemy colliders this missile's blast reached.</summary>
    public int EnemyCollidersHit { get; private set; }
    /// <summary>It has hit something (it is put away at the end of the frame).</summary>
    public bool IsSpent => _spent;
    /// <summary>What it last exploded on (null before it hits).</summary>
    public SceneObject? LastHit { get; private set; }

    protected override void OnWake() => _trail = particle_following?.Object.GetComponent<MissileTrail>();

    // every use starts afresh, with its trail back if that is still fading from the last one
    protected override void OnEnable()
    {
        _spent = false;
        _age = 0f;
        LastHit = null;
        EnemyCollidersHit = 0;
        _trail?.Return();
    }

    protected override void OnFrame()
    {
        _age += Time.FrameTime;
        if (_age >= Lifetime) PutAway(trailStays: false);
    }

    public void CollisionStarted(CollisionReport collision)
    {
        if (_spent) return;
        var hit = collision.Collider.Object;
        bool loose = false;
        if (isEnemyMissile)
        {
            if (!hit.CompareTag(HeliTags.Hull) && !hit.CompareTag(HeliTags.Ground)) return;
        }
        else if (hit.CompareTag(HeliTags.Collapsable)) loose = true;
        else if (!hit.CompareTag(HeliTags.Ground) && !hit.CompareTag(HeliTags.Enemy)) return;
        LastHit = hit;
        if (explosionTemplate != null) Recycler.Of(World).Spawn(World, explosionTemplate, Transform.Position, Quaternion.Identity);
        if (isEnemyMissile)
        {
            if (hit.CompareTag(HeliTags.Hull)) HelicopterController.Instance?.GetDamage(DamagePower);
        }
        else if (loose) BlowLooseObjectsAway();
        else DamageEnemiesAround();
        // on a loose object the trail stays on and goes with the missile
        PutAway(trailStays: !loose);
    }

    private void PutAway(bool trailStays)
    {
        _spent = true;
        if (trailStays && _trail != null) _trail.LetGo(TrailFade);
        else _trail?.Clear();
        Recycler.Of(World).Retire(World, Object);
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
