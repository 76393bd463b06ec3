/*
 * Plays the real menu scene and, after a profile save, a reward claim and a settings change, swaps
 * in a new world without calling World.Quit, so what comes back must already have reached the
 * preferences file. The file store has to be chosen before StartGame creates the world.
 */
using CityRush.Engine.Interface;

namespace CityRush.Game.Tests.Core;

/// <summary>The game killed outright right after the player did something: nothing is lost.</summary>
public sealed class KillTests : MenuSceneFixture
{
    [Fact]
    public void A_kill_right_after_a_profile_save_a_claim_or_a_settings_change_loses_none_of_them()
    {
        UseFileStore();
        StartGame();
        Click("Avatar3");
        Click("Flag2");
        Click("SaveButton");

        KillAndRestart();
        Assert.True(Chosen("Avatar3") && Chosen("Flag2"));
        // The restart resets ProfileManager.isFirst, so the profile panel is open again and has to
        // be closed first.
        Click("Close");
        Click("DailyButton");
        Click("ClaimButton");

        KillAndRestart();
        Assert.Equal(2000, Prefs.GetInt(ProgressKeys.PlayerCurrency));
        Assert.Equal(2, Find<DailyReward>("Managers").CurrentDay);
        Assert.False(Find<DailyReward>("Managers").IsRewardAvailable());
        Click("Close");
        Click("SettingsButton");
        ClickSlider("MusicSlider", 0.3f);
        Click("SteeringButton");
        // Kept as read, because the click gives a value near 0.3 and the comparison below is
        // exact.
        float music = Find<SliderWidget>("MusicSlider").Value;

        KillAndRestart();
        Click("Close");
        Click("SettingsButton");
        Assert.Equal(music, Find<SliderWidget>("MusicSlider").Value);
        Assert.Equal(1, Prefs.GetInt(ProgressKeys.Controls));
    }

    private bool Chosen(string name) => GameTestWorld.ChildShown(Find(name), 0);
}
