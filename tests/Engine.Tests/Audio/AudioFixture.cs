using CityRush.Engine.Audio;
using CityRush.Engine.Core;

namespace CityRush.Engine.Tests.Audio;

/// <summary>A world with a mixer, and helpers to make tones and render the mix.</summary>
internal sealed class AudioFixture
{
    public const int Rate = SoundMixer.DefaultSampleRate;

    public World World { get; } = new();
    public SoundMixer Mixer { get; }

    public AudioFixture() => Mixer = SoundMixer.Of(World);

    /// <summary>A sine of <paramref name="frequency"/> Hz at <paramref name="amplitude"/>; one second
    /// of 440 Hz holds whole periods, so it loops without a seam.</summary>
    public static SoundClip Sine(double frequency, double seconds = 1.0, float amplitude = 0.5f, int rate = Rate, string name = "sine", double phase = 0)
    {
        var data = new float[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < data.Length; i++) data[i] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / rate + phase);
        return new SoundClip(name, data, rate);
    }

    /// <summary>A constant level, so volumes can be read off the output directly.</summary>
    public static SoundClip Level(float value, double seconds, string name = "level")
    {
        var data = new float[(int)Math.Round(seconds * Rate)];
        Array.Fill(data, value);
        return new SoundClip(name, data, Rate);
    }

    public SoundSource Source(SoundClip? clip, bool loop = false, string name = "Speaker", bool play = false)
    {
        var source = World.CreateObject(name).AddComponent<SoundSource>(s =>
        {
            s.clip = clip;
            s.loop = loop;
            s.playOnWake = play;
        });
        return source;
    }

    /// <summary>Renders <paramref name="seconds"/> of the mix; returns interleaved stereo.</summary>
    public float[] Render(double seconds)
    {
        var buffer = new float[(int)Math.Round(seconds * Rate) * 2];
        Mixer.Render(buffer);
        return buffer;
    }

    public static float[] Left(float[] stereo)
    {
        var left = new float[stereo.Length / 2];
        for (int i = 0; i < left.Length; i++) left[i] = stereo[2 * i];
        return left;
    }

    public static float[] Right(float[] stereo)
    {
        var right = new float[stereo.Length / 2];
        for (int i = 0; i < right.Length; i++) right[i] = stereo[2 * i + 1];
        return right;
    }

    public static bool AllFinite(float[] x) => Array.TrueForAll(x, float.IsFinite);
}

/// <summary>Keeps everything the mixer hands its sinks.</summary>
internal sealed class CollectingSink : ISoundSink
{
    public List<float> Samples { get; } = new();
    public void Write(ReadOnlySpan<float> stereoFrames) { foreach (var s in stereoFrames) Samples.Add(s); }
    public int Frames => Samples.Count / 2;
}
