/*
 * Checks three effects against a stepped world: a sphere that dissolves and removes itself, a
 * missile with a delayed launch, and a camera's motion blur. The first two run on world time at 60
 * steps a second and are compared with positions and moments worked out by hand. The blur tests
 * call the effect directly and hand it a recorder in place of the drawing side, so they see which
 * passes were asked for but no pixels. The blur depends on the order of calls, because each frame
 * is reprojected from the view remembered at the one before.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Tests.Core;

namespace CityRush.Game.Tests.Effects;

public class GameplayEffectsTests
{
    private const float Dt = 1f / 60f;

    [Fact]
    public void A_dissolve_sphere_blasts_hides_its_first_children_dissolves_and_is_gone_after_7_6_seconds()
    {
        using var rig = new GameTestWorld();
        var world = rig.World;
        var ball = world.CreateObject("Wall", new Vector3(0f, 5f, 0f));
        for (int i = 0; i < 4; i++) ball.AddChild($"Piece{i}");
        var drawer = ball.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Sphere); m.sharedMaterial = Material.Lit(Color.white); });
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<RigidBody>(r => r.UseGravity = false);
        int started = 0;
        var dissolve = ball.AddComponent<DissolveSphere>();
        dissolve.onStart.AddListener(() => started++);
        world.Step(Dt); // the first frame
        // Times are measured from the end of the first step, so the 7.6 seconds below do not
        // include it.
        double first = world.Time.Time;
        world.Run(0.15f, Dt);
        Assert.Equal(1, started);
        world.Run(3.5f, Dt);
        // The cut falls after the first three of the four children: index 2 is hidden, index 3
        // stays.
        Assert.False(ball.Transform.GetChild(0).Object.ActiveSelf);
        Assert.False(ball.Transform.GetChild(2).Object.ActiveSelf);
        Assert.True(ball.Transform.GetChild(3).Object.ActiveSelf);
        world.Run(2f, Dt);
        // By now 0.15 + 3.5 + 2 = 5.65 seconds have passed since the first frame, and the dissolve
        // value should be about half way from 0 to 1.
        float midway = drawer.material.GetFloat(DissolveSphere.DissolveProperty);
        Assert.InRange(midway, 0.4f, 0.6f);
        while (!ball.IsDestroyed && world.Time.Time - first < 9.0) world.Step(Dt);
        // The loop above gives up at 9 seconds, so a sphere that never goes away fails here
        // instead of hanging the run.
        Assert.True(ball.IsDestroyed);
        // Two steps of leeway each way, about 0.033 seconds, since destruction can only fall on a
        // whole step.
        Assert.InRange(world.Time.Time - first, 7.6 - 2 * Dt, 7.6 + 2 * Dt);
        Assert.Equal(1f, drawer.material.GetFloat(DissolveSphere.DissolveProperty));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_rpg_missile_flies_to_where_the_helicopter_was_at_launch_or_never_launches_without_one(bool withTarget)
    {
        using var rig = new GameTestWorld();
        var world = rig.World;
        var heli = world.CreateObject("Helicopter", new Vector3(40f, 30f, 0f));
        var rocket = world.CreateObject("Rocket", Vector3.Zero).AddComponent<RPGMissile>(r =>
        {
            r.helicopter = withTarget ? heli.Transform : null; r.speed = 5f; r.delayTime = 16f;
        });
        // Goes 0.1 seconds past the launch delay of 16, which counts as flight time in the
        // distances below.
        world.Run(16.1f, Dt);
        Assert.Equal(withTarget, rocket.Launched);
        heli.Transform.Position = new Vector3(-100f, 60f, 0f); // it moves off; the rocket keeps its aim
        world.Run(2.5f, Dt);
        if (!withTarget) { Assert.Equal(Vector3.Zero, rocket.Transform.Position); return; }
        // The aim point is 50 units away (40 across, 30 up) and the expected positions fit a
        // flight of 5 seconds. After 0.1 + 2.5 = 2.6 seconds the rocket has covered 52%, or 26
        // units, which is 1 unit past the middle and inside the 1.2 allowed.
        Assert.InRange(Vector3.Distance(rocket.Transform.Position, new Vector3(20f, 15f, 0f)), 0f, 1.2f); // halfway
        world.Run(2.6f, Dt);
        // 5.2 seconds after launch the flight is over, and the rocket must rest at the old
        // helicopter position, not at the one it moved to.
        Assert.InRange(Vector3.Distance(rocket.Transform.Position, new Vector3(40f, 30f, 0f)), 0f, 0.01f);
    }

    /// <summary>Records what a post effect asks of the drawing side.</summary>
    private sealed class Images : IImageEffects
    {
        public readonly List<(int w, int h)> Temporaries = new();
        /// <summary>The material's passes, in order; the ones laid over their destination, and plain copies.</summary>
        public readonly List<int> Passes = new(), LaidOver = new();
        public int Released, Copies;
        /// <summary>
        /// Notes the size and hands out a new image on each call; giving one back is only counted,
        /// so a test can compare the two numbers.
        /// </summary>
        public RenderImage GetTemporary(int width, int height, bool withDepth = false) { Temporaries.Add((width, height)); return new RenderImage(width, height, withDepth); }
        public void ReleaseTemporary(RenderImage image) => Released++;
        public void Blit(RenderImage source, RenderImage destination, Material? material = null, int pass = 0)
        {
            // A blit without a material is a plain copy and has no pass to record.
            if (material == null) Copies++;
            else Passes.Add(pass);
        }
        /// <summary>
        /// Goes into both lists: Passes keeps the order of all material draws, LaidOver picks out
        /// those that blend over what is already there.
        /// </summary>
        public void BlitOver(RenderImage source, RenderImage destination, Material material, int pass = 0) { Passes.Add(pass); LaidOver.Add(pass); }
    }

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(4, 320, 180)]
    public void Motion_blur_reprojects_from_the_last_frame_at_the_filter_size(int filter, int width, int height)
    {
        using var rig = new GameTestWorld();
        var world = rig.World;
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        var blur = camera.Object.AddComponent<FastMotionBlur>(b =>
        {
            // The filter divides both sides of the source: 1280 / 4 = 320 and 720 / 4 = 180.
            b.FastFilter = filter; b.Distance = 0.25f; b.motionBlurMaterial = new Material(ShaderNames.Blur, "MotionBlur");
        });
        world.Step(Dt);
        var images = new Images();
        var source = new RenderImage(1280, 720, true);
        var screen = new RenderImage(1280, 720, false, isScreen: true);
        blur.ApplyEffect(source, screen, images);
        // The default matrix is all zeros, not the identity, so "no last frame" can be told apart
        // from "the camera did not move".
        Assert.Equal(default, blur.Reprojection); // no last frame yet
        Assert.Equal([(width, height)], images.Temporaries);
        Assert.Equal([0, 1], images.Passes);
        Assert.Equal([1], images.LaidOver);  // the blur goes over the sharp picture
        Assert.Equal(1, images.Copies);      // handed two images, the picture is copied across first
        Assert.Equal(1, images.Released);
        // The shader receives one minus the distance: 1 - 0.25 = 0.75.
        Assert.Equal(0.75f, blur.motionBlurMaterial!.GetFloat(FastMotionBlur.DistanceProperty));
        // a still camera maps each point of the screen onto itself
        blur.ApplyEffect(source, screen, images);
        Assert.True(Matrix4x4.Identity.Equals(blur.Reprojection) || Near(blur.Reprojection, Matrix4x4.Identity));
        camera.Transform.Position = new Vector3(1f, 0f, 0f);
        blur.ApplyEffect(source, screen, images);
        Assert.False(Near(blur.Reprojection, Matrix4x4.Identity));
        // handed the picture as both images (the renderer's way), it reads it and draws over it: no copy
        Assert.True(blur.DrawsOverPicture);
        // The recorder adds up over calls, so a new one is needed to count this call alone.
        images = new Images();
        blur.ApplyEffect(screen, screen, images);
        Assert.Equal([0, 1], images.Passes);
        Assert.Equal(0, images.Copies);
    }

    public static TheoryData<Vector3, float> CameraMoves => new()
    {
        { new Vector3(0f, 0f, 0.5f), 0f },   // rushing forward
        { Vector3.Zero, 3f },                // turning
        { new Vector3(0.3f, 0.1f, 0.4f), -2f },
    };

    [Theory]
    [MemberData(nameof(CameraMoves))]
    public void The_reprojection_takes_a_point_on_this_frames_screen_to_where_it_showed_last_frame(Vector3 move, float yaw)
    {
        using var rig = new GameTestWorld();
        var camera = rig.World.CreateObject("Camera").AddComponent<Camera>(c => { c.nearClip = 0.3f; c.farClip = 1500f; });
        camera.Transform.Position = new Vector3(2f, 1.5f, -4f);
        var blur = camera.Object.AddComponent<FastMotionBlur>(b => b.motionBlurMaterial = new Material(ShaderNames.MotionBlur, "MotionBlur"));
        rig.World.Step(Dt);
        var images = new Images();
        var source = new RenderImage(1280, 720, true);
        var screen = new RenderImage(1280, 720, false, isScreen: true);
        // This first call only gives the blur a view to remember. The matrix saved next must be
        // that same view, so it is read before the camera moves.
        blur.ApplyEffect(source, screen, images);
        var before = camera.ViewProjectionMatrix;
        camera.Transform.Position += move;
        camera.Transform.Rotation = MathHelpers.RotationFromEuler(0f, yaw, 0f);
        blur.ApplyEffect(source, screen, images);
        var now = camera.ViewProjectionMatrix;
        // Points at different depths in front of the camera: one matrix has to be right for near
        // and far alike.
        foreach (var point in new[] { new Vector3(2f, 1.5f, 20f), new Vector3(-3f, 0f, 12f), new Vector3(8f, 4f, 60f) })
        {
            var then = Vector4.Transform(new Vector4(point, 1f), before);
            // Vectors multiply from the left, so this reads in order: world to this frame's clip
            // space, then through the reprojection to last frame's. The division by W waits until
            // both steps are done.
            var back = Vector4.Transform(Vector4.Transform(new Vector4(point, 1f), now), blur.Reprojection);
            Assert.Equal(then.X / then.W, back.X / back.W, 3);
            Assert.Equal(then.Y / then.W, back.Y / back.W, 3);
        }
        Assert.Equal(1f - blur.Distance, blur.motionBlurMaterial!.GetFloat(FastMotionBlur.DistanceProperty), 5);
    }

    [Fact]
    public void A_camera_switched_back_on_blurs_nothing_on_its_first_frame_back()
    {
        using var rig = new GameTestWorld();
        var camera = rig.World.CreateObject("Camera").AddComponent<Camera>();
        var blur = camera.Object.AddComponent<FastMotionBlur>(b => b.motionBlurMaterial = new Material(ShaderNames.MotionBlur, "MotionBlur"));
        rig.World.Step(Dt);
        var images = new Images();
        var source = new RenderImage(640, 360, true);
        var screen = new RenderImage(640, 360, false, isScreen: true);
        blur.ApplyEffect(source, screen, images);
        // The second call gives a reprojection that is not zero, without which the check at the
        // end would prove nothing.
        blur.ApplyEffect(source, screen, images);
        Assert.NotEqual(default, blur.Reprojection);
        camera.Object.SetActive(false);
        camera.Transform.Position = new Vector3(0f, 0f, 200f); // a cut while it was away
        camera.Object.SetActive(true);
        blur.ApplyEffect(source, screen, images);
        // Being switched off must drop the remembered view. Otherwise the jump of 200 units would
        // be smeared across the first picture.
        Assert.Equal(default, blur.Reprojection);
    }

    [Fact]
    public void A_still_camera_skips_the_passes_and_the_first_move_blurs_from_the_frame_before_it()
    {
        using var rig = new GameTestWorld();
        var camera = rig.World.CreateObject("Camera").AddComponent<Camera>();
        var blur = camera.Object.AddComponent<FastMotionBlur>(b => { b.Distance = 0.6f; b.motionBlurMaterial = new Material(ShaderNames.MotionBlur, "MotionBlur"); });
        rig.World.Step(Dt);
        // Each read of WantsImage stands for one frame and also remembers the view. ApplyEffect
        // runs only once in this test, yet it has an earlier frame to reproject from.
        for (int i = 0; i < 5; i++) Assert.False(blur.WantsImage); // first frame, then standing still
        camera.Transform.Position += new Vector3(0f, 0f, 0.0005f); // creeping: well under a pixel of smear
        Assert.False(blur.WantsImage);
        // Taken after the creeping step and before the turn, so it is the view the blur last
        // remembered.
        var before = camera.ViewProjectionMatrix;
        camera.Transform.Rotation = MathHelpers.RotationFromEuler(0f, 2f, 0f); // a turn: a smear of pixels
        Assert.True(blur.WantsImage);
        var images = new Images();
        blur.ApplyEffect(new RenderImage(1280, 720, true), new RenderImage(1280, 720, false, isScreen: true), images);
        Assert.Equal([0, 1], images.Passes);
        // reprojected to where the point was the frame before, not where the camera first stood
        var point = new Vector4(1f, 0.5f, 25f, 1f);
        var then = Vector4.Transform(point, before);
        var back = Vector4.Transform(Vector4.Transform(point, camera.ViewProjectionMatrix), blur.Reprojection);
        Assert.Equal(then.X / then.W, back.X / back.W, 3);
    }

    /// <summary>
    /// Compares element by element with a small tolerance, because inverting and multiplying float
    /// matrices does not give an exact identity.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }
}
