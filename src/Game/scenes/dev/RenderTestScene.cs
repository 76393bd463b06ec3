/*
 * Fills a world with a street scene once, then leaves the motion to small components defined at
 * the end of the class. Build applies the sky and sets up the main camera, and its helpers add the
 * buildings, moving objects, particles, people, second camera and text. Settings are passed to new
 * components through callbacks. Circle drives both the cars and the walking person, working out
 * its starting angle from where the object was placed. Spin, Circle and CameraSway update per
 * frame, while Bounce and FrameReadout run endless routines that wait between steps.
 */
using System.Collections;
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Engine.Timing;

namespace CityRush.Game.Scenes.Dev;

/// <summary>The renderer's test street (shown with --render-test): a small foggy block of town with
/// moving lit objects, tinted material copies, particles, people, a corner camera and text, so the
/// runtime and the renderer can be seen working on their own.</summary>
public static class RenderTestScene
{
    public const string Name = "RenderTest";

    /// <summary>A thick haze, so the fog shows within the short street.</summary>
    private static readonly SkyPreset Sky = new()
    {
        Fog = true, FogDensity = 0.017f, FogColor = new Color(0.7f, 0.76f, 0.83f), Horizon = null,
        Ambient = AmbientMode.Trilight, SunIntensity = 1.1f,
    };

    public static void Build(World world)
    {
        var render = RenderSystem.Of(world);
        render.Environment.Apply(world, Sky);

        var cam = world.CreateObject("Main Camera", new Vector3(0, 9, -18)).AddComponent<Camera>();
        cam.Tag = Camera.MainCameraTag;
        cam.fieldOfView = 55f;
        // The farthest row of buildings stands at z = 6 + 21 × 14 = 300, about 320 from the
        // camera, so 400 takes in the whole street. Raise it if rows are added.
        cam.farClip = 400f;
        // The same point that CameraSway looks at in its updates, so the view doesn't jump when
        // the swaying begins. The two must be changed together.
        cam.Transform.LookAt(new Vector3(0, 2f, 10));
        cam.Object.AddComponent<CameraSway>();

        BuildTown(world);
        BuildMovers(world);
        BuildEffects(world);
        BuildWalkers(world);
        BuildCornerCamera(world);
        BuildText(world);
    }

    private static void BuildTown(World world)
    {
        var ground = world.CreateObject("Ground").AddComponent<MeshDrawer>(d =>
        {
            d.mesh = Primitives.Plane(400, 400, 8);
            d.sharedMaterial = Material.Lit(new Color(0.36f, 0.42f, 0.34f), "Grass");
            d.isStatic = true;
        });
        ground.Name = "Ground";

        var road = Material.Lit(new Color(0.22f, 0.22f, 0.24f), "Road");
        // Lifted 0.01 above the ground, because two surfaces at the same height would flicker
        // through each other in the depth test.
        world.CreateObject("Road", new Vector3(0, 0.01f, 0)).AddComponent<MeshDrawer>(d =>
        {
            d.mesh = Primitives.Plane(12, 400);
            d.sharedMaterial = road;
            d.isStatic = true;
        });

        // blocks of buildings either side of the road, a few shared materials
        Material[] facades =
        [
            Material.Lit(new Color(0.78f, 0.74f, 0.66f), "Sandstone"),
            Material.Lit(new Color(0.55f, 0.6f, 0.68f), "Concrete"),
            Material.Lit(new Color(0.7f, 0.45f, 0.36f), "Brick"),
            Material.Lit(new Color(0.86f, 0.86f, 0.88f), "Plaster"),
        ];
        // A fixed seed gives the same town on each run, which makes two pictures comparable. The
        // buildings draw from one sequence, so an added, removed or reordered call to Next changes
        // the buildings after it.
        var random = new Random(7);
        var box = Primitives.Shared(PrimitiveShape.Box);
        for (int row = 0; row < 22; row++)
            for (int col = 0; col < 8; col++)
            {
                // Columns 0 to 3 go left of the road and 4 to 7 right, at 17, 31, 45 and 59 from
                // its middle, shifted by -2 to 2 since Next leaves out its upper bound. Column 5
                // lands at 31 ± 2. The nearest wall is at 17 - 2 - 5.5 = 9.5, clear of the road's
                // edge at 6.
                float side = col < 4 ? -1f : 1f;
                float x = side * (17f + (col % 4) * 14f) + random.Next(-2, 3);
                float z = 6f + row * 14f;
                // Heights run from 4 to 4 + 7 × 2.5 = 21.5. The box is centred on its object, so
                // placing it at h / 2 puts its base on the ground.
                float h = 4f + random.Next(0, 8) * 2.5f;
                var b = world.CreateObject($"Building {row}-{col}", new Vector3(x, h / 2f, z));
                b.Transform.LocalScale = new Vector3(9f + random.Next(0, 3), h, 9f + random.Next(0, 3));
                b.AddComponent<MeshDrawer>(d =>
                {
                    d.mesh = box;
                    d.sharedMaterial = facades[random.Next(facades.Length)];
                    d.isStatic = true;
                });
            }
    }

    private static void BuildMovers(World world)
    {
        // one shared paint, two cars: each takes its own copy, so one tint leaves the other alone
        var paint = Material.Lit(new Color(0.8f, 0.8f, 0.8f), "Car paint");
        var red = MakeCar(world, "Red car", paint, new Vector3(-2.5f, 0, 4));
        red.GetComponent<MeshDrawer>()!.material.Color = new Color(0.85f, 0.12f, 0.1f);
        // The car is placed 6.5 from the centre but drives at radius 7: Circle takes the bearing
        // from the starting place and the distance from radius. At 40 degrees a second a lap takes
        // 9 seconds. The blue car goes the other way at radius 4, a lap in 6 seconds, so their
        // paths don't cross.
        red.AddComponent<Circle>(c => { c.center = new Vector3(0, 0, 10); c.radius = 7f; c.degreesPerSecond = 40f; });
        var blue = MakeCar(world, "Blue car", paint, new Vector3(2.5f, 0, 10));
        blue.GetComponent<MeshDrawer>()!.material.Color = new Color(0.1f, 0.3f, 0.85f);
        blue.AddComponent<Circle>(c => { c.center = new Vector3(0, 0, 10); c.radius = 4f; c.degreesPerSecond = -60f; });

        // tyre smoke behind the red car, left in the world as it drives
        var smoke = red.AddChild("Tyre smoke", new Vector3(0, 0.3f, -1.6f)).AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 40f; p.lifetime = 2.2f; p.speed = 0.6f; p.coneAngle = 60f;
            p.startSize = 0.5f; p.endSize = 2.4f; p.gravity = new Vector3(0, 0.6f, 0); p.drag = 0.5f;
            p.startColor = new Color(0.85f, 0.85f, 0.85f, 0.6f); p.endColor = new Color(0.9f, 0.9f, 0.9f, 0f);
        });
        // Particles leave along the emitter's forward axis, so half a turn sends them out behind
        // the car. The upward gravity then makes the smoke rise.
        smoke.Transform.LocalRotation = MathHelpers.RotationFromEuler(0, 180, 0);

        var spinner = world.CreateObject("Spinner", new Vector3(-5, 1.5f, 14));
        spinner.Transform.LocalScale = new Vector3(1.6f);
        spinner.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Box); d.sharedMaterial = Material.Lit(new Color(0.95f, 0.75f, 0.2f), "Gold"); });
        spinner.AddComponent<Spin>();
        spinner.AddComponent<BlobShadow>(s => s.size = 3f);

        var ball = world.CreateObject("Bouncer", new Vector3(5, 1, 14));
        ball.Transform.LocalScale = new Vector3(1.5f);
        ball.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Sphere); d.sharedMaterial = Material.Lit(new Color(0.3f, 0.8f, 0.4f), "Green"); });
        ball.AddComponent<Bounce>();
        ball.AddComponent<BlobShadow>(s => s.size = 2f);

        // The capsule mesh is two units tall at scale 1, as the halving in Dress also allows for,
        // so a centre at height 1 stands it on the ground.
        var pillar = world.CreateObject("Capsule", new Vector3(0, 1, 18));
        pillar.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Capsule); d.sharedMaterial = Material.Lit(new Color(0.6f, 0.35f, 0.8f), "Violet"); });
        pillar.AddComponent<Spin>(s => s.degreesPerSecond = -45f);

        var glass = world.CreateObject("Glass", new Vector3(-1.5f, 1.2f, 21));
        glass.Transform.LocalScale = new Vector3(3f, 2.4f, 0.3f);
        glass.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Box); d.sharedMaterial = Material.Transparent(new Color(0.6f, 0.85f, 1f, 0.35f), lit: true, name: "Glass"); });

        var lamp = world.CreateObject("Glow", new Vector3(8, 4.5f, 20));
        lamp.AddComponent<MeshDrawer>(d =>
        {
            d.mesh = Primitives.Shared(PrimitiveShape.Sphere);
            d.sharedMaterial = Material.Unlit(new Color(1f, 0.85f, 0.4f), "Lamp");
        });
        var post = world.CreateObject("Lamp post", new Vector3(8, 2, 20));
        post.Transform.LocalScale = new Vector3(0.25f, 4f, 0.25f);
        post.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Cylinder); d.sharedMaterial = Material.Lit(new Color(0.2f, 0.2f, 0.22f), "Iron"); });
    }

    /// <summary>
    /// Takes the point on the ground and raises the body by 0.7; with a height of 0.8 that leaves
    /// its underside 0.3 above the road. Both cars start out with the same paint object, and the
    /// caller tints its car through material, not sharedMaterial.
    /// </summary>
    private static SceneObject MakeCar(World world, string name, Material paint, Vector3 at)
    {
        var car = world.CreateObject(name, at + new Vector3(0, 0.7f, 0));
        car.Transform.LocalScale = new Vector3(1.8f, 0.8f, 3.6f);
        car.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Box); d.sharedMaterial = paint; });
        car.AddComponent<BlobShadow>(s => { s.size = 4.5f; s.opacity = 0.55f; });
        var cabin = car.AddChild("Cabin", new Vector3(0, 0.8f, -0.1f));
        // The cabin inherits the body's uneven scale, so these are fractions of the body: 0.85 ×
        // 1.8 = 1.53 wide, 0.8 × 0.8 = 0.64 high and 0.5 × 3.6 = 1.8 long.
        cabin.Transform.LocalScale = new Vector3(0.85f, 0.8f, 0.5f);
        cabin.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Box); d.sharedMaterial = Material.Lit(new Color(0.15f, 0.18f, 0.22f), "Windows"); });
        return car;
    }

    private static void BuildEffects(World world)
    {
        var fountain = world.CreateObject("Fountain", new Vector3(-4, 0.3f, 27));
        // Pitching by -90 turns the forward axis, along which particles leave, straight up. At
        // speed 7 against 9.8 of gravity the water climbs about 2.5 and is back after some 1.4
        // seconds, just within its lifetime of 1.6.
        fountain.Transform.Rotation = MathHelpers.RotationFromEuler(-90, 0, 0);
        fountain.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 90f; p.lifetime = 1.6f; p.speed = 7f; p.coneAngle = 12f; p.gravity = new Vector3(0, -9.8f, 0);
            // About 90 × 1.6 = 144 particles are alive at once, well under this cap. Raising the
            // rate or the lifetime brings the cap into play at 400.
            p.startSize = 0.25f; p.endSize = 0.15f; p.maxParticles = 400;
            p.startColor = new Color(0.55f, 0.75f, 1f, 0.9f); p.endColor = new Color(0.8f, 0.9f, 1f, 0f);
        });

        // The same position as the Glow sphere in BuildMovers, so the sparks seem to come from the
        // lamp. Move both together.
        var sparks = world.CreateObject("Sparks", new Vector3(8, 4.5f, 20));
        sparks.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 25f; p.lifetime = 0.9f; p.speed = 2.5f; p.coneAngle = 180f; p.gravity = new Vector3(0, -3f, 0);
            p.startSize = 0.35f; p.endSize = 0.05f;
            p.startColor = new Color(1f, 0.8f, 0.3f, 1f); p.endColor = new Color(1f, 0.3f, 0.05f, 0f);
            p.material = Material.Particles(Color.white, additive: true, name: "Sparks");
        });

        var chimney = world.CreateObject("Chimney smoke", new Vector3(12, 10, 34));
        // Ten degrees short of straight up, and the sideways part of the gravity bends the plume
        // further towards +X as it ages.
        chimney.Transform.Rotation = MathHelpers.RotationFromEuler(-80, 0, 0);
        chimney.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 12f; p.lifetime = 6f; p.speed = 1.5f; p.coneAngle = 15f; p.startSize = 1.2f; p.endSize = 5f;
            p.gravity = new Vector3(0.4f, 0.2f, 0f);
            p.startColor = new Color(0.45f, 0.45f, 0.48f, 0.55f); p.endColor = new Color(0.6f, 0.6f, 0.62f, 0f);
        });
    }

    /// <summary>Two procedural people: one walking a loop round the square, one standing idle.</summary>
    private static void BuildWalkers(World world)
    {
        // One controller serves both people. The Speed value is set on each person's own Animator,
        // so the same state can show one walking and the other standing.
        var controller = new AnimatorController("Demo walker");
        controller.AddFloat("Speed");
        controller.BaseLayer.AddState("Move", HumanoidClips.Locomotion());

        var walker = BuildPerson(world, "Walker", new Vector3(5f, 0, -2), new Color(0.9f, 0.55f, 0.15f), controller, speed: HumanoidClips.WalkSpeed);
        const float radius = 2.5f;
        // Speed over radius gives radians a second, turned into degrees here, so the body covers
        // ground at the pace the walk is meant for and the feet don't slide. A walk speed of 1.5
        // would give 1.5 / 2.5 = 0.6 radians, or about 34 degrees a second.
        walker.AddComponent<Circle>(c => { c.center = new Vector3(2.5f, 0, -2); c.radius = radius; c.degreesPerSecond = HumanoidClips.WalkSpeed / radius * MathHelpers.Rad2Deg; });
        walker.AddComponent<BlobShadow>(s => { s.size = 0.9f; s.opacity = 0.45f; });

        var idler = BuildPerson(world, "Idler", new Vector3(-3f, 0, -7), new Color(0.2f, 0.5f, 0.75f), controller, speed: 0f);
        idler.Transform.Rotation = MathHelpers.RotationFromEuler(0, 200, 0);
        idler.AddComponent<BlobShadow>(s => { s.size = 0.9f; s.opacity = 0.45f; });
    }

    private static SceneObject BuildPerson(World world, string name, Vector3 at, Color shirt, AnimatorController controller, float speed)
    {
        // Dress picks from this array by the number of the part's Paint value, so the order must
        // follow that enum. Swapping two entries would swap their colours on the body.
        Material[] paints =
        [
            Material.Lit(new Color(0.87f, 0.68f, 0.55f), "Skin"),
            Material.Lit(shirt, "Shirt"),
            Material.Lit(new Color(0.2f, 0.22f, 0.3f), "Trousers"),
            Material.Lit(new Color(0.12f, 0.1f, 0.1f), "Shoes"),
            Material.Lit(new Color(0.25f, 0.16f, 0.1f), "Hair"),
        ];
        var body = ProceduralHumanoid.Build(world, name, at, new HumanoidBuildOptions { visuals = part => Dress(world, part, paints) });
        var animator = body.GetComponent<Animator>()!;
        // The controller goes in before the value is set, since it is the one that declares the
        // Speed parameter.
        animator.controller = controller;
        animator.SetFloat("Speed", speed);
        return body.Object;
    }

    /// <summary>Hangs a primitive on the part's bone, sized to the part.</summary>
    private static void Dress(World world, HumanoidPart part, Material[] paints)
    {
        var piece = world.CreateObject(part.Name);
        // Attached without keeping its world pose, as the next line sets the pose relative to the
        // bone. From then on the piece follows the bone, which is how the animation moves the
        // visible body.
        piece.Transform.SetParent(part.BoneTransform, keepWorldPose: false);
        piece.Transform.SetLocalPose(part.Center, part.Rotation);
        // The capsule mesh is two units tall, so its height is halved: a part 0.4 long needs a
        // scale of 0.2. The other shapes take the part's size as it is, and an unlisted shape
        // becomes a box.
        var (shape, scale) = part.Shape switch
        {
            PartShape.Capsule => (PrimitiveShape.Capsule, new Vector3(part.Size.X, part.Size.Y / 2f, part.Size.Z)),
            PartShape.Sphere => (PrimitiveShape.Sphere, part.Size),
            _ => (PrimitiveShape.Box, part.Size),
        };
        piece.Transform.LocalScale = scale;
        piece.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(shape); d.sharedMaterial = paints[(int)part.Paint]; });
    }

    private static void BuildCornerCamera(World world)
    {
        var top = world.CreateObject("Corner camera", new Vector3(0, 60, 20)).AddComponent<Camera>();
        top.Transform.Rotation = MathHelpers.RotationFromEuler(90, 0, 0);
        top.depth = 1;
        top.fieldOfView = 50f;
        // Left, bottom or top edge, width and height as fractions of the window. Multiplying the
        // height by 16 / 9 makes the picture square in a 16:9 window: 0.2 of the width equals
        // about 0.356 of the height.
        top.viewport = new Vector4(0.01f, 0.02f, 0.2f, 0.2f * 16f / 9f);
        top.clearMode = CameraClear.SolidColor;
        top.backgroundColor = new Color(0.1f, 0.12f, 0.16f);
    }

    private static void BuildText(World world)
    {
        world.CreateObject("Title").AddComponent<OverlayText>(t => { t.text = "CityRush - renderer demo"; t.size = 28; });
        // No text component is added here, because FrameReadout makes its own when it finds none
        // on the object.
        world.CreateObject("Stats").AddComponent<FrameReadout>();
    }

    /// <summary>Turns the object about the world's up axis.</summary>
    public sealed class Spin : Component
    {
        public float degreesPerSecond = 90f;
        /// <summary>
        /// Scaling by the frame time keeps the turn rate the same at any frame rate; the default of
        /// 90 makes a full turn in 4 seconds.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.FrameTime, inWorldAxes: true);
    }

    /// <summary>Hops up and down, driven by a timed routine.</summary>
    public sealed class Bounce : Component
    {
        protected override void OnFirstFrame() => StartRoutine(Loop(), "Bounce");

        private IEnumerator Loop()
        {
            // Each height is added to this one remembered position, so errors don't build up from
            // hop to hop. It also means that the routine overrides any other movement of the
            // object.
            var start = Transform.Position;
            while (true)
            {
                for (float t = 0; t < 1f; t += Time.FrameTime)
                {
                    // 4t(1 - t) is 0 at both ends and 1 at the middle, so the hop peaks 3 units up
                    // at half a second. At t = 0.25 the height is 0.75 × 3 = 2.25.
                    Transform.Position = start + Vector3.UnitY * (4f * t * (1f - t) * 3f);
                    yield return null;
                }
                // The loop's last drawn step has t just under 1, still slightly above the start,
                // so the landing is set exactly before the pause.
                Transform.Position = start;
                yield return Wait.Seconds(0.2f);
            }
        }
    }

    /// <summary>Drives round a circle, facing the way it goes.</summary>
    public sealed class Circle : Component
    {
        public Vector3 center;
        public float radius = 5f;
        public float degreesPerSecond = 45f;
        private float _angle;

        protected override void OnWake()
        {
            // The angle runs from +Z towards +X, the same convention as the sine and cosine in
            // OnFrame, so the object begins on the bearing where it was placed. The walker, 2.5
            // along +X from its centre, starts at 90 degrees. The centre must be set by now, or
            // the bearing is taken from the wrong point.
            var d = Transform.Position - center;
            _angle = MathF.Atan2(d.X, d.Z) * MathHelpers.Rad2Deg;
        }

        protected override void OnFrame()
        {
            _angle += degreesPerSecond * Time.FrameTime;
            float a = _angle * MathHelpers.Deg2Rad;
            var p = center + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * radius;
            // Keeps the object's own height, so center.Y has no effect and a car stays at the
            // level MakeCar gave it.
            p.Y = Transform.Position.Y;
            // The direction of travel is the derivative of the position on the circle, and the
            // sign flips it for a negative speed. At angle 0 the object is at +Z from the centre
            // and faces +X, or -X when it goes the other way round.
            var heading = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * MathF.Sign(degreesPerSecond);
            Transform.SetPositionAndRotation(p, MathHelpers.LookRotation(heading));
        }
    }

    /// <summary>Sways the camera gently from side to side.</summary>
    public sealed class CameraSway : Component
    {
        private Vector3 _start;
        protected override void OnWake() => _start = Transform.Position;
        protected override void OnFrame()
        {
            float t = (float)Time.Time;
            // Measured from the stored start and not from the last position, so the camera can't
            // wander off. It moves up to 4 units either way and takes 2π / 0.3, about 21 seconds,
            // for a full sway.
            Transform.Position = _start + new Vector3(MathF.Sin(t * 0.3f) * 4f, 0, 0);
            Transform.LookAt(new Vector3(0, 2f, 10));
        }
    }

    /// <summary>Shows the frame count and the frame rate, refreshed twice a second.</summary>
    public sealed class FrameReadout : Component
    {
        protected override void OnFirstFrame() => StartRoutine(Refresh(), "Refresh");

        private IEnumerator Refresh()
        {
            var text = GetComponent<OverlayText>() ?? AddComponent<OverlayText>();
            text.position = new Vector2(20, 56);
            text.size = 20;
            int lastFrame = Time.FrameCount;
            double lastTime = Time.RealTime;
            while (true)
            {
                // Waits on real time to match the RealTime readings around it, so the frame rate
                // stays right if game time runs at another pace.
                yield return Wait.RealSeconds(0.5f);
                // The elapsed time is measured, not taken as 0.5, because the wait ends on a frame
                // and so runs a little over. With 31 frames in 0.52 seconds the read-out shows 60;
                // a zero interval shows 0 and avoids a division by zero.
                double dt = Time.RealTime - lastTime;
                int frames = Time.FrameCount - lastFrame;
                var stats = RenderSystem.Of(World).Stats;
                text.text = $"frame {Time.FrameCount}   {(dt > 0 ? frames / dt : 0):F0} fps   {stats.DrawCalls} draws ({stats.DrawItems} items, {stats.InterfaceDrawCalls} interface)   {stats.Triangles} triangles   {stats.ParticlesDrawn} particles";
                lastFrame = Time.FrameCount;
                lastTime = Time.RealTime;
            }
        }
    }
}
