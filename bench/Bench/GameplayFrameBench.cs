using CityRush.Engine.Rendering;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>
/// The gameplay frame as the player gets it, uncapped in the window: the city tour's seven places
/// (--autopilot city), then the car driving its route (--autopilot drive). Whole frames (mean,
/// 95th percentile, median), processor time of every thread and of the main thread alone (the
/// game's managed work plus software GL's vertex work, which runs on the thread that draws), and
/// where the main thread's frame goes: the tick, the world drawing, the interface, the swap.
/// One side only: compare builds by running it from each in alternating rounds.
/// GAMEPLAY_FRAME_TICK_WHILE_DRAWING=1 measures the frame order of --tick-while-drawing.
/// </summary>
public static class GameplayFrameBench
{
    private const int Warmup = 900, Views = 7, FramesPerView = 600, DriveFrames = 1800;

    public static void Run() => Run(1280, 720);
    public static void Run1080() => Run(1920, 1080);

    private static void Run(int width, int height)
    {
        string name = width == 1280 ? "gameplay-frame" : "gameplay-frame-1080";
        TakingTurns.TourThenRoute(name, width, height, "the car driving its route among the traffic",
            (autopilot, what) => Measure(name, width, height, autopilot, what, autopilot == AutopilotSwitch.City ? Views * FramesPerView : DriveFrames));
    }

    private static void Measure(string name, int width, int height, string autopilot, string what, int frameCount)
    {
        var (world, frames) = TakingTurns.GamePlay(autopilot);
        using (frames)
        {
            var system = RenderSystem.Of(world);
            // the frame order the player may choose, so a build can be measured either way
            frames.Loop.TickWhileDrawing = Environment.GetEnvironmentVariable("GAMEPLAY_FRAME_TICK_WHILE_DRAWING") == "1";
            for (int i = 0; i < Warmup; i++) frames.Frame();
            frames.TakeSplits();
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            string order = frames.Loop.TickWhileDrawing ? ", the next tick run while drawing" : "";
            var samples = new FrameSamples($"{name}: {what}, {width}x{height}{order}");
            long triangles = 0, draws = 0;
            double mainBefore = ThreadClock.MainMs();
            samples.Run(() =>
            {
                frames.Frame();
                triangles += system.Stats.Triangles;
                draws += system.Stats.DrawCalls;
            }, frameCount);
            double mainMs = (ThreadClock.MainMs() - mainBefore) / Math.Max(1, samples.Count);
            var (worldMs, uiMs, swapMs) = frames.TakeSplits();
            int n = Math.Max(1, samples.Count);
            Console.WriteLine(samples);
            Console.WriteLine($"    processor time: {samples.CpuMsPerFrame:F2} ms per frame on every thread, {mainMs:F2} ms on the main thread");
            Console.WriteLine($"    per frame: world drawing {worldMs / n:F2} ms, interface {uiMs / n:F2} ms, swap {swapMs / n:F2} ms, " +
                              $"the rest (tick, end of frame) {samples.Mean - (worldMs + uiMs + swapMs) / n:F2} ms; {triangles / n} triangles, {draws / n} GL draws");
        }
        world.Scenes.Load(SceneFlow.MenuBuildIndex);
    }
}
