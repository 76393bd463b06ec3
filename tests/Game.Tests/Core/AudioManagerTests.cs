/*
 * Checks how AudioManager handles volumes, quality levels, control styles and clips in a menu
 * built in code. Each test seeds Prefs or Device first if it needs stored state, then calls
 * BuildMenu, which wires the widgets and sources and runs one frame before handing them over. The
 * test then moves a slider or calls the manager, and compares up to three places that must agree:
 * the widget, the live source or Display, and the stored preference.
 */
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Content;
using static CityRush.Engine.Interface.InterfaceBuilder;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Tests.Core;

public sealed class AudioManagerTests : GameTestWorld
{
    private sealed record Menu(AudioManager Audio, SliderWidget Music, SliderWidget Sound, SceneObject[] Quality,
        SceneObject Steering, SceneObject Arrows, SceneObject SmallLoad);

    /// <summary>A menu's settings panel and an audio root wired the way the menu scene wires them.</summary>
    private Menu BuildMenu(string suffix = "")
    {
        // The suffix goes into the object names, so a second menu can stand in the same world
        // under names of its own.
        var canvas = CreateCanvas(World, "Canvas" + suffix);
        var music = AddSlider(canvas, "Music");
        var sound = AddSlider(canvas, "Sound");
        var quality = Enumerable.Range(0, 3).Select(i => MarkedButton(World, $"Q{i}{suffix}")).ToArray();
        var steering = MarkedButton(World, "Steer" + suffix);
        var arrows = MarkedButton(World, "Arrows" + suffix);
        var small = World.CreateObject("Small" + suffix);
        // The panel starts hidden, so a test that finds it active knows the manager showed it.
        small.SetActive(false);
        var clips = GameSounds.Of(World);
        var root = World.CreateObject("AudioRoot" + suffix);
        // Unlike the two effect sources, this one keeps the default wake behaviour and loops; the
        // rebuilt-menu test relies on it still playing at the end.
        var bg = root.AddComponent<SoundSource>(s => { s.clip = clips.Get(SoundClipNames.Music); s.loop = true; });
        var sfx = root.AddComponent<SoundSource>(s => s.playOnWake = false);
        var ui = root.AddComponent<SoundSource>(s => s.playOnWake = false);
        var audio = root.AddComponent<AudioManager>(a =>
        {
            // The music source fills both bgAudioSource and musicSource, and the two effect
            // sources also form soundSources, so a volume set through one field can be read
            // through the other.
            a.bgAudioSource = bg; a.sfxAudioSource = sfx; a.uiAudioSource = ui;
            a.musicSource = bg; a.soundSources = [sfx, ui];
            a.uiClips = [clips.Get(SoundClipNames.Click)]; a.sfxClips = [clips.Get(SoundClipNames.Horn)];
            a.musicSlider = music; a.soundSlider = sound;
            a.qualityButtons = quality; a.smallLoadPanel = small;
            a.steeringButton = steering; a.arrowsButton = arrows;
        });
        // The sliders and marks are read straight after this method returns, so start-up has to
        // happen in this frame. Preferences meant to affect start-up must therefore be written
        // before BuildMenu is called.
        Frame();
        return new Menu(audio, music, sound, quality, steering, arrows, small);
    }

    [Fact]
    public void A_fresh_install_shows_both_sliders_at_three_quarters_and_stores_them()
    {
        var m = BuildMenu();
        Assert.Equal(0.75f, m.Music.Value);
        Assert.Equal(0.75f, m.Sound.Value);
        Assert.Equal(0.75f, Prefs.GetFloat(ProgressKeys.MusicVolume));
        Assert.Equal(0.75f, Prefs.GetFloat(ProgressKeys.SFXVolume));
        Assert.Equal(0.75f, m.Audio.musicSource!.volume);
        Assert.All(m.Audio.soundSources, s => Assert.Equal(0.75f, s!.volume));
        Assert.Same(m.Audio, AudioManager.Instance);
    }

    [Fact]
    public void Moving_the_sliders_sets_and_stores_the_volumes()
    {
        var m = BuildMenu();
        // The two values differ so that a slider writing to the other one's key would be caught.
        m.Music.Value = 0.2f;
        m.Sound.Value = 0.9f;
        Assert.Equal(0.2f, m.Audio.musicSource!.volume);
        Assert.Equal(0.2f, Prefs.GetFloat(ProgressKeys.MusicVolume));
        Assert.Equal(0.9f, Prefs.GetFloat(ProgressKeys.SFXVolume));
    }

    [Fact]
    public void Stored_volumes_come_back_and_out_of_range_ones_are_held_to_the_slider()
    {
        Prefs.SetFloat(ProgressKeys.MusicVolume, 0.4f);
        // Above the slider's top of 1, so the slider shows 1 and the stored 3 is overwritten with
        // 1 during start-up.
        Prefs.SetFloat(ProgressKeys.SFXVolume, 3f);
        var m = BuildMenu();
        Assert.Equal(0.4f, m.Music.Value);
        Assert.Equal(1f, m.Sound.Value);
        Assert.Equal(1f, Prefs.GetFloat(ProgressKeys.SFXVolume));
    }

    [Fact]
    public void A_volume_that_is_not_a_number_changes_nothing()
    {
        var m = BuildMenu();
        // Each of the three calls must leave its own log entry, which gives the count of 3 below.
        // musicVolume stays at 1 while the source stays at 0.75, so the two are separate values.
        m.Audio.SetMusic(float.NaN);
        m.Audio.SetSoundVolume(float.NaN);
        m.Audio.SetMusicVolume(float.NaN);
        Assert.Equal(0.75f, m.Audio.musicSource!.volume);
        Assert.Equal(0.75f, Prefs.GetFloat(ProgressKeys.MusicVolume));
        Assert.Equal(1f, m.Audio.musicVolume);
        Assert.Equal(3, Log.Recent().Count(e => e.Message.Contains("(NaN) ignored")));
    }

    [Fact]
    public void Without_a_music_source_the_slider_stores_nothing()
    {
        var m = BuildMenu();
        // BuildMenu has already stored 0.75, so the key must go first; otherwise HasKey would be
        // true whatever SetMusic did.
        Prefs.DeleteKey(ProgressKeys.MusicVolume);
        m.Audio.musicSource = null;
        m.Audio.SetMusic(0.3f);
        Assert.False(Prefs.HasKey(ProgressKeys.MusicVolume));
    }

    /// <summary>
    /// Four levels share three buttons: 0 marks the first, 1 and 2 both mark the second, and 3
    /// marks the third.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)] // quality level 2 marks the second button
    [InlineData(3, 2)]
    public void Quality_buttons_set_store_and_mark(int number, int marked)
    {
        var m = BuildMenu();
        m.Audio.SetQuality(number);
        Frame();
        Assert.Equal(number, Display.QualityLevel);
        Assert.Equal(number, Prefs.GetInt(ProgressKeys.QualityLevel));
        // Checking all three buttons against one index also catches an old mark left on beside the
        // new one.
        for (int i = 0; i < 3; i++) Assert.Equal(i == marked, ChildShown(m.Quality[i], 0));
        Assert.True(m.SmallLoad.ActiveSelf);
        // The panel hides by itself; this only sets an upper limit of 1.1 seconds on how long it
        // stays.
        Run(1.1f);
        Assert.False(m.SmallLoad.ActiveSelf);
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(6)]
    public void A_quality_number_outside_the_list_is_refused(int number)
    {
        var m = BuildMenu();
        // A valid level comes first so that a refused number has something to disturb: both
        // Display and the stored value must still read 2.
        m.Audio.SetQuality(2);
        m.Audio.SetQuality(number);
        Assert.Equal(2, Display.QualityLevel);
        Assert.Equal(2, Prefs.GetInt(ProgressKeys.QualityLevel));
    }

    /// <summary>
    /// In both rows the stored level differs from the expected one, so reading the preference back
    /// at start would fail the test.
    /// </summary>
    [Theory]
    [InlineData(8192, 0, 2)] // a pick below the tier is not restored
    [InlineData(2048, 3, 0)] // nor one above it on a small device
    public void A_stored_quality_is_not_read_back_at_start_the_memory_tier_picks_the_level(int memoryMB, int stored, int level)
    {
        // Memory size and preference are set before the quality manager exists, because it picks
        // the level from them as they are at start.
        Device.SystemMemoryMB = memoryMB;
        Prefs.SetInt(ProgressKeys.QualityLevel, stored);
        World.CreateObject<AutoQualityManager>("Bootstrap");
        var m = BuildMenu();
        Frame();
        Assert.Equal(level, Display.QualityLevel);
        Assert.Equal(stored, Prefs.GetInt(ProgressKeys.QualityLevel)); // kept as written
        for (int i = 0; i < 3; i++) Assert.Equal(i == AudioManager.MarkIndexFor(level), ChildShown(m.Quality[i], 0));
    }

    [Fact]
    public void The_marks_follow_the_level_whoever_set_it()
    {
        var m = BuildMenu();
        // Goes past SetQuality on purpose: the mark must come from the current level, and a level
        // the player did not pick must not be stored.
        Display.SetQualityLevel(2, true); // e.g. the automatic tiers
        Frame();
        Assert.True(ChildShown(m.Quality[1], 0));
        Assert.False(Prefs.HasKey(ProgressKeys.QualityLevel));
    }

    [Theory]
    [InlineData(null, true, false)] // arrows chosen: the steering button shows its mark
    [InlineData(1, false, true)]    // steering chosen: the arrows button shows its mark
    [InlineData(2, false, false)]   // any other value changes nothing
    public void Control_marks_show_the_style_not_selected(int? stored, bool steeringMark, bool arrowsMark)
    {
        // The null row writes nothing, so it covers a missing key, which acts like the arrows
        // style.
        if (stored is int s) Prefs.SetInt(ProgressKeys.Controls, s);
        var m = BuildMenu();
        Assert.Equal(steeringMark, ChildShown(m.Steering, 0));
        Assert.Equal(arrowsMark, ChildShown(m.Arrows, 0));
    }

    [Fact]
    public void Choosing_a_style_stores_it_and_sets_the_car_controls()
    {
        var m = BuildMenu();
        m.Audio.SterringControlButton();
        Assert.Equal(1, Prefs.GetInt(ProgressKeys.Controls));
        Assert.Equal(MobileControlMode.SteeringWheel, MobileControlSetting.mode);
        // No frame runs after the choice, so the marks must change within the call itself.
        Assert.True(ChildShown(m.Arrows, 0));
        m.Audio.ArrowsControlButton();
        Assert.Equal(0, Prefs.GetInt(ProgressKeys.Controls));
        Assert.True(ChildShown(m.Steering, 0));
    }

    [Fact]
    public void Named_clips_play_once_and_unknown_names_play_nothing()
    {
        var m = BuildMenu();
        // The unknown name has to come first, while the source is silent; after the click
        // IsPlaying would be true either way.
        m.Audio.PlayUIAudio("Nope");
        Assert.False(m.Audio.uiAudioSource!.IsPlaying);
        m.Audio.PlayUIAudio(SoundClipNames.Click);
        Assert.True(m.Audio.uiAudioSource.IsPlaying);
        m.Audio.PlaySFX(SoundClipNames.Horn);
        Assert.True(m.Audio.sfxAudioSource!.IsPlaying);
        Assert.Null(m.Audio.GetClipByName("Nope", m.Audio.uiClips));
        Assert.Equal(SoundClipNames.Click, m.Audio.GetClipByName(SoundClipNames.Click, m.Audio.uiClips)!.Name);
    }

    [Fact]
    public void Missing_sources_are_made_on_its_own_object()
    {
        // No fields are filled in here, so the manager must add its own sources; the looping nos
        // source must stay silent until something starts it.
        var audio = World.CreateObject<AudioManager>("Bare");
        Frame();
        Assert.NotNull(audio.bgAudioSource);
        Assert.True(audio.bgAudioSource!.loop);
        Assert.True(audio.nosAudioSource!.loop);
        Assert.False(audio.nosAudioSource.IsPlaying);
        Assert.Same(audio.Object, audio.sfxAudioSource!.Object);
    }

    [Fact]
    public void A_menu_built_again_removes_its_copy_and_its_controls_work_on_the_first_manager()
    {
        var first = BuildMenu();
        Assert.True(first.Audio.Object.KeepAcrossLoads);
        // The second manager destroys itself, so again.Audio is a dead reference, while the
        // widgets returned with it are live and must be tied to the first manager.
        var again = BuildMenu(" again");
        Assert.True(again.Audio.IsDestroyed);
        Assert.Same(first.Audio, AudioManager.Instance);
        Assert.Equal(0.75f, again.Music.Value);
        again.Music.Value = 0.1f;
        Assert.Equal(0.1f, first.Audio.musicSource!.volume);
        Assert.Equal(0.1f, Prefs.GetFloat(ProgressKeys.MusicVolume));
        first.Audio.SetQuality(3);
        // Level 3 belongs to the third button, here on the new menu although the call went to the
        // first manager.
        Assert.True(ChildShown(again.Quality[2], 0));
        Assert.True(first.Audio.bgAudioSource!.IsPlaying); // the first one keeps playing
    }
}
