/*
 * Compares the renderer's drawing shortcuts by switching them within one running scene and timing
 * whole frames under each setting. Every Side carries an action that calls Set with a full list of
 * switches, so a side's result does not depend on which one ran before it. Compare warms up, lets
 * TakingTurns alternate the sides, and adds each turn's times to the side that drew it. Frames
 * heavy with tyre smoke are also summed apart, since the particle switches matter most there. The
 * report sets each side against the second.
 */
using CityRush.Desktop;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Rendering;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>
/// The city's drawing with the renderer's cheaper paths on and off, side by side in one window:
/// the city tour (--autopilot city: the camera holds each of its places for 600 frames), then the
/// car driving its route (--autopilot drive, the car camera with its motion blur). The sides take
/// turns every few frames, so every side draws the same views (or nearly) under the same load:
/// all paths on, the plain way (all off), and each path off alone. Whole frames, mean and 95th
/// percentile, processor time of every thread, and the ratio to the plain way.
/// </summary>
public static class CityPathsBench
{
    private const int Warmup = 900, Views = 7, FramesPerView = 600, PerTurn = 24, SettleFrames = 4;

    /// <summary>
    /// The action must set every switch, not only the one the side is named after, because all
    /// sides share one renderer and batcher.
    /// </summary>
    private sealed record Side(string Name, Action<WindowFrames, World> Apply)
    {
        public readonly FrameSamples Samples = new(Name);
        public double WorldMs, UiMs, SwapMs;
        // frames with the player's tyre smoke over a whole screen or more (the drift)
        public int SmokyFrames;
        /// <summary>
        /// Sums over the smoky frames alone, timed by Compare's own stopwatch rather than by
        /// Samples.
        /// </summary>
        public double SmokyMs, SmokyScreens;
    }

    public static void Run() => Run(1280, 720);
    public static void Run1080() => Run(1920, 1080);

    private static void Run(int width, int height)
    {
        string name = width == 1280 ? "city-render-paths" : "city-render-paths-1080";
        TakingTurns.TourThenRoute(name, width, height, "the car driving its route among the traffic",
            (autopilot, what) => Compare(name, width, height, autopilot, what));
    }

    private static void Compare(string name, int width, int height, string autopilot, string what)
    {
        var (world, frames) = TakingTurns.GamePlay(autopilot);
        using (frames)
        {
            Console.WriteLine($"{name}: {what}, drawn at {width}x{height}, {Rlgl.GetVersion()}; sides take turns every {PerTurn} frames");
            // The unnamed flags run sky, fog, unblended solids, road cells, undersides; the two
            // particle flags stay on unless named. Index 1 is the report's baseline and index 0
            // the setting applied after the measuring, so keep both in place.
            var sides = new[]
            {
                new Side("all paths on", (f, w) => Set(f, w, true, true, true, true, true)),
                new Side("the plain way (all off)", (f, w) => Set(f, w, false, false, false, false, false, particleFog: false, particleEdges: false)),
                new Side("sky per pixel", (f, w) => Set(f, w, false, true, true, true, true)),
                new Side("fog per pixel", (f, w) => Set(f, w, true, false, true, true, true)),
                new Side("particle fog per pixel", (f, w) => Set(f, w, true, true, true, true, true, particleFog: false)),
                new Side("particle quads whole", (f, w) => Set(f, w, true, true, true, true, true, particleEdges: false)),
                new Side("solids blended", (f, w) => Set(f, w, true, true, false, true, true)),
                new Side("road drawn whole", (f, w) => Set(f, w, true, true, true, false, true)),
                new Side("undersides kept", (f, w) => Set(f, w, true, true, true, true, false)),
            };
            // Either lookup can give null; the results go to SmokeCover.Screens as they are.
            var smoke = world.FindComponent<Player>(includeInactive: false)?.controller?.tyreSmoke;
            var eye = world.FindComponent<FastMotionBlur>(includeInactive: true)?.GetComponent<Camera>();
            var clock = new System.Diagnostics.Stopwatch();
            for (int i = 0; i < Warmup; i++) frames.Frame();
            for (int view = 0; view < Views; view++)
                TakingTurns.Run(frames, sides, FramesPerView, PerTurn, SettleFrames, side => side.Apply(frames, world), (side, measured) =>
                {
                    // The result is dropped on purpose: it clears the times gathered since the
                    // last take, so the call after the measured frames returns this turn's alone.
                    frames.TakeSplits();
                    side.Samples.Run(() =>
                    {
                        // Taken before the clock starts, so working out the cover stays out of
                        // SmokyMs. It describes the smoke as it stands before this frame's tick.
                        float screens = SmokeCover.Screens(smoke, eye);
                        clock.Restart();
                        frames.Frame();
                        // A frame with 0.8 screens of smoke counts only in Samples; one with 2.5
                        // also adds 1 to SmokyFrames and 2.5 to SmokyScreens.
                        if (screens < 1f) return;
                        side.SmokyFrames++; side.SmokyMs += clock.Elapsed.TotalMilliseconds; side.SmokyScreens += screens;
                    }, measured);
                    var (worldMs, uiMs, swapMs) = frames.TakeSplits();
                    side.WorldMs += worldMs; side.UiMs += uiMs; side.SwapMs += swapMs;
                });
            sides[0].Apply(frames, world);
            var plain = sides[1];
            foreach (var s in sides)
            {
                double cpu = s.Samples.CpuMsPerFrame, plainCpu = plain.Samples.CpuMsPerFrame;
                Console.WriteLine($"  {s.Name,-26} mean {s.Samples.Mean,6:F2} ms, 95th percentile {s.Samples.P95,6:F2} ms, median {s.Samples.Median,6:F2} ms, " +
                                  $"processor {cpu,6:F2} ms ({s.Samples.Count} frames); against the plain way: mean {s.Samples.Mean / plain.Samples.Mean:F2}, processor {cpu / plainCpu:F2}");
                // Keeps the divisions below defined when a side has no measured frames.
                int n = Math.Max(1, s.Samples.Count);
                if (s.SmokyFrames > 0)
                    Console.WriteLine($"  {"",-26} {s.SmokyFrames} frames with tyre smoke over a screen or more (on average {s.SmokyScreens / s.SmokyFrames:F1} screens of it): mean {s.SmokyMs / s.SmokyFrames:F2} ms");
                // The rest is what the mean leaves after the three timed parts. With 800, 100 and
                // 60 ms over 120 frames the parts make 8 ms a frame, so a mean of 10 ms leaves 2
                // ms.
                Console.WriteLine($"  {"",-26} of which world drawing {s.WorldMs / n:F2} ms, interface {s.UiMs / n:F2} ms, swap {s.SwapMs / n:F2} ms, the rest (tick, end of frame) {s.Samples.Mean - (s.WorldMs + s.UiMs + s.SwapMs) / n:F2} ms");
            }
            var stats = RenderSystem.Of(world).Stats;
            Console.WriteLine($"    last frame (all on): {stats.DrawCalls} GL draws ({stats.DrawItems} items), {stats.Triangles} triangles");
        }
        world.Scenes.Load(SceneFlow.MenuBuildIndex);
    }

    /// <summary>
    /// Assigns every switch on each call, so nothing of the former side lingers. All but the floor
    /// are plain assignments; a new floor height also costs a rebuild of every static cell.
    /// </summary>
    private static void Set(WindowFrames frames, World world, bool sky, bool fog, bool unblended, bool roadCells, bool undersides, bool particleFog = true, bool particleEdges = true)
    {
        var paths = frames.Renderer.Paths;
        paths.ParticleFogPerVertex = particleFog;
        paths.ParticleEdgesTrimmed = particleEdges;
        paths.SkyBands = sky;
        paths.FogPerVertex = fog;
        paths.SolidsUnblended = unblended;
        var system = RenderSystem.Of(world);
        system.WideMeshesByCells = roadCells;
        // Negative infinity lies below every finite height, so with undersides kept no geometry
        // can be under the floor.
        float floor = undersides ? 0.05f : float.NegativeInfinity;
        // Exact comparison is enough, as the sides only ever assign these two constants and
        // negative infinity equals itself. Cells are thus rebuilt only on entering or leaving a
        // side that keeps undersides, such as "the plain way", once the first side has been
        // applied.
        if (system.StaticBatches.FloorY != floor)
        {
            system.StaticBatches.FloorY = floor;
            system.StaticBatches.RebuildAll();
        }
    }
}
