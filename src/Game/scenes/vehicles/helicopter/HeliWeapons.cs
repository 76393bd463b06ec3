/*
 * Builds the projectile and explosion templates once per instance and exposes them for launchers
 * to clone. The constructor makes the explosions first, because the bullet and missile builders
 * store references to them as what to spawn on impact. One explosion builder serves all three
 * sizes, with a scale factor driving speed, size, pitch and hearing distance, and flags adding
 * debris or a lasting fire. The materials are static and shared across instances, and MuzzleFlash,
 * used by the helicopter's model, draws with the same fireball material.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Content;
using Zeffrin;

namespace CityRush.Game.Scenes.Vehicles.Helicopter;

/// <summary>
/// The templates of helicopter combat: the machine-gun round, the player's and the enemies' missiles
/// (unguided bodies with a smoke trail), and three explosions — a spark for a round, a fireball for
/// a missile, and the helicopter's own blast that leaves a burning wreck.
/// </summary>
public sealed class HeliWeapons
{
    /// <summary>
    /// Given only to enemy missiles; the player's keep the DamagePower that MissileScript starts
    /// with.
    /// </summary>
    public const int EnemyMissileDamage = 10;

    /// <summary>
    /// Set once by the constructor and read-only afterwards. The ground enemy takes EnemyMissile
    /// and Explosion from here, so an instance must exist before that template can be built.
    /// </summary>
    public SceneObject Bullet { get; }
    public SceneObject Missile { get; }
    public SceneObject EnemyMissile { get; }
    public SceneObject SmallExplosion { get; }
    public SceneObject Explosion { get; }
    public SceneObject BigExplosion { get; }

    private static readonly Material Tracer = Material.Unlit(new Color(1f, 0.85f, 0.35f), "HeliTracer");
    private static readonly Material MissileBody = Material.Lit(new Color(0.8f, 0.8f, 0.78f), "HeliMissile");
    private static readonly Material EnemyMissileBody = Material.Lit(new Color(0.55f, 0.18f, 0.15f), "EnemyMissile");
    /// <summary>
    /// Additive particles brighten what lies behind them, which suits fire; the smoke material
    /// below leaves additive off so that dark smoke can still darken the scene.
    /// </summary>
    private static readonly Material Fireball = Material.Particles(Color.white, additive: true, name: "Fireball");
    private static readonly Material Smoke = Material.Particles(Color.white, name: "ExplosionSmoke");
    private static readonly Material Flash = Material.Transparent(new Color(1f, 0.85f, 0.5f, 0.75f), name: "ExplosionFlash");

    public HeliWeapons(World world)
    {
        var clips = GameSounds.Of(world);
        var boom = clips.Get(SoundClipNames.Explosion);
        // The explosions must come before the projectiles: BuildBullet reads SmallExplosion and
        // BuildMissile reads Explosion, and both would still be null if the order were turned
        // round.
        SmallExplosion = BuildExplosion("BulletHit", 0.35f, 0.6f, 1.2f, boom, volume: 0.15f, fire: 8, smoke: 4, debris: 0, wreck: false);
        Explosion = BuildExplosion("MissileExplosion", 1f, 6f, 4f, boom, volume: 0.9f, fire: 60, smoke: 30, debris: 24, wreck: false);
        BigExplosion = BuildExplosion("HelicopterExplosion", 1.6f, 11f, 30f, boom, volume: 1f, fire: 110, smoke: 50, debris: 40, wreck: true);
        Bullet = BuildBullet();
        Missile = BuildMissile("Missile", MissileBody, HeliLayers.PlayerShots, enemy: false);
        EnemyMissile = BuildMissile("EnemyMissile", EnemyMissileBody, HeliLayers.EnemyShots, enemy: true);
    }

    private SceneObject BuildBullet()
    {
        var root = new SceneObject("Bullet_Machinegun") { Layer = HeliLayers.PlayerShots };
        root.AddComponent<SphereCollider>(s => s.Radius = 0.12f);
        // Without gravity the round flies straight along its launch direction. Continuous
        // detection keeps so small and fast a body from passing through a thin collider between
        // two physics steps.
        root.AddComponent<RigidBody>(r => { r.Mass = 1f; r.UseGravity = false; r.ContinuousDetection = true; });
        root.AddComponent<BulletScript>(b => b.explosionTemplate = SmallExplosion);
        var look = root.AddChild("Tracer");
        // The stretch sits on a child so that the collider on the root keeps its own size.
        look.Transform.LocalScale = new Vector3(0.07f, 0.07f, 1.4f);
        look.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Box); m.sharedMaterial = Tracer; m.castShadows = false; });
        return root;
    }

    private SceneObject BuildMissile(string name, Material paint, int layer, bool enemy)
    {
        var root = new SceneObject(name) { Layer = layer };
        // The capsule lies along Z, the direction of flight, and reaches 0.7 either side of the
        // centre. The trail at -0.8 and the flame at -0.75 therefore start just behind the tail.
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.18f; c.Height = 1.4f; c.Direction = ColliderAxis.Z; });
        root.AddComponent<RigidBody>(r => { r.Mass = 1f; r.UseGravity = false; r.ContinuousDetection = true; });
        var look = root.AddChild("Body");
        look.Transform.LocalScale = new Vector3(0.26f, 0.7f, 0.26f);
        // The capsule mesh stands along Y, so its length is set in Y and a quarter turn about X
        // lays it along the flight axis.
        look.Transform.LocalRotation = MathHelpers.RotationFromEuler(90f, 0f, 0f);
        look.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Capsule); m.sharedMaterial = paint; });
        var trail = root.AddChild("Trail", new Vector3(0f, 0f, -0.8f));
        trail.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 70f; p.lifetime = 1.6f; p.lifetimeSpread = 0.3f; p.speed = 0.4f; p.coneAngle = 30f;
            p.startSize = 0.35f; p.endSize = 2.2f; p.drag = 1f; p.gravity = new Vector3(0f, 0.4f, 0f);
            p.startColor = new Color(0.9f, 0.9f, 0.9f, 0.6f); p.endColor = new Color(0.7f, 0.7f, 0.7f, 0f);
            p.maxParticles = 140; p.material = Smoke;
        });
        trail.AddComponent<MissileTrail>();
        var flame = root.AddChild("Flame", new Vector3(0f, 0f, -0.75f));
        // Half a turn about Y makes the flame spray backwards, and its local space keeps it fixed
        // to the missile.
        flame.Transform.LocalRotation = MathHelpers.RotationFromEuler(0f, 180f, 0f);
        flame.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 40f; p.lifetime = 0.15f; p.speed = 3f; p.coneAngle = 10f; p.startSize = 0.45f; p.endSize = 0.1f;
            p.startColor = new Color(1f, 0.7f, 0.25f, 1f); p.endColor = new Color(1f, 0.3f, 0.05f, 0f);
            p.maxParticles = 20; p.material = Fireball; p.space = ParticleSpace.Local;
        });
        root.AddComponent<MissileScript>(m =>
        {
            m.explosionTemplate = Explosion;
            // The script holds the trail's own transform, so the trail must remain a separate
            // child and not be folded into the root.
            m.particle_following = trail.Transform;
            m.isEnemyMissile = enemy;
            // the enemies' missiles are lighter: ten hits bring the helicopter down, not four
            if (enemy) m.DamagePower = EnemyMissileDamage;
        });
        return root;
    }

    /// <summary>
    /// The flash size and lifetime are passed in directly and are not multiplied by the scale. The
    /// fire, smoke and debris arguments are particle counts for a single burst.
    /// </summary>
    private static SceneObject BuildExplosion(string name, float scale, float flashSize, float lifetime, SoundClip? boom,
        float volume, int fire, int smoke, int debris, bool wreck)
    {
        var root = new SceneObject(name);
        root.AddComponent<SoundSource>(s =>
        {
            // Bigger blasts sound deeper: scales of 0.35, 1 and 1.6 give pitches of about 1.21,
            // 1.05 and 0.9.
            s.clip = boom; s.playOnWake = true; s.volume = volume; s.pitch = 1.3f - 0.25f * scale;
            s.spatial = true; s.minDistance = 10f * scale; s.maxDistance = 600f;
        });
        root.AddComponent<ParticleEmitter>(p =>
        {
            // With no rate and no looping, the fire is one burst, and its cap below equals the
            // burst so that none of it is cut off.
            p.looping = false; p.rate = 0f; p.burst = fire; p.duration = 0.2f; p.lifetime = 0.7f; p.speed = 7f * scale;
            p.speedSpread = 0.5f; p.coneAngle = 180f; p.drag = 3f; p.startSize = 1.4f * scale; p.endSize = 2.8f * scale;
            p.startColor = new Color(1f, 0.8f, 0.35f, 1f); p.endColor = new Color(0.9f, 0.2f, 0.02f, 0f);
            p.maxParticles = fire; p.material = Fireball;
        });
        root.AddChild("Smoke").AddComponent<ParticleEmitter>(p =>
        {
            p.looping = wreck; p.rate = wreck ? 14f : 0f; p.burst = smoke; p.duration = 0.3f; p.lifetime = 2.6f * scale;
            p.speed = 3f * scale; p.coneAngle = 70f; p.drag = 1.2f; p.gravity = new Vector3(0f, 2f, 0f);
            p.startSize = 1.5f * scale; p.endSize = 6f * scale;
            p.startColor = new Color(0.2f, 0.19f, 0.18f, 0.7f); p.endColor = new Color(0.35f, 0.35f, 0.35f, 0f);
            // A wreck goes on smoking after the burst: 14 puffs a second living 2.6 × 1.6 = 4.16
            // seconds is about 58 at once, which the extra 60 makes room for.
            p.maxParticles = smoke + (wreck ? 60 : 0); p.material = Smoke;
        });
        // The bullet's spark passes zero and gets no debris child at all.
        if (debris > 0)
            root.AddChild("Debris").AddComponent<ParticleEmitter>(p =>
            {
                p.looping = false; p.rate = 0f; p.burst = debris; p.duration = 0.1f; p.lifetime = 1.6f; p.speed = 14f * scale;
                p.speedSpread = 0.5f; p.coneAngle = 75f; p.gravity = new Vector3(0f, -14f, 0f); p.startSize = 0.3f; p.endSize = 0.25f;
                p.startColor = new Color(0.1f, 0.09f, 0.08f, 1f); p.endColor = new Color(0.1f, 0.09f, 0.08f, 0.6f);
                p.maxParticles = debris; p.material = Smoke;
            });
        if (wreck)
            root.AddChild("WreckFire").AddComponent<ParticleEmitter>(p =>
            {
                // About 30 × 0.9 = 27 flames burn at once, under the cap of 40.
                p.rate = 30f; p.lifetime = 0.9f; p.speed = 2.5f; p.coneAngle = 25f; p.emitRadius = 1.2f; p.startSize = 1.6f; p.endSize = 0.3f;
                p.gravity = new Vector3(0f, 2f, 0f);
                p.startColor = new Color(1f, 0.65f, 0.2f, 0.9f); p.endColor = new Color(0.9f, 0.2f, 0.02f, 0f);
                p.maxParticles = 40; p.material = Fireball;
            });
        var flash = root.AddChild("Flash");
        flash.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Sphere); m.sharedMaterial = Flash; m.castShadows = false; });
        // Added last because it needs the flash's transform. The lifetime has to outlast the
        // slowest smoke: for the missile blast, 4 seconds against 2.6.
        root.AddComponent<HeliExplosion>(e => { e.flash = flash.Transform; e.flashSize = flashSize; e.lifetime = lifetime; });
        return root;
    }

    /// <summary>A launcher's muzzle flash, played at each launch.</summary>
    public static ParticleEmitter MuzzleFlash(SceneObject launcher) =>
        launcher.AddComponent<ParticleEmitter>(p =>
        {
            // Stays silent until played, then gives one burst of 12. The emitter sits on the
            // launcher itself, so the flash points wherever the launcher does.
            p.playOnWake = false; p.looping = false; p.rate = 0f; p.burst = 12; p.duration = 0.1f; p.lifetime = 0.25f; p.speed = 4f;
            p.coneAngle = 25f; p.startSize = 0.8f; p.endSize = 0.2f;
            p.startColor = new Color(1f, 0.85f, 0.4f, 1f); p.endColor = new Color(1f, 0.4f, 0.1f, 0f);
            p.maxParticles = 12; p.material = Fireball;
        });
}
