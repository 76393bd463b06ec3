using CityRush.Desktop;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;

namespace CityRush.Bench;

/// <summary>
/// Sides of a window benchmark that take turns every few frames in one process, so each draws the
/// same views (or nearly) under the same load — on these machines the load moves more between two
/// runs than most changes do.
/// </summary>
public static class TakingTurns
{
    /// <summary>"GamePlay" in the benchmark window (open it first), driven by the named autopilot.</summary>
    public static (World World, WindowFrames Frames) GamePlay(string autopilot)
    {
        var world = new World(new EngineServices { Display = new RaylibDisplay() });
        var frames = new WindowFrames(world);
        ScriptedInput.Install(world);
        world.AddSystem(new AutopilotSwitch(autopilot));
        GameScenes.Install(world);
        world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        return (world, frames);
    }

    /// <summary>Opens the benchmark window and runs <paramref name="each"/> (autopilot, what it shows)
    /// for the city tour's places, then for the car's route described as <paramref name="routeWhat"/>.</summary>
    public static void TourThenRoute(string name, int width, int height, string routeWhat, Action<string, string> each)
    {
        if (!BenchWindow.Open(name, width, height)) return;
        try
        {
            each(AutopilotSwitch.City, "the city tour's seven places");
            each(AutopilotSwitch.Drive, routeWhat);
        }
        finally { Raylib_cs.Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Plays <paramref name="totalFrames"/> frames in turns of <paramref name="perTurn"/>: each turn
    /// puts its side in place, lets it settle for <paramref name="settleFrames"/> frames, then
    /// measures the rest of the turn. Frames short of a whole turn at the end run unmeasured.
    /// </summary>
    public static void Run<TSide>(WindowFrames frames, IReadOnlyList<TSide> sides, int totalFrames, int perTurn, int settleFrames,
                                  Action<TSide> apply, Action<TSide, int> measure)
    {
        int left = totalFrames;
        for (int turn = 0; left >= perTurn; turn++, left -= perTurn)
        {
            var side = sides[turn % sides.Count];
            apply(side);
            for (int i = 0; i < settleFrames; i++) frames.Frame();
            measure(side, perTurn - settleFrames);
        }
        for (int i = 0; i < left; i++) frames.Frame();
    }
}
