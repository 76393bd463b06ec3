using CityRush.Desktop;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>
/// The gameplay scene's slow frames (over 1.5× the median) and what happened in them
/// (<see cref="SlowFrames"/>): the car driving its route among the traffic, the city tour, the
/// bike's lap and a fight on foot, headless (`slow-frames`) and drawn at 1280×720 (`slow-frames-window`).
/// </summary>
public static class SlowFramesBench
{
    private const int Warmup = 600, Frames = 60 * 40;

    private static readonly (string Label, string Autopilot)[] Runs =
    [
        ("car driving its route among the traffic", AutopilotSwitch.Drive),
        ("city tour", AutopilotSwitch.City),
        ("bike riding its lap", AutopilotSwitch.Bike),
        ("on foot, fighting", AutopilotSwitch.Fight),
    ];

    /// <summary>The game's code compiled ahead, as the game does at its start (SLOW_FRAMES_WARM=0: not,
    /// to see what that leaves to compile inside frames).</summary>
    internal static void WarmIfAsked()
    {
        if (Environment.GetEnvironmentVariable("SLOW_FRAMES_WARM") == "0") return;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int n = Engine.Diagnostics.CodeWarmup.Start(GameSetup.CodeAssemblies).Result;
        Console.WriteLine($"compiled {n} methods ahead in {sw.ElapsedMilliseconds} ms");
    }

    public static void Run()
    {
        WarmIfAsked();
        foreach (var (label, autopilot) in Runs)
        {
            var world = new World(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
            ScriptedInput.Install(world);
            world.AddSystem(new AutopilotSwitch(autopilot));
            GameScenes.Install(world);
            world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
            for (int i = 0; i < Warmup; i++) world.Step(1f / 60f);
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            var frames = new SlowFrames(world, Frames, probe: Environment.GetEnvironmentVariable("SLOW_FRAMES_PROBE") != "0");
            // the runtime's events arrive on a thread of their own, whose bytes the frames would count: asked for only
            using var jit = Environment.GetEnvironmentVariable("SLOW_FRAMES_JIT") == "1" ? new JitWatch() : null;
            frames.Jit = jit;
            var physics = world.GetSystem<Engine.Physics.PhysicsWorld>();
            for (int i = 0; i < Frames; i++)
            {
                frames.Frame(() => world.Step(1f / 60f));
                if (physics != null && Environment.GetEnvironmentVariable("SLOW_FRAMES_PAIRS") == "1" && physics.LastStepStages[1] > 3.0)
                {
                    var kinds = new Dictionary<string, int>();
                    var contacts = physics.Jitter.RawData.Contacts;
                    for (int k = 0; k < contacts.Length; k++)
                    {
                        var c1 = physics.ColliderOf(contacts[k].Key.Key1); var c2 = physics.ColliderOf(contacts[k].Key.Key2);
                        string key = $"{c1?.GetType().Name} '{c1?.Object.Name}' / {c2?.GetType().Name} '{c2?.Object.Name}'";
                        kinds[key] = kinds.GetValueOrDefault(key) + 1;
                    }
                    Console.WriteLine($"PAIRS frame {i}: narrow {physics.LastStepStages[1]:F2} ms, {contacts.Length} contacts: " + string.Join("; ", kinds.OrderByDescending(p => p.Value).Take(6).Select(p => $"{p.Value}x {p.Key}")));
                }
            }
            if (jit != null) Thread.Sleep(1500); // the runtime's events arrive a little late
            frames.Print($"{label}, headless whole frames");
        }
    }

    public static void RunWindow()
    {
        if (!BenchWindow.Open("slow-frames-window", 1280, 720)) return;
        WarmIfAsked();
        try
        {
            foreach (var (label, autopilot) in Runs.Take(2))
            {
                var (world, window) = TakingTurns.GamePlay(autopilot);
                using (window)
                {
                    for (int i = 0; i < Warmup; i++) window.Frame();
                    GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                    var frames = new SlowFrames(world, Frames, probe: Environment.GetEnvironmentVariable("SLOW_FRAMES_PROBE") == "1");
                    Action frame = () => window.Frame();
                    for (int i = 0; i < Frames; i++) frames.Frame(frame, window);
                    frames.Print($"{label}, drawn at 1280x720, {Rlgl.GetVersion()}");
                }
                world.Scenes.Load(SceneFlow.MenuBuildIndex);
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
