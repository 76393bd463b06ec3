namespace CityRush.Engine.Audio;

/// <summary>
/// A named, immutable piece of mono sound: samples in [-1, 1] at their own sample rate. The mixer
/// resamples on the fly, so a clip plays at any pitch and any output rate. Clips are shared, never
/// copied with the objects that use them.
/// </summary>
public sealed class SoundClip
{
    private readonly float[] _samples;

    /// <summary>Makes a clip from a copy of <paramref name="samples"/>. Samples that are not finite
    /// become silence, so a bad buffer can never put NaN into the mix.</summary>
    public SoundClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name ?? string.Empty;
        SampleRate = sampleRate;
        _samples = samples.ToArray();
        for (int i = 0; i < _samples.Length; i++)
            if (!float.IsFinite(_samples[i])) _samples[i] = 0f;
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Length in sample frames.</summary>
    public int Length => _samples.Length;
    public float Duration => (float)_samples.Length / SampleRate;
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    public override string ToString() => $"{Name} ({Duration:F2} s at {SampleRate} Hz)";
}
