/*
 * Clicks through the menu scene as a player would and checks panels, labels, stored preferences
 * and the display along the way. One test restarts on a preferences file, one goes through the
 * garage into gameplay and back within a single run, and one covers the exit question. Each starts
 * on the profile panel, which must be saved or closed to reach the main menu. Clicks run two
 * frames each, so a result can be read right after them.
 */
using CityRush.Engine.Audio;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;

namespace CityRush.Game.Tests.Core;

/// <summary>The menu scene played the way a player plays it, through the interface.</summary>
public sealed class MenuSceneTests : MenuSceneFixture
{
    [Fact]
    public void A_first_run_claims_day_one_changes_settings_and_finds_everything_after_a_restart()
    {
        // Must come before StartGame, which creates the world; the restart below then reopens the
        // same file.
        UseFileStore();
        StartGame();
        Assert.True(IsShown("ProfilePanel"));
        Assert.False(IsShown("MainMenuPanel"));

        Click("Avatar2");
        Click("Flag4");
        Click("Gender1");
        Click("SaveButton");
        Assert.True(IsShown("MainMenuPanel"));
        // No name was typed, so the guest name stands in.
        Assert.Equal("Guest786", Text("PlayerName"));
        Assert.Equal("500$", Text("Balance"));
        Assert.Equal(DailyReward.AvailableText, Text("DailyTimer"));

        Click("DailyButton");
        Assert.True(IsShown("DailyPanel"));
        Click("ClaimButton");
        Assert.Equal(2000, Prefs.GetInt(ProgressKeys.PlayerCurrency)); // stored before the count is seen
        // The label counts up to the new balance over several frames, from 500 to 2000 for a day
        // one reward of 1500.
        Run(4f);
        Assert.Equal("2000$", Text("Balance"));
        Assert.True(IsShown("ClaimedImage"));
        Click("Close");

        Click("SettingsButton");
        Assert.Equal(0.75f, Find<SliderWidget>("MusicSlider").Value);
        ClickSlider("MusicSlider", 0.3f);
        ClickSlider("SoundSlider", 0.6f);
        Click("SteeringButton");
        Click("QualityHIGH");
        // The exact slider values are kept to compare after the restart, as a click only lands
        // near the fraction asked for.
        float music = Find<SliderWidget>("MusicSlider").Value, sound = Find<SliderWidget>("SoundSlider").Value;
        Assert.InRange(music, 0.28f, 0.32f);
        Assert.Equal(3, Display.QualityLevel);

        Clock.Advance(TimeSpan.FromSeconds(5));
        Restart();
        Assert.True(IsShown("ProfilePanel")); // every run opens with the profile
        Assert.True(ProfileChosen("Avatar2") && ProfileChosen("Flag4") && ProfileChosen("Gender1"));
        Click("Close");
        Assert.Equal("Guest786", Text("PlayerName"));
        Assert.Equal("2000$", Text("Balance"));
        // 5 s after the claim about 23:59:55 of the 24 hours are left; the pattern takes anything
        // from 23:50:00 to 23:59:59.
        Assert.Matches(@"^23:5\d:\d\d$", Text("DailyTimer"));
        Click("SettingsButton");
        Assert.Equal(music, Find<SliderWidget>("MusicSlider").Value);
        Assert.Equal(sound, Find<SliderWidget>("SoundSlider").Value);
        // the pick is on record, but each run the memory tier chooses the level (8 GB: level 2)
        Assert.Equal(3, Prefs.GetInt(ProgressKeys.QualityLevel));
        Assert.Equal(2, Display.QualityLevel);
        Assert.True(GameTestWorld.ChildShown(Find("QualityMEDIUM"), 0));
        Assert.False(GameTestWorld.ChildShown(Find("QualityHIGH"), 0));
        Assert.False(GameTestWorld.ChildShown(Find("SteeringButton"), 0)); // the chosen style is not dimmed
        // The child object dims a control button, so here it is shown on the style not chosen, the
        // reverse of the quality buttons above, where it marks the choice.
        Assert.True(GameTestWorld.ChildShown(Find("ArrowsButton"), 0));
    }

    /// <summary>
    /// The first child of a profile button is its mark, shown while that button is the chosen one.
    /// </summary>
    private bool ProfileChosen(string name) => GameTestWorld.ChildShown(Find(name), 0);

    [Fact]
    public void Play_leads_into_the_garage_whose_Play_shows_the_loading_screen_then_loads_gameplay_and_Esc_comes_back_to_the_menu()
    {
        StartGame();
        Click("SaveButton");
        Click("SettingsButton");
        ClickSlider("MusicSlider", 0.3f);
        Click("QualityHIGH");
        Run(1.1f); // the short "applying" overlay covers the panel for a second
        float music = Find<SliderWidget>("MusicSlider").Value;
        Click("Close");
        Click("PlayButton");
        Assert.True(IsShown("GarageUIRoot")); // the menu's Play leads into the garage, whose Play rides
        Click("GaragePlayButton");
        Assert.True(IsShown("LoadingScreen"));
        Assert.Equal(0f, SoundMixer.Of(World).ListenerVolume);
        // The gameplay scene must load between 0.9 s and 1.2 s after the click, so the loading
        // screen is seen for about a second.
        Run(0.9f);
        Assert.Equal(0, World.Scenes.ActiveIndex);
        Run(0.3f);
        Assert.Equal(1, World.Scenes.ActiveIndex);
        Assert.Equal("GamePlay", World.Scenes.ActiveName);
        // The recent log is the failure message, so an error while the scene was being built shows
        // in the test output.
        Assert.True(IsShown("GamePlayRoot"), string.Join("\n", Log.Recent().Select(e => e.Message)));
        Assert.NotNull(SoundManager.instance);
        Assert.Equal(1f, SoundMixer.Of(World).ListenerVolume); // the gameplay scene turns the sound back on

        // Game time is stopped, as in a pause, so Escape must work without it. The way back must
        // also restore the scale to 1, or timed parts of the menu would stand still.
        World.Time.TimeScale = 0f;
        Press(Key.Escape);
        Frame();
        Assert.Equal(0, World.Scenes.ActiveIndex);
        Assert.Equal(1f, World.Time.TimeScale);
        Assert.Equal(1f, SoundMixer.Of(World).ListenerVolume);
        Frame();
        Assert.True(IsShown("MainMenuPanel")); // the second visit of a run opens the main menu
        Assert.False(IsShown("ProfilePanel"));

        // the rebuilt settings panel is wired to the sound manager that lived on
        Click("SettingsButton");
        Assert.Equal(music, Find<SliderWidget>("MusicSlider").Value);
        Assert.Equal(music, Prefs.GetFloat(ProgressKeys.MusicVolume));
        Assert.Equal(3, Display.QualityLevel);
        Assert.True(GameTestWorld.ChildShown(Find("QualityHIGH"), 0));
        ClickSlider("SoundSlider", 0.9f);
        Assert.InRange(Prefs.GetFloat(ProgressKeys.SFXVolume), 0.88f, 0.92f);
        // The menu has been built twice by now while its managers live on between scenes, so a
        // second copy that was not dropped would show up here.
        Assert.Single(World.FindComponents<AudioManager>());
        Assert.Single(World.FindComponents<FrameRateManager>());
    }

    [Fact]
    public void Exit_asks_first_and_No_keeps_the_game_running()
    {
        StartGame();
        Click("SaveButton");
        Click("ExitButton");
        Assert.True(IsShown("AlertPanel"));
        Assert.Equal("Quit the game?", Text("Message"));
        Assert.True(IsShown("YesButton") && IsShown("NoButton"));
        Assert.False(IsShown("OkButton"));
        Click("NoButton");
        Assert.False(IsShown("AlertPanel"));
        Assert.False(World.IsQuitting);
        // Asked again after No, to see that the question can be reopened and that Yes then sets
        // the quitting flag.
        Click("ExitButton");
        Click("YesButton");
        Assert.True(World.IsQuitting);
    }
}
