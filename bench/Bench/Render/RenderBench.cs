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
/// cell of merged boxes with the colours in the vertices. Sides take turns in rounds so a change of
/// machine load falls on all of them. Needs a window: run it under xvfb-run.
/// </summary>
public static class RenderBench
{
    private const int Width = 1280, Height = 720, Warmup = 15, Rounds = 6, PerRound = 15;
    private const double RoundBudgetMs = 1500;

    private sealed record Row(string Scene, FrameSamples Plain, FrameSamples? Merged, FrameSamples Ours, string Draws);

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
        var row = new Row(name, new FrameSamples("plain per object"), new FrameSamples("plain merged"), new FrameSamples("ours"), "");
        Compete(world, renderer, PerObject, () => plain.Draw(merged, v, p, RenderScenes.Sky), row);
        int plainDraws = plain.LastDraws;
        plain.Draw(perBox, v, p, RenderScenes.Sky);
        var stats = RenderSystem.Of(world).Stats;
        return row with { Draws = $"{stats.DrawCalls} / {plainDraws} / {plain.LastDraws}" };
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

        var row = new Row($"{count} walking humanoids in view", new FrameSamples("plain per piece"), null, new FrameSamples("ours"), "");
        Compete(world, renderer, PlainFrame, null, row);
        return row with { Draws = $"{RenderSystem.Of(world).Stats.DrawCalls} / {plain.LastDraws}" };
    }

    /// <summary>Warms every side up, then runs them in turns.</summary>
    private static void Compete(World world, RaylibRenderer renderer, Action plainFrame, Action? mergedFrame, Row row)
    {
        void Ours()
        {
            world.Tick(1f / 60f);
            Raylib.BeginDrawing();
            renderer.DrawWorld(world);
            Raylib.EndDrawing();
            world.EndFrame();
        }
        for (int i = 0; i < Warmup; i++) { plainFrame(); mergedFrame?.Invoke(); Ours(); }
        GC.Collect();
        for (int r = 0; r < Rounds; r++)
        {
            row.Plain.Run(plainFrame, PerRound, RoundBudgetMs);
            if (mergedFrame != null) row.Merged!.Run(mergedFrame, PerRound, RoundBudgetMs);
            row.Ours.Run(Ours, PerRound, RoundBudgetMs);
        }
        Console.WriteLine($"  {row.Scene}: {row.Plain}; {(row.Merged != null ? row.Merged + "; " : "")}{row.Ours}");
    }

    private static void PrintTable(List<Row> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"{"scene",-38} {"plain per object",18} {"plain merged",16} {"ours",16} {"ours/merged",12} {"ours/per obj",13} {"cpu ours/merged",16} {"ours B/frame",13}  draws ours / merged / per object");
        foreach (var r in rows)
        {
            string merged = r.Merged != null ? $"{r.Merged.Mean,7:F2} / {r.Merged.P95,6:F2}" : "";
            string ratio = r.Merged != null ? $"{r.Ours.Mean / r.Merged.Mean:F2}" : "";
            string cpu = r.Merged != null ? $"{r.Ours.CpuMsPerFrame / r.Merged.CpuMsPerFrame:F2}" : $"{r.Ours.CpuMsPerFrame / r.Plain.CpuMsPerFrame:F2} (per obj)";
            Console.WriteLine($"{r.Scene,-38} {r.Plain.Mean,9:F2} / {r.Plain.P95,6:F2} {merged,16} {r.Ours.Mean,7:F2} / {r.Ours.P95,6:F2} {ratio,12} {r.Ours.Mean / r.Plain.Mean,13:F2} {cpu,16} {r.Ours.BytesPerFrame,13:F1}  {r.Draws}");
        }
    }
}
