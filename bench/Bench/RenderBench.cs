/*
 * Times the same set of static boxes through three frame functions and prints how they compare.
 * Run opens one window, builds the boxes once and passes them to Compare for each view. Compare
 * sets up an engine world and the data of the two plain loops side by side, warms all three up,
 * then times them in turns through Time, which adds one sample per frame to a list. Print and
 * Median turn those lists into figures. GPU resources are made and freed inside Compare, so it
 * must run while the window is open.
 */
using System.Diagnostics;
using System.Numerics;
using CityRush.Desktop.Rendering;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using Raylib_cs;
using EngineColor = CityRush.Engine.Rendering.Color;
using EngineMaterial = CityRush.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace CityRush.Bench;

/// <summary>
/// Frame time of 5,000 static boxes (a grid of city blocks) drawn three ways in one window, in
/// turns: a plain Raylib loop of DrawCube calls, a plain Raylib loop of one DrawMesh per box, and our
/// renderer (merged static cells, frustum culling, sun, ambient and fog). Two views: from above with
/// every box in sight, and from the street with a 150 m far plane (as the game's camera has).
/// Needs a window: run it under xvfb-run for the software-GL figures.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// 5000 boxes in 100 columns make 50 rows, each box 6 units from the next in both directions.
    /// </summary>
    private const int Boxes = 5000, Columns = 100, Width = 1280, Height = 720;
    private const float Spacing = 6f;

    /// <summary>
    /// Far reaches only the engine camera; the plain loops submit every box whatever the view.
    /// </summary>
    private readonly record struct View(string Name, Vector3 Eye, Vector3 Target, float Far);

    private static readonly View[] Views =
    [
        new("from above, all in sight", new Vector3(0, 140, -150), new Vector3(0, 0, 120), 1000f),
        new("from the street, far plane 150 m", new Vector3(1, 2, 20), new Vector3(1, 2, 200), 150f),
    ];

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("render: skipped, it needs a window (run it under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "CityRush render benchmark");
        // Zero means no frame cap. With a cap, EndDrawing would wait for the target time and all
        // three ways would measure about the same.
        Raylib.SetTargetFPS(0);
        try
        {
            Console.WriteLine($"render: {Boxes:N0} static boxes at {Width}x{Height}, {Rlgl.GetVersion()}");
            var boxes = City();
            foreach (var view in Views) Compare(boxes, view);
        }
        finally { Raylib.CloseWindow(); }
    }

    private readonly record struct Box(Vector3 Center, Vector3 Size, RlColor Color);

    private static Box[] City()
    {
        // The fixed seed gives the same heights and paints in each run with the same runtime.
        // Height is drawn before paint for each box, so swapping or adding calls to random changes
        // the whole city.
        var random = new Random(3);
        RlColor[] paints = [new(200, 190, 170, 255), new(140, 150, 170, 255), new(180, 115, 92, 255), new(220, 220, 225, 255)];
        var boxes = new Box[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            float h = 2f + random.Next(0, 10) * 1.5f;
            // The integer division gives the row before it is scaled. Box 250 is in column 50 and
            // row 2, so it stands at x = (50 - 50) * 6 = 0 and z = 2 * 6 = 12. Half the height as
            // y puts its base on the ground.
            var center = new Vector3((i % Columns - Columns / 2) * Spacing, h / 2f, i / Columns * Spacing);
            boxes[i] = new Box(center, new Vector3(4f, h, 4f), paints[random.Next(paints.Length)]);
        }
        return boxes;
    }

    /// <summary>
    /// Builds everything anew for one view, so nothing from the previous view's world or renderer
    /// enters its figures. The three local frame functions share these locals by capture.
    /// </summary>
    private static void Compare(Box[] boxes, View view)
    {
        // ours: one static mesh drawer per box, a shared material per paint
        var world = new World();
        var cam = world.CreateObject("Camera", view.Eye).AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClip = view.Far; });
        cam.Transform.LookAt(view.Target);
        world.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = MathHelpers.RotationFromEuler(50, -30, 0);
        var env = RenderSystem.Of(world).Environment;
        env.fog = true;
        env.fogDensity = 0.006f;
        var materials = new Dictionary<RlColor, EngineMaterial>();
        var unitBox = Primitives.Shared(PrimitiveShape.Box);
        foreach (var b in boxes)
        {
            // Boxes of one paint get the same material instance, so there are at most four
            // materials for 5000 boxes.
            if (!materials.TryGetValue(b.Color, out var m))
                materials[b.Color] = m = EngineMaterial.Lit(EngineColor.FromBytes(b.Color.R, b.Color.G, b.Color.B));
            var obj = world.CreateObject("Box", b.Center);
            obj.Transform.LocalScale = b.Size;
            obj.AddComponent<MeshDrawer>(d => { d.mesh = unitBox; d.sharedMaterial = m; d.isStatic = true; });
        }
        var renderer = new RaylibRenderer(world.Log);

        // the plain loops use Raylib's own right-handed camera: the picture is the mirror image of
        // ours, and the city is symmetric about x = 0, so the work is the same
        static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
        var rlCamera = new Camera3D(Mirror(view.Eye), Mirror(view.Target), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var cube = Raylib.GenMeshCube(1f, 1f, 1f);
        var plainMaterial = Raylib.LoadMaterialDefault();
        var transforms = new Matrix4x4[boxes.Length];
        // System.Numerics keeps the translation in the last row, while Raylib expects it in the
        // last column, hence the transpose. Scale comes first in the product; the other way round
        // it would also scale the box's position. Computed ahead, so the timed loop pays only for
        // drawing.
        for (int i = 0; i < boxes.Length; i++)
            transforms[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(boxes[i].Size) * Matrix4x4.CreateTranslation(Mirror(boxes[i].Center)));
        var sky = new RlColor(150, 180, 220, 255);

        void PlainCubes()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(rlCamera);
            for (int i = 0; i < boxes.Length; i++) Raylib.DrawCubeV(Mirror(boxes[i].Center), boxes[i].Size, boxes[i].Color);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        unsafe void PlainMeshes()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(sky);
            Raylib.BeginMode3D(rlCamera);
            for (int i = 0; i < boxes.Length; i++)
            {
                // Maps is a raw pointer, which is why the method is unsafe. Map 0 holds the base
                // colour, and it has to be set before each draw because all the boxes share one
                // material.
                plainMaterial.Maps[0].Color = boxes[i].Color;
                Raylib.DrawMesh(cube, plainMaterial, transforms[i]);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        var split = new Stopwatch();
        double drawMs = 0;
        long allocated = 0;
        int drawn = 0;
        // A whole engine frame: tick, draw, swap and end of frame. The stopwatch covers DrawWorld
        // alone, while the allocation count spans the full frame on this thread. The tick has a
        // fixed length, so a slow frame doesn't make the next one simulate more.
        void Ours()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Tick(1f / 60f);
            Raylib.BeginDrawing();
            split.Restart();
            renderer.DrawWorld(world);
            drawMs += split.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            world.EndFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            drawn++;
        }

        const int Warmup = 30, Rounds = 4, PerRound = 60;
        var cubes = new List<double>(); var meshes = new List<double>(); var ours = new List<double>();
        for (int i = 0; i < Warmup; i++) { PlainCubes(); PlainMeshes(); Ours(); }
        // The warm-up frames added to these totals too. Cleared here, they cover just the 4 * 60 =
        // 240 measured frames, and drawn is the divisor for both averages below.
        drawMs = 0; drawn = 0; allocated = 0;
        // Short rounds in turn spread any drift of the machine, such as heat or other load, over
        // the three ways instead of putting it on whichever runs last.
        for (int r = 0; r < Rounds; r++)
        {
            Time(PlainCubes, PerRound, cubes);
            Time(PlainMeshes, PerRound, meshes);
            Time(Ours, PerRound, ours);
        }

        var stats = RenderSystem.Of(world).Stats;
        Console.WriteLine($"  view {view.Name}:");
        Print("plain Raylib, DrawCube per box", cubes);
        Print("plain Raylib, DrawMesh per box", meshes);
        // The counts are read once, after the rounds, and are not averages over the frames.
        Print($"ours: {stats.DrawCalls} draws, {stats.StaticBatchesDrawn} batches drawn, {stats.StaticBatchesCulled} culled, {stats.Triangles:N0} triangles", ours);
        // Above 1 means our renderer is slower: medians of 3 ms and 2 ms print 1.50.
        Console.WriteLine($"    ratio ours / DrawCube loop {Median(ours) / Median(cubes):F2}, ours / DrawMesh loop {Median(ours) / Median(meshes):F2}");
        Console.WriteLine($"    ours: {drawMs / drawn:F2} ms in DrawWorld (culling, sorting and GL calls), {(double)allocated / drawn:F1} managed bytes allocated per frame");

        // Has to come before Run closes the window, since freeing GPU resources needs the GL
        // context.
        renderer.Dispose();
        Raylib.UnloadMesh(cube);
    }

    /// <summary>
    /// The sample is added after the watch stops, so growth of the list stays out of the frame
    /// times.
    /// </summary>
    private static void Time(Action frame, int count, List<double> into)
    {
        var sw = new Stopwatch();
        for (int i = 0; i < count; i++)
        {
            sw.Restart();
            frame();
            sw.Stop();
            into.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>
    /// Sorts a copy, leaving the samples in the order they were taken. With an even count it takes
    /// the upper of the two middle values: index 120 of 240.
    /// </summary>
    private static double Median(List<double> samples)
    {
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    private static void Print(string label, List<double> samples) =>
        Console.WriteLine($"    {label}: median {Median(samples):F2} ms, mean {samples.Average():F2} ms per frame ({1000.0 / Median(samples):F0} fps)");
}
