using CityRush.Desktop;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Game;
using CityRush.Game.Scenes;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>
/// What the gameplay screen (the on-foot controls, minimap and bars over the city) costs in the
/// window: "GamePlay" at its start, the player standing, drawn with the interface's layer, with
/// everything live and with no interface, in alternating rounds.
/// </summary>
public static class InterfaceShareBench
{
    public static void Run() => Run(1280, 720);
    public static void Run1080() => Run(1920, 1080);

    private static void Run(int width, int height)
    {
        string name = width == 1280 ? "interface-hud-window" : "interface-hud-window-1080";
        if (!BenchWindow.Open(name, width, height)) return;
        try
        {
            WindowFrames? frames = null;
            var world = new World(new Engine.Services.EngineServices { Display = new RaylibDisplay() });
            frames = new WindowFrames(world);
            ScriptedInput.Install(world);
            GameScenes.Install(world);
            world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
            using (frames)
            {
                Console.WriteLine($"gameplay screen drawn at {width}x{height}, {Rlgl.GetVersion()}:");
                frames.MeasureLayering("  on foot at the start", null, warmup: 60, framesPerRound: 150, rounds: 3);
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
