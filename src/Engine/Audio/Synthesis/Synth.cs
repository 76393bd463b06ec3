namespace CityRush.Engine.Audio.Synthesis;

/// <summary>Small building blocks for making clips in code: buffers, noise, one-pole filters,
/// envelopes. Used once, when the clips are made, so clarity wins over speed here.</summary>
public static class Synth
{
    public const double TwoPi = Math.PI * 2.0;

    public static float[] Buffer(double seconds, int rate) => new float[Math.Max(1, (int)Math.Round(seconds * rate))];

    /// <summary>Deterministic white noise in [-1, 1] (xorshift), so every run makes the same clips.</summary>
    public static float Noise(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x / (float)uint.MaxValue) * 2f - 1f;
    }

    public static float[] WhiteNoise(int length, uint seed)
    {
        var data = new float[length];
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < length; i++) data[i] = Noise(ref state);
        return data;
    }

    /// <summary>One-pole low-pass in place. For a loop, <paramref name="periodic"/> runs the filter
    /// over the buffer twice and keeps the second pass, so the end flows into the start.</summary>
    public static void LowPass(float[] data, double cutoffHz, int rate, bool periodic = false)
    {
        double a = 1.0 - Math.Exp(-TwoPi * cutoffHz / rate);
        double y = 0;
        if (periodic) for (int i = 0; i < data.Length; i++) y += a * (data[i] - y);
        for (int i = 0; i < data.Length; i++)
        {
            y += a * (data[i] - y);
            data[i] = (float)y;
        }
    }

    /// <summary>One-pole high-pass in place (the input less its low-passed self).</summary>
    public static void HighPass(float[] data, double cutoffHz, int rate, bool periodic = false)
    {
        var low = (float[])data.Clone();
        LowPass(low, cutoffHz, rate, periodic);
        for (int i = 0; i < data.Length; i++) data[i] -= low[i];
    }

    /// <summary>Scales the buffer so its largest magnitude is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] data, float peak)
    {
        float max = 0f;
        foreach (float x in data) max = Math.Max(max, Math.Abs(x));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < data.Length; i++) data[i] *= k;
    }

    /// <summary>Linear fade-in and fade-out at the ends of a one-shot, so it starts and stops without a click.</summary>
    public static void FadeEdges(float[] data, int rate, double fadeIn, double fadeOut)
    {
        int nIn = Math.Min(data.Length, (int)(fadeIn * rate));
        int nOut = Math.Min(data.Length, (int)(fadeOut * rate));
        for (int i = 0; i < nIn; i++) data[i] *= (float)i / nIn;
        for (int i = 0; i < nOut; i++) data[data.Length - 1 - i] *= (float)i / nOut;
    }

    /// <summary>Exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static double Decay(double t, double tau) => t < 0 ? 0 : Math.Exp(-t / tau);

    /// <summary>Adds a sound made by <paramref name="sample"/> (given the time since its start) at
    /// <paramref name="start"/> seconds, wrapping past the end of the buffer (for loops).</summary>
    public static void AddWrapped(float[] data, int rate, double start, double duration, Func<double, double> sample)
    {
        int first = (int)Math.Round(start * rate);
        int count = (int)Math.Round(duration * rate);
        for (int k = 0; k < count; k++)
        {
            int i = (first + k) % data.Length;
            data[i] += (float)sample((double)k / rate);
        }
    }
}
