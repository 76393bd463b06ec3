using System.Numerics;
using CityRush.Desktop.Rendering;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using Raylib_cs;

namespace CityRush.Bench.Render;

/// <summary>
/// The renderer against plain Raylib in one window, as one scaling table: static boxes (1k, 5k, 20k,
/// 50k) from above with all of them in sight and from a street with a 150 m far plane; dynamic drawers
/// (500, 2,000 spinning boxes); animated humanoids (0, 20, 50 walking people of 18 pieces). Every plain
/// side draws the same visible set as ours (our camera's matrices, the same frustum culling and far
/// plane): "plain per object" is one DrawMesh per box or piece, "plain merged" is one DrawMesh per
/// cell of merged boxes with the colours in the vertices. Sides take turns in short rounds so a
/// change of machine load falls on all of them, and each round's medians give a paired figure (ours
/// over plain merged, or a crowd over the same scene without it) whose median over the rounds holds
/// steadier than a ratio of whole-run means. Needs a window: run it under xvfb-run.
/// </summary>
public static class RenderBench
{
    // warm-up long enough for once-a-frame methods to reach their optimised code (30 calls, then a
    // background compile); each turn's first frame runs untimed, so no side is timed on the caches
    // and rasteriser queue the one before it left
    private const int Width = 1280, Height = 720, Warmup = 45, Rounds = 16, PerRound = 6;
    private const double RoundBudgetMs = 400;
    private const int FewestPerRound = 2;

    private sealed class Row(string scene, FrameSamples plain, FrameSamples? merged, FrameSamples ours, FrameSamples? empty = null)
    {
        public string Scene { get; } = scene;
        public FrameSamples Plain { get; } = plain;
        public FrameSamples? Merged { get; } = merged;
        public FrameSamples Ours { get; } = ours;
        /// <summary>The same scene without what the row adds (the crowd), drawn by ours.</summary>
        public FrameSamples? Empty { get; } = empty;
        /// <summary>The crowd again with each figure drawn on its own (ours otherwise).</summary>
        public FrameSamples? Apart { get; init; }
        /// <summary>Per round: ours over plain merged (or over plain per object when there is none).</summary>
        public List<double> RoundRatios { get; } = new();
        /// <summary>Per round: ours less the empty scene, in ms.</summary>
        public List<double> RoundExtra { get; } = new();
        /// <summary>Per round: the crowd drawn figure by figure less the empty scene, in ms.</summary>
        public List<double> RoundApartExtra { get; } = new();
        public string Draws { get; set; } = "";
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);
    }

    public static void Run() => Table("render", rows =>
    {
        foreach (int n in new[] { 1000, 5000, 20000, 50000 })
            foreach (bool street in new[] { false, true })
                rows.Add(Boxes(n, street, isStatic: true));
        foreach (int n in new[] { 500, 2000 }) rows.Add(Boxes(n, street: false, isStatic: false));
        foreach (int n in new[] { 0, 20, 50 }) rows.Add(People(n));
    });

    /// <summary>Three rows of the table (a quarter of its time), to try a change out.</summary>
    public static void RunQuick() => Table("render-quick", rows =>
    {
        rows.Add(Boxes(5000, street: false, isStatic: true));
        rows.Add(Boxes(20000, street: true, isStatic: true));
        rows.Add(Boxes(2000, street: false, isStatic: false));
    });

    /// <summary>The humanoid rows alone (0, 20, 50 walking people), to look into the figures' cost.</summary>
    public static void RunPeople() => Table("render-people", rows =>
    {
        foreach (int n in new[] { 0, 20, 50 }) rows.Add(People(n));
    });

    private static void Table(string name, Action<List<Row>> fill)
    {
        if (!BenchWindow.Open(name, Width, Height)) return;
        var rows = new List<Row>();
        try
        {
            Console.WriteLine($"{name}: {Width}x{Height}, {Rlgl.GetVersion()}; frame times in ms, mean / 95th percentile");
            fill(rows);
        }
        finally { Raylib.CloseWindow(); }
        PrintTable(rows);
    }

    private static Row Boxes(int count, bool street, bool isStatic)
    {
        var boxes = RenderScenes.City(count);
        var view = RenderScenes.View(count, street);
        var world = RenderScenes.Ours(boxes, view, isStatic);
        var (v, p) = RenderScenes.Matrices(world, Width, Height);
        using var plain = new PlainDrawing();
        var perBox = RenderScenes.PerBox(plain, boxes);
        var merged = RenderScenes.Merged(plain, boxes);
        using var renderer = new RaylibRenderer(world.Log);
        int frame = 0;

        void PerObject()
        {
            if (!isStatic)
            {
                // the same turn our spinners give their boxes this frame
                frame++;
                for (int i = 0; i < perBox.Count; i++)
                {
                    var b = boxes[i];
                    var m = Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateFromAxisAngle(Vector3.UnitY, RenderScenes.SpinAngle(i, frame)) *
                            Matrix4x4.CreateTranslation(b.Center);
                    perBox[i] = perBox[i] with { Matrix = m };
                }
            }
            plain.Draw(perBox, v, p, RenderScenes.Sky);
        }

        string name = isStatic ? $"{count:N0} static boxes, {(street ? "street, far 150 m" : "all in view")}" : $"{count:N0} dynamic boxes, all in view";
        var row = new Row(name, new FrameSamples("plain per object"), new FrameSamples("plain merged"), new FrameSamples("ours"));
        Compete(world, renderer, PerObject, () => plain.Draw(merged, v, p, RenderScenes.Sky), row);
        int plainDraws = plain.LastDraws;
        plain.Draw(perBox, v, p, RenderScenes.Sky);
        var stats = RenderSystem.Of(world).Stats;
        row.Draws = $"{stats.DrawCalls} / {plainDraws} / {plain.LastDraws}";
        return row;
    }

    private static Row People(int count)
    {
        var pieces = new List<(MeshDrawer piece, int paint)>();
        var world = RenderScenes.People(count, pieces);
        var plainPieces = new List<(MeshDrawer piece, int paint)>();
        var plainWorld = RenderScenes.People(count, plainPieces);
        var (v, p) = RenderScenes.Matrices(world, Width, Height);
        using var plain = new PlainDrawing();
        var ground = plain.Upload(Primitives.Plane(60, 60));
        var items = new List<PlainDrawing.Item>();
        var meshes = new Dictionary<CityRush.Engine.Rendering.Mesh, Raylib_cs.Mesh>();
        using var renderer = new RaylibRenderer(world.Log);

        void PlainFrame()
        {
            // the same people walking in a second world, each piece drawn on its own
            plainWorld.Tick(1f / 60f);
            items.Clear();
            items.Add(new PlainDrawing.Item(ground, Matrix4x4.Identity, new Bounds(Vector3.Zero, new Vector3(60, 0.1f, 60)), new Raylib_cs.Color(92, 107, 87, 255)));
            foreach (var (piece, paint) in plainPieces)
            {
                if (!meshes.TryGetValue(piece.mesh!, out var mesh)) meshes[piece.mesh!] = mesh = plain.Upload(piece.mesh!);
                var m = piece.Transform.LocalToWorld;
                items.Add(new PlainDrawing.Item(mesh, m, piece.mesh!.Bounds.TransformedBy(m), RenderScenes.BodyPaint(paint)));
            }
            plain.Draw(items, v, p, RenderScenes.Sky);
            plainWorld.EndFrame();
        }

        // the same scene with nobody in it, drawn by ours in the same rounds: what the crowd adds
        var emptyWorld = count > 0 ? RenderScenes.People(0, new List<(MeshDrawer, int)>()) : null;
        using var emptyRenderer = new RaylibRenderer(world.Log);
        // and the same crowd with every figure in a draw of its own, as before figures went out together
        var apartWorld = count > 0 ? RenderScenes.People(count, new List<(MeshDrawer, int)>()) : null;
        using var apartRenderer = new RaylibRenderer(world.Log);
        apartRenderer.Paths.FiguresTogether = false;
        var row = new Row($"{count} walking humanoids in view", new FrameSamples("plain per piece"), null, new FrameSamples("ours"),
            emptyWorld != null ? new FrameSamples("ours, nobody") : null) { Apart = apartWorld != null ? new FrameSamples("ours, a draw per figure") : null };
        Compete(world, renderer, PlainFrame, null, row, emptyWorld != null ? () => OursFrame(emptyWorld, emptyRenderer) : null,
            apartWorld != null ? () => OursFrame(apartWorld, apartRenderer) : null);
        row.Draws = $"{RenderSystem.Of(world).Stats.DrawCalls} / {plain.LastDraws}";
        return row;
    }

    private static void OursFrame(World world, RaylibRenderer renderer)
    {
        world.Tick(1f / 60f);
        Raylib.BeginDrawing();
        renderer.DrawWorld(world);
        Raylib.EndDrawing();
        world.EndFrame();
    }

    /// <summary>Warms every side up, then runs them in turns, noting each round's paired figures.</summary>
    private static void Compete(World world, RaylibRenderer renderer, Action plainFrame, Action? mergedFrame, Row row, Action? emptyFrame = null,
        Action? apartFrame = null)
    {
        void Ours() => OursFrame(world, renderer);
        for (int i = 0; i < Warmup; i++) { plainFrame(); mergedFrame?.Invoke(); Ours(); emptyFrame?.Invoke(); apartFrame?.Invoke(); }
        GC.Collect();
        int Turn(FrameSamples samples, Action frame)
        {
            frame();
            return samples.Run(frame, PerRound - 1, RoundBudgetMs, FewestPerRound);
        }
        for (int r = 0; r < Rounds; r++)
        {
            int plain = Turn(row.Plain, plainFrame);
            int merged = mergedFrame != null ? Turn(row.Merged!, mergedFrame) : 0;
            int ours = Turn(row.Ours, Ours);
            int empty = emptyFrame != null ? Turn(row.Empty!, emptyFrame) : 0;
            int apart = apartFrame != null ? Turn(row.Apart!, apartFrame) : 0;
            double oursMedian = row.Ours.MedianOfLast(ours);
            row.RoundRatios.Add(oursMedian / (mergedFrame != null ? row.Merged!.MedianOfLast(merged) : row.Plain.MedianOfLast(plain)));
            if (emptyFrame != null) row.RoundExtra.Add(oursMedian - row.Empty!.MedianOfLast(empty));
            if (emptyFrame != null && apartFrame != null) row.RoundApartExtra.Add(row.Apart!.MedianOfLast(apart) - row.Empty!.MedianOfLast(empty));
        }
        Console.WriteLine($"  {row.Scene}: {row.Plain}; {(row.Merged != null ? row.Merged + "; " : "")}{row.Ours}{(row.Empty != null ? "; " + row.Empty : "")}" +
                          $"{(row.Apart != null ? "; " + row.Apart : "")}");
    }

    /// <summary>The table: ratios as the median over the rounds of each round's medians, with the
    /// ratio of whole-run means in brackets; a crowd's cost is ours less the empty scene, round by round.</summary>
    private static void PrintTable(List<Row> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"{"scene",-38} {"plain per object",18} {"plain merged",16} {"ours",16} {"ours/merged",14} {"ours/per obj",14} {"cpu ours/merged",16} {"over nobody",12} {"a draw each",12} {"ours B/frame",13}  GL draws ours / merged / per object");
        foreach (var r in rows)
        {
            string merged = r.Merged != null ? $"{r.Merged.Mean,7:F2} / {r.Merged.P95,6:F2}" : "";
            string paired = $"{Median(r.RoundRatios):F2}";
            string ratio = r.Merged != null ? $"{paired} ({r.Ours.Mean / r.Merged.Mean:F2})" : "";
            string perObject = r.Merged != null ? $"{r.Ours.Mean / r.Plain.Mean:F2}" : $"{paired} ({r.Ours.Mean / r.Plain.Mean:F2})";
            string cpu = r.Merged != null ? $"{r.Ours.CpuMsPerFrame / r.Merged.CpuMsPerFrame:F2}" : $"{r.Ours.CpuMsPerFrame / r.Plain.CpuMsPerFrame:F2} (per obj)";
            string extra = r.Empty != null ? $"{Median(r.RoundExtra):F2} ms" : "";
            string apart = r.RoundApartExtra.Count > 0 ? $"{Median(r.RoundApartExtra):F2} ms" : "";
            Console.WriteLine($"{r.Scene,-38} {r.Plain.Mean,9:F2} / {r.Plain.P95,6:F2} {merged,16} {r.Ours.Mean,7:F2} / {r.Ours.P95,6:F2} {ratio,14} {perObject,14} {cpu,16} {extra,12} {apart,12} {r.Ours.BytesPerFrame,13:F1}  {r.Draws}");
        }
    }
}
