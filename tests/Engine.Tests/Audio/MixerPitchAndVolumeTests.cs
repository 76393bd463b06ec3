/*
 * Measures how pitch, volume, mute and the listener's volume shape the mixer's output. Sine clips
 * are used where frequency or smoothness matters, and constant levels where the output should
 * equal a product or sum of volumes. Volume changes glide over one block, so tests that change a
 * volume during playback render a block of SoundMixer.BlockFrames to measure the glide or to get
 * past it.
 */
using CityRush.Engine.Audio;

namespace CityRush.Engine.Tests.Audio;

public class MixerPitchAndVolumeTests
{
    [Theory]
    [InlineData(2.0f, 880.0)]
    [InlineData(1.0f, 440.0)]
    [InlineData(0.5f, 220.0)]
    [InlineData(1.5f, 660.0)]
    public void A_440_Hz_loop_sounds_at_440_times_the_pitch(float pitch, double expected)
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Sine(440), loop: true);
        source.pitch = pitch;
        source.Play();

        var left = AudioFixture.Left(f.Render(1.0));

        // Two independent measures must agree: counting zero crossings, and finding the strongest
        // frequency between 100 and 2000 Hz.
        Assert.InRange(SignalMeasure.ZeroCrossingFrequency(left, AudioFixture.Rate), expected - 1, expected + 1);
        Assert.Equal(expected, SignalMeasure.DominantFrequency(left, AudioFixture.Rate, 100, 2000), 0);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_clip_at_another_sample_rate_is_resampled_to_its_true_pitch()
    {
        var f = new AudioFixture();
        // Reading this clip one sample per output frame would shift its tone by the ratio of the
        // two rates, so the mixer has to take the clip's own rate into account.
        var source = f.Source(AudioFixture.Sine(440, rate: 22050), loop: true);
        source.Play();

        var left = AudioFixture.Left(f.Render(1.0));

        Assert.InRange(SignalMeasure.ZeroCrossingFrequency(left, AudioFixture.Rate), 439, 441);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void Output_level_scales_with_the_source_volume(float volume)
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Level(0.8f, 1.0), loop: true);
        source.volume = volume;
        source.Play();

        var mix = f.Render(0.2);

        Assert.All(mix, s => Assert.Equal(0.8f * volume, s, 5));
    }

    [Fact]
    public void Sources_add_up_and_the_sum_is_held_within_full_scale()
    {
        var f = new AudioFixture();
        f.Source(AudioFixture.Level(0.3f, 1.0), loop: true).Play();
        f.Source(AudioFixture.Level(0.4f, 1.0), loop: true).Play();
        Assert.All(f.Render(0.1), s => Assert.Equal(0.7f, s, 5));

        // The sum is now 0.3 + 0.4 + 0.6 = 1.3, which must come out as 1.
        f.Source(AudioFixture.Level(0.6f, 1.0), loop: true).Play();
        Assert.All(f.Render(0.1), s => Assert.Equal(1f, s, 5));
    }

    [Fact]
    public void Listener_volume_zero_silences_everything_and_one_brings_it_back()
    {
        var f = new AudioFixture();
        var music = f.Source(AudioFixture.Sine(440), loop: true);
        music.Play();
        var shot = f.Source(null);
        f.Render(0.05);

        f.Mixer.ListenerVolume = 0f;
        // The shot starts while the listener is muted and still uses up its 0.5 s. It is over
        // after the fade block and the muted render, so only the music is left when the volume
        // returns.
        shot.PlayOneShot(AudioFixture.Sine(1000, 0.5), 1.3f);
        f.Render(SoundMixer.BlockFrames / (double)AudioFixture.Rate); // the fade to silence takes one block
        var muted = f.Render(0.5);

        Assert.All(muted, s => Assert.Equal(0f, s));
        Assert.True(music.IsPlaying);

        f.Mixer.ListenerVolume = 1f;
        f.Render(SoundMixer.BlockFrames / (double)AudioFixture.Rate);
        // The upper bound of 0.5 is the music's own amplitude. A shot that had been held back
        // would add up to 0.5 × 1.3 = 0.65 on top.
        Assert.InRange(SignalMeasure.Peak(f.Render(0.1)), 0.49f, 0.5f);
    }

    [Fact]
    public void Mute_silences_the_source_but_it_keeps_playing_on()
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Level(0.5f, 1.0));
        source.mute = true;
        source.Play();

        Assert.All(f.Render(0.5), s => Assert.Equal(0f, s));
        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackSeconds, 0.49f, 0.51f);

        source.mute = false;
        // 0.5 s muted plus 0.6 s exceeds the 1 s clip, so it ends here. Had mute paused it, 0.4 s
        // would still be left.
        f.Render(0.6);
        Assert.False(source.IsPlaying); // the second half played out after the unmute
    }

    [Fact]
    public void A_volume_change_glides_over_one_block_instead_of_jumping()
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Level(1f, 1.0), loop: true);
        source.Play();
        // Rendering first lets the source settle at full volume, so the block measured below holds
        // only the change from 1 to 0.
        f.Render(0.05);

        source.volume = 0f;
        var left = AudioFixture.Left(f.Render(SoundMixer.BlockFrames / (double)AudioFixture.Rate));

        Assert.InRange(left[0], 0.99f, 1f);
        // The level may stay equal from one frame to the next but may not rise, which rules out a
        // ripple within the glide.
        for (int i = 1; i < left.Length; i++) Assert.True(left[i] <= left[i - 1]);
        Assert.Equal(0f, left[^1], 5);
    }

    [Theory]
    [InlineData(1.37f)]
    [InlineData(0.29f)]
    [InlineData(3.9f)]
    public void A_looping_tone_at_an_odd_pitch_stays_smooth_across_its_seam_and_block_edges(float pitch)
    {
        var f = new AudioFixture();
        // 22 periods starting at the crest, so a seam that reads the wrong neighbour shows
        var source = f.Source(AudioFixture.Sine(440, seconds: 0.05, phase: Math.PI / 2), loop: true);
        source.pitch = pitch;
        source.Play();

        var left = AudioFixture.Left(f.Render(0.5));

        // a sine of amplitude a and frequency w moves at most a × 2π w / rate between samples
        double largestStep = 0.5 * 2 * Math.PI * 440 * pitch / AudioFixture.Rate;
        // The 2 percent margin allows for rounding and interpolation, while a click at a seam or
        // block edge would go well beyond it.
        for (int i = 1; i < left.Length; i++)
            Assert.True(Math.Abs(left[i] - left[i - 1]) <= largestStep * 1.02, $"jump of {left[i] - left[i - 1]} at frame {i}");
    }
}
