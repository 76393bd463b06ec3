/*
 * Sets up a complete helicopter fight around a pad and a combat zone, and returns handles to its
 * parts. Build works in order of dependence: the shared weapons and the screen first, then the
 * helicopter, the camera rigs that follow it, the manager that holds those rigs, the radar, and
 * the enemies with their navigation ground. Pickups, crates and optional water follow. The system
 * object, the screen and both view rigs are left inactive, and HeliBoarding, made near the end,
 * receives the system, screen and radar along with the helicopter. The fuel tank and the rocket
 * come last, since they need an enemy and the boarding component.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Content;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Scenes.Vehicles.Helicopter;
using Zeffrin;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// Everything helicopter combat puts in a scene: the settings ("HeliSystem"), the helicopter parked
/// on its pad, its screen, the chase and cockpit cameras, the radar's camera, and a combat zone with
/// three ground enemies patrolling a walkable graph, pickups of fuel, rounds and missiles, loose
/// crates, and the water's solid surface where one is given.
/// </summary>
public static class HeliCombat
{
    /// <summary>The radar camera's height over each target: its reach is 200 m around the helicopter.</summary>
    public const float RadarDistance = 625f;
    /// <summary>
    /// Local to the camera rig: 7 m above and 19 m behind the helicopter, so it turns with the rig.
    /// </summary>
    public static readonly Vector3 ChaseOffset = new(0f, 7f, -19f);
    /// <summary>Pickups float where the helicopter can hover (its arcade lift holds no lower than 18 m).</summary>
    public const float PickupHeight = 22f;

    /// <summary>
    /// Enemies and Pickups keep the order they were built in: Enemies[0] is the one the fuel tank
    /// stands next to, and Pickups runs fuel, rounds, missiles.
    /// </summary>
    public sealed record Parts(HelicopterController Helicopter, GunController Gun, Gasoline Tank, HelicopterSystemManager System,
        HeliCanvas.Controls Canvas, RadarSystem Radar, FollowTargetCamera Chase, FollowTargetCamera Cockpit,
        IReadOnlyList<EnemyAI> Enemies, IReadOnlyList<CollactableScript> Pickups, HeliBoarding Boarding, HeliWeapons Weapons,
        DissolveSphere FuelTank, RPGMissile Rocket);

    /// <summary>Where things go: the pad the helicopter waits on, the middle of the combat zone, and
    /// optionally the water (centre and size of its surface).</summary>
    public sealed record Layout(Vector3 Pad, float PadHeading, Vector3 Zone, float ZoneHalfSize, (Vector3 Centre, Vector2 Size)? Water = null);

    /// <summary>
    /// Call it once per world: it creates objects with fixed names, and the exit button finds the
    /// boarding component by type. hideWhileFlying and startInside are passed straight on to
    /// HeliBoarding.
    /// </summary>
    public static Parts Build(World world, Layout at, SceneObject[] hideWhileFlying, bool startInside)
    {
        HeliLayers.Apply(PhysicsWorld.Of(world));
        // One instance is shared by the helicopter, the ground enemies, the fuel tank and the
        // rocket.
        var weapons = new HeliWeapons(world);
        var sounds = GameSounds.Of(world);

        var systemObject = world.CreateObject("HeliSystem");
        systemObject.SetActive(false); // woken on entry: its first frame sets the controls up then
        var canvas = HeliCanvas.Build(world);
        canvas.Canvas.Object.SetActive(false);

        // The template takes the weapons, so they must exist first. What flies is the clone placed
        // on the pad, and the components below are read from it, not from the template.
        var heli = world.Clone(HelicopterTemplate.Build(world, weapons), at.Pad, MathHelpers.RotationFromEuler(0f, at.PadHeading, 0f));
        var controller = heli.GetComponent<HelicopterController>()!;
        // The cockpit rig needs this anchor: if the path in the template changes, CameraRig fails
        // as soon as it reads the target's position.
        var anchor = heli.Transform.Find(HelicopterTemplate.CockpitAnchorPath)!;

        // The chase rig follows with a force of 5 and so trails behind the helicopter's movements;
        // the cockpit rig, at 50 and with no offset, stays close to its anchor.
        var chase = CameraRig(world, "HeliCameraRig", heli.Transform, 5f, ChaseOffset, pitch: 12f);
        var cockpit = CameraRig(world, "HeliCockpitRig", anchor, 50f, Vector3.Zero, pitch: 6f);
        // Each rig carries a camera tagged as the main one and a sound listener, so leaving them
        // active would compete with the view of a player who is on foot or in another vehicle.
        chase.Object.SetActive(false);
        cockpit.Object.SetActive(false);
        var system = systemObject.AddComponent<HelicopterSystemManager>(s =>
        {
            s.cameraFPS = cockpit.Object;
            s.cameraTPS = chase.Object;
            s.cameraType = CameraType.Outdoor_TPS;
        });

        var radar = BuildRadar(world, heli.Transform, canvas.Radar);
        // HeliBoarding is created further down, so it is looked up at the moment of the click; if
        // there is none, the click does nothing.
        canvas.Exit.onClick.AddListener(() => world.FindComponent<HeliBoarding>()?.Leave());
        canvas.ControlsToggle.onClick.AddListener(HeliKeys.SwapControls);
        // Sits on the inactive system object, so the helicopter's keys stay dead until that object
        // is switched on.
        systemObject.AddComponent<HeliKeys>();

        var template = GroundEnemyTemplate.Build(weapons);
        var enemies = new List<EnemyAI>();
        var patrolRoot = world.CreateObject("PatrolPoints");
        for (int i = 0; i < 3; i++)
        {
            // Spreads the enemies 120 degrees apart, turned by 0.4 radians (about 23 degrees), at
            // 0.45 of the half size: in a zone with a half size of 100 they stand 45 m from the
            // middle.
            float a = i * MathF.Tau / 3f + 0.4f;
            var spot = at.Zone + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * at.ZoneHalfSize * 0.45f;
            var enemy = world.Clone(template, spot, MathHelpers.RotationFromEuler(0f, i * 120f, 0f));
            enemy.Name = $"GroundEnemy{i + 1}";
            var ai = enemy.GetComponent<EnemyAI>()!;
            for (int p = 0; p < 3; p++)
            {
                // The three points fan out to either side of the enemy's own bearing, at -0.6, 0
                // and +0.6 radians, and step outwards at 0.3, 0.5 and 0.7 of the half size, which
                // keeps them inside the navigation ground's square.
                float b = a + (p - 1) * 0.6f;
                // The points hang under their own root and not under the enemy; as its children
                // they would move along with it and never be reached.
                var point = patrolRoot.AddChild($"Patrol{i + 1}_{p + 1}", at.Zone + new Vector3(MathF.Cos(b), 0f, MathF.Sin(b)) * at.ZoneHalfSize * (0.3f + 0.2f * p));
                ai.PatrollingPoints.Add(point.Transform);
            }
            enemies.Add(ai);
        }
        // Enemies first, then their patrol points, in one list; it has to be gathered after the
        // loop, when all of them exist.
        var snap = enemies.Select(e => e.Transform).Concat(enemies.SelectMany(e => e.PatrollingPoints)).ToList();
        world.CreateObject("NavigationGround").AddComponent<NavigationGround>(n =>
        {
            n.snap = snap;
            // The ground is a square in X and Z, so the vectors' Y holds a world Z.
            n.min = new Vector2(at.Zone.X - at.ZoneHalfSize, at.Zone.Z - at.ZoneHalfSize);
            n.max = new Vector2(at.Zone.X + at.ZoneHalfSize, at.Zone.Z + at.ZoneHalfSize);
            n.spacing = 6f;
        });

        // The offsets are in metres and do not scale with the zone: the missiles lie 45 m from the
        // middle, so a half size under 45 leaves them outside the square.
        var pickups = new List<CollactableScript>
        {
            Pickup(world, "FuelPickup", at.Zone + new Vector3(-30f, PickupHeight, -40f), CollactableType.Gasoline, 30, sounds),
            Pickup(world, "AmmoPickup", at.Zone + new Vector3(35f, PickupHeight, -30f), CollactableType.AmmoMachinegun, 120, sounds),
            Pickup(world, "MissilePickup", at.Zone + new Vector3(0f, PickupHeight, 45f), CollactableType.AmmoMissile, 10, sounds),
        };
        // Two layers of three: i % 3 picks the column, and the whole-number division i / 3 picks
        // the layer. Crate 4 gets X = -12 + 2.2 = -9.8 and Y = 0.6 + 1.2 = 1.8, resting on crate
        // 1, as a crate is 1.2 high.
        for (int i = 0; i < 6; i++) Crate(world, at.Zone + new Vector3(-12f + i % 3 * 2.2f, 0.6f + i / 3 * 1.2f, 12f));
        if (at.Water is { } water) WaterSurface(world, water.Centre, water.Size);

        var boarding = world.CreateObject("HeliBoarding").AddComponent<HeliBoarding>(b =>
        {
            b.helicopter = controller;
            b.gun = heli.GetComponent<GunController>();
            b.tank = heli.GetComponent<Gasoline>();
            b.system = systemObject;
            b.canvas = canvas.Canvas.Object;
            b.radar = radar;
            b.gyro = canvas.Gyro;
            b.hideWhileFlying = hideWhileFlying;
            b.startInside = startInside;
        });
        // Reads the first enemy's position as it is now, so the tank stays 7 m beside the starting
        // place and does not follow the patrol.
        var tank = HeliCombatEffects.FuelTank(world, enemies[0].Transform.Position + new Vector3(7f, 0f, 0f), enemies[0], weapons);
        var rocket = HeliCombatEffects.Rocket(world, at.Zone + new Vector3(-at.ZoneHalfSize * 0.6f, 0f, -at.ZoneHalfSize * 0.6f), controller, boarding, weapons);
        return new Parts(controller, heli.GetComponent<GunController>()!, heli.GetComponent<Gasoline>()!, system, canvas, radar,
            chase, cockpit, enemies, pickups, boarding, weapons, tank, rocket);
    }

    /// <summary>
    /// The rig itself follows the target, and the camera hangs below it as a child; offset and
    /// pitch are therefore relative to the rig and survive its following.
    /// </summary>
    private static FollowTargetCamera CameraRig(World world, string name, Transform target, float force, Vector3 offset, float pitch)
    {
        var rig = world.CreateObject(name, target.Position);
        var follow = rig.AddComponent<FollowTargetCamera>(f => { f.Target = target; f.PositionFolowForce = force; f.RotationFolowForce = force; });
        var eye = rig.AddChild(name + "Camera", offset);
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.LocalRotation = MathHelpers.RotationFromEuler(pitch, 0f, 0f);
        eye.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClip = 1500f; c.nearClip = 0.3f; });
        eye.AddComponent<SoundListener>();
        return follow;
    }

    private static RadarSystem BuildRadar(World world, Transform helicopter, HeliCanvas.RadarParts parts)
    {
        var rig = world.CreateObject("RadarRig");
        var eye = rig.AddChild("RadarCamera");
        eye.AddComponent<Camera>(c =>
        {
            c.fieldOfView = RadarSystem.FieldOfViewFor();
            // Reaches 400 m below the height of the target, so the ground still shows while the
            // helicopter is high up.
            c.farClip = RadarDistance + 400f;
            c.nearClip = 5f;
            // A higher depth draws later, so the radar's picture lands on top of the main view.
            c.depth = 10f;
            c.clearMode = CameraClear.SolidColor;
            c.backgroundColor = new Color(0.04f, 0.12f, 0.08f);
            c.fog = false;
            // the map shows the ground, the buildings, the water and the enemies: not every lamp and car
            c.cullingMask = PhysicsLayers.MaskOf(PhysicsLayers.Default) | PhysicsLayers.MaskOf(4) | PhysicsLayers.MaskOf(HeliLayers.GroundEnemies);
            // Fractions of the window: at 1280 × 720 this gives about 192 by 194 pixels in the
            // bottom left corner, close to the 200-pixel panel drawn over it.
            c.viewport = new Vector4(0f, 0f, 0.15f, 0.27f);
        });
        var radar = eye.AddComponent<RadarSystem>(r =>
        {
            r.RadarDistance = RadarDistance;
            r.Background = parts.Background;
            r.PlayerView = parts.PlayerView;
            r.RadarPoint = parts.Point;
            r.Root = parts.Root.Transform;
            // One entry for each target type used on this radar. A pickup's RadarItem names its
            // type, so a new type needs an entry here to have an icon colour.
            r.RadarTypeInfo =
            [
                new() { Type = RadarTargetType.Rock, Icon = new(0.6f, 0.6f, 0.6f) },
                new() { Type = RadarTargetType.Building, Icon = new(0.3f, 0.6f, 1f), Shape = Engine.Interface.ImageShape.Rectangle },
                new() { Type = RadarTargetType.Collactable_Ammo, Icon = new(1f, 0.85f, 0.2f) },
                new() { Type = RadarTargetType.Collactable_Gas, Icon = new(0.2f, 1f, 0.4f) },
                new() { Type = RadarTargetType.Enemy, Icon = new(1f, 0.15f, 0.1f) },
            ];
        });
        // awake from the start so the radar items can register; the boarding hides it until the player is in
        return radar;
    }

    /// <summary>
    /// Static, so pickups and crates share these materials; changing one at run time recolours
    /// everything that uses it.
    /// </summary>
    private static readonly Material FuelPaint = Material.Lit(new Color(0.2f, 0.8f, 0.3f), "FuelPickup");
    private static readonly Material AmmoPaint = Material.Lit(new Color(0.95f, 0.75f, 0.15f), "AmmoPickup");
    private static readonly Material CratePaint = Material.Lit(new Color(0.55f, 0.4f, 0.22f), "Crate");

    /// <summary>
    /// Gasoline gets a green cylinder and the gas icon; any other type falls through to the yellow
    /// box and the ammunition icon.
    /// </summary>
    private static CollactableScript Pickup(World world, string name, Vector3 at, CollactableType type, int amount, SoundClipLibrary sounds)
    {
        var obj = world.CreateObject(name, at);
        obj.AddComponent<SphereCollider>(s => { s.Radius = 5f; s.IsTrigger = true; });
        var look = obj.AddChild("Look");
        // The scale is on the child that is drawn, not on the root, so the trigger keeps its
        // radius of 5 m, far wider than the visible shape and easier to fly through.
        look.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        look.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.Shared(type == CollactableType.Gasoline ? PrimitiveShape.Cylinder : PrimitiveShape.Box);
            m.sharedMaterial = type == CollactableType.Gasoline ? FuelPaint : AmmoPaint;
        });
        obj.AddComponent<RadarItem>(r => r.TargetType = type == CollactableType.Gasoline ? RadarTargetType.Collactable_Gas : RadarTargetType.Collactable_Ammo);
        return obj.AddComponent<CollactableScript>(c => { c.collactableType = type; c.Amount = amount; c.audioClip = sounds.Get(SoundClipNames.Pickup); });
    }

    private static void Crate(World world, Vector3 at)
    {
        var crate = world.CreateObject("Crate", at);
        crate.Tag = HeliTags.Collapsable;
        crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1.2f, 2f));
        // Kinematic, so gravity and knocks do not move the stack until something clears the flag.
        crate.AddComponent<RigidBody>(r => { r.Mass = 3f; r.IsKinematic = true; });
        crate.Transform.LocalScale = Vector3.One;
        // The mesh is built at the collider's size instead of being scaled; change both together
        // or the crate will look bigger or smaller than it collides.
        crate.AddChild("Look").AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Box(new Vector3(2f, 1.2f, 2f)); m.sharedMaterial = CratePaint; });
    }

    /// <summary>The water's solid surface: a helicopter that comes down on it touches something (and a
    /// dry one explodes). Only vehicles meet it; everything else falls through to the fail triggers below.</summary>
    public static SceneObject WaterSurface(World world, Vector3 centre, Vector2 size)
    {
        const int waterLayer = 23;
        // The box is 1 m thick, so lowering its middle by half of that puts its top exactly at
        // centre.Y: for a centre at height 0 it spans -1 to 0.
        var surface = world.CreateObject("WaterSurface", centre - new Vector3(0f, 0.5f, 0f));
        surface.Tag = "Water";
        surface.Layer = waterLayer;
        surface.AddComponent<BoxCollider>(b => b.Size = new Vector3(size.X, 1f, size.Y));
        var matrix = PhysicsWorld.Of(world).LayerCollisions;
        // Writes the layer's setting against all 32 layers, on for vehicles and off for the rest.
        // This holds for the whole physics world, so anything else put on this layer would also
        // collide with vehicles alone.
        for (int layer = 0; layer < 32; layer++) matrix.Set(waterLayer, layer, layer == HeliLayers.Vehicle);
        return surface;
    }
}
