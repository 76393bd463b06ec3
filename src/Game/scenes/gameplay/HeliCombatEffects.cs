using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Scenes.Vehicles.Helicopter;
using Zeffrin;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// The combat zone's two set pieces: a rocket on a launcher post that, once the player is in the
/// helicopter, waits its 16 s and flies at where the helicopter was (and blows up there); and a fuel
/// tank beside a ground enemy that bursts and dissolves away when that enemy blows up.
/// </summary>
public static class HeliCombatEffects
{
    public const float RocketDelay = 16f, RocketFlight = 5f;

    private static readonly Material PostPaint = Material.Lit(new Color(0.3f, 0.32f, 0.28f), "RocketPost");
    private static readonly Material RocketPaint = Material.Lit(new Color(0.35f, 0.4f, 0.25f), "Rocket");
    private static readonly Material TankTrim = Material.Lit(new Color(0.25f, 0.25f, 0.25f), "FuelTankTrim");
    private static readonly Material Smoke = Material.Particles(Color.white, name: "RocketSmoke");

    /// <summary>The rocket on its post at <paramref name="at"/>; it wakes (and its wait starts) when the player boards.</summary>
    public static RPGMissile Rocket(World world, Vector3 at, HelicopterController helicopter, HeliBoarding boarding, HeliWeapons weapons)
    {
        var post = world.CreateObject("RocketPost", at);
        post.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0f, 1f, 0f); b.Size = new Vector3(0.6f, 2f, 0.6f); });
        var postLook = post.AddChild("Look", new Vector3(0f, 1f, 0f));
        postLook.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Box(new Vector3(0.6f, 2f, 0.6f)); m.sharedMaterial = PostPaint; });

        var rocket = world.CreateObject("RPGMissile", at + new Vector3(0f, 2.4f, 0f));
        rocket.Transform.Rotation = MathHelpers.RotationFromEuler(-60f, 0f, 0f);
        rocket.SetActive(false);
        var body = rocket.AddChild("Body");
        body.Transform.LocalScale = new Vector3(0.3f, 0.8f, 0.3f);
        body.Transform.LocalRotation = MathHelpers.RotationFromEuler(90f, 0f, 0f);
        body.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Capsule); m.sharedMaterial = RocketPaint; });
        rocket.AddChild("Trail", new Vector3(0f, 0f, -0.9f)).AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 50f; p.lifetime = 1.4f; p.speed = 0.5f; p.coneAngle = 25f; p.startSize = 0.4f; p.endSize = 2f; p.drag = 1f;
            p.startColor = new Color(0.85f, 0.85f, 0.85f, 0.6f); p.endColor = new Color(0.6f, 0.6f, 0.6f, 0f);
            p.maxParticles = 100; p.material = Smoke;
        });
        var rpg = rocket.AddComponent<RPGMissile>(r => { r.helicopter = helicopter.Transform; r.speed = RocketFlight; r.delayTime = RocketDelay; });
        rocket.AddComponent<RocketWarhead>(w => { w.rocket = rpg; w.explosionTemplate = weapons.Explosion; });
        boarding.onEnter.AddListener(() => { if (!rocket.IsDestroyed && !rpg.Launched) rocket.SetActive(true); });
        return rpg;
    }

    /// <summary>A fuel tank on the ground at <paramref name="at"/>, lit by the blast of <paramref name="beside"/>.</summary>
    public static DissolveSphere FuelTank(World world, Vector3 at, EnemyAI beside, HeliWeapons weapons)
    {
        var tank = world.CreateObject("FuelTank", at + new Vector3(0f, 1.5f, 0f));
        tank.Transform.LocalScale = new Vector3(2.4f, 3f, 2.4f);
        tank.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.Shared(PrimitiveShape.Cylinder);
            m.sharedMaterial = new Material(ShaderNames.Dissolve, "FuelTank") { Color = new Color(0.75f, 0.2f, 0.12f) };
        });
        // the cap, the band and the valve: the first three children, gone before the dissolve
        Part(tank, "Cap", new Vector3(0f, 0.52f, 0f), new Vector3(0.8f, 0.06f, 0.8f));
        Part(tank, "Band", new Vector3(0f, 0f, 0f), new Vector3(1.04f, 0.08f, 1.04f));
        Part(tank, "Valve", new Vector3(0.3f, 0.6f, 0f), new Vector3(0.12f, 0.12f, 0.12f));
        tank.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 1f));
        tank.AddComponent<RigidBody>(r => { r.Mass = 40f; });
        var dissolve = tank.AddComponent<DissolveSphere>();
        dissolve.Enabled = false; // its clock starts when it is lit
        dissolve.onStart.AddListener(() =>
        {
            if (weapons.Explosion != null && !tank.IsDestroyed) Recycler.Of(world).Spawn(world, weapons.Explosion, tank.Transform.Position, Quaternion.Identity);
        });
        tank.AddComponent<TankFuse>(f => { f.beside = beside; f.tank = dissolve; });
        return dissolve;
    }

    private static void Part(SceneObject tank, string name, Vector3 at, Vector3 size)
    {
        var part = tank.AddChild(name, at);
        part.Transform.LocalScale = size;
        part.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Cylinder); m.sharedMaterial = TankTrim; });
    }
}
