using CityRush.Desktop;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Platform.PostEffects;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>
/// What the car camera's post effects cost a drawn frame: the car drives its route (--autopilot
/// drive) in a 1280×720 window while the sides take turns every few frames — both effects as the
/// game has them, the same with the motion blur handed a copy of the picture (the camera drawing into
/// an image of its own first, the plain way), the motion blur off (the nitro's blur alone), and both
/// off — so every side sees
/// the same stretch of the route under the same load. Whole frames, mean, median and 95th
/// percentile, processor time of every thread, and the frames each effect actually ran in.
/// </summary>
public static class CarBlurBench
{
    private const int Warmup = 180, RouteFrames = 60 * 52, PerTurn = 24, SettleFrames = 4;

    private sealed class Side(string name, bool motion, bool nitro, bool onScreen = true)
    {
        public readonly bool OnScreen = onScreen;
        public readonly FrameSamples Samples = new(name);
        public readonly bool Motion = motion, Nitro = nitro;
        public int MotionFrames, NitroFrames;
        public double WorldMs, SwapMs;
    }

    public static void Run()
    {
        const string name = "car-blur";
        if (!BenchWindow.Open(name, 1280, 720)) return;
        try
        {
            var (world, frames) = TakingTurns.GamePlay(AutopilotSwitch.Drive);
            using (frames)
            {
                var motion = world.FindComponent<FastMotionBlur>(includeInactive: true);
                var nitro = world.FindComponent<MobilePostProcessing>(includeInactive: true);
                if (motion == null || nitro == null) { Console.WriteLine($"{name}: the car camera's effects are not in the scene"); return; }
                Console.WriteLine($"{name}: the car's route drawn at 1280x720, {Rlgl.GetVersion()}; sides take turns every {PerTurn} frames; " +
                                  (frames.Renderer.CanReadScreen ? "effects that draw over the picture work on the screen" : "the screen cannot be read back: effects work on a copy"));
                var sides = new[]
                {
                    new Side("both effects (as in the game)", true, true),
                    new Side("both, blur on a copy", true, true, onScreen: false),
                    new Side("motion blur off", false, true),
                    new Side("both off", false, false),
                };
                for (int i = 0; i < Warmup; i++) frames.Frame();
                TakingTurns.Run(frames, sides, RouteFrames - Warmup, PerTurn, SettleFrames, side =>
                {
                    motion.Enabled = side.Motion;
                    frames.Renderer.Paths.EffectsOnScreen = side.OnScreen;
                    nitro.Enabled = side.Nitro;
                }, (side, measured) =>
                {
                    int blurredBefore = motion.BlurredFrames;
                    frames.TakeSplits();
                    side.Samples.Run(() =>
                    {
                        if (side.Nitro && nitro.WantsImage) side.NitroFrames++;
                        frames.Frame();
                    }, measured);
                    side.MotionFrames += motion.BlurredFrames - blurredBefore;
                    var (worldMs, _, swapMs) = frames.TakeSplits();
                    side.WorldMs += worldMs; side.SwapMs += swapMs;
                });
                motion.Enabled = nitro.Enabled = true;
                frames.Renderer.Paths.EffectsOnScreen = true;
                var plain = sides[^1];
                foreach (var s in sides)
                    Console.WriteLine($"  {s.Samples.Label,-30} mean {s.Samples.Mean,6:F2} ms, median {s.Samples.Median,6:F2} ms, 95th percentile {s.Samples.P95,6:F2} ms, " +
                                      $"processor {s.Samples.CpuMsPerFrame,6:F2} ms ({s.Samples.Count} frames; motion blur ran in {s.MotionFrames}, nitro blur in {s.NitroFrames}); " +
                                      $"over both off: median +{s.Samples.Median - plain.Samples.Median:F2} ms, processor +{s.Samples.CpuMsPerFrame - plain.Samples.CpuMsPerFrame:F2} ms; " +
                                      $"world drawing {s.WorldMs / Math.Max(1, s.Samples.Count):F2} ms, swap {s.SwapMs / Math.Max(1, s.Samples.Count):F2} ms a frame");
            }
            world.Scenes.Load(SceneFlow.MenuBuildIndex);
        }
        finally { Raylib.CloseWindow(); }
    }
}
