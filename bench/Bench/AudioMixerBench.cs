/*
 * Takes three timings from one world, in an order that matters. The mixer is first rendered
 * straight into a buffer, with one-shots added on top of the loops; then whole world steps are
 * timed with a sink attached, and again once it is removed. Sources and voices carry over from one
 * timing to the next.
 */
using System.Numerics;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Game.Content;

namespace CityRush.Bench;

/// <summary>The mixer with 32 sources sounding at once: loops at assorted pitches, a third of them
/// placed in the world around a listener, and one-shots fired now and then.</summary>
public static class AudioMixerBench
{
    private const int Sources = 32;

    private sealed class NullSink : ISoundSink
    {
        public double Sum;
        /// <summary>
        /// Reads the first sample only, so the sink itself adds almost no cost; an empty span would
        /// throw here.
        /// </summary>
        public void Write(ReadOnlySpan<float> stereoFrames) => Sum += stereoFrames[0];
    }

    public static void Run()
    {
        var (world, mixer, sources) = Build();
        // Stereo frames per 60 Hz tick, rounded down: 48,000 Hz would give 800. The buffer holds
        // that many for each channel.
        int frameSamples = mixer.SampleRate / 60;
        var buffer = new float[frameSamples * SoundMixer.ChannelCount];
        var gun = GameSounds.Of(world).Get(SoundClipNames.Gun);
        int tick = 0;

        // a long warm-up lets the runtime finish optimising the inner loop before timing starts
        var render = Measure.Run(() =>
        {
            // Every tenth call fires a shot from the next source in turn: tick 10 uses source 1,
            // and tick 320 wraps round to source 0.
            if (++tick % 10 == 0) sources[tick / 10 % Sources].PlayOneShot(gun, 0.5f);
            mixer.Render(buffer);
        }, warmup: 2000, iterations: 5000);
        Measure.Print($"mix one 60 Hz frame ({frameSamples} stereo frames), {Sources} sources with a gunshot every 10 frames", render);

        var sink = new NullSink();
        mixer.AddSink(sink);
        var step = Measure.Run(() => world.Step(1f / 60f), warmup: 300, iterations: 3000);
        Measure.Print($"world frame with {Sources} sources mixed into a sink", step);
        mixer.RemoveSink(sink);

        var idle = Measure.Run(() => world.Step(1f / 60f), warmup: 300, iterations: 3000);
        Measure.Print($"world frame with {Sources} sources, nobody listening (voices only advance)", idle);

        Console.WriteLine($"{mixer.ActiveVoiceCount} voices sounding at the end; a 60 Hz frame lasts 16,667 µs");
    }

    private static (World, SoundMixer, SoundSource[]) Build()
    {
        var world = new World();
        var mixer = SoundMixer.Of(world);
        world.CreateObject("Ears").AddComponent<SoundListener>();
        string[] loops = [SoundClipNames.EngineHum, SoundClipNames.Skid, SoundClipNames.Music, SoundClipNames.Nitro, SoundClipNames.CoinCount];
        var sources = new SoundSource[Sources];
        for (int i = 0; i < Sources; i++)
        {
            var clip = GameSounds.Of(world).Get(loops[i % loops.Length]);
            // Sources spread from x = -16 to 15 and z = 10 to 41, with pitches from 0.6 to about
            // 2. Every third one is spatial, 11 in all.
            sources[i] = world.CreateObject("Source" + i, new Vector3(i - 16, 0, 10 + i)).AddComponent<SoundSource>(s =>
            {
                s.clip = clip;
                s.loop = true;
                s.volume = 0.05f;
                s.pitch = 0.6f + 0.045f * i;
                s.spatial = i % 3 == 0;
            });
        }
        return (world, mixer, sources);
    }
}
