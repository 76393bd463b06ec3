/*
 * Flies a launched grenade and resolves its blast. Launch builds the object and hands over its
 * starting values; from then on OnPhysicsStep moves it by hand and calls Explode on contact or
 * when the fuse runs out. Explode deals damage, pushes loose bodies, leaves a short-lived flash
 * and destroys the grenade. The exploded flag makes the blast happen once per grenade, while the
 * overlap buffers are static and shared by all of them.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Character;

/// <summary>
/// A grenade in flight: it falls under gravity, checks the path of each physics step with a ray and
/// bursts on the first thing it meets (or after <see cref="fuse"/> seconds), hurting every health
/// within <see cref="radius"/> less with distance and throwing the dead into their ragdolls.
/// </summary>
public sealed class Projectile : Component
{
    public Vector3 velocity;
    public float damage = 60f;
    public float radius = 4f;
    /// <summary>
    /// Seconds left, counted down by physics steps rather than frames.
    /// </summary>
    public float fuse = 4f;
    public Transform? owner;
    public bool exploded { get; private set; }

    private static readonly Material GrenadeLook = Material.Lit(new Color(0.2f, 0.3f, 0.15f), "Grenade");
    private static readonly Material BlastLook = Material.Unlit(new Color(1f, 0.6f, 0.15f, 0.6f), "Blast");
    /// <summary>
    /// At most 32 colliders are handled per blast.
    /// </summary>
    private static readonly Collider[] Overlaps = new Collider[32];
    private static readonly HashSet<CharacterHealth> Hurt = new();

    public static Projectile Launch(World world, Vector3 from, Vector3 velocity, float damage, float radius, Transform? owner)
    {
        var o = world.CreateObject("Grenade", from);
        o.Transform.LocalScale = new Vector3(0.09f);
        o.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Sphere); d.sharedMaterial = GrenadeLook; });
        return o.AddComponent<Projectile>(p => { p.velocity = velocity; p.damage = damage; p.radius = radius; p.owner = owner; });
    }

    protected override void OnPhysicsStep()
    {
        if (exploded) return;
        float dt = Time.FixedStep;
        fuse -= dt;
        var physics = PhysicsWorld.Of(World);
        velocity += physics.Gravity * dt;
        var step = velocity * dt;
        float len = step.Length();
        // The ray is exactly as long as this step, so a fast grenade cannot skip through a thin
        // wall; the length check avoids dividing by zero. A hit on the owner's own colliders does
        // not burst it.
        if (len > 1e-6f && physics.RayCast(Transform.Position, step / len, out var hit, len, CharacterLayers.Shootable, TriggerPolicy.Ignore)
            && (owner == null || !hit.Collider!.Transform.IsChildOf(owner)))
        {
            Transform.Position = hit.Point;
            Explode();
            return;
        }
        Transform.Position += step;
        if (fuse <= 0f) Explode();
    }

    public void Explode()
    {
        if (exploded) return;
        // Set before any damage is dealt, so a call back into Explode during the blast returns at
        // once.
        exploded = true;
        var center = Transform.Position;
        var physics = PhysicsWorld.Of(World);
        int n = physics.OverlapSphere(center, radius, Overlaps, CharacterLayers.Shootable, TriggerPolicy.Ignore);
        Hurt.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = Overlaps[i];
            var health = c.GetComponentInParent<CharacterHealth>();
            // A character with several colliders in range is hurt only once.
            if (health != null && Hurt.Add(health))
            {
                float d = Vector3.Distance(center, health.Transform.Position + Vector3.UnitY);
                // With damage 60 and radius 4, a distance of 2 gives 30; at 3.6 the share of 0.1
                // is raised to 0.2, giving 12.
                float share = Math.Clamp(1f - d / radius, 0.2f, 1f);
                health.TakeDamage(new DamageRecord(damage * share, owner) { hitPosition = center, damageType = "Explosion" });
            }
            var body = c.AttachedBody;
            if (body != null && !body.IsKinematic) body.AddExplosionForce(800f, center, radius, 1f, ForceKind.Impulse);
        }
        Hurt.Clear();
        // The flash is its own object, so it outlives the grenade destroyed below.
        var flash = World.CreateObject("Blast", center);
        flash.Transform.LocalScale = new Vector3(radius * 0.8f);
        flash.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Sphere); d.sharedMaterial = BlastLook; });
        World.Destroy(flash, 0.25f);
        World.Destroy(Object);
    }
}
