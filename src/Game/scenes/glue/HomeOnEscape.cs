using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Input;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// Home's steps, on Esc until the gameplay HUD brings its Home button: hide the rectangular banner,
/// time scale 1, global volume 1, load the menu (build index 0).
/// </summary>
public sealed class HomeOnEscape : Component
{
    protected override void OnFrame()
    {
        if (InputSystem.Of(World).GetKeyDown(Key.Escape)) Home();
    }

    public void Home()
    {
        AdmobManager.instance?.HideRectBannerBottomLeft();
        Time.TimeScale = 1f;
        GlobalAudio.SetVolume(World, 1f);
        World.Scenes.LoadAsync(SceneFlow.MenuBuildIndex);
    }
}
