using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.MenuSceneKit;

namespace CityRush.Game.Scenes;

/// <summary>Scene 1, "GamePlay". Filled by the gameplay districts as they are built; for now a
/// holding screen that goes back to the menu on Esc.</summary>
public static class GamePlayScene
{
    public static void Build(World world)
    {
        var root = world.CreateObject("GamePlayRoot");
        root.AddComponent<HomeOnEscape>();
        root.AddComponent<RestoreVolumeOnStart>();

        var sound = world.CreateObject("GameManager");
        sound.AddComponent<SoundSource>(s => s.playOnWake = false);
        sound.AddComponent<SoundManager>(m => m.nosSound = SoundMixer.For(world).Clips.Get(SoundClipNames.Nitro));

        var canvas = CreateCanvas(world, "HUD");
        var backdrop = AddImage(canvas, "Backdrop", SkyTop);
        backdrop.Rect.Fill();
        var centre = AddRect(canvas, "Centre");
        Centre(centre, 0f, 0f, 900f, 240f);
        Label(centre, "Title", "THE CITY", 0f, 30f, 900f, 80f, 64f, TextAlignment.Center, bold: true);
        Label(centre, "Note", "The streets are still being built.", 0f, 120f, 900f, 36f, 26f, TextAlignment.Center, color: TextDim);
        Label(centre, "Hint", "Press Esc to go back to the menu", 0f, 176f, 900f, 36f, 26f, TextAlignment.Center, bold: true, color: Accent);
    }
}

/// <summary>
/// Home's steps, on Esc until the gameplay HUD brings its Home button: hide the rectangular banner,
/// time scale 1, global volume 1, load the menu (build index 0).
/// </summary>
public sealed class HomeOnEscape : Component
{
    protected override void OnFrame()
    {
        if (World.Input().GetKeyDown(Key.Escape)) Home();
    }

    public void Home()
    {
        AdmobManager.instance?.HideRectBannerBottomLeft();
        Time.TimeScale = 1f;
        GlobalAudio.SetVolume(World, 1f);
        World.Scenes.LoadAsync(SceneFlow.MenuBuildIndex);
    }
}

/// <summary>The menu's loading screen mutes the game and is gone before it can restore the sound;
/// the gameplay HUD turns it back on when it starts. Until the HUD exists this does that step.</summary>
public sealed class RestoreVolumeOnStart : Component
{
    protected override void OnFirstFrame() => GlobalAudio.SetVolume(World, 1f);
}
