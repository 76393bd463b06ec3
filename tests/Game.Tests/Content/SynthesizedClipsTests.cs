/*
 * Checks the game's synthesized sounds by measuring their samples, and checks how they are put
 * into a world's mixer. Each test asks GameSounds for the clips of a new world, which also shows
 * that the clip objects are shared between worlds while each mixer holds its own set.
 */
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Game.Content;

namespace CityRush.Game.Tests.Content;

public class SynthesizedClipsTests
{
    /// <summary>
    /// Reads the names by reflection, so a new public constant is tested without editing this list.
    /// Each public field there must be a static string, or the read or the cast fails.
    /// </summary>
    public static TheoryData<string> Names => new(typeof(SoundClipNames).GetFields().Select(f => (string)f.GetValue(null)!));

    /// <summary>
    /// Listed by hand: a new looping clip gets its seam checked only once it is added here.
    /// </summary>
    public static TheoryData<string> Loops => new(
        SoundClipNames.EngineHum, SoundClipNames.Skid, SoundClipNames.CoinCount, SoundClipNames.Music, SoundClipNames.Nitro, SoundClipNames.Rain);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_named_clip_exists_is_audible_and_stays_within_full_scale(string name)
    {
        var clip = GameSounds.Of(new World()).Get(name);

        Assert.NotNull(clip);
        Assert.Equal(name, clip!.Name);
        float peak = SignalMeasure.Peak(clip.Samples);
        Assert.InRange(peak, 0.2f, 0.9f);
        Assert.True(clip.Duration is > 0.02f and <= 8f);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_join_without_a_jump_at_the_seam(string name)
    {
        var s = GameSounds.Of(new World()).Get(name)!.Samples;

        // the step from the last sample back to the first is an ordinary step of the clip
        double meanStep = 0;
        // A clip of n samples has n - 1 inner steps. With a mean step of 0.01, the jump from last
        // sample to first may be up to 0.03.
        for (int i = 1; i < s.Length; i++) meanStep += Math.Abs(s[i] - s[i - 1]);
        meanStep /= s.Length - 1;
        Assert.True(Math.Abs(s[0] - s[^1]) <= 3 * meanStep, $"seam step {Math.Abs(s[0] - s[^1])}, mean step {meanStep}");
    }

    [Fact]
    public void The_engine_hum_is_strongest_at_its_fundamental()
    {
        var hum = GameSounds.Of(new World()).Get(SoundClipNames.EngineHum)!;

        // The final 0 is the number of decimals, so both frequencies are compared as whole
        // numbers.
        Assert.Equal(SynthesizedClips.EngineHumFrequency, SignalMeasure.DominantFrequency(hum.Samples, hum.SampleRate, 40, 1000), 0);
    }

    [Fact]
    public void The_clips_are_made_once_and_shared_and_each_has_a_name()
    {
        var a = GameSounds.Of(new World()).Get(SoundClipNames.Explosion)!;
        var b = GameSounds.Of(new World()).Get(SoundClipNames.Explosion)!;

        Assert.Same(a, b);
        // Equal counts catch a clip added without a name constant, which the test over the names
        // alone would miss.
        Assert.Equal(SynthesizedClips.All.Count, typeof(SoundClipNames).GetFields().Length);
    }

    [Fact]
    public void The_engine_starts_with_no_sounds_and_the_game_fills_in_what_is_missing()
    {
        var world = new World();
        Assert.Equal(0, SoundMixer.Of(world).Clips.Count);
        var own = new SoundClip(SoundClipNames.Horn, new float[100], 44100);
        SoundMixer.Of(world).Clips.Add(own);

        var clips = GameSounds.Of(world);

        // The total stays at the full count because the horn added beforehand takes the place of
        // the synthesized one instead of joining it.
        Assert.Equal(SynthesizedClips.All.Count, clips.Count);
        Assert.Same(own, clips.Get(SoundClipNames.Horn));
        // A second call returns the same collection and adds nothing to it.
        Assert.Same(clips, GameSounds.Of(world));
        Assert.Equal(SynthesizedClips.All.Count, clips.Count);
    }
}
