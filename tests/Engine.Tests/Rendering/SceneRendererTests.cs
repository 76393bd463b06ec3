/*
 * Checks whole frames from the world's side: which cameras draw, what they draw and in what order,
 * and how static merging, post effects, lighting, overlay texts and blob shadows come out. Each
 * drawing test builds a small world, runs DrawFrame on a RecordingBackend and reads the recorded
 * cameras, draws, blits and texts. The lists grow from frame to frame, so a test that looks at one
 * frame alone calls Reset first, and clears a Probe's own Calls separately. NameOf leads from a
 * draw back to its object, and Probe stands in as a post effect that notes the images it was
 * given.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class SceneRendererTests
{
    [Fact]
    public void Cameras_draw_in_depth_order_each_in_its_rect_with_its_layers()
    {
        var world = new World();
        var radar = Scene.AddCamera(world, new Vector3(0, 40, 0), Vector3.Zero, "Radar");
        // Sets the downward view outright, because looking straight down leaves LookAt's up
        // direction parallel to the view.
        radar.Transform.Rotation = MathHelpers.RotationFromEuler(90, 0, 0);
        // Created first but drawn last: the order comes from depth, not from creation.
        radar.depth = 5;
        radar.viewport = new Vector4(0, 0, 0.25f, 0.5f);
        radar.cullingMask = 1 << 8;
        var main = Scene.AddCamera(world, new Vector3(0, 2, -10), Vector3.Zero, "Main");
        var overlay = Scene.AddCamera(world, new Vector3(0, 2, -10), Vector3.Zero, "Overlay");
        overlay.depth = 1;
        overlay.clearMode = CameraClear.DepthOnly;
        // An empty mask draws no objects, yet the camera still has its turn and its clear.
        overlay.cullingMask = 0;

        var car = Scene.AddBox(world, Vector3.Zero, name: "Car");
        var icon = Scene.AddBox(world, new Vector3(0, 1, 0), name: "Icon");
        icon.Object.Layer = 8;

        var backend = new RecordingBackend();
        backend.DrawFrame(world);

        Assert.Equal(["Main", "Overlay", "Radar"], backend.Cameras.Select(c => c.Camera.Name));
        // A quarter of 1280 by half of 720 is 320 × 360.
        Assert.Equal(new PixelRect(0, 0, 320, 360), backend.Cameras[2].Rect);
        Assert.Equal(new PixelRect(0, 0, 1280, 720), backend.Cameras[0].Rect);
        Assert.Equal(CameraClear.DepthOnly, backend.Cameras[1].Clear);
        // Sorted by name, since the order of the solid objects among themselves is not what is
        // tested here.
        Assert.Equal(["Car", "Icon"], backend.Draws.Where(d => d.Camera == main).Select(d => NameOf(world, d)).OrderBy(n => n));
        Assert.DoesNotContain(backend.Draws, d => d.Camera == overlay);
        Assert.Equal(["Icon"], backend.Draws.Where(d => d.Camera == radar).Select(d => NameOf(world, d)));
    }

    /// <summary>
    /// Finds the object by its exact matrix, so it works only for objects drawn on their own with a
    /// transform that no other shares. A merged draw would match the wrong object or throw.
    /// </summary>
    private static string NameOf(World world, RecordingBackend.Draw d) =>
        world.FindComponents<MeshDrawer>().First(m => m.Transform.LocalToWorld == d.Matrix).Name;

    [Fact]
    public void Things_outside_the_view_are_culled_and_see_through_ones_come_last_far_to_near()
    {
        var world = new World();
        Scene.AddCamera(world, Vector3.Zero, new Vector3(0, 0, 1));
        var glass = Material.Transparent(new Color(1, 1, 1, 0.5f));
        // The glass is added before the wall, so drawing in order of creation would fail the check
        // below.
        Scene.AddBox(world, new Vector3(0, 0, 30), glass, name: "Far glass");
        Scene.AddBox(world, new Vector3(0, 0, 10), glass, name: "Near glass");
        Scene.AddBox(world, new Vector3(0, 0, 20), name: "Wall");
        Scene.AddBox(world, new Vector3(0, 0, -20), name: "Behind");
        Scene.AddBox(world, new Vector3(500, 0, 20), name: "Far right");
        Scene.AddBox(world, new Vector3(0, 0, 5000), name: "Beyond far clip");
        var hidden = Scene.AddBox(world, new Vector3(0, 0, 15), name: "Disabled");
        hidden.Enabled = false;

        var backend = new RecordingBackend();
        backend.DrawFrame(world);
        Assert.Equal(["Wall", "Far glass", "Near glass"], backend.Draws.Select(d => NameOf(world, d)));
        var stats = RenderSystem.Of(world).Stats;
        // The one behind, the one far right and the one past the far clip. The disabled box is not
        // counted, as it never comes up for culling.
        Assert.Equal(3, stats.ObjectsCulled);
        Assert.Equal(3, stats.DrawCalls);
    }

    [Fact]
    public void A_thousand_static_boxes_become_a_few_merged_draws_that_follow_changes()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 50, -100), new Vector3(0, 0, 50));
        RenderSystem.Of(world).StaticBatches.FloorY = float.NegativeInfinity; // counts whole boxes, undersides too
        Material[] paints = [Material.Lit(Color.red), Material.Lit(Color.gray)];
        var boxes = new List<MeshDrawer>();
        // 40 columns by 25 rows, 3 m apart: x runs from 0 to 117 and z from 0 to 72. The paints
        // alternate box by box, so both turn up in each square.
        for (int i = 0; i < 1000; i++)
            boxes.Add(Scene.AddBox(world, new Vector3(i % 40 * 3f, 0, i / 40 * 3f), paints[i % 2], isStatic: true));
        var backend = new RecordingBackend();
        backend.DrawFrame(world);

        var batcher = RenderSystem.Of(world).StaticBatches;
        Assert.Equal(1000, batcher.MemberCount);
        // 120 m × 75 m: four 64 m cells, each drawn by its 32 m squares (4 across × 3 deep hold boxes),
        // each one draw for both paints (they differ only in colour)
        Assert.Equal(2, batcher.BatchesAcross);
        Assert.Equal(4, batcher.Cells.Count);
        Assert.Equal(4 * 3, backend.Draws.Count);
        Assert.All(backend.Draws, d => Assert.True(d.Uses(paints[0]) && d.Uses(paints[1])));
        // Each box has 12 triangles, so the total proves that no box was lost or drawn twice where
        // squares meet.
        Assert.Equal(1000 * 12, backend.Draws.Sum(d => d.Mesh.TriangleCount));
        // Merged vertices are already in world space, so nothing is left for the matrix to do.
        Assert.All(backend.Draws, d => Assert.Equal(Matrix4x4.Identity, d.Matrix));

        // a shared material's colour changes without a rebuild; moving one box rebuilds its cell only
        int rebuilds = batcher.RebuildCount;
        // Colours are read through the draw's material table and are not baked into the merged
        // mesh, so this costs no rebuild.
        paints[0].Color = Color.blue;
        backend.DrawFrame(world);
        Assert.Equal(rebuilds, batcher.RebuildCount);
        boxes[0].Transform.Position += new Vector3(0, 5, 0);
        backend.DrawFrame(world);
        Assert.Equal(rebuilds + 1, batcher.RebuildCount);
        Assert.NotEmpty(backend.Releases); // the replaced merged meshes are freed

        // a swapped material slot, a hidden box and a box that stops being static
        backend.Reset();
        var wet = Material.Lit(Color.black, "Wet");
        boxes[1].sharedMaterial = wet;
        boxes[2].Enabled = false;
        boxes[3].isStatic = false;
        backend.DrawFrame(world);
        Assert.Contains(backend.Draws, d => d.Uses(wet));
        // The hidden box and the one no longer static are gone from the merged meshes, leaving
        // 998. The filter drops the separate draw of boxes[3], which carries its own matrix
        // because it stands at x = 9.
        Assert.Equal(998 * 12, backend.Draws.Where(d => d.Matrix == Matrix4x4.Identity).Sum(d => d.Mesh.TriangleCount));
        Assert.Contains(boxes[3], RenderSystem.Of(world).DynamicDrawers);
    }

    [Fact]
    public void Post_effects_get_the_camera_picture_and_the_last_writes_the_screen()
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 0, -5), Vector3.Zero);
        // The right half of the screen, so a rect that wrongly starts at 0 or spans the full width
        // shows up.
        cam.viewport = new Vector4(0.5f, 0, 0.5f, 1);
        // Added before the probe, and effects run in that order. It takes no part until its blur
        // switch is turned on below.
        var blur = cam.Object.AddComponent<ScreenBlur>();
        var probe = cam.Object.AddComponent<Probe>();
        Scene.AddBox(world, Vector3.Zero);
        var backend = new RecordingBackend();

        probe.Enabled = false;
        backend.DrawFrame(world); // blur off and the probe off: the camera draws straight to the screen
        // A null target is the screen itself; no image in between is needed when no effect is
        // active.
        Assert.Null(backend.CameraTargets[0]);
        Assert.Equal(new PixelRect(640, 0, 640, 720), backend.Cameras[0].Rect);

        backend.Reset();
        probe.Enabled = true;
        backend.DrawFrame(world); // the probe alone runs, writing the camera's part of the screen
        Assert.NotNull(backend.CameraTargets[0]);
        Assert.Single(probe.Calls);
        // The probe's own copy has no material, so a blit with one would mean that the blur ran
        // while switched off.
        Assert.DoesNotContain(backend.Blits, b => b.Material != null);
        Assert.True(probe.Calls[0].destination.IsScreen);
        Assert.Equal(new PixelRect(640, 0, 640, 720), probe.Calls[0].destination.ScreenRect);

        backend.Reset(); probe.Calls.Clear();
        blur.blur = true;
        backend.DrawFrame(world);
        var first = backend.CameraTargets[0]!;
        // The image is only as large as the camera's part of the screen, so the camera's rect
        // inside it starts at 0, 0 and not at 640.
        Assert.Equal((640, 720), (first.Width, first.Height));
        Assert.Equal(new PixelRect(0, 0, 640, 720), backend.Cameras[0].Rect);
        Assert.Same(first, backend.Blits[0].Source);       // the blur reads the camera picture
        Assert.Equal(ShaderNames.Blur, backend.Blits[0].Material!.Shader);
        Assert.Same(backend.Blits[0].Destination, probe.Calls[0].source); // and feeds the probe
        Assert.True(probe.Calls[0].destination.IsScreen);
        // Reset put both counters back to zero, so they cover this frame alone. An image not
        // handed back would leave them unequal.
        Assert.Equal(backend.Temporaries, backend.Released); // every temporary image goes back

        backend.Reset(); probe.Calls.Clear();
        probe.Throw = true;
        backend.DrawFrame(world);
        backend.DrawFrame(world);
        // The probe throws before it copies anything, so this last blit to the screen is the
        // renderer's own.
        Assert.True(backend.Blits.Last().Destination.IsScreen); // the picture still reaches the screen
        // Two frames were drawn with the effect broken, but the log holds one message: the failure
        // is not reported again each frame.
        Assert.Single(world.Log.Recent(), e => e.Message.Contains("Post effect Probe threw"));
    }

    [Fact]
    public void Effects_that_draw_over_the_picture_work_on_it_in_place_and_without_a_copy_where_they_can()
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 0, -5), Vector3.Zero);
        Scene.AddBox(world, Vector3.Zero);
        // An effect that draws over the picture is given the same image as source and destination.
        var over = cam.Object.AddComponent<Probe>(p => p.Over = true);
        var after = cam.Object.AddComponent<Probe>(p => p.Enabled = false);
        var backend = new RecordingBackend();

        backend.DrawFrame(world); // alone: the camera draws to the screen and the effect works there
        Assert.Null(backend.CameraTargets[0]);
        var (source, destination) = Assert.Single(over.Calls);
        Assert.True(source.IsScreen);
        Assert.Same(source, destination);
        Assert.Empty(backend.Blits);

        backend.Reset(); over.Calls.Clear();
        after.Enabled = true;
        backend.DrawFrame(world); // followed by an effect that needs the picture: over the camera's own image
        var target = backend.CameraTargets[0]!;
        // The camera draws into an image because the later effect has to read it. The first effect
        // still works in place there, so no copy is made between the two.
        Assert.Equal((target, target), Assert.Single(over.Calls));
        Assert.Same(target, Assert.Single(after.Calls).source);
        Assert.True(after.Calls[0].destination.IsScreen);
        Assert.Equal(backend.Temporaries, backend.Released);

        backend.Reset(); over.Calls.Clear(); after.Calls.Clear();
        after.Enabled = false;
        // The effect on its own would otherwise work on the screen directly, as in the first case.
        backend.ScreenReadable = false;
        backend.DrawFrame(world); // a drawing side that cannot read the screen: the picture is copied out, then drawn over
        target = backend.CameraTargets[0]!;
        Assert.NotNull(target);
        Assert.Same(target, backend.Blits[0].Source);
        Assert.True(backend.Blits[0].Destination.IsScreen);
        // After the copy the effect gets the screen image for both, just as when it works there
        // without one.
        Assert.Equal((backend.Blits[0].Destination, backend.Blits[0].Destination), Assert.Single(over.Calls));
        Assert.Equal(backend.Temporaries, backend.Released);
    }

    /// <summary>
    /// A post effect that notes its images and passes the picture on unchanged. Over, Throw and
    /// Enabled let a test choose its part in the chain.
    /// </summary>
    private sealed class Probe : Component, IPostEffect
    {
        public bool Over;
        public bool DrawsOverPicture => Over;
        public readonly List<(RenderImage source, RenderImage destination)> Calls = new();
        public bool Throw;
        public void ApplyEffect(RenderImage source, RenderImage destination, IImageEffects images)
        {
            // Thrown before the call is noted, so Calls holds only the calls that went through.
            if (Throw) throw new InvalidOperationException("broken effect");
            Calls.Add((source, destination));
            // An effect with its own destination must fill it or the picture stops here. When
            // drawing over, the picture is already in place.
            if (!Over) images.Blit(source, destination);
        }
    }

    [Fact]
    public void Lighting_comes_from_the_environment_and_the_sun()
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 0, -5), Vector3.Zero);
        var sun = world.CreateObject("Sun").AddComponent<Light>(l => { l.intensity = 0.5f; l.color = Color.white; });
        sun.Transform.Rotation = MathHelpers.RotationFromEuler(90, 0, 0); // shining straight down
        var env = RenderSystem.Of(world).Environment;
        env.fog = true; env.fogDensity = 0.03f;
        env.ambientMode = AmbientMode.Trilight;
        env.skybox = Material.Sky(Color.blue, Color.white, Color.black);

        var backend = new RecordingBackend();
        backend.DrawFrame(world);
        var l = backend.Cameras[0].Lighting;
        Assert.True(Vector3.Distance(-Vector3.UnitY, l.SunDirection) < 1e-5f);
        // White times an intensity of 0.5; the alpha is scaled along with the colour.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), l.SunColor);
        Assert.True(l.Fog);
        Assert.Equal(0.03f, l.FogDensity);
        Assert.Equal(env.ambientGroundColor, l.AmbientGround);
        // The first colour given to the sky material is the one at the top.
        Assert.Equal(Color.blue, l.SkyTop);

        sun.intensity = float.NaN;
        env.fogDensity = float.NaN;
        backend.DrawFrame(world);
        // There was no Reset, so the first frame's camera is still at index 0 and the new one is
        // last.
        l = backend.Cameras[^1].Lighting;
        // A NaN passed on to the shaders would spread through the picture, so a bad intensity
        // becomes no light and a bad density no fog.
        Assert.Equal(Color.black.WithAlpha(0), l.SunColor);
        Assert.Equal(0f, l.FogDensity);
    }

    [Fact]
    public void A_scene_load_puts_the_environment_back_to_its_defaults()
    {
        var world = new World();
        // Scenes are numbered in the order they are registered: Foggy is 0, Plain is 1.
        world.Scenes.Register("Foggy", w => { RenderSystem.Of(w).Environment.fog = true; Scene.AddCamera(w, Vector3.Zero, Vector3.UnitZ); });
        world.Scenes.Register("Plain", w => Scene.AddCamera(w, Vector3.Zero, Vector3.UnitZ));
        world.Scenes.Load(0);
        Assert.True(RenderSystem.Of(world).Environment.fog);
        world.Scenes.Load(1);
        world.Step(1f / 60f);
        Assert.False(RenderSystem.Of(world).Environment.fog);
        // Both scenes add a camera, so a single one shows that Foggy's went away with its scene.
        Assert.Single(RenderSystem.Of(world).Cameras);
    }

    [Fact]
    public void Overlay_texts_and_blob_shadows_are_drawn()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 5, -10), Vector3.Zero);
        world.CreateObject("Title").AddComponent<OverlayText>(t => t.text = "Hello");
        var flyer = Scene.AddBox(world, new Vector3(0, 2, 0));
        flyer.Object.AddComponent<BlobShadow>(s => { s.size = 3f; s.fadeHeight = 4f; });
        // The ground is at -1 everywhere, which puts the flyer at y = 2 exactly 3 m above it.
        RenderSystem.Of(world).GroundHeight = p => -1f;
        var backend = new RecordingBackend();
        backend.DrawFrame(world);
        Assert.Equal(["Hello", "Hello"], backend.Texts); // shadow copy, then the text
        var disc = backend.Draws.Single(d => d.Material.IsTransparent);
        // The disc lies 0.03 above the ground found, so that the two surfaces do not fight for the
        // same depth.
        Assert.Equal(new Vector3(0, -0.97f, 0), disc.Matrix.Translation);
        Assert.Equal(3f, disc.Matrix.M11, 4);
        // Strength falls off evenly with height: 0.5 × (1 - 0.75) = 0.125.
        Assert.Equal(0.5f * (1f - 3f / 4f), disc.Material.Color.a, 4); // 3 m up of a 4 m fade

        // 11 m above the ground is past the fade height of 4, where the strength has run out and
        // no disc is drawn at all.
        flyer.Transform.Position = new Vector3(0, 10, 0); // too high: no shadow
        backend.Reset();
        backend.DrawFrame(world);
        Assert.DoesNotContain(backend.Draws, d => d.Material.IsTransparent);
    }

    [Fact]
    public void A_shadow_looks_for_its_ground_again_only_once_its_object_has_moved()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 5, -10), Vector3.Zero);
        var box = Scene.AddBox(world, new Vector3(0, 1, 0));
        box.Object.AddComponent<BlobShadow>();
        int probes = 0;
        float floor = 0.5f;
        // Counts the lookups and reads floor afresh each time, so the test can change the ground
        // under the box later.
        RenderSystem.Of(world).GroundHeight = p => { probes++; return floor; };
        var backend = new RecordingBackend();
        // Reads whatever the backend holds when called. Single needs exactly one disc there, so
        // Reset must come before each new frame.
        float DiscY() => backend.Draws.Single(d => d.Material.IsTransparent).Matrix.Translation.Y;
        backend.DrawFrame(world);
        Assert.Equal(1, probes);
        Assert.Equal(0.53f, DiscY(), 4);
        // standing still, or shuffling less than the step: the ground found before
        box.Transform.Position = new Vector3(0.1f, 1f, 0f);
        // A move of 0.1 m is too small to ask again, and three frames show that the answer is kept
        // and not merely used once more.
        for (int i = 0; i < 3; i++) { backend.Reset(); backend.DrawFrame(world); }
        Assert.Equal(1, probes);
        // on to higher ground: looked for again
        floor = 2f;
        // A full metre from where the ground was last looked up, so the new floor of 2 is found
        // and the disc rises to 2.03.
        box.Transform.Position = new Vector3(1f, 3f, 0f);
        backend.Reset();
        backend.DrawFrame(world);
        Assert.Equal(2, probes);
        Assert.Equal(2.03f, DiscY(), 4);
    }
}
