using CityRush.Desktop.Rendering;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>
/// How the renderer hands its work to software GL, side by side in one window: the city tour's
/// seven places (--autopilot city), then the car driving its route with its camera's effects
/// (--autopilot drive). The sides take turns every few frames: all on, each GL-side path off alone,
/// and all of them off (as before); and two ways of handing the frame to GL's rasterisers earlier
/// (the next tick run while they fill this frame, a flush every 20,000 triangles sent). The merged
/// cells' hidden faces count among the paths: what is sent to GL, switched by rebuilding every cell.
/// Whole frames (mean, median, 95th percentile), processor time of every thread and of the main
/// thread, and where the frame's wall time goes (world drawing, interface, swap).
/// </summary>
public static class CityGlBench
{
    private const int Warmup = 900, Views = 7, FramesPerView = 600, RouteFrames = 60 * 50, PerTurn = 24, SettleFrames = 4;

    private sealed record Side(string Name, Action<WindowFrames, StaticBatcher> Apply)
    {
        public readonly FrameSamples Samples = new(Name);
        public double WorldMs, UiMs, SwapMs, MainMs, HandOverMs;
        public long TrianglesSent;
    }

    public static void Run() => Run(1280, 720);
    public static void Run1080() => Run(1920, 1080);

    private static Side[] Sides() =>
    [
        new("all on", (f, b) => Set(f, b, true)),
        new("as before (all off)", (f, b) => Set(f, b, false)),
        new("depth cleared alone", (f, b) => { Set(f, b, true); f.Renderer.Paths.ClearStencil = false; }),
        new("back faces sent", (f, b) => { Set(f, b, true); f.Renderer.Paths.BackFacesLeftOut = false; }),
        new("hidden faces sent", (f, b) => { Set(f, b, true); HiddenFaces(b, false); }),
        new("fog distance from depth", (f, b) => { Set(f, b, true); f.Renderer.Paths.FogFromDepth = true; }),
        new("tick while drawing", (f, b) => { Set(f, b, true); f.Loop.TickWhileDrawing = true; }),
        new("flushed every 20,000", (f, b) => { Set(f, b, true); f.Renderer.Paths.FlushEveryTriangles = 20_000; }),
    ];

    private static void Set(WindowFrames f, StaticBatcher batches, bool on)
    {
        var p = f.Renderer.Paths;
        p.ClearStencil = on;
        p.BackFacesLeftOut = on;
        p.FogFromDepth = false; // the game's way; one side tries it
        p.FlushEveryTriangles = on ? RaylibRenderer.DefaultFlushEveryTriangles : 0;
        f.Loop.TickWhileDrawing = false;
        HiddenFaces(batches, on);
    }

    /// <summary>Faces the cells' solid boxes hide left out of the merged cells (or sent): every cell is merged again.</summary>
    private static void HiddenFaces(StaticBatcher batches, bool leftOut)
    {
        if (batches.HiddenFacesLeftOut == leftOut) return;
        batches.HiddenFacesLeftOut = leftOut;
        batches.RebuildAll();
    }

    private static void Run(int width, int height)
    {
        string name = width == 1280 ? "city-render-gl" : "city-render-gl-1080";
        TakingTurns.TourThenRoute(name, width, height, "the car driving its route with its camera's effects",
            (autopilot, what) => Compare(name, width, height, autopilot, what, autopilot == AutopilotSwitch.City ? Views * FramesPerView : RouteFrames));
    }

    private static void Compare(string name, int width, int height, string autopilot, string what, int frameCount)
    {
        var (world, frames) = TakingTurns.GamePlay(autopilot);
        using (frames)
        {
            Console.WriteLine($"{name}: {what}, drawn at {width}x{height}, {Rlgl.GetVersion()}; sides take turns every {PerTurn} frames");
            var sides = Sides();
            var renderer = frames.Renderer;
            var batches = RenderSystem.Of(world).StaticBatches;
            int warmup = autopilot == AutopilotSwitch.City ? Warmup : 180;
            for (int i = 0; i < warmup; i++) frames.Frame();
            TakingTurns.Run(frames, sides, frameCount, PerTurn, SettleFrames, side => side.Apply(frames, batches), (side, measured) =>
            {
                frames.TakeSplits();
                frames.TakeHandOverMs();
                double mainBefore = ThreadClock.MainMs();
                side.Samples.Run(() => { frames.Frame(); side.TrianglesSent += renderer.TrianglesSent; }, measured);
                side.MainMs += ThreadClock.MainMs() - mainBefore;
                var (worldMs, uiMs, swapMs) = frames.TakeSplits();
                side.WorldMs += worldMs; side.UiMs += uiMs; side.SwapMs += swapMs;
                side.HandOverMs += frames.TakeHandOverMs();
            });
            sides[0].Apply(frames, batches);
            var before = sides[1];
            foreach (var s in sides)
            {
                double cpu = s.Samples.CpuMsPerFrame, beforeCpu = before.Samples.CpuMsPerFrame;
                int n = Math.Max(1, s.Samples.Count);
                Console.WriteLine($"  {s.Name,-24} mean {s.Samples.Mean,6:F2} ms, median {s.Samples.Median,6:F2} ms, 95th percentile {s.Samples.P95,6:F2} ms, " +
                                  $"processor {cpu,6:F2} ms ({s.Samples.Count} frames); against as before: mean {s.Samples.Mean / before.Samples.Mean:F2}, " +
                                  $"median {s.Samples.Median / before.Samples.Median:F2}, processor {cpu / beforeCpu:F2}");
                double main = s.MainMs / n, beforeMain = before.MainMs / Math.Max(1, before.Samples.Count);
                Console.WriteLine($"  {"",-24} main thread's processor time {main:F2} ms ({main / beforeMain:F2} of as before); " +
                                  $"{s.TrianglesSent / n} triangles sent a frame; world drawing {s.WorldMs / n:F2} ms, interface {s.UiMs / n:F2} ms, swap {s.SwapMs / n:F2} ms, " +
                                  $"the rest (tick, end of frame) {s.Samples.Mean - (s.WorldMs + s.UiMs + s.SwapMs) / n:F2} ms, of which GL's flush at the end of drawing {s.HandOverMs / n:F2} ms");
            }
            var stats = RenderSystem.Of(world).Stats;
            Console.WriteLine($"    last frame (all on): {stats.DrawCalls} GL draws ({stats.DrawItems} items), {stats.Triangles} triangles");
        }
        world.Scenes.Load(SceneFlow.MenuBuildIndex);
    }
}
