using CityRush.Engine.Core;
using CityRush.Engine.Scenes;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Scenes.Menu;

namespace CityRush.Game.Scenes;

/// <summary>The game's scenes at their build indexes: the one table that says which scene a build
/// index loads. The indexes are the game's own (<see cref="SceneFlow"/>), so code outside the scenes
/// can load a scene by number without knowing how it is built.</summary>
public static class GameScenes
{
    public const string MenuAndGarage = SceneFlow.MenuSceneName;
    public const string GamePlay = SceneFlow.GamePlaySceneName;

    /// <summary>Build index, name, builder — in build order.</summary>
    public static readonly IReadOnlyList<(int BuildIndex, string Name, SceneBuilder Build)> Table =
    [
        (SceneFlow.MenuBuildIndex, MenuAndGarage, MenuScene.Build),
        (SceneFlow.GamePlayBuildIndex, GamePlay, GamePlayScene.Build),
    ];

    /// <summary>Registers every scene of the table at its build index. The world must have no scene
    /// yet: a scene registered at another index would load the wrong scene, so that is refused.</summary>
    public static void Install(World world)
    {
        foreach (var (buildIndex, name, build) in Table)
        {
            int at = world.Scenes.Register(name, build);
            if (at != buildIndex)
                throw new InvalidOperationException(
                    $"Scene \"{name}\" was registered at build index {at} instead of {buildIndex}: install the game's scenes first");
        }
    }
}
