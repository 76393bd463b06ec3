/*
 * Follows a SoundSource through starting, restarting, one-shots, stopping, deactivation, cloning
 * and destruction. Clips have constant levels that add up, so a sample of the mix tells which
 * sounds are active. Tests advance the sound either by rendering directly through the fixture or
 * by running the world, which makes the mixer render the time its frames cover. IsPlaying changes
 * as soon as a source is stopped, while its fade is still to be rendered.
 */
using CityRush.Engine.Audio;

namespace CityRush.Engine.Tests.Audio;

public class PlaybackTests
{
    [Fact]
    public void A_one_shot_clip_ends_after_its_length_and_a_looping_one_goes_on()
    {
        var f = new AudioFixture();
        var once = f.Source(AudioFixture.Level(0.25f, 0.1), loop: false, name: "Once");
        var looped = f.Source(AudioFixture.Level(0.5f, 0.1), loop: true, name: "Looped");
        once.Play();
        looped.Play();

        var left = AudioFixture.Left(f.Render(0.35));

        int clipFrames = (int)(0.1 * AudioFixture.Rate);
        // Both clips sound on the last frame, 0.25 + 0.5 = 0.75, and only the loop after it. The
        // later check looks one frame past the boundary, which leaves room for rounding of the
        // clip's length.
        Assert.Equal(0.75f, left[clipFrames - 1], 5);
        Assert.Equal(0.5f, left[clipFrames + 1], 5);
        Assert.Equal(0.5f, left[^1], 5);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
    }

    [Fact]
    public void Play_restarts_the_clip_from_its_beginning()
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Level(0.5f, 1.0));
        source.Play();
        f.Render(0.6);

        // Without a restart, the two renders would cover 1.2 s of a 1 s clip and the source would
        // have stopped.
        source.Play();
        f.Render(0.6);

        Assert.True(source.IsPlaying);
        Assert.InRange(source.PlaybackSeconds, 0.59f, 0.61f);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_scale_by_their_own_volume()
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Level(0.1f, 1.0), loop: true);
        source.volume = 0.5f;
        source.Play();
        var shot = AudioFixture.Level(0.2f, 0.05);
        // A scale of 1.3 is applied in full and not held at 1, unlike a source's volume.
        source.PlayOneShot(shot, 1.3f);
        source.PlayOneShot(shot);

        var left = AudioFixture.Left(f.Render(0.1));

        // (0.1 + 0.2 × 1.3 + 0.2) × 0.5 while the shots sound, then the main clip alone
        Assert.Equal(0.28f, left[10], 5);
        Assert.Equal(0.05f, left[^1], 5);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_source_playing_only_one_shots_stops_playing_when_they_end()
    {
        var f = new AudioFixture();
        var source = f.Source(null);
        source.PlayOneShot(AudioFixture.Level(0.2f, 0.05));
        Assert.True(source.IsPlaying);

        f.Render(0.06);

        Assert.False(source.IsPlaying);
        // The finished shot must also give up its voice in the mixer.
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);
    }

    [Fact]
    public void More_one_shots_than_slots_replace_the_oldest()
    {
        var f = new AudioFixture();
        var source = f.Source(null);
        var shot = AudioFixture.Level(0.01f, 1.0);
        // The shots are 1 s long and start 0.01 s apart, so they pile up beyond the number of
        // slots.
        for (int i = 0; i < SoundSource.MaxOneShots + 3; i++)
        {
            source.PlayOneShot(shot);
            f.Render(0.01);
        }

        var left = AudioFixture.Left(f.Render(0.01));

        // Each shot adds 0.01, so the level counts those still sounding. The three extra shots
        // must not raise it above MaxOneShots × 0.01.
        Assert.Equal(SoundSource.MaxOneShots * 0.01f, left[^1], 5);
    }

    [Fact]
    public void Stop_fades_out_within_a_few_milliseconds_and_ends_one_shots_too()
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Level(0.5f, 1.0), loop: true);
        source.Play();
        source.PlayOneShot(AudioFixture.Level(0.2f, 1.0));
        f.Render(0.05);

        source.Stop();
        Assert.False(source.IsPlaying);
        var left = AudioFixture.Left(f.Render(0.05));

        // The loop and the shot together give 0.5 + 0.2 = 0.7, and the fade has to start close to
        // that level.
        Assert.InRange(left[0], 0.6f, 0.7f); // no hard cut
        // Left holds one float per frame, so FadeFrames is used as the index without doubling.
        Assert.All(left[VoiceRenderer.FadeFrames..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Assigning_another_clip_stops_the_one_that_was_playing()
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Level(0.5f, 1.0), loop: true);
        source.Play();
        f.Render(0.05);

        source.clip = AudioFixture.Level(0.3f, 1.0);

        Assert.False(source.IsPlaying);
        // This render lets the old clip's fade finish, so the next one can be expected to be fully
        // silent.
        f.Render(0.05);
        Assert.All(f.Render(0.05), s => Assert.Equal(0f, s));
        source.Play();
        Assert.Equal(0.3f, f.Render(0.01)[^1], 5);
    }

    [Fact]
    public void Deactivating_the_object_silences_its_sources_and_play_on_wake_starts_them_again()
    {
        var f = new AudioFixture();
        var source = f.Source(AudioFixture.Level(0.5f, 1.0), loop: true, play: true);
        // The fixture sets playOnWake while the component is being added, so the source plays
        // without a call to Play.
        Assert.True(source.IsPlaying);

        source.Object.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, f.Mixer.SourceCount);
        // Deactivation takes the source out of the mixer at once, so even the first sample is 0,
        // with no fade as after Stop.
        Assert.All(f.Render(0.05), s => Assert.Equal(0f, s));

        source.Object.SetActive(true);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, f.Render(0.01)[^1], 5);
    }

    [Fact]
    public void Stopping_every_source_in_a_hierarchy_reaches_children()
    {
        var f = new AudioFixture();
        var car = f.Source(AudioFixture.Level(0.1f, 1.0), loop: true, name: "Car", play: true);
        var child = f.Source(AudioFixture.Level(0.1f, 1.0), loop: true, name: "Engine", play: true);
        child.Transform.SetParent(car.Transform);
        // Moving a playing source under a new parent must not stop it; otherwise the check after
        // StopAllIn would prove nothing.
        Assert.True(child.IsPlaying);
        var other = f.Source(AudioFixture.Level(0.1f, 1.0), loop: true, name: "Other", play: true);

        SoundSource.StopAllIn(car.Object);

        Assert.False(car.IsPlaying);
        Assert.False(child.IsPlaying);
        Assert.True(other.IsPlaying);
    }

    [Fact]
    public void Driven_by_frames_the_mixer_renders_what_the_frames_cover_even_with_nobody_listening()
    {
        var f = new AudioFixture();
        var once = f.Source(AudioFixture.Level(0.5f, 0.5), play: true);
        f.World.Run(0.45f);
        Assert.True(once.IsPlaying);

        // The two runs cover 0.55 s, just past the clip's 0.5 s, with no sink attached and no
        // direct call to Render.
        f.World.Run(0.1f);

        Assert.False(once.IsPlaying);
        var sink = new CollectingSink();
        f.Mixer.AddSink(sink);
        f.World.Run(1f);
        Assert.InRange(sink.Frames, AudioFixture.Rate - 1, AudioFixture.Rate + 1);
        // The mixer counts all 0.45 + 0.1 + 1 = 1.55 s, while the sink added later received only
        // the last second. The tolerance of 2 frames allows for rounding across the runs.
        Assert.Equal(f.Mixer.FramesRendered, (long)Math.Round(1.55 * AudioFixture.Rate), 2.0);
    }

    [Fact]
    public void Sound_keeps_real_time_when_the_game_is_paused_by_time_scale()
    {
        var f = new AudioFixture();
        var sink = new CollectingSink();
        f.Mixer.AddSink(sink);
        f.World.Time.TimeScale = 0f;

        // At time scale 0 the game's own time stands still, yet the sink must receive half a
        // second of sound.
        f.World.Run(0.5f);

        Assert.InRange(sink.Frames, AudioFixture.Rate / 2 - 1, AudioFixture.Rate / 2 + 1);
    }

    [Fact]
    public void A_cloned_source_plays_on_its_own_and_a_destroyed_one_leaves_the_mix()
    {
        var f = new AudioFixture();
        var original = f.Source(AudioFixture.Level(0.1f, 1.0), loop: true, play: true);
        original.PlayOneShot(AudioFixture.Level(0.2f, 1.0));

        var copy = f.World.Clone(original.Object).GetComponent<SoundSource>()!;
        Assert.Equal(2, f.Mixer.SourceCount);
        copy.Stop();
        // The copy's fade has to run out before the level is read below.
        f.Render(0.05);

        Assert.True(original.IsPlaying);
        Assert.False(copy.IsPlaying);
        // The original's loop and one-shot still give 0.1 + 0.2 = 0.3, so stopping the copy did
        // not touch them.
        Assert.Equal(0.3f, f.Render(0.01)[^1], 5);

        f.World.Destroy(original.Object);
        // The source still counted is the stopped copy, which stays registered but adds nothing to
        // the mix.
        Assert.Equal(1, f.Mixer.SourceCount);
        Assert.All(f.Render(0.05), s => Assert.Equal(0f, s));
    }
}
