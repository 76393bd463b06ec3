/*
 * Measures the helicopter fight in three ways: headless frame samples, a headless per-component
 * profile, and frames drawn in a window. Each builds a world through GamePlay and steps it with
 * ToTheFight until the autopilot is in its fight phase, so the approach stays out of the figures.
 * If that phase is not reached, the run ends without measuring. Tally then reports how the fight
 * went, which tells whether two runs did comparable work.
 */
using CityRush.Desktop;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using Raylib_cs;
using Zeffrin;

namespace CityRush.Bench;

/// <summary>
/// The helicopter's fight over downtown (--autopilot heli in "GamePlay"): once the autopilot reaches
/// the combat zone, the frames of the fight — missiles, explosions, debris, enemy fire, the radar —
/// headless (time and managed bytes per frame), then drawn in a window at 1280×720 (needs a display).
/// </summary>
public static class HeliCombatBench
{
    /// <summary>
    /// At 1/60 s a step, the approach may take up to 5400 frames (90 s), and the headless fight
    /// lasts 2400 (40 s).
    /// </summary>
    private const int MaxToFight = 60 * 90, FightFrames = 60 * 40;

    /// <summary>
    /// The callback gets the bare world, before input, systems and scenes are installed; the window
    /// run uses it to attach its frame driver that early.
    /// </summary>
    private static World GamePlay(IDisplay display, Action<World>? beforeLoad = null)
    {
        var world = new World(new EngineServices { Display = display });
        beforeLoad?.Invoke(world);
        ScriptedInput.Install(world);
        world.AddSystem(new AutopilotSwitch(AutopilotSwitch.Heli));
        GameScenes.Install(world);
        world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        return world;
    }

    /// <summary>
    /// Runs the caller's own kind of frame, headless or drawn, until the phase is no longer below
    /// Fight or the limit is hit. This relies on the enum listing the earlier phases first. Without
    /// a pilot the pattern fails at once, so no frame runs and the result is false; a phase beyond
    /// Fight also gives false.
    /// </summary>
    private static bool ToTheFight(World world, Action frame)
    {
        var pilot = world.FindComponent<HeliAutopilot>();
        for (int i = 0; i < MaxToFight && pilot is { phase: < HeliAutopilot.Phase.Fight }; i++) frame();
        if (pilot is { phase: HeliAutopilot.Phase.Fight }) return true;
        Console.WriteLine($"heli-combat: the autopilot did not reach the fight ({pilot?.phase})");
        return false;
    }

    /// <summary>
    /// Missing singletons print as blanks through the null-conditional reads.
    /// </summary>
    private static string Tally(World world)
    {
        var gun = GunController.Instance;
        var enemies = world.FindComponents<EnemyAI>();
        return $"    fight so far: {gun?.MissilesFired} missiles and {gun?.ShotsFired} rounds fired, {enemies.Count(e => e.IsExploded)} of {enemies.Length} enemies destroyed, " +
               $"helicopter health {HelicopterController.Instance?.Health}; {world.UnhandledErrorCount} errors";
    }

    public static void Run()
    {
        var world = GamePlay(new HeadlessDisplay { Width = 1280, Height = 720 });
        if (!ToTheFight(world, () => world.Step(1f / 60f))) return;
        // Clears garbage left by loading and the approach before sampling starts.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var samples = new FrameSamples("helicopter fight over downtown (headless whole frame)");
        samples.Run(() => world.Step(1f / 60f), FightFrames);
        Console.WriteLine(samples);
        Console.WriteLine(Tally(world));
    }

    /// <summary>The same fight frames, headless, with their time and bytes put on each component and system.</summary>
    public static void Profile()
    {
        var world = GamePlay(new HeadlessDisplay { Width = 1280, Height = 720 });
        if (!ToTheFight(world, () => world.Step(1f / 60f))) return;
        var profile = new FrameProfile();
        // Attached only now, so the tallies cover the fight alone.
        world.FrameProbe = profile;
        for (int i = 0; i < FightFrames; i++) { world.Step(1f / 60f); profile.Frames++; }
        world.FrameProbe = null;
        Console.WriteLine("helicopter fight over downtown, 40 s headless:");
        profile.Print(top: 40);
        Console.WriteLine(Tally(world));
    }

    public static void RunRendered()
    {
        if (!BenchWindow.Open("heli-combat-render", 1280, 720)) return;
        try
        {
            // Assigned inside the callback while GamePlay runs, hence declared outside it and
            // nullable.
            WindowFrames? frames = null;
            var world = GamePlay(new RaylibDisplay(), w => frames = new WindowFrames(w));
            // Disposes the frame driver before the outer finally closes the window, also on the
            // early return.
            using (frames)
            {
                if (!ToTheFight(world, () => frames!.Frame())) return;
                Console.WriteLine($"helicopter fight over downtown, drawn at 1280x720, {Rlgl.GetVersion()}:");
                // No extra action per frame is passed, since the autopilot does the flying.
                var samples = frames!.Measure("  whole frames (tick, world, interface, swap)", null, 60, 60 * 20);
                // A mean of 8 ms, for example, prints 125.0.
                Console.WriteLine($"    that is {1000.0 / samples.Mean:F1} frames a second");
                var stats = Engine.Rendering.RenderSystem.Of(world).Stats;
                Console.WriteLine($"    last frame: {stats.DrawCalls} GL draws ({stats.DrawItems} items), {stats.Triangles} triangles, {stats.ObjectsDrawn} objects drawn");
                Console.WriteLine(Tally(world));
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
