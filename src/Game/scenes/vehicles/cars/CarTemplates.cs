/*
 * Turns a CarModel's sizes and tuning numbers into a complete car object tree for the caller to
 * clone. Build first places the holder children, then fills them through the private helpers,
 * while CarChassis supplies the controller and the wheels. The controller next receives its
 * tuning, sounds and smoke, and the merging of meshes comes last because it works on the finished
 * tree. The tyre mesh and the plate and flame-core materials are static, so the cars share them.
 * Skidmarks stands apart: it creates a live object in the world, and its result can be passed to
 * Build.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Content;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Scenes.Vehicles.Cars;

/// <summary>
/// Builds the cars as templates to clone into a scene. Root: the model's tag, layer "Vehicle" (17),
/// rigid body, body collider, car controller (and the car-player status on the player's cars).
/// Children, in this order: [0] Body, [1] ExitPoint, [2] DriverModel, [3] Wheels (FL, FR, RL, RR;
/// each a suspension top with the visual wheel below it, whose children are the nine rims),
/// [4] Plates (nine, one shown), [5] Shadow, [6] Effects (the nitro's air stream and exhaust
/// flame), [7] Sounds. The body and each wheel draw as one merged mesh.
/// </summary>
public static class CarTemplates
{
    public const int VehicleLayer = 17;
    /// <summary>
    /// RimCount may not exceed the entries in CarBodies.RimMeshes, nor PlateCount those in
    /// PlateColours, because the loops below index both by these numbers.
    /// </summary>
    public const int RimCount = 9, PlateCount = 9;

    /// <summary>A car template (not in the world; clone it). <paramref name="withStatus"/> adds the
    /// car-player status the player's own cars carry.</summary>
    public static SceneObject Build(World world, CarModel m, bool withStatus, CarSkidmarks? skidmarks = null)
    {
        // The body, wheels, brake lights and CarLook all receive this one set, so the components
        // that restyle the car hold the same materials its parts were built with.
        var mats = CarMaterials.For(m);
        var root = new SceneObject(m.Name) { Tag = m.Tag, Layer = VehicleLayer };
        var chassis = m.Chassis;
        // Local height of the road under the resting car: the root's origin sits RestHeight above
        // it. Every part placed by height starts from this value, so with a rest height of 0.5 the
        // shadow lies at -0.48.
        float ground = -chassis.RestHeight();

        var body = root.AddChild("Body");
        // Size is read as X = length, Y = width and Z = height, while in the car's own space
        // length runs along Z, width along X and height along Y. A car 1.8 wide therefore gets its
        // exit point at x = -0.9 - 1.0 = -1.9, one unit clear of its left side.
        var exit = root.AddChild("ExitPoint", new Vector3(-m.Size.Y * 0.5f - 1.0f, ground + 0.05f, 0.3f));
        var driver = root.AddChild("DriverModel", new Vector3(-m.Size.Y * 0.2f, ground + m.Size.Z * 0.55f, -0.1f));
        var wheelsHolder = root.AddChild("Wheels");
        var plates = root.AddChild("Plates");
        var shadow = root.AddChild("Shadow", new Vector3(0f, ground + 0.02f, 0f));
        var effects = root.AddChild("Effects");
        var sounds = root.AddChild("Sounds");

        // The last argument is the gap between the road and the underside of the chassis box. With
        // the box centre at 0.3, a box height of 0.8 and ground at -0.5, it is 0.3 - 0.4 + 0.5 =
        // 0.4.
        CarBodies.Build(body, m, mats, ground, chassis.BodyCentreHeight - chassis.BodySize.Y * 0.5f - ground);
        BuildDriver(driver, mats);
        var plateObjects = BuildPlates(plates, m, ground);
        shadow.AddComponent<BlobShadow>(s => { s.size = MathF.Max(m.Size.X, m.Size.Y) * 1.1f; s.opacity = 0.55f; });

        // Creates the controller and the four wheels under the holder. All the settings below, and
        // the wheel loop, depend on it having run.
        var car = CarChassis.Build(root, chassis, wheelsHolder);
        car.maxspeed = m.MaxSpeed;
        car.maxEngineTorque = m.EngineTorque;
        car.brakeTorque = m.BrakeTorque;
        car.tractionHelperStrength = m.Traction;
        car.driveWheels = m.Drive;
        car.steerAngle = m.SteerAngle;
        car.groundLayers = PhysicsLayers.DefaultRayCastLayers;
        car.skidmarks = skidmarks;
        car.isPlayerVehicle = withStatus;
        // the player's cars and the monster truck dent in a crash and lose some pull; traffic stays whole
        car.damageBody = body.Transform;
        // Needs damageBody, set just above, to know which child to dent.
        car.useDamage = withStatus || m.Shape == CarShape.MonsterTruck;

        var wheelObjects = new SceneObject[4];
        // Transforms the body merge must leave out because they move or switch on and off by
        // themselves: the four wheel models and the nitro flame.
        var keepApart = new List<Transform>();
        foreach (var w in new[] { car.FrontLeftWheel!, car.FrontRightWheel!, car.RearLeftWheel!, car.RearRightWheel! })
        {
            var model = w.model!.Object;
            // Tyre width follows the radius but never drops below 0.2, except on the monster
            // truck, which has a fixed 0.7. A radius of 0.35 gives 0.238; a radius of 0.28 would
            // give 0.19 and is raised to 0.2.
            DressWheel(model, w.radius, m.Shape == CarShape.MonsterTruck ? 0.7f : MathF.Max(0.2f, w.radius * 0.68f), mats, m.Rim);
            keepApart.Add(model.Transform);
            // The slot comes from the wheel's name, not from the loop's order, so CarLook gets the
            // wheels in the order of CarChassis.WheelNames. A name missing from that list would
            // give index -1 and throw here.
            wheelObjects[Array.IndexOf(CarChassis.WheelNames, w.Name)] = model;
        }

        var (air, flame) = BuildNitroEffects(effects, m, ground);
        // the flame comes and goes with every nitro burn: merged, it would rebuild the body each time
        keepApart.Add(flame.Transform);
        var sound = SoundMixerClips(world);
        car.engineSound = Sound(sounds, "EngineSound", sound.Get(SoundClipNames.EngineHum), loop: true, volume: 0.6f);
        car.engineSound.pitch = m.EnginePitch;
        // The pitch range scales with the model's own pitch, so a model at 1.2 runs from 0.66 to
        // 2.28.
        car.minEnginePitch = 0.55f * m.EnginePitch;
        car.maxEnginePitch = 1.9f * m.EnginePitch;
        // Loops from the moment the car wakes but at zero volume, so skidding is heard only once
        // the volume is raised, with no need to start the clip.
        car.skidSound = Sound(sounds, "SkidSound", sound.Get(SoundClipNames.Skid), loop: true, volume: 0f);
        car.crashSound = Sound(sounds, "CrashSound", sound.Get(SoundClipNames.Explosion), loop: false, volume: 0.5f);
        car.crashSound.pitch = 1.8f;
        car.gearShiftSound = Sound(sounds, "GearShiftSound", sound.Get(SoundClipNames.GearShift), loop: false, volume: 0.6f);
        var horn = Sound(sounds, "HornSound", sound.Get(SoundClipNames.Horn), loop: false, volume: 0.9f);
        root.AddComponent<CarHorn>(h => h.horn = horn);
        root.AddComponent<CarBrakeLights>(l => l.tailLights = mats.TailLight);
        car.tyreSmoke = BuildSmoke(effects);
        car.damageSmoke = BuildDamageSmoke(effects, m, ground);

        root.AddComponent<CarLook>(l =>
        {
            l.paint = mats.Paint; l.glass = mats.Glass; l.mirror = mats.Mirror; l.rim = mats.Rim;
            l.wheels = wheelObjects;
            l.plates = plateObjects;
        });
        // The nitro effects are built for every car, but only this status component is given them.
        // They were switched off when built, so a car without the status keeps them hidden as far
        // as this template goes.
        if (withStatus)
            root.AddComponent<Player>(p => { p.playerAirEffect = air; p.exhaustFlame = flame; p.controller = car; });

        // the body is one draw; each wheel (tyre and the rim shown) one more, as they turn
        MeshMerging.MergeRigid(root, keepApart.ToArray());
        // Each wheel is merged on its own, after DressWheel has chosen its rim, so that it can
        // still turn and steer apart from the body.
        foreach (var w in wheelObjects) MeshMerging.MergeRigid(w);
        return root;
    }

    private static SoundClipLibrary SoundMixerClips(World world) => GameSounds.Of(world);

    /// <summary>
    /// Adds a child holding one positional sound source. The child has no offset of its own, so the
    /// sound comes from the holder's position.
    /// </summary>
    private static SoundSource Sound(SceneObject parent, string name, SoundClip? clip, bool loop, float volume)
    {
        var obj = parent.AddChild(name);
        return obj.AddComponent<SoundSource>(s =>
        {
            s.clip = clip;
            s.loop = loop;
            // Loops start by themselves and are then steered by volume and pitch; one-shot sounds
            // such as the horn or a crash must wait to be played.
            s.playOnWake = loop;
            s.volume = volume;
            s.spatial = true;
            s.minDistance = 5f;
            s.maxDistance = 150f;
        });
    }

    /// <summary>
    /// Built when the first wheel is dressed and shared from then on. System.Numerics applies the
    /// left matrix first, so the cylinder is scaled along its own axes and only then laid on its
    /// side along the axle.
    /// </summary>
    private static readonly Lazy<Mesh> TyreMesh = new(() =>
    {
        var b = new MeshBuilder();
        // a cylinder along X of radius 1 and width 1
        b.AddMesh(Primitives.Shared(PrimitiveShape.Cylinder), Matrix4x4.CreateScale(2f, 1f, 2f) * Matrix4x4.CreateFromQuaternion(MathHelpers.RotationFromEuler(0f, 0f, 90f)));
        return b.ToMesh("CarTyre");
    });

    /// <summary>The visual wheel: its scale gives radius and width, the tyre is its own mesh and the
    /// rims are its children (the garage shows one of them).</summary>
    private static void DressWheel(SceneObject model, float radius, float width, CarMaterials mats, int shownRim)
    {
        // The axle runs along X, so X takes the width. The tyre mesh has radius 1, which lets Y
        // and Z take the radius directly; the rims inherit this scale as children.
        model.Transform.LocalScale = new Vector3(width, radius, radius);
        model.AddComponent<MeshDrawer>(d => { d.mesh = TyreMesh.Value; d.sharedMaterial = mats.Tyre; });
        var rims = CarBodies.RimMeshes;
        for (int i = 0; i < RimCount; i++)
        {
            var rim = model.AddChild("Rim" + i);
            rim.Transform.LocalScale = new Vector3(1.05f, 0.98f, 0.98f);
            // A for loop has a single i that all its lambdas would share, so the mesh is copied to
            // a local that belongs to this turn.
            var mesh = rims[i];
            rim.AddComponent<MeshDrawer>(d => { d.mesh = mesh; d.sharedMaterial = mats.Rim; });
            // Clamping keeps exactly one rim visible for any index: -1 shows rim 0 and 12 shows
            // rim 8.
            if (i != Math.Clamp(shownRim, 0, RimCount - 1)) rim.SetActive(false);
        }
    }

    private static void BuildDriver(SceneObject driver, CarMaterials mats)
    {
        var skin = Material.Lit(new Color(0.85f, 0.65f, 0.5f), "DriverSkin");
        var torso = driver.AddChild("Torso", new Vector3(0f, 0.05f, 0f));
        torso.Transform.LocalScale = new Vector3(0.42f, 0.5f, 0.28f);
        torso.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Box); d.sharedMaterial = mats.Dark; });
        var head = driver.AddChild("Head", new Vector3(0f, 0.45f, 0f));
        head.Transform.LocalScale = new Vector3(0.22f, 0.25f, 0.24f);
        head.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Sphere); d.sharedMaterial = skin; });
    }

    /// <summary>
    /// Must stay above PlateMaterials: static fields are initialised in textual order, and that
    /// field reads this one.
    /// </summary>
    private static readonly Color[] PlateColours =
    [
        new(0.95f, 0.95f, 0.9f), new(0.95f, 0.85f, 0.2f), new(0.2f, 0.4f, 0.85f), new(0.15f, 0.15f, 0.15f), new(0.85f, 0.2f, 0.2f),
        new(0.2f, 0.7f, 0.3f), new(0.9f, 0.5f, 0.1f), new(0.6f, 0.3f, 0.75f), new(0.5f, 0.8f, 0.9f),
    ];
    private static readonly Material[] PlateMaterials = PlateColours.Select((c, i) => Material.Lit(c, "Plate" + i)).ToArray();

    private static SceneObject[] BuildPlates(SceneObject holder, CarModel m, float ground)
    {
        var plates = new SceneObject[PlateCount];
        // Plates sit at 30% of the car's height but at least 0.45 above the road: a height of 1.4
        // gives 0.42 and is raised to 0.45, while 2.5 gives 0.75.
        float y = ground + MathF.Max(0.45f, m.Size.Z * 0.3f);
        for (int i = 0; i < PlateCount; i++)
        {
            var plate = holder.AddChild("Plate" + i, new Vector3(0f, y, -m.Size.X * 0.5f - 0.06f));
            plate.Transform.LocalScale = new Vector3(0.52f, 0.12f, 0.02f);
            var material = PlateMaterials[i];
            plate.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Box); d.sharedMaterial = material; });
            // All the plates share one position behind the tail, so two active at once would
            // overlap.
            if (i != 0) plate.SetActive(false);
            plates[i] = plate;
        }
        return plates;
    }

    private static (SceneObject air, SceneObject flame) BuildNitroEffects(SceneObject effects, CarModel m, float ground)
    {
        var air = effects.AddChild("playerAirEffect", new Vector3(0f, ground + m.Size.Z * 0.6f, m.Size.X * 0.45f));
        foreach (float side in new[] { -1f, 1f })
        {
            var stream = air.AddChild(side < 0 ? "StreamLeft" : "StreamRight", new Vector3(side * m.Size.Y * 0.55f, 0f, 0f));
            // Emitters spray along their forward axis, so half a turn about Y sends the stream
            // towards the car's tail.
            stream.Transform.LocalRotation = MathHelpers.RotationFromEuler(0f, 180f, 0f);
            stream.AddComponent<ParticleEmitter>(p =>
            {
                p.rate = 70f; p.lifetime = 0.35f; p.speed = 30f; p.coneAngle = 4f; p.space = ParticleSpace.World;
                p.startSize = 0.08f; p.endSize = 0.02f; p.maxParticles = 60;
                p.startColor = new Color(0.85f, 0.95f, 1f, 0.7f); p.endColor = new Color(0.7f, 0.85f, 1f, 0f);
                p.material = Material.Particles(Color.white, additive: true, name: "NitroAir");
            });
        }
        air.SetActive(false);

        var flame = effects.AddChild("exhaustFlame", new Vector3(m.Size.Y * 0.3f, ground + MathF.Max(0.3f, m.Size.Z * 0.18f), -m.Size.X * 0.5f - 0.1f));
        flame.Transform.LocalRotation = MathHelpers.RotationFromEuler(0f, 180f, 0f);
        flame.AddComponent<ParticleEmitter>(p =>
        {
            // Local space keeps the flame attached to the moving car, whereas the air streams use
            // world space and are left behind. About 90 × 0.22 = 20 particles live at once, well
            // under the cap.
            p.rate = 90f; p.lifetime = 0.22f; p.speed = 6f; p.coneAngle = 8f; p.space = ParticleSpace.Local;
            p.startSize = 0.35f; p.endSize = 0.05f; p.maxParticles = 40;
            p.startColor = new Color(0.4f, 0.6f, 1f, 0.95f); p.endColor = new Color(1f, 0.45f, 0.1f, 0f);
            p.material = Material.Particles(Color.white, additive: true, name: "NitroFlame");
        });
        // The parent is already turned round, so a positive Z here points backwards. An offset of
        // 0.3, half the core's length of 0.6, makes it start at the exhaust.
        var cone = flame.AddChild("FlameCore", new Vector3(0f, 0f, 0.3f));
        cone.Transform.LocalScale = new Vector3(0.14f, 0.14f, 0.6f);
        cone.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Sphere); d.sharedMaterial = FlameCore; });
        flame.SetActive(false);
        return (air, flame);
    }

    private static readonly Material FlameCore = Material.Unlit(new Color(0.55f, 0.75f, 1f), "NitroFlameCore");

    private static ParticleEmitter BuildSmoke(SceneObject effects)
    {
        var smoke = effects.AddChild("TyreSmoke");
        return smoke.AddComponent<ParticleEmitter>(p =>
        {
            // The rate is already set, so starting the emitter is enough to make smoke. Some 40 ×
            // 1.8 = 72 puffs are then alive, within the cap of 200.
            p.playOnWake = false; p.rate = 40f; p.lifetime = 1.8f; p.speed = 0.9f; p.coneAngle = 180f; p.emitRadius = 0.3f;
            p.gravity = new Vector3(0f, 0.5f, 0f); p.drag = 0.8f; p.startSize = 0.5f; p.endSize = 2.8f;
            p.startColor = new Color(0.88f, 0.88f, 0.88f, 0.55f); p.endColor = new Color(0.75f, 0.75f, 0.75f, 0f);
            p.maxParticles = 200; p.space = ParticleSpace.World;
            p.material = Material.Particles(Color.white, name: "CarTyreSmoke");
        });
    }

    /// <summary>Dark smoke rising from the bonnet of a badly damaged car.</summary>
    private static ParticleEmitter BuildDamageSmoke(SceneObject effects, CarModel m, float ground)
    {
        var smoke = effects.AddChild("DamageSmoke", new Vector3(0f, ground + m.Size.Z * 0.6f, m.Size.X * 0.36f));
        // A quarter turn about X points the emitter's forward axis straight up.
        smoke.Transform.LocalRotation = MathHelpers.RotationFromEuler(-90f, 0f, 0f);
        return smoke.AddComponent<ParticleEmitter>(p =>
        {
            // Unlike the tyre smoke this has a rate of zero, so playing it shows nothing until the
            // rate is raised too.
            p.playOnWake = false; p.rate = 0f; p.lifetime = 2.2f; p.speed = 1.6f; p.coneAngle = 18f; p.emitRadius = 0.25f;
            p.gravity = new Vector3(0f, 0.6f, 0f); p.drag = 0.6f; p.startSize = 0.35f; p.endSize = 2.2f;
            p.startColor = new Color(0.2f, 0.2f, 0.2f, 0.7f); p.endColor = new Color(0.35f, 0.35f, 0.35f, 0f);
            p.maxParticles = 120; p.space = ParticleSpace.World;
            p.material = Material.Particles(Color.white, name: "CarDamageSmoke");
        });
    }

    /// <summary>The shared owner of every car's tyre marks (a mesh at the world origin).</summary>
    public static CarSkidmarks Skidmarks(World world)
    {
        // Each call creates another object, so cars share their marks only when one result is
        // passed to all their Build calls.
        var obj = world.CreateObject("CarSkidmarks");
        return obj.AddComponent<CarSkidmarks>(s => s.material = Material.Transparent(new Color(0.05f, 0.05f, 0.05f), name: "CarSkidmark"));
    }
}
