namespace CityRush.Game;

/// <summary>The scene list: build index 0 is the menu and garage, 1 is "GamePlay". The scenes are
/// registered at these indexes by the build-index table of the scenes.</summary>
public static class SceneFlow
{
    public const int MenuBuildIndex = 0;
    public const int GamePlayBuildIndex = 1;
    public const string MenuSceneName = "MenuAndGarage";
    public const string GamePlaySceneName = "GamePlay";
    /// <summary>The wait between showing the loading screen and loading "GamePlay" from the garage's Play.</summary>
    public const float PlayLoadDelay = 1f;
}
