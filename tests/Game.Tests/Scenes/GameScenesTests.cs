/*
 * Checks that installing the game's scenes into a world gives each its expected build index. One
 * test installs them into a fresh world, then loads every entry of the table in turn and compares
 * the active index and name. The other registers a scene first and expects the install to throw,
 * because registration order decides the index.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Game.Scenes;
using CityRush.Game.Tests.Core;

namespace CityRush.Game.Tests.Scenes;

public class GameScenesTests : GameTestWorld
{
    [Fact]
    public void Every_build_index_of_the_game_loads_the_scene_the_table_names()
    {
        GameScenes.Install(World);

        Assert.Equal(GameScenes.Table.Count, World.Scenes.Count);
        foreach (var (buildIndex, name, _) in GameScenes.Table)
        {
            Assert.Equal(name, World.Scenes.NameOf(buildIndex));
            World.Scenes.Load(buildIndex);
            Assert.Equal(buildIndex, World.Scenes.ActiveIndex);
            Assert.Equal(name, World.Scenes.ActiveName);
        }
        Assert.Equal(SceneFlow.MenuSceneName, World.Scenes.NameOf(SceneFlow.MenuBuildIndex));
        Assert.Equal(SceneFlow.GamePlaySceneName, World.Scenes.NameOf(SceneFlow.GamePlayBuildIndex));
        // Read after the loop, so a fault raised while loading any of the scenes fails the test.
        Assert.Equal(0, World.UnhandledErrorCount);
        // nothing a builder must wire was left out (the required-reference check logs each as an error)
        Assert.Equal(0, World.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Installing_after_another_scene_would_shift_the_indexes_and_is_refused()
    {
        World.Scenes.Register("Other", _ => { });

        var error = Assert.Throws<InvalidOperationException>(() => GameScenes.Install(World));

        // The quotes are part of the match, so the message has to quote the scene it refused.
        Assert.Contains("\"MenuAndGarage\"", error.Message);
    }
}
