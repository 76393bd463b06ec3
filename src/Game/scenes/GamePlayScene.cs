using CityRush.Engine.Core;

namespace CityRush.Game.Scenes;

/// <summary>Scene 1, "GamePlay". Filled by the gameplay districts as they are built.</summary>
public static class GamePlayScene
{
    public static void Build(World world)
    {
        world.CreateObject("GamePlayRoot");
    }
}
