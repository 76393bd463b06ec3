using CityRush.Engine.Audio;
using static CityRush.Engine.Audio.Synthesis.Synth;

namespace CityRush.Game.Content;

/// <summary>
/// Every clip the game uses, made in code so the game ships no sound files. The clips are made
/// once per process (about a tenth of a second) and shared, as they never change. Loops hold a
/// whole number of periods of each of their tones, so they repeat without a seam.
/// </summary>
public static class SynthesizedClips
{
    public const int SampleRate = 44100;
    /// <summary>Fundamental of <see cref="SoundClipNames.EngineHum"/> at pitch 1.</summary>
    public const float EngineHumFrequency = 110f;

    private static readonly Lazy<IReadOnlyList<SoundClip>> Made = new(MakeAll, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<SoundClip> All => Made.Value;

    private static IReadOnlyList<SoundClip> MakeAll() =>
    [
        Clip(SoundClipNames.EngineHum, EngineHum()),
        Clip(SoundClipNames.Horn, Horn()),
        Clip(SoundClipNames.Skid, Skid()),
        Clip(SoundClipNames.Gun, Gun()),
        Clip(SoundClipNames.Missile, Missile()),
        Clip(SoundClipNames.Explosion, Explosion()),
        Clip(SoundClipNames.Click, Click()),
        Clip(SoundClipNames.CoinCount, CoinCount()),
        Clip(SoundClipNames.Music, Music()),
        Clip(SoundClipNames.Nitro, Nitro()),
        Clip(SoundClipNames.GearShift, GearShift()),
        Clip(SoundClipNames.Pickup, Pickup()),
        Clip(SoundClipNames.Rain, Rain()),
    ];

    private static SoundClip Clip(string name, float[] data) => new(name, data, SampleRate);

    private const int R = SampleRate;

    /// <summary>A 1 s loop: a 110 Hz drone with falling harmonics, a 22 Hz firing throb and a little
    /// low rumble of noise. The fundamental is the strongest partial, so the heard pitch follows
    /// the source's pitch.</summary>
    private static float[] EngineHum()
    {
        var data = Buffer(1.0, R);
        var rumble = WhiteNoise(data.Length, 11);
        LowPass(rumble, 500, R, periodic: true);
        Normalize(rumble, 1f);
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / R;
            double p = TwoPi * EngineHumFrequency * t;
            double tone = 0.55 * Math.Sin(p) + 0.30 * Math.Sin(2 * p + 0.3) + 0.18 * Math.Sin(3 * p + 1.1)
                        + 0.10 * Math.Sin(4 * p + 0.5) + 0.05 * Math.Sin(6 * p + 2.0);
            double throb = 1.0 + 0.25 * Math.Sin(TwoPi * 22 * t);
            data[i] = (float)(tone * throb + 0.08 * rumble[i]);
        }
        Normalize(data, 0.5f);
        return data;
    }

    /// <summary>Two-tone horn (a major third), reedy odd harmonics, 0.7 s.</summary>
    private static float[] Horn()
    {
        var data = Buffer(0.7, R);
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / R;
            data[i] = (float)(Reed(370, t) + Reed(466, t));
        }
        Normalize(data, 0.45f);
        FadeEdges(data, R, 0.015, 0.06);
        return data;

        static double Reed(double f, double t)
        {
            double s = 0;
            for (int n = 1; n <= 7; n += 2) s += Math.Sin(TwoPi * f * n * t) / n;
            return s;
        }
    }

    /// <summary>A 1 s loop of tyre squeal: a 900 Hz tone wobbling at 6 Hz over hissing noise.</summary>
    private static float[] Skid()
    {
        var data = Buffer(1.0, R);
        var hiss = WhiteNoise(data.Length, 23);
        HighPass(hiss, 1500, R, periodic: true);
        LowPass(hiss, 4000, R, periodic: true);
        Normalize(hiss, 1f);
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / R;
            // 900 Hz ± 25 Hz at 6 Hz: a whole number of wobbles, so the phase closes over the loop
            double f = 900 + 25 * Math.Sin(TwoPi * 6 * t);
            phase += TwoPi * f / R;
            data[i] = (float)(0.6 * Math.Sin(phase) + 0.2 * Math.Sin(2 * phase) + 0.35 * hiss[i]);
        }
        Normalize(data, 0.4f);
        return data;
    }

    /// <summary>A gunshot: a sharp burst of noise over a low thump, 0.18 s.</summary>
    private static float[] Gun()
    {
        var data = Buffer(0.18, R);
        var crack = WhiteNoise(data.Length, 31);
        LowPass(crack, 3000, R);
        double phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / R;
            phase += TwoPi * (50 + 40 * Decay(t, 0.03)) / R;
            data[i] = (float)(1.6 * crack[i] * Decay(t, 0.025) + 0.6 * Math.Sin(phase) * Decay(t, 0.04));
        }
        Normalize(data, 0.7f);
        FadeEdges(data, R, 0.001, 0.02);
        return data;
    }

    /// <summary>A missile launch: a whoosh whose brightness rises, with a climbing whistle, 1.4 s.</summary>
    private static float[] Missile()
    {
        var data = Buffer(1.4, R);
        uint seed = 47;
        double low = 0, phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / R;
            double u = t / 1.4;
            double cutoff = 600 + 2400 * u;
            double a = 1.0 - Math.Exp(-TwoPi * cutoff / R);
            low += a * (Noise(ref seed) - low);
            phase += TwoPi * (500 + 700 * u) / R;
            double envelope = Math.Min(1.0, t / 0.05) * (1.0 - u * u);
            data[i] = (float)((2.0 * low + 0.15 * Math.Sin(phase)) * envelope);
        }
        Normalize(data, 0.5f);
        FadeEdges(data, R, 0.002, 0.05);
        return data;
    }

    /// <summary>An explosion: a blast of noise that darkens as it dies, over a falling rumble, 1.8 s.</summary>
    private static float[] Explosion()
    {
        var data = Buffer(1.8, R);
        uint seed = 59;
        double low = 0, phase = 0;
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / R;
            double cutoff = 200 + 1800 * Decay(t, 0.25);
            double a = 1.0 - Math.Exp(-TwoPi * cutoff / R);
            low += a * (Noise(ref seed) - low);
            phase += TwoPi * (35 + 20 * Decay(t, 0.5)) / R;
            double envelope = Math.Min(1.0, t / 0.005) * Decay(t, 0.45);
            data[i] = (float)((2.5 * low + 0.5 * Math.Sin(phase) * Decay(t, 0.6)) * envelope);
        }
        Normalize(data, 0.8f);
        FadeEdges(data, R, 0.001, 0.1);
        return data;
    }

    /// <summary>An interface click: a very short bright tick, 40 ms.</summary>
    private static float[] Click()
    {
        var data = Buffer(0.04, R);
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / R;
            data[i] = (float)((Math.Sin(TwoPi * 1800 * t) + 0.4 * Math.Sin(TwoPi * 3600 * t)) * Decay(t, 0.006));
        }
        Normalize(data, 0.5f);
        FadeEdges(data, R, 0.0005, 0.005);
        return data;
    }

    /// <summary>A 0.48 s loop of four coin blips (two rising notes each).</summary>
    private static float[] CoinCount()
    {
        var data = Buffer(0.48, R);
        for (int blip = 0; blip < 4; blip++)
        {
            double start = blip * 0.12;
            AddWrapped(data, R, start, 0.03, t => Math.Sin(TwoPi * 1568 * t) * Decay(t, 0.02));
            AddWrapped(data, R, start + 0.03, 0.08, t => Math.Sin(TwoPi * 2093 * t) * Decay(t, 0.025) * Math.Min(1, t / 0.001));
        }
        Normalize(data, 0.35f);
        return data;
    }

    /// <summary>An 8 s loop at 120 beats a minute: kick, snare, hats, a bass line and an arpeggio over
    /// A minor, F, C and G. Notes that ring past the end wrap to the start, so the loop is seamless.</summary>
    private static float[] Music()
    {
        const double beat = 0.5;
        var data = Buffer(16 * beat, R);
        double[] roots = [110.00, 87.31, 130.81, 98.00];
        double[][] chords =
        [
            [220.00, 261.63, 329.63],
            [174.61, 220.00, 261.63],
            [261.63, 329.63, 392.00],
            [196.00, 246.94, 293.66],
        ];
        int[] arpeggio = [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 4, 3, 2, 1, 2, 1];
        uint seed = 71;

        for (int bar = 0; bar < 4; bar++)
        {
            double barStart = bar * 4 * beat;
            for (int b = 0; b < 4; b++)
            {
                double at = barStart + b * beat;
                AddWrapped(data, R, at, 0.35, Kick);
                if (b == 1 || b == 3)
                {
                    var noise = WhiteNoise((int)(0.25 * R), seed++);
                    LowPass(noise, 5000, R);
                    AddWrapped(data, R, at, 0.25, t => 0.35 * noise[Math.Min(noise.Length - 1, (int)(t * R))] * Decay(t, 0.08)
                                                       + 0.12 * Math.Sin(TwoPi * 190 * t) * Decay(t, 0.05));
                }
                var hat = WhiteNoise((int)(0.06 * R), seed++);
                HighPass(hat, 6000, R);
                AddWrapped(data, R, at + beat / 2, 0.06, t => 0.25 * hat[Math.Min(hat.Length - 1, (int)(t * R))] * Decay(t, 0.015));
            }
            for (int e = 0; e < 8; e++)
            {
                double f = roots[bar] * (e % 2 == 1 ? 2 : 1);
                AddWrapped(data, R, barStart + e * beat / 2, 0.3, t => 0.22 * Saw(f, t) * Decay(t, 0.12) * Math.Min(1, t / 0.004));
            }
            for (int s = 0; s < 16; s++)
            {
                int step = arpeggio[s];
                double f = chords[bar][step % 3] * (step >= 3 ? 2 : 1);
                AddWrapped(data, R, barStart + s * beat / 4, 0.4,
                    t => 0.10 * (Math.Sin(TwoPi * f * t) + 0.3 * Math.Sin(TwoPi * 2 * f * t)) * Decay(t, 0.12) * Math.Min(1, t / 0.003));
            }
        }
        Normalize(data, 0.55f);
        return data;

        static double Kick(double t)
        {
            // a sine falling from 150 Hz to 45 Hz; its phase is the integral of that frequency
            double phase = TwoPi * (45 * t + 105 * 0.03 * (1 - Math.Exp(-t / 0.03)));
            return 0.6 * Math.Sin(phase) * Decay(t, 0.12) * Math.Min(1, t / 0.002);
        }

        static double Saw(double f, double t)
        {
            double s = 0;
            for (int n = 1; n <= 6; n++) s += Math.Sin(TwoPi * f * n * t) / n;
            return s;
        }
    }

    /// <summary>A 1 s loop of nitro hiss with a 9 Hz flutter.</summary>
    private static float[] Nitro()
    {
        var data = WhiteNoise(R, 83);
        HighPass(data, 2500, R, periodic: true);
        for (int i = 0; i < data.Length; i++)
            data[i] *= (float)(1.0 + 0.3 * Math.Sin(TwoPi * 9 * i / R));
        Normalize(data, 0.35f);
        return data;
    }

    /// <summary>Rain, a 2 s loop: a soft band of noise with sparse brighter drops on top.</summary>
    private static float[] Rain()
    {
        var data = WhiteNoise(2 * R, 131);
        HighPass(data, 900, R, periodic: true);
        LowPass(data, 6000, R, periodic: true);
        var drops = WhiteNoise(data.Length, 137);
        HighPass(drops, 3000, R, periodic: true);
        var rng = new Random(139);
        for (int i = 0; i < data.Length; i++)
            data[i] = 0.6f * data[i] + (rng.Next(900) == 0 ? 2.5f : 0.15f) * drops[i];
        Normalize(data, 0.3f);
        return data;
    }

    /// <summary>A gear change: a short mechanical clunk, 0.12 s.</summary>
    private static float[] GearShift()
    {
        var data = Buffer(0.12, R);
        var clank = WhiteNoise(data.Length, 97);
        LowPass(clank, 1500, R);
        for (int i = 0; i < data.Length; i++)
        {
            double t = (double)i / R;
            data[i] = (float)(1.5 * clank[i] * Decay(t, 0.015) + 0.5 * Math.Sin(TwoPi * 180 * t) * Decay(t, 0.02));
        }
        Normalize(data, 0.5f);
        FadeEdges(data, R, 0.001, 0.02);
        return data;
    }

    /// <summary>A pick-up: three rising bell notes, 0.35 s.</summary>
    private static float[] Pickup()
    {
        var data = Buffer(0.35, R);
        double[] notes = [1318.5, 1568.0, 2093.0];
        for (int n = 0; n < notes.Length; n++)
        {
            double f = notes[n];
            AddWrapped(data, R, n * 0.07, 0.35 - n * 0.07,
                t => (Math.Sin(TwoPi * f * t) + 0.25 * Math.Sin(TwoPi * 2 * f * t)) * Decay(t, 0.06) * Math.Min(1, t / 0.002));
        }
        Normalize(data, 0.4f);
        FadeEdges(data, R, 0.0005, 0.03);
        return data;
    }
}
