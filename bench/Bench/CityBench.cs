using CityRush.Desktop;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Platform.Traffic;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>
/// The city of the gameplay scene with forty traffic cars round the player's car, which drives its
/// scripted route (--autopilot drive): whole frames headless (time and managed bytes per frame)
/// and drawn in a window at 1280×720 and 1920×1080 (mean and 95th percentile), with the bike
/// district's own figures beside them (the bike riding its lap in the same scene).
/// </summary>
public static class CityBench
{
    private const int Warmup = 180, Frames = 60 * 40;

    private static World City(IDisplay display, string autopilot, Action<World>? beforeLoad = null)
    {
        var world = new World(new EngineServices { Display = display });
        beforeLoad?.Invoke(world);
        ScriptedInput.Install(world);
        world.AddSystem(new AutopilotSwitch(autopilot));
        GameScenes.Install(world);
        world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        return world;
    }

    public static void Run()
    {
        foreach (var (label, autopilot) in new[] { ("city, car driving its route among the traffic", AutopilotSwitch.Drive), ("city, bike riding its lap (the district's run)", AutopilotSwitch.Bike) })
        {
            var world = City(new HeadlessDisplay { Width = 1280, Height = 720 }, autopilot);
            for (int i = 0; i < Warmup; i++) world.Step(1f / 60f);
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            var samples = new FrameSamples($"{label} (headless whole frame)");
            var traffic = TrafficManager.Of(world);
            // how full the ring stays while the player moves, not only at the end
            long aliveSum = 0;
            double ringSum = 0;
            int aliveMin = int.MaxValue, frame = 0;
            samples.Run(() =>
            {
                world.Step(1f / 60f);
                int alive = traffic?.Alive ?? 0;
                aliveSum += alive; frame++;
                ringSum += traffic?.SpawnRadius ?? 0f;
                aliveMin = Math.Min(aliveMin, alive);
            }, Frames);
            Console.WriteLine(samples);
            Console.WriteLine($"    traffic: {traffic?.Alive} cars alive at the end, {(double)aliveSum / Math.Max(1, frame):F1} on average and {aliveMin} at least " +
                              $"over the {frame} frames (of {traffic?.count}), spawning ring out to {ringSum / Math.Max(1, frame):F0} m on average, {traffic?.SpawnedTotal} spawned, {traffic?.DespawnedTotal} despawned, " +
                              $"{traffic?.RedLightViolations} red-light crossings, closest gap {traffic?.MinimumGapSeen:F2} m; {world.UnhandledErrorCount} errors");
        }
    }

    /// <summary>The frames a weather switch costs (its buttons at once, the sky, sun, rain and the
    /// road's materials a frame later) against the median frame: the road is not in the merged
    /// city, so nothing is rebuilt.</summary>
    private static void WeatherSwitches(World world, WindowFrames frames, double medianMs)
    {
        var weather = WeatherManagement.Instance;
        if (weather == null) return;
        var sw = new System.Diagnostics.Stopwatch();
        var line = new System.Text.StringBuilder("    weather switches (worst of the 3 switch frames / median of the 60 after, same weather):");
        foreach (var type in new[] { WeatherType.Rain, WeatherType.Fog, WeatherType.Storm, WeatherType.Day })
        {
            weather.weatherType = type;
            weather.WeatherSwitching();
            double worst = 0;
            for (int i = 0; i < 3; i++) { sw.Restart(); frames.Frame(); worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds); }
            var after = new List<double>();
            for (int i = 0; i < 60; i++) { sw.Restart(); frames.Frame(); after.Add(sw.Elapsed.TotalMilliseconds); }
            after.Sort();
            line.Append($" {type} {worst:F1}/{after[after.Count / 2]:F1} ms ({worst / after[after.Count / 2]:F2}×);");
        }
        Console.WriteLine(line.ToString());
        _ = medianMs;
    }

    public static void RunRendered() => RunRendered(1280, 720);
    public static void RunRendered1080() => RunRendered(1920, 1080);

    private static void RunRendered(int width, int height)
    {
        string name = width == 1280 ? "city-render" : "city-render-1080";
        if (!BenchWindow.Open(name, width, height)) return;
        try
        {
            foreach (var (label, autopilot) in new[] { ("city, car driving among 40 traffic cars", AutopilotSwitch.Drive), ("city, bike riding the district's lap", AutopilotSwitch.Bike) })
            {
                WindowFrames? frames = null;
                var world = City(new RaylibDisplay(), autopilot, w => frames = new WindowFrames(w));
                using (frames)
                {
                    Console.WriteLine($"{label}, drawn at {width}x{height}, {Rlgl.GetVersion()}:");
                    var whole = frames!.Measure("  whole frames (tick, world, interface, swap)", null, Warmup, 60 * 20);
                    WeatherSwitches(world, frames, whole.Median);
                    var stats = Engine.Rendering.RenderSystem.Of(world).Stats;
                    Console.WriteLine($"    last frame: {stats.DrawCalls} GL draws ({stats.DrawItems} items), {stats.Triangles} triangles, {stats.StaticBatchesDrawn} merged cells drawn, {stats.StaticBatchesCulled} culled, {stats.ObjectsDrawn} objects drawn");
                }
                world.Scenes.Load(SceneFlow.MenuBuildIndex);
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
