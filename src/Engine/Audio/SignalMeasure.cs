namespace CityRush.Engine.Audio;

/// <summary>Measurements of rendered sound (level, pitch) for checks of the mixer and its captures.</summary>
public static class SignalMeasure
{
    public static float Peak(ReadOnlySpan<float> x)
    {
        float m = 0f;
        foreach (float v in x) m = Math.Max(m, Math.Abs(v));
        return m;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.IsEmpty) return 0;
        double sum = 0;
        foreach (float v in x) sum += (double)v * v;
        return Math.Sqrt(sum / x.Length);
    }

    /// <summary>Frequency from upward zero crossings, for a clean tone.</summary>
    public static double ZeroCrossingFrequency(ReadOnlySpan<float> x, int sampleRate)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < x.Length; i++)
            if (x[i - 1] < 0f && x[i] >= 0f)
            {
                if (first < 0) first = i; else count++;
                last = i;
            }
        return count == 0 ? 0 : count * (double)sampleRate / (last - first);
    }

    /// <summary>Power of one frequency in the signal (Goertzel), normalised by length.</summary>
    public static double PowerAt(ReadOnlySpan<float> x, int sampleRate, double frequency)
    {
        double w = 2 * Math.PI * frequency / sampleRate, k = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // a Hann window keeps leakage from neighbouring partials out of the estimate
            double hann = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Math.Max(1, x.Length - 1));
            double s = x[i] * hann + k * s1 - s2;
            s2 = s1;
            s1 = s;
        }
        return (s1 * s1 + s2 * s2 - k * s1 * s2) / ((double)x.Length * x.Length);
    }

    /// <summary>The strongest frequency between <paramref name="low"/> and <paramref name="high"/>,
    /// scanned in steps of <paramref name="resolution"/> Hz.</summary>
    public static double DominantFrequency(ReadOnlySpan<float> x, int sampleRate, double low, double high, double resolution = 1.0)
    {
        double best = low, bestPower = -1;
        for (double f = low; f <= high; f += resolution)
        {
            double p = PowerAt(x, sampleRate, f);
            if (p > bestPower) { bestPower = p; best = f; }
        }
        return best;
    }
}
