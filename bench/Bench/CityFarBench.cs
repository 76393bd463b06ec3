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
/// The static cells' far versions and occlusion culling side by side in one window — all on, as
/// before (far versions keep the buildings whole, less their detail; nothing hidden behind
/// buildings), and each piece off alone: the city tour
/// (--autopilot city), then the car driving its route (--autopilot drive). The sides take turns
/// every few frames so they draw the same views under the same load. Whole frames (mean, 95th
/// percentile), processor time of every thread, and triangles and draws per frame.
/// </summary>
public static class CityFarBench
{
    /// <summary>
    /// Views times FramesPerView asks for 7 × 600 = 4,200 frames in each pass, the driven route
    /// included.
    /// </summary>
    private const int Warmup = 900, Views = 7, FramesPerView = 600, PerTurn = 24, SettleFrames = 4;

    /// <summary>
    /// One setting with its running totals. A FarDistance of 0 stands for far versions off, and
    /// Across of 0 means keeping the batcher's own BatchesAcross.
    /// </summary>
    private sealed record Side(string Name, float FarDistance, bool StandIns, bool Occlusion, int Across = 0)
    {
        public readonly FrameSamples Samples = new(Name);
        /// <summary>
        /// Sums over the measured frames of all views; they become per-frame figures only when
        /// printed.
        /// </summary>
        public long Triangles, Draws, Sent;
        public double MainMs;
    }

    public static void Run() => Run(1280, 720);
    public static void Run1080() => Run(1920, 1080);

    private static void Run(int width, int height)
    {
        string name = width == 1280 ? "city-render-far" : "city-render-far-1080";
        TakingTurns.TourThenRoute(name, width, height, "the car driving its route among the traffic",
            (autopilot, what) => Compare(name, width, height, autopilot, what));
    }

    private static void Compare(string name, int width, int height, string autopilot, string what)
    {
        var (world, frames) = TakingTurns.GamePlay(autopilot);
        using (frames)
        {
            var system = RenderSystem.Of(world);
            // Must be read before Apply first runs, since the sides are built from this value and
            // the restore at the end relies on it.
            float standard = system.StaticBatches.FarDistance;
            int standardAcross = system.StaticBatches.BatchesAcross;
            Console.WriteLine($"{name}: {what}, drawn at {width}x{height}, {Rlgl.GetVersion()}; sides take turns every {PerTurn} frames");
            // Order matters: the report takes index 1 as the baseline. Every other side differs
            // from "all on" in one value.
            var sides = new[]
            {
                new Side("all on", standard, true, true),
                new Side("as before (far whole, no occlusion)", standard, false, false),
                new Side("occlusion off", standard, true, false),
                new Side("far stand-ins off", standard, false, true),
                new Side("far versions off", 0f, true, true),
                new Side("cells in one piece", standard, true, true, 1),
            };
            var renderer = frames.Renderer;
            for (int i = 0; i < Warmup; i++) frames.Frame();
            void Apply(Side side)
            {
                system.StaticBatches.FarDistance = side.FarDistance;
                system.StaticBatches.OcclusionCulling = side.Occlusion;
                int across = side.Across > 0 ? side.Across : standardAcross;
                if (system.StaticBatches.BatchesAcross != across)
                {
                    system.StaticBatches.BatchesAcross = across;
                    system.StaticBatches.RebuildAll();
                }
                if (system.StaticBatches.FarStandIns != side.StandIns)
                {
                    system.StaticBatches.FarStandIns = side.StandIns;
                    system.StaticBatches.RebuildAll();
                }
            }
            for (int view = 0; view < Views; view++)
                TakingTurns.Run(frames, sides, FramesPerView, PerTurn, SettleFrames, Apply, (side, measured) =>
                {
                    // Read around the whole run of measured frames, so the switch made by Apply is
                    // not counted in MainMs.
                    double mainBefore = ThreadClock.MainMs();
                    side.Samples.Run(() =>
                    {
                        frames.Frame();
                        // The counters describe a single frame, so they are added up right after
                        // it is drawn.
                        side.Triangles += system.Stats.Triangles;
                        side.Draws += system.Stats.DrawCalls;
                        side.Sent += renderer.TrianglesSent;
                    }, measured);
                    side.MainMs += ThreadClock.MainMs() - mainBefore;
                });
            system.StaticBatches.FarDistance = standard;
            system.StaticBatches.FarStandIns = true;
            system.StaticBatches.OcclusionCulling = true;
            system.StaticBatches.BatchesAcross = standardAcross;
            system.StaticBatches.RebuildAll();
            var plain = sides[1];
            foreach (var s in sides)
            {
                // At least 1, because the triangle and draw totals are integers and dividing by
                // zero would throw. Those averages drop the fraction: 7 draws over 2 frames print
                // as 3.
                int n = Math.Max(1, s.Samples.Count);
                double cpu = s.Samples.CpuMsPerFrame, plainCpu = plain.Samples.CpuMsPerFrame;
                Console.WriteLine($"  {s.Name,-36} mean {s.Samples.Mean,6:F2} ms, 95th percentile {s.Samples.P95,6:F2} ms, median {s.Samples.Median,6:F2} ms, " +
                                  $"processor {cpu,6:F2} ms ({s.Samples.Count} frames), {s.Triangles / n} triangles and {s.Draws / n} GL draws a frame; " +
                                  $"against as before: mean {s.Samples.Mean / plain.Samples.Mean:F2}, processor {cpu / plainCpu:F2}");
                double main = s.MainMs / n, plainMain = plain.MainMs / Math.Max(1, plain.Samples.Count);
                Console.WriteLine($"  {"",-36} {s.Sent / n} triangles sent to GL a frame (faces turned away left out); main thread's processor time {main:F2} ms ({main / plainMain:F2} of as before)");
            }
        }
        world.Scenes.Load(SceneFlow.MenuBuildIndex);
    }
}
