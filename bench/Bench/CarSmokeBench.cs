using CityRush.Desktop.Rendering;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>
/// What the tyre smoke costs a drawn frame: the car drives its route (--autopilot drive) in a
/// 1280×720 window through the hand-brake turn and the smoke it leaves, the sides taking turns every
/// two frames (the smoke is close to the camera for only a couple of seconds): the particle paths as
/// in the game, the fog per pixel, the quads whole, and both the plain way. The frames are sorted by
/// how much of the screen the smoke covers (its overdraw, in screens) and each side's mean, median,
/// processor time of every thread and count given per band.
/// </summary>
public static class CarSmokeBench
{
    // the route's hand-brake turn and the smoke left behind it are done by about 25 s
    private const int Frames = 1560, PerTurn = 2, Skip = 200;
    private static readonly (float Low, float High, string Name)[] Bands =
        [(0f, 0.01f, "no smoke in view"), (0.01f, 1f, "under a screen"), (1f, 3f, "1 to 3 screens"), (3f, float.PositiveInfinity, "3 screens or more")];

    private sealed class Side(string name, bool fog, bool trimmed)
    {
        public readonly string Name = name;
        public readonly bool Fog = fog, Trimmed = trimmed;
        public readonly List<double>[] Ms = [new(), new(), new(), new()];
        public readonly double[] Screens = new double[4], CpuMs = new double[4];
    }

    public static void Run()
    {
        const string name = "car-smoke";
        if (!BenchWindow.Open(name, 1280, 720)) return;
        try
        {
            var (world, frames) = TakingTurns.GamePlay(AutopilotSwitch.Drive);
            using (frames)
            {
                var smoke = world.FindComponent<Player>()?.controller?.tyreSmoke;
                var eye = world.FindComponent<FastMotionBlur>(includeInactive: true)?.GetComponent<Camera>();
                if (smoke == null || eye == null) { Console.WriteLine($"{name}: the player's car or its camera is not in the scene"); return; }
                Console.WriteLine($"{name}: the car's route through its hand-brake turn drawn at 1280x720, {Rlgl.GetVersion()}; sides take turns every {PerTurn} frames");
                var sides = new[]
                {
                    new Side("as in the game", true, true),
                    new Side("particle fog per pixel", false, true),
                    new Side("particle quads whole", true, false),
                    new Side("both the plain way", false, false),
                };
                var paths = frames.Renderer.Paths;
                var clock = new System.Diagnostics.Stopwatch();
                // processor time of every thread (software GL's rasterisers too): steadier under load than the wall
                var self = System.Diagnostics.Process.GetCurrentProcess();
                for (int f = 0; f < Frames; f++)
                {
                    var side = sides[f / PerTurn % sides.Length];
                    paths.ParticleFogPerVertex = side.Fog;
                    paths.ParticleEdgesTrimmed = side.Trimmed;
                    float screens = SmokeCover.Screens(smoke, eye);
                    self.Refresh();
                    var cpuBefore = self.TotalProcessorTime;
                    clock.Restart();
                    frames.Frame();
                    double ms = clock.Elapsed.TotalMilliseconds;
                    self.Refresh();
                    double cpu = (self.TotalProcessorTime - cpuBefore).TotalMilliseconds;
                    if (f < Skip) continue; // the scene settling in
                    int band = Array.FindIndex(Bands, b => screens >= b.Low && screens < b.High);
                    side.Ms[band].Add(ms);
                    side.Screens[band] += screens;
                    side.CpuMs[band] += cpu;
                }
                paths.ParticleFogPerVertex = paths.ParticleEdgesTrimmed = true;
                for (int b = 0; b < Bands.Length; b++)
                {
                    Console.WriteLine($"  tyre smoke {Bands[b].Name}:");
                    var plain = sides[^1].Ms[b];
                    double plainCpu = sides[^1].CpuMs[b] / Math.Max(1, plain.Count);
                    foreach (var s in sides)
                    {
                        var ms = s.Ms[b];
                        if (ms.Count == 0) continue;
                        double cpu = s.CpuMs[b] / ms.Count;
                        Console.WriteLine($"    {s.Name,-24} {ms.Count,4} frames ({s.Screens[b] / ms.Count:F1} screens of smoke): mean {ms.Average(),6:F2} ms, median {Median(ms),6:F2} ms, processor {cpu,6:F2} ms" +
                                          (plain.Count > 0 ? $"; against the plain way: mean {ms.Average() / plain.Average():F2}, median {Median(ms) / Median(plain):F2}, processor {cpu / plainCpu:F2}" : ""));
                    }
                }
            }
            world.Scenes.Load(SceneFlow.MenuBuildIndex);
        }
        finally { Raylib.CloseWindow(); }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
