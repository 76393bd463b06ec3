using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Platform.CameraRig;
using Velka;
using CityRush.Game.Content;

namespace CityRush.Game.Scenes.Vehicles;

/// <summary>What makes one bike of the garage different: its name, paint and tuning.</summary>
public sealed class BikeModel
{
    /// <summary>Object name; bikes are named "Velka…" so their camera object is named after the rest.</summary>
    public required string Name { get; init; }
    public required Color Paint { get; init; }
    public required Color Trim { get; init; }
    public float Mass { get; init; } = 180f;
    /// <summary>Sets the controller's records where this bike differs from the defaults.</summary>
    public Action<VelkaBikeController>? Tune { get; init; }
}

/// <summary>
/// The arcade bike built in code, as templates to clone into a scene.
///
/// Root (tag "BikePlayer", colliders on the ignore-ray-cast layer so the wheel probes never see the
/// bike itself): rigid body with its rotations held (the bike turns through its Rotator, not through
/// forces), an upright capsule collider, the controller, the crash state and the fall guard. Children,
/// in this order: [0] Rotator → WheelieTransform (at the rear tyre's contact point, so a wheelie
/// pivots on it) → LeanTransform (same point, so leaning rolls about the line through both contact
/// points and leaves the probes' reach on flat ground unchanged) → body meshes, RearWheelParent →
/// RearWheel, BikeSteering (at the head tube) → FrontWheelParent (raked along the fork by
/// <see cref="BikeGeometry.FrontWheelAngle"/>) → FrontWheel; the sounds; [1] ExitPoint;
/// [2] DriverModel (the rider's place); [3] CameraController with three virtual cameras and the
/// renderer camera (it detaches on wake).
/// The wheel parents sit at equal heights, so the Rotator's forward runs along the wheel line.
/// </summary>
public static class BikeTemplates
{
    public const string BikeTag = "BikePlayer";
    public const string StreetBikeName = "VelkaStreetBike";
    public const string DirtBikeName = "VelkaDirtBike";

    /// <summary>Height of the bike's origin over flat ground when it stands at rest.</summary>
    public const float RestHeight = 0.70f;
    /// <summary>Half the distance between the wheel axles.</summary>
    public const float HalfWheelbase = 0.70f;
    /// <summary>Height of the wheel parents (the fully extended axles) over the ground at rest.</summary>
    private const float ParentHeight = 0.38f;

    /// <summary>A red road bike with the controller's default tuning.</summary>
    public static readonly BikeModel StreetBike = new()
    {
        Name = StreetBikeName,
        Paint = new Color(0.78f, 0.1f, 0.12f),
        Trim = new Color(0.92f, 0.92f, 0.95f),
        Mass = 180f,
        Tune = TuneStreet,
    };

    /// <summary>A green dirt bike: lighter, slower at the top, quicker to turn and to pull a wheelie.</summary>
    public static readonly BikeModel DirtBike = new()
    {
        Name = DirtBikeName,
        Paint = new Color(0.18f, 0.62f, 0.2f),
        Trim = new Color(0.98f, 0.8f, 0.1f),
        Mass = 130f,
        Tune = TuneDirt,
    };

    public static IReadOnlyList<BikeModel> Models { get; } = [StreetBike, DirtBike];

    /// <summary>The ride keys: WASD (or the arrows), Space hand brake, Left Shift wheelie.</summary>
    public static BikeInput KeyboardInput(bool arrows) => new()
    {
        Accelerate = arrows ? Key.UpArrow : Key.W,
        Reverse = arrows ? Key.DownArrow : Key.S,
        SteeringLeft = arrows ? Key.LeftArrow : Key.A,
        SteeringRight = arrows ? Key.RightArrow : Key.D,
        HandBrake = Key.Space,
        Wheelie = Key.LeftShift,
    };

    private static void TuneStreet(VelkaBikeController bike)
    {
        // The default curve keeps a large share of the steering angle at speed, and with this short
        // wheelbase that spins the bike several times a second at full speed. This one turns at about
        // one radian a second at any speed, and leans harder into the turn so the lean can be seen.
        bike.bikeCurves.SteeringCurve = KeyedCurve.FromPoints((0f, 1f), (0.1f, 0.5f), (0.3f, 0.17f), (0.6f, 0.085f), (1f, 0.05f));
        bike.bikeCurves.LeanCurve = KeyedCurve.FromPoints((0f, 0.2f), (0.25f, 0.8f), (1f, 1f));
    }

    private static void TuneDirt(VelkaBikeController bike)
    {
        var s = bike.bikeSettings;
        s.maxSpeed = 55f;
        s.acceleration = 13f;
        s.maxTurnAngle = 26f;
        s.maxLeanAngle = 35f;
        s.maxWheelieAngle = 38f;
        s.wheelieAnimationSpeed = 4f;
        s.frictionCoefficient = 0.4f;
        bike.bikeCurves.SteeringCurve = KeyedCurve.FromPoints((0f, 1f), (0.1f, 0.6f), (0.3f, 0.25f), (0.6f, 0.12f), (1f, 0.07f));
        bike.bikeCurves.LeanCurve = KeyedCurve.FromPoints((0f, 0.25f), (0.3f, 0.85f), (1f, 1f));
        bike.bikeGeometry.RearWheelWidth = 0.35f;
    }

    // ================= effects =================

    /// <summary>The owner of a bike's skid marks: a mesh at the world origin, black by vertex alpha.</summary>
    public static SceneObject SkidmarksTemplate()
    {
        var root = new SceneObject("Skidmarks");
        root.AddComponent<SkidmarkController>(c =>
        {
            c.SkidmarkMaterial = Material.Transparent(new Color(0.05f, 0.05f, 0.05f), name: "Skidmark");
        });
        return root;
    }

    /// <summary>Grey smoke that rises and spreads from the rear tyre; started by the bike when it slips.</summary>
    public static SceneObject TireSmokeTemplate()
    {
        var root = new SceneObject("TireSmoke");
        root.AddComponent<ParticleEmitter>(p =>
        {
            p.playOnWake = false;
            p.rate = 40f;
            p.lifetime = 1.6f;
            p.speed = 0.8f;
            p.coneAngle = 180f;
            p.emitRadius = 0.15f;
            p.gravity = new Vector3(0f, 0.6f, 0f);
            p.drag = 0.8f;
            p.startSize = 0.35f;
            p.endSize = 2.2f;
            p.startColor = new Color(0.85f, 0.85f, 0.85f, 0.55f);
            p.endColor = new Color(0.7f, 0.7f, 0.7f, 0f);
            p.maxParticles = 160;
            p.material = Material.Particles(Color.white, name: "TireSmoke");
        });
        return root;
    }

    // ================= the bike =================

    /// <summary>Builds a bike template. Without templates for the effects the bike rides without them
    /// (with a warning); without a camera it has no chase camera of its own.</summary>
    public static SceneObject Bike(World world, BikeModel model, SceneObject? skidmarks, SceneObject? tireSmoke,
        bool withCamera = true, bool arrowKeys = false)
    {
        var paint = Material.Lit(model.Paint, model.Name + "Paint");
        var trim = Material.Lit(model.Trim, model.Name + "Trim");
        var dark = Material.Lit(new Color(0.08f, 0.08f, 0.09f), "BikeRubber");
        var metal = Material.Lit(new Color(0.55f, 0.56f, 0.6f), "BikeMetal");

        var root = new SceneObject(model.Name) { Tag = BikeTag, Layer = PhysicsLayers.IgnoreRayCast };
        var rb = root.AddComponent<RigidBody>(b =>
        {
            b.Mass = model.Mass;
            b.AngularDrag = 0.05f;
            b.Freeze = BodyFreeze.Rotation;
        });
        root.AddComponent<CapsuleCollider>(c =>
        {
            c.Direction = ColliderAxis.Y;
            c.Radius = 0.5f;
            c.Height = 1.3f;
            c.Center = new Vector3(0f, 0.3f, 0f);
            c.Friction = 0.1f;
        });

        // [0] the ground-aligned frame and everything that is drawn
        var rotator = root.AddChild("Rotator");
        var wheelie = rotator.AddChild("WheelieTransform", new Vector3(0f, -RestHeight, -HalfWheelbase));
        var lean = wheelie.AddChild("LeanTransform");
        BuildBody(lean, paint, trim, dark, metal);

        var rearParent = lean.AddChild("RearWheelParent", new Vector3(0f, ParentHeight, 0f));
        var rearWheel = rearParent.AddChild("RearWheel");
        BuildWheel(rearWheel, 0.5f, 0.22f, dark, metal);

        var steering = lean.AddChild("BikeSteering", new Vector3(0f, 1.05f, 2f * HalfWheelbase - 0.2f));
        BuildHandlebar(steering, dark, metal);
        var frontParent = steering.AddChild("FrontWheelParent", new Vector3(0f, ParentHeight - 1.05f, 0.2f));
        frontParent.Transform.LocalRotation = MathHelpers.RotationFromEuler(-15f, 0f, 0f);
        BuildFork(frontParent, metal);
        var frontWheel = frontParent.AddChild("FrontWheel");
        BuildWheel(frontWheel, 0.5f, 0.16f, dark, metal);

        var lookAt = rotator.AddChild("CameraLookAt", new Vector3(0f, 1.1f, 2.5f));
        var farLookAt = rotator.AddChild("CameraLookAhead", new Vector3(0f, 0.4f, 8f));

        var engine = Sound(rotator, "EngineSound", world, SoundClipNames.EngineHum, loop: true, playOnWake: true, volume: 0.5f);
        engine.pitch = 0.5f;
        var shift = Sound(rotator, "GearShiftSound", world, SoundClipNames.GearShift, loop: false, playOnWake: false, volume: 0.8f);
        var skid = Sound(rotator, "SkidSound", world, SoundClipNames.Skid, loop: true, playOnWake: true, volume: 0f);
        skid.mute = true;

        // [1] where a rider steps off, [2] the rider's place
        root.AddChild("ExitPoint", new Vector3(-1.1f, -RestHeight + 0.05f, 0f));
        root.AddChild("DriverModel", new Vector3(0f, 0.2f, -0.1f));

        var crash = root.AddComponent<RagdollActivator>();
        var controller = root.AddComponent<VelkaBikeController>(c =>
        {
            c.bikeInput = KeyboardInput(arrowKeys);
            c.bikeReferences = new BikeReferences
            {
                Rotator = rotator.Transform,
                WheelieTransform = wheelie.Transform,
                LeanTransform = lean.Transform,
                FrontWheelParent = frontParent.Transform,
                RearWheelParent = rearParent.Transform,
                FrontWheel = frontWheel.Transform,
                RearWheel = rearWheel.Transform,
                BikeSteering = steering.Transform,
                BikeRb = rb,
                skidmarksTemplate = skidmarks,
                tireSmokeTemplate = tireSmoke,
                ragdollActivator = crash,
            };
            c.bikeAudio = new BikeAudio { engineSound = engine, gearShiftSound = shift, SkidSound = skid };
        });
        model.Tune?.Invoke(controller);
        crash.bikeController = controller;
        root.AddComponent<BikeFallGuard>(g => g.bikeController = controller);

        // [3] the chase cameras
        if (withCamera)
        {
            var cameras = BuildCameras(root, controller, rotator.Transform, lookAt.Transform, farLookAt.Transform);
            controller.bikeReferences.cameraController = cameras;
            crash.cameraController = cameras;
        }
        return root;
    }

    private static SoundSource Sound(SceneObject parent, string name, World world, string clip, bool loop, bool playOnWake, float volume)
    {
        var obj = parent.AddChild(name);
        return obj.AddComponent<SoundSource>(s =>
        {
            s.clip = GameSounds.Of(world).Get(clip);
            s.loop = loop;
            s.playOnWake = playOnWake;
            s.volume = volume;
            s.spatial = true;
            s.minDistance = 4f;
            s.maxDistance = 120f;
        });
    }

    private static CameraController BuildCameras(SceneObject root, VelkaBikeController bike, Transform follow, Transform lookAt, Transform lookAhead)
    {
        var rig = root.AddChild("CameraController", new Vector3(0f, 1.5f, -3f));
        var chase = VirtualCam(rig, "ChaseCam", follow, lookAt, new Vector3(0.25f, 0.3f, 0.15f), FollowBinding.TargetHeading, 0.08f);
        var far = VirtualCam(rig, "FarCam", follow, lookAhead, new Vector3(0.6f, 0.5f, 0.4f), FollowBinding.TargetHeading, 0.25f);
        var tight = VirtualCam(rig, "TightCam", follow, lookAt, new Vector3(0f, 0.05f, 0f), FollowBinding.TargetRotation, 0f);

        var view = rig.AddChild("BikeCamera");
        view.Tag = Camera.MainCameraTag;
        view.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClip = 1500f; });
        view.AddComponent<CameraRigDriver>(d => d.defaultBlend = CameraBlend.EaseInOut(0.4f));
        view.AddComponent<SoundListener>();

        return rig.AddComponent<CameraController>(c =>
        {
            c.bikeController = bike;
            c.cameras = [chase, far, tight];
        });
    }

    private static VirtualCamera VirtualCam(SceneObject rig, string name, Transform follow, Transform lookAt, Vector3 damping,
        FollowBinding binding, float aimDamping)
    {
        var obj = rig.AddChild(name);
        obj.AddComponent<FollowOffsetBody>(b => { b.damping = damping; b.binding = binding; });
        obj.AddComponent<NoiseChannel>(n => { n.amplitudeGain = 0f; n.frequencyGain = 0f; });
        // walls pull the camera in; the crash's own pieces (rider and wreck) do not
        obj.AddComponent<CameraCollision>(c => c.layerMask =
            PhysicsLayers.DefaultRayCastLayers & ~(1 << CrashTemplates.RagdollLayer) & ~(1 << CrashTemplates.DummyBikeLayer));
        return obj.AddComponent<VirtualCamera>(v =>
        {
            v.follow = follow;
            v.lookAt = lookAt;
            v.aimDamping = aimDamping;
        });
    }

    // ================= looks =================

    private static void Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Material material,
        Vector3 euler = default)
    {
        var obj = parent.AddChild(name, position);
        obj.Transform.LocalScale = scale;
        if (euler != default) obj.Transform.LocalRotation = MathHelpers.RotationFromEuler(euler);
        obj.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(shape); m.sharedMaterial = material; });
    }

    /// <summary>Frame, tank, seat, engine, exhaust and swingarm, placed from the rear contact point.</summary>
    private static void BuildBody(SceneObject lean, Material paint, Material trim, Material dark, Material metal)
    {
        float w = 2f * HalfWheelbase;
        Part(lean, "Tank", PrimitiveShape.Box, new Vector3(0f, 1.0f, w * 0.66f), new Vector3(0.34f, 0.26f, 0.55f), paint, new Vector3(-8f, 0f, 0f));
        Part(lean, "Seat", PrimitiveShape.Box, new Vector3(0f, 0.98f, w * 0.38f), new Vector3(0.3f, 0.1f, 0.62f), dark);
        Part(lean, "TailFairing", PrimitiveShape.Box, new Vector3(0f, 0.95f, w * 0.16f), new Vector3(0.26f, 0.16f, 0.4f), paint, new Vector3(12f, 0f, 0f));
        Part(lean, "Frame", PrimitiveShape.Box, new Vector3(0f, 0.8f, w * 0.62f), new Vector3(0.14f, 0.14f, 0.95f), trim, new Vector3(18f, 0f, 0f));
        Part(lean, "Engine", PrimitiveShape.Box, new Vector3(0f, 0.55f, w * 0.56f), new Vector3(0.32f, 0.36f, 0.46f), metal);
        Part(lean, "Swingarm", PrimitiveShape.Box, new Vector3(0f, 0.5f, w * 0.22f), new Vector3(0.24f, 0.07f, 0.62f), trim, new Vector3(-8f, 0f, 0f));
        Part(lean, "Exhaust", PrimitiveShape.Cylinder, new Vector3(0.2f, 0.48f, w * 0.25f), new Vector3(0.1f, 0.7f, 0.1f), metal, new Vector3(80f, 0f, 0f));
        Part(lean, "Headlight", PrimitiveShape.Sphere, new Vector3(0f, 1.0f, w * 0.97f), new Vector3(0.18f, 0.18f, 0.1f), trim);
        Part(lean, "Fairing", PrimitiveShape.Box, new Vector3(0f, 1.08f, w * 0.93f), new Vector3(0.38f, 0.3f, 0.12f), paint, new Vector3(-25f, 0f, 0f));
    }

    private static void BuildHandlebar(SceneObject steering, Material dark, Material metal)
    {
        Part(steering, "Bar", PrimitiveShape.Cylinder, new Vector3(0f, 0.12f, -0.05f), new Vector3(0.04f, 0.74f, 0.04f), metal, new Vector3(0f, 0f, 90f));
        Part(steering, "LeftGrip", PrimitiveShape.Cylinder, new Vector3(-0.33f, 0.12f, -0.05f), new Vector3(0.055f, 0.14f, 0.055f), dark, new Vector3(0f, 0f, 90f));
        Part(steering, "RightGrip", PrimitiveShape.Cylinder, new Vector3(0.33f, 0.12f, -0.05f), new Vector3(0.055f, 0.14f, 0.055f), dark, new Vector3(0f, 0f, 90f));
    }

    /// <summary>Fork legs along the raked probe axis, from the axle up to the head tube.</summary>
    private static void BuildFork(SceneObject frontParent, Material metal)
    {
        Part(frontParent, "ForkLeft", PrimitiveShape.Cylinder, new Vector3(-0.11f, 0.45f, 0f), new Vector3(0.05f, 0.8f, 0.05f), metal);
        Part(frontParent, "ForkRight", PrimitiveShape.Cylinder, new Vector3(0.11f, 0.45f, 0f), new Vector3(0.05f, 0.8f, 0.05f), metal);
    }

    /// <summary>A tyre, a rim and a bar across it, so the spin can be seen.</summary>
    private static void BuildWheel(SceneObject wheel, float radius, float width, Material tyre, Material rim)
    {
        var axle = new Vector3(0f, 0f, 90f); // cylinders run along Y; a wheel's axle runs along X
        Part(wheel, "Tyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(2f * radius, width, 2f * radius), tyre, axle);
        Part(wheel, "Rim", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.3f * radius, width + 0.02f, 1.3f * radius), rim, axle);
        Part(wheel, "Spoke", PrimitiveShape.Box, Vector3.Zero, new Vector3(width + 0.04f, 1.7f * radius, 0.08f), tyre);
    }
}
