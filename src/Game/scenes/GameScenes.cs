using CityRush.Engine.Core;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Scenes.Menu;

namespace CityRush.Game.Scenes;

/// <summary>The game's scenes in build order, and the systems every world runs.</summary>
public static class GameScenes
{
    public const string MenuAndGarage = "MenuAndGarage";
    public const string GamePlay = SceneFlow.GamePlaySceneName;

    /// <summary>The scenes by build index, as <see cref="Install"/> registers them.</summary>
    public static readonly string[] Names = [MenuAndGarage, GamePlay];

    /// <summary>Adds the engine systems the game needs and registers both scenes.</summary>
    public static void Install(World world)
    {
        world.Scenes.Register(MenuAndGarage, MenuScene.Build);   // build index 0
        world.Scenes.Register(GamePlay, GamePlayScene.Build);    // build index 1
    }
}
