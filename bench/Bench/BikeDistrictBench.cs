using System.Diagnostics;
using CityRush.Desktop;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Dev;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>
/// The first district of the city with the autopilot riding its lap (burnout, slide, wheelie, jump,
/// crash, reset, the other bike): whole game frames of the gameplay scene. Headless: time and
/// managed bytes per frame, the riding frames apart from the few around the crash and the reset,
/// which make and remove the ragdolls. In a window (under xvfb-run for software GL): the frame time
/// with the city, the bike and its screen drawn.
/// </summary>
public static class BikeDistrictBench
{
    private const int Warmup = 120, Frames = 60 * 66; // two laps, one on each bike

    private static World District(IDisplay display, Action<World>? beforeLoad = null)
    {
        var world = new World(new EngineServices { Display = display });
        beforeLoad?.Invoke(world);
        ScriptedInput.Install(world); // no keys of the machine's: the autopilot rides alone
        world.AddSystem(new AutopilotSwitch());
        GameScenes.Install(world);
        world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        return world;
    }

    public static void Run()
    {
        var world = District(new HeadlessDisplay { Width = 1280, Height = 720 });
        var pilot = world.FindComponent<BikeAutopilot>();
        for (int i = 0; i < Warmup; i++) world.Step(1f / 60f);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

        var riding = new List<double>();
        var crash = new List<double>();
        long ridingBytes = 0, crashBytes = 0;
        int gcBefore = GC.CollectionCount(0);
        var sw = new Stopwatch();
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(1f / 60f);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool crashing = pilot != null && pilot.CurrentPhase >= BikeAutopilot.Phase.Crashed;
            (crashing ? crash : riding).Add(sw.Elapsed.TotalMicroseconds);
            if (crashing) crashBytes += bytes; else ridingBytes += bytes;
        }
        Print("district, autopilot riding (headless)", riding, ridingBytes);
        Print("district, crash to reset and switch (headless)", crash, crashBytes);
        Console.WriteLine($"{pilot?.Lap ?? 0} laps done, {GC.CollectionCount(0) - gcBefore} gen-0 collections, {world.UnhandledErrorCount} errors");
    }

    public static void RunRendered() => RunRendered(1280, 720);
    public static void RunRendered1080() => RunRendered(1920, 1080);

    private static void RunRendered(int width, int height)
    {
        string name = width == 1280 ? "bike-district-render" : "bike-district-render-1080";
        if (!BenchWindow.Open(name, width, height)) return;
        try
        {
            WindowFrames? frames = null;
            var world = District(new RaylibDisplay(), w => frames = new WindowFrames(w));
            using (frames)
            {
                Console.WriteLine($"district drawn at {width}x{height} with the autopilot riding, {Rlgl.GetVersion()}:");
                frames!.Measure("  whole frames (tick, world, interface, swap)", null, Warmup, 60 * 33);
            }
        }
        finally { Raylib.CloseWindow(); }
    }

    private static void Print(string label, List<double> samples, long totalBytes, bool bytes = true)
    {
        if (samples.Count == 0) { Console.WriteLine($"{label}: no frames"); return; }
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        double mean = sorted.Average(), median = sorted[sorted.Length / 2], p95 = sorted[(int)(sorted.Length * 0.95)];
        string alloc = bytes ? $", {(double)totalBytes / samples.Count:F1} bytes allocated per frame" : "";
        Console.WriteLine($"{label}: {samples.Count} frames, mean {mean:F1} µs, median {median:F1} µs, 95th percentile {p95:F1} µs " +
                          $"({1e6 / mean:F0} frames a second){alloc}");
    }
}
