using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace Zeffrin;

/// <summary>
/// A machine-gun round: it lives 3 s at most; on hitting the ground, an enemy or a loose object it
/// leaves a small explosion, damages the enemy or knocks the object loose, and is gone.
/// </summary>
public sealed class BulletScript : Component, ICollisionListener
{
    public const float Lifetime = 3f;
    /// <summary>Seconds a knocked-loose object stays before it is cleared away.</summary>
    public const float LooseObjectLifetime = 10f;

    public SceneObject? explosionTemplate;
    public int DamagePower = 5;
    private bool _spent;
    private float _age;

    // a round is used again once spent: every use starts afresh
    protected override void OnEnable() { _spent = false; _age = 0f; }

    protected override void OnFrame()
    {
        _age += Time.FrameTime;
        if (_age >= Lifetime) Recycler.Of(World).Retire(World, Object);
    }

    public void CollisionStarted(CollisionReport collision)
    {
        if (_spent) return;
        var hit = collision.Collider.Object;
        bool ground = hit.CompareTag(HeliTags.Ground), enemy = hit.CompareTag(HeliTags.Enemy), loose = hit.CompareTag(HeliTags.Collapsable);
        if (!ground && !enemy && !loose) return;
        _spent = true;
        var at = Transform.Position;
        if (explosionTemplate != null) Recycler.Of(World).Spawn(World, explosionTemplate, at, SparkTurn);
        if (loose && (collision.Body ?? hit.GetComponent<RigidBody>()) is { } body)
        {
            body.IsKinematic = false;
            body.UseGravity = true;
            body.AddExplosionForce(10f, at, 1f, 1f);
            World.Destroy(body.Object, LooseObjectLifetime);
        }
        else if (enemy) hit.GetComponentInParent<EnemyAI>()?.GetDamage(DamagePower);
        Recycler.Of(World).Retire(World, Object);
    }

    private static readonly Quaternion SparkTurn = MathHelpers.RotationFromEuler(-90f, 0f, 0f);
}
