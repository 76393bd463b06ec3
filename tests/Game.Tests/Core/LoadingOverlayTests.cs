/*
 * Drives the Loading component through its cycle in frames of 1/60 s and reads its labels, fill
 * image, slider and the listener volume. Build makes the overlay and, by activating it, starts the
 * cycle; Record samples it over time, and other tests run to a moment and look. The cycle lasts
 * loadingDelay seconds for the count plus 5 s, so the tests look shortly before and shortly after
 * that sum. The sound stays muted until the overlay hides.
 */
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using static CityRush.Engine.Interface.InterfaceBuilder;

namespace CityRush.Game.Tests.Core;

public sealed class LoadingOverlayTests : GameTestWorld
{
    private sealed record Overlay(Loading Loading, TextLabel Count, TextLabel Info, ImageWidget Fill, SliderWidget? Slider);

    /// <summary>
    /// Enabling is what starts the cycle, so after a default call the overlay is already reset and
    /// muted, though no frame has run. Without a slider the component gets null for loadingSlider
    /// and must cope with it.
    /// </summary>
    private Overlay Build(float delay, bool withSlider = true, bool active = true)
    {
        var canvas = CreateCanvas(World, "Canvas");
        var screen = AddImage(canvas, "LoadingScreen", Rgba.Black);
        // Switched off before the component is added, so that the cycle starts at the end of
        // Build, with the delay and widgets already assigned.
        screen.Object.SetActive(false);
        var count = AddLabel(screen, "Count", "");
        var info = AddLabel(screen, "Info", "");
        var fill = AddImage(screen, "Fill", Rgba.White);
        var slider = withSlider ? AddSlider(screen, "Slider") : null;
        var loading = screen.Object.AddComponent<Loading>(l =>
        {
            l.loadingDelay = delay; l.countText = count; l.infoText = info; l.fillImage = fill; l.loadingSlider = slider;
        });
        if (active) screen.Object.SetActive(true);
        return new Overlay(loading, count, info, fill, slider);
    }

    /// <summary>What the overlay shows at each tenth of a second of game time.</summary>
    private List<(double t, string count, float fill, string info, float alpha, bool shown, float volume)> Record(Overlay o, float seconds)
    {
        var rows = new List<(double, string, float, string, float, bool, float)>();
        var mixer = SoundMixer.Of(World);
        for (int i = 0; i < seconds * 60; i++)
        {
            Frame();
            // Counting from 0, this takes the sixth frame of each group, after it has run: the
            // first row is at 6/60 = 0.1 s. The time is rounded because summed frame times are not
            // exact.
            if (i % 6 == 5)
                rows.Add((Math.Round(World.Time.Time, 2), o.Count.text, o.Fill.FillAmount, o.Info.text, o.Info.Alpha, o.Loading.Object.ActiveSelf, mixer.ListenerVolume));
        }
        return rows;
    }

    [Fact]
    public void Enabling_resets_the_screen_and_mutes()
    {
        // No frame runs between Build and the checks, so these values come from enabling alone.
        var o = Build(5f);
        Assert.Equal("0%", o.Count.text);
        Assert.Equal(0f, o.Fill.FillAmount);
        Assert.Equal("Initializing...", o.Info.text); // the first message starts fading in at once
        Assert.Equal(0f, o.Info.Alpha);
        Assert.Equal(0f, o.Slider!.Value);
        Assert.Equal(0f, SoundMixer.Of(World).ListenerVolume);
    }

    [Fact]
    public void With_the_default_delay_the_count_ends_at_5_s_and_the_overlay_hides_at_10_s()
    {
        var o = Build(5f);
        // Recorded past 10.1 s, the latest time asked for, because At takes the first row at or
        // after a time and First throws when there is none. The 1e-6 keeps a row whose time is a
        // hair below the one asked for.
        var rows = Record(o, 10.5f);
        (double t, string count, float fill, string info, float alpha, bool shown, float volume) At(double t) => rows.First(r => r.t >= t - 1e-6);

        Assert.Matches("^[0-9]+$", At(0.1).count); // plain digits, no percent sign
        // Half of the 5 s count should give 50, with 2 either way for frame timing and rounding.
        Assert.InRange(int.Parse(At(2.5).count), 48, 52);
        Assert.InRange(At(2.5).fill, 0.48f, 0.52f);
        Assert.Equal("100", At(5.1).count);
        Assert.Equal(1f, At(5.1).fill);
        Assert.Equal(1f, o.Slider!.Value);

        // From 1.6 s on the samples are 1.5 s apart, each soon after a change of message. With no
        // delay a message takes 1 s instead.
        Assert.Equal("Initializing...", At(0.5).info);
        Assert.Equal("Collecting data...", At(1.6).info);
        Assert.Equal("Loading scene...", At(3.1).info);
        Assert.Equal("Generating terrain...", At(4.6).info);
        Assert.Equal("Finalizing...", At(6.1).info);
        Assert.Equal("Completed!", At(7.6).info);
        Assert.Equal(1f, At(8.2).alpha);
        Assert.InRange(At(1.2).alpha, 0f, 0.05f); // faded out before the next message

        // 5 s of counting and 5 s more put the end at 10 s; the sound must come back with the
        // hiding and not earlier.
        Assert.True(At(9.9).shown);
        Assert.Equal(0f, At(9.9).volume);
        Assert.False(At(10.1).shown);
        Assert.Equal(1f, At(10.1).volume);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(2.5)]
    [InlineData(4.0)]
    public void The_loading_bar_follows_the_count_on_the_way(double seconds)
    {
        var o = Build(5f);
        while (World.Time.Time < seconds) Frame();
        int count = int.Parse(o.Count.text);
        // Makes sure the count is under way, since at 0 or 100 a bar that merely jumps to its end
        // would also agree.
        Assert.InRange(count, 1, 99);
        Assert.Equal(count / 100f, o.Slider!.Value, 4);
        float linear = (float)(World.Time.Time / 5.0);
        // The bar must also keep pace with the clock: at 2.5 s of 5 the linear value is 0.5, so
        // 0.47 to 0.53 passes.
        Assert.True(MathF.Abs(linear - o.Slider.Value) < 0.03f, $"the bar is at {o.Slider.Value} after {World.Time.Time} s of 5");
    }

    [Fact]
    public void With_no_delay_the_count_jumps_to_its_end_and_the_overlay_hides_after_5_s()
    {
        var o = Build(0f, withSlider: false);
        var rows = Record(o, 5.5f);
        // The first row is at 0.1 s, so the count got to its end within six frames.
        Assert.Equal("100", rows[0].count);
        Assert.Equal(1f, rows[0].fill);
        (double t, string count, float fill, string info, float alpha, bool shown, float volume) At(double t) => rows.First(r => r.t >= t - 1e-6);
        Assert.Equal("Initializing...", At(0.5).info);
        Assert.Equal("Collecting data...", At(1.1).info); // each message takes 1 s
        // At 1 s a message the fifth one is up from 4 s to 5 s, when the overlay hides.
        Assert.Equal("Finalizing...", At(4.5).info);
        Assert.True(At(4.9).shown);
        Assert.False(At(5.1).shown);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-3f)]
    [InlineData(float.PositiveInfinity)]
    public void An_unusable_delay_is_taken_as_zero(float delay)
    {
        var o = Build(delay);
        Assert.Contains(Log.Recent(), e => e.Message.Contains("is not usable"));
        // 4.9 s and then 5.1 s enclose the 5 s that remain of the cycle when the delay counts as
        // zero.
        Run(4.9f);
        Assert.True(o.Loading.Object.ActiveSelf);
        Run(0.2f);
        Assert.False(o.Loading.Object.ActiveSelf);
        Assert.Equal("100", o.Count.text);
    }

    [Fact]
    public void Enabling_again_while_running_starts_the_cycle_over()
    {
        var o = Build(5f);
        Run(3f);
        Assert.NotEqual("0%", o.Count.text);
        o.Loading.Object.SetActive(false);
        o.Loading.Object.SetActive(true);
        Assert.Equal("0%", o.Count.text);
        Assert.Equal(0f, o.Fill.FillAmount);
        Assert.Equal("Initializing...", o.Info.text);
        Assert.Equal(0f, o.Info.Alpha);
        Run(2.5f);
        // 2.5 s into the new cycle the count is near 50; a tween left from the first one would be
        // at 3 + 2.5 = 5.5 s and show 100.
        Assert.InRange(int.Parse(o.Count.text), 48, 52); // the old tweens are gone
        Run(7f);
        // 2.5 + 7 = 9.5 s of the new cycle have passed, but 12.5 s since the first start, so a
        // leftover timer would have hidden the overlay by now. The next 0.7 s lead to 10.2 s.
        Assert.True(o.Loading.Object.ActiveSelf, "the restarted cycle runs its own 10 s");
        Run(0.7f);
        Assert.False(o.Loading.Object.ActiveSelf);
    }

    [Fact]
    public void The_interstitial_is_asked_for_when_an_ad_manager_exists()
    {
        World.CreateObject<AdmobManager>("Ads");
        var o = Build(0f);
        // Goes past the 5 s end, as the overlay must hide even though the request brings no ad.
        Run(5.2f);
        Assert.True(Log.Contains("AdmobManager: ShowInterstitialAd requested; no ad network is connected"));
        Assert.False(o.Loading.Object.ActiveSelf);
    }

    [Fact]
    public void A_surviving_overlay_finishes_its_cycle_in_the_next_scene()
    {
        // Filled in by the scene's build function, so it is null until the Menu scene is loaded.
        Loading? loading = null;
        World.Scenes.Register("Menu", w =>
        {
            var canvas = CreateCanvas(w, "Canvas");
            var screen = AddImage(canvas, "LoadingScreen", Rgba.Black);
            screen.Object.SetActive(false);
            loading = screen.Object.AddComponent<Loading>(l => { l.loadingDelay = 1f; l.dontDestroyOnLoad = true; });
        });
        // An empty scene has nothing that could turn the sound back on, so the volume of 1 at the
        // end must come from the overlay itself.
        World.Scenes.Register("GamePlay", _ => { });
        World.Scenes.Load(0);
        loading!.Object.SetActive(true);
        Run(1f);
        World.Scenes.Load(1);
        // 1.5 s into a cycle of 1 + 5 = 6 s: the scene change neither ended the overlay nor
        // unmuted the sound. The 5 s run below brings it to 6.5 s.
        Run(0.5f);
        Assert.True(loading.Object.ActiveSelf);
        Assert.Equal(0f, SoundMixer.Of(World).ListenerVolume);
        Run(5f);
        Assert.False(loading.Object.ActiveSelf);
        Assert.Equal(1f, SoundMixer.Of(World).ListenerVolume);
    }
}
