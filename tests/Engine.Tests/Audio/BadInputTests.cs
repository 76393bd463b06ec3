/*
 * Feeds the sound code missing clips, non-finite numbers and out-of-range settings, and checks
 * that the result is silence or a clamped value, with the expected number of warnings. Tests that
 * render take their world and mixer from a new AudioFixture, so warning counts start afresh.
 * Constant-level clips make the expected output a single number, which lets the tests compare
 * whole buffers sample by sample.
 */
using CityRush.Engine.Audio;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Tests.Audio;

public class BadInputTests
{
    [Fact]
    public void Playing_without_a_clip_is_silent_and_warns_once()
    {
        var f = new AudioFixture();
        var source = f.Source(null, name: "Horn");

        // Ten calls, half through Play and half through PlayOneShot, may leave only one warning
        // between them.
        for (int i = 0; i < 5; i++) { source.Play(); source.PlayOneShot(null); }
        var mix = f.Render(0.1);

        Assert.False(source.IsPlaying);
        Assert.All(mix, s => Assert.Equal(0f, s));
        Assert.Equal(1, f.World.Log.Count(LogLevel.Warning));
        Assert.True(f.World.Log.Contains("Sound source on 'Horn' has no clip to play", LogLevel.Warning));
    }

    [Fact]
    public void A_missing_name_in_the_library_gives_null_and_warns_once_per_name()
    {
        var log = new Log();
        var library = new SoundClipLibrary(log);
        library.Add(AudioFixture.Sine(440, 0.1, name: "Horn"));

        Assert.Null(library.Get("Kazoo"));
        Assert.Null(library.Get("Kazoo"));
        Assert.Null(library.Get(null));
        Assert.NotNull(library.Get("Horn"));

        // One warning is for Kazoo, whose second lookup stays quiet, and one for the null name.
        // The successful lookup of Horn adds none.
        Assert.Equal(2, log.Count(LogLevel.Warning));
        Assert.True(log.Contains("No sound clip named 'Kazoo'"));
    }

    /// <summary>
    /// Zero is an accepted way to hold a sound, so it does not warn; negative and non-finite
    /// pitches do.
    /// </summary>
    public static TheoryData<float, bool> BadPitches => new()
    {
        { 0f, false },
        { -1f, true },
        { float.NaN, true },
        { float.NegativeInfinity, true },
    };

    [Theory]
    [MemberData(nameof(BadPitches))]
    public void A_pitch_of_zero_or_less_or_NaN_holds_the_sound_silent_where_it_is(float pitch, bool warns)
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Sine(440), loop: false);
        source.Play();
        f.Render(0.25);

        source.pitch = pitch;
        var held = f.Render(0.5);

        // The first block is skipped because the sound may still be fading there. The slice starts
        // at BlockFrames * 2 because the buffer holds two floats for each frame.
        Assert.All(held[(SoundMixer.BlockFrames * 2)..], s => Assert.Equal(0f, s));
        Assert.True(AudioFixture.AllFinite(held));
        Assert.True(source.IsPlaying);
        // The position stays at the 0.25 s rendered before the pitch changed, although another 0.5
        // s has been mixed since.
        Assert.InRange(source.PlaybackSeconds, 0.24f, 0.26f);
        Assert.Equal(warns ? 1 : 0, f.World.Log.Count(LogLevel.Warning));

        // A valid pitch brings the sound back without another Play, so the hold must keep the
        // voice alive.
        source.pitch = 1f;
        Assert.InRange(SignalMeasure.Peak(f.Render(0.1)), 0.4f, 0.5f);
    }

    [Fact]
    public void An_absurd_pitch_is_held_at_the_top_rate()
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Level(0.5f, 1.0), loop: true);
        source.pitch = float.PositiveInfinity;
        source.Play();

        var mix = f.Render(0.2);

        Assert.True(AudioFixture.AllFinite(mix));
        Assert.True(source.IsPlaying);
        // The clip is 0.5 throughout, so the output is 0.5 wherever the very fast read position
        // lands.
        Assert.Equal(0.5f, mix[^1], 5);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_volume_that_is_not_a_number_is_silence_and_does_not_reach_other_sources(float volume)
    {
        var f = new AudioFixture();
        var broken = f.Source(AudioFixture.Sine(440), loop: true, name: "Broken");
        var fine = f.Source(AudioFixture.Level(0.25f, 1.0), loop: true, name: "Fine");
        broken.volume = volume;
        broken.Play();
        fine.Play();

        var mix = f.Render(0.3);

        // A NaN from the broken source would spread through the sum, as NaN plus 0.25 is NaN.
        // Exactly 0.25 in each sample shows that the broken source adds nothing and the other one
        // is intact.
        Assert.All(mix, s => Assert.Equal(0.25f, s, 5));
        Assert.Equal(1, f.World.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Volumes_outside_zero_to_one_are_held_at_the_ends()
    {
        var f = new AudioFixture();
        var loud = f.Source(AudioFixture.Level(0.25f, 1.0), loop: true);
        loud.volume = 3f;
        var negative = f.Source(AudioFixture.Level(0.5f, 1.0), loop: true);
        negative.volume = -2f;
        loud.Play();
        negative.Play();

        // The volumes are held at 1 and 0, giving 0.25 × 1 + 0.5 × 0 = 0.25. Unclamped they would
        // give 0.25 × 3 - 0.5 × 2 = -0.25.
        Assert.All(f.Render(0.1), s => Assert.Equal(0.25f, s, 5));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_bad_one_shot_scale_plays_silent(float scale)
    {
        var f = new AudioFixture();
        var source = f.Source(null);

        // The shot lasts 0.1 s and only 0.05 s is rendered, so the silence comes from the scale
        // and not from the clip having ended.
        source.PlayOneShot(AudioFixture.Level(0.5f, 0.1), scale);

        Assert.All(f.Render(0.05), s => Assert.Equal(0f, s));
        Assert.Equal(1, f.World.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_listener_volume_of_NaN_is_ignored()
    {
        var f = new AudioFixture();
        f.Mixer.ListenerVolume = 0.5f;

        f.Mixer.ListenerVolume = float.NaN;
        f.Mixer.ListenerVolume = 7f;

        // The value 7 is held at the top of the range, and the two bad assignments log one warning
        // between them.
        Assert.Equal(1f, f.Mixer.ListenerVolume);
        Assert.Equal(1, f.World.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Samples_that_are_not_numbers_become_silence_in_the_clip()
    {
        var clip = new SoundClip("bad", [0.5f, float.NaN, float.PositiveInfinity, -0.5f], 44100);

        // Bad samples are replaced in place, so the clip keeps its length and timing.
        Assert.Equal([0.5f, 0f, 0f, -0.5f], clip.Samples.ToArray());
    }

    [Fact]
    public void Playing_a_source_on_an_inactive_object_does_nothing_and_warns_once()
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Level(0.5f, 1.0));
        source.Object.SetActive(false);

        source.Play();
        source.PlayOneShot(source.clip);

        Assert.False(source.IsPlaying);
        Assert.Equal(1, f.World.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void An_empty_clip_plays_nothing()
    {
        var f = new AudioFixture();
        // Looping is the harder case, since a clip with no frames has no length to wrap around.
        var source = f.Source(new SoundClip("empty", [], 44100), loop: true);

        source.Play();

        Assert.False(source.IsPlaying);
        Assert.All(f.Render(0.05), s => Assert.Equal(0f, s));
    }
}
