using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Input;

namespace CityRush.Game.Scenes;

/// <summary>
/// Scene 1, "GamePlay": the first district of the city with the bike as the player's vehicle,
/// ridden from the keyboard (WASD or the arrows, Space hand brake, Left Shift wheelie, C camera, R
/// reset) or from the on-screen buttons. Esc goes back to the menu. With --autopilot the bike rides
/// itself through the district.
/// </summary>
public static class GamePlayScene
{
    public static void Build(World world)
    {
        var root = world.CreateObject("GamePlayRoot");
        root.AddComponent<HomeOnEscape>();
        root.AddComponent<RestoreVolumeOnStart>();
        // the arrow keys ride as WASD does
        root.AddComponent<KeyAliases>(k => k.aliases =
            [(Key.UpArrow, Key.W), (Key.DownArrow, Key.S), (Key.LeftArrow, Key.A), (Key.RightArrow, Key.D)]);

        var sound = world.CreateObject("GameManager");
        sound.AddComponent<SoundSource>(s => s.playOnWake = false);
        sound.AddComponent<SoundManager>(m => m.nosSound = SoundMixer.For(world).Clips.Get(SoundClipNames.Nitro));

        GamePlayDistrict.Build(world);
        GamePlayProps.Build(world);
        var bikes = GamePlayBikes.Build(world, GamePlayDistrict.SpawnPoint);
        var hud = GamePlayHud.Build(world, bikes);

        if (world.GetSystem<AutopilotSwitch>() is { Name: AutopilotSwitch.Bike })
            world.CreateObject("Autopilot").AddComponent<BikeAutopilot>(a =>
            {
                a.switcher = hud.Switcher;
                a.getOnButton = hud.GetOn;
                a.resetButton = hud.ResetButton;
                a.nextBikeButton = hud.Next;
            });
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
