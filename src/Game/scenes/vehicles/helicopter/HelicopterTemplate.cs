using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Content;
using CityRush.Game.Scenes.Glue;
using Zeffrin;

namespace CityRush.Game.Scenes.Vehicles.Helicopter;

/// <summary>
/// The player's helicopter as a template (clone it). Root "Helicopter": tag "HelicopterPlayer", layer
/// "Vehicle", the inner solid collider, the rigid body the flight model flies, the flight controller,
/// the gun and the tank, and the engine, gun and tank sounds. Children in this order: [0] EntryMarker
/// (hidden on entry), [1] ExitPoint, [2] Hull (the outer solid collider, tagged "Helicopter": what
/// pickups and enemy missiles meet), [3] Model: fuselage, cockpit glass, skids, tail boom, the main
/// rotor before the tail rotor, the cockpit anchor, the muzzle, the two launchers, the exhausts and
/// the dust under the rotor. The root's origin is at the skids' feet, so it parks at height 0.
/// </summary>
public static class HelicopterTemplate
{
    /// <summary>The arcade lift is engine force × mass, and its target height three times that: with
    /// this mass a full propeller slider (150) hovers the helicopter near 106 m, over the city's
    /// tallest towers, and the lowest hover (where the lift reaches 6) is 18 m.</summary>
    public const float Mass = 8f;
    public const float AngularDrag = 1f;
    public const float RotorRadius = 5.6f;
    public static readonly Vector3 MainRotorAt = new(0f, 3.15f, 0.2f);
    public static readonly Vector3 HullCentre = new(0f, 1.35f, -1f), HullSize = new(2.6f, 2.7f, 8.6f);

    /// <summary>Where the cockpit camera sits, under the model.</summary>
    public const string CockpitAnchorPath = "Model/CockpitAnchor";

    public static SceneObject Build(World world, HeliWeapons weapons)
    {
        var sounds = GameSounds.Of(world);
        var root = new SceneObject("Helicopter") { Tag = HeliTags.Player, Layer = HeliLayers.Vehicle };
        var entry = root.AddChild("EntryMarker", new Vector3(0f, 0.05f, 0f));
        root.AddChild("ExitPoint", new Vector3(-3f, 0.05f, 0.5f));
        var hull = root.AddChild("Hull");
        var model = root.AddChild("Model");
        hull.Tag = HeliTags.Hull;
        hull.Layer = HeliLayers.Vehicle;
        hull.AddComponent<BoxCollider>(b => { b.Center = HullCentre; b.Size = HullSize; b.Friction = 0.8f; });
        root.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0f, 1.45f, 0.4f); b.Size = new Vector3(1.7f, 1.7f, 3.4f); });
        var body = root.AddComponent<RigidBody>(r => { r.Mass = Mass; r.AngularDrag = AngularDrag; r.IsKinematic = true; r.ContinuousDetection = true; });

        entry.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.SoftDisc(4.5f, new Color32(255, 200, 60, 0), new Color32(255, 200, 60, 170));
            m.sharedMaterial = Material.Particles(Color.white, name: "HeliEntryMarker");
            m.castShadows = false;
        });

        var look = HelicopterModel.Build(model);
        var engine = root.AddComponent<SoundSource>(s =>
        {
            s.clip = sounds.Get(SoundClipNames.EngineHum); s.loop = true; s.playOnWake = true; s.volume = 0.7f; s.pitch = 0f;
            s.spatial = true; s.minDistance = 8f; s.maxDistance = 400f;
        });
        var gunSound = root.AddChild("GunSound").AddComponent<SoundSource>(s => { s.playOnWake = false; s.volume = 0.8f; });
        var tankSound = root.AddChild("TankSound").AddComponent<SoundSource>(s =>
        {
            s.clip = sounds.Get(SoundClipNames.Horn); s.playOnWake = false; s.loop = false; s.volume = 0.35f; s.pitch = 2.2f;
        });

        var controller = root.AddComponent<HelicopterController>(c =>
        {
            c.HelicopterModel = body;
            c.audioSource = engine;
            c.MainRotorController = look.MainRotor;
            c.SubRotorController = look.TailRotor;
            c.Particle_Motor_Left = look.ExhaustLeft;
            c.Particle_Motor_Right = look.ExhaustRight;
            c.HelicopterExplosionParticle = weapons.BigExplosion;
        });
        root.AddComponent<GunController>(g =>
        {
            g.Bullet_Machinegun = weapons.Bullet;
            g.Bullet_Missile = weapons.Missile;
            g.FiringPoint_Machinegun = look.Muzzle;
            g.FiringPoints_Missiles = [look.LauncherLeft, look.LauncherRight];
            g.Particle_Missile_Firing_Explosion = [look.FlashLeft, look.FlashRight];
            g.Machinegun_Firing_Interval = 0.1f;
            g.Missile_Firing_Interval = 1f;
            g.AudioClip_Machinegun_Fire = sounds.Get(SoundClipNames.Gun);
            g.AudioClip_Missile_Fire = sounds.Get(SoundClipNames.Missile);
            g.AudioSource_Gun = gunSound;
        });
        root.AddComponent<Gasoline>(t => t.audioSource_Gasoline = tankSound);
        root.AddComponent<RotorDust>(d => { d.helicopter = controller; d.dust = look.Dust; });
        return root;
    }
}
