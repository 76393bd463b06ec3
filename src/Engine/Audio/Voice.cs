using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CityRush.Engine.Audio;

/// <summary>One clip being played: where it is, and the gains it reached at the end of the last
/// block (so a change of volume ramps across the next block instead of clicking).</summary>
internal struct Voice
{
    public SoundClip? Clip;
    /// <summary>Read position in clip frames.</summary>
    public double Position;
    /// <summary>Producing sound: playing, or fading out after a stop.</summary>
    public bool Active;
    /// <summary>Fading out after a stop; no longer counts as playing.</summary>
    public bool Stopping;
    /// <summary>A one-shot's own volume factor (1 for a source's main voice).</summary>
    public float VolumeScale;
    public float GainLeft, GainRight;
    /// <summary>False until the first block: a new voice starts at its target gain.</summary>
    public bool HasGain;

    public readonly bool IsPlaying => Active && !Stopping;

    public void Start(SoundClip clip, float volumeScale)
    {
        Clip = clip;
        Position = 0;
        Active = clip.Length > 0;
        Stopping = false;
        VolumeScale = volumeScale;
        HasGain = false;
    }

    /// <summary>Stops with a short fade so the cut does not click.</summary>
    public void Stop()
    {
        if (!Active) return;
        if (HasGain) Stopping = true; else Active = false;
    }

    public void Kill()
    {
        Active = false;
        Stopping = false;
    }
}

/// <summary>The inner loop of the mixer: one voice into one block, resampled by linear interpolation.</summary>
internal static class VoiceRenderer
{
    /// <summary>Frames over which a stopped voice fades to silence (about 6 ms at 44.1 kHz).</summary>
    public const int FadeFrames = 256;

    /// <summary>Adds <paramref name="frames"/> frames of the voice to the interleaved stereo block
    /// <paramref name="block"/> (or, with an empty block, only advances it) and moves it on.
    /// <paramref name="step"/> is clip frames per output frame (pitch × clip rate / output rate);
    /// a step of zero holds the voice silent where it is.</summary>
    public static void Mix(ref Voice v, bool loop, double step, float targetLeft, float targetRight, Span<float> block, int frames)
    {
        var clip = v.Clip;
        if (!v.Active || clip == null || clip.Length == 0) { v.Kill(); return; }
        if (!v.HasGain)
        {
            v.GainLeft = targetLeft;
            v.GainRight = targetRight;
            v.HasGain = true;
        }
        if (v.Stopping)
        {
            targetLeft = 0f;
            targetRight = 0f;
            frames = Math.Min(frames, FadeFrames);
        }

        if (step <= 0.0 || block.IsEmpty)
        {
            if (step > 0.0) Advance(ref v, loop, step * frames, clip.Length);
            v.GainLeft = targetLeft;
            v.GainRight = targetRight;
            if (v.Stopping) v.Kill();
            return;
        }

        if (block.Length < frames * 2) frames = block.Length / 2;
        float[] data = clip.Data;
        int length = data.Length;
        double pos = v.Position;
        float gl = v.GainLeft, gr = v.GainRight;
        float dl = (targetLeft - gl) / frames, dr = (targetRight - gr) / frames;
        ref float src = ref MemoryMarshal.GetArrayDataReference(data);
        ref float dst = ref MemoryMarshal.GetReference(block);
        bool finished = false;
        int f = 0, o = 0;
        while (f < frames)
        {
            // Frames whose two neighbouring samples both lie inside the clip, less one for rounding:
            // these run without end-of-clip tests or bounds checks.
            double room = (length - 1 - pos) / step;
            int run = room >= 2 ? (int)Math.Min(frames - f, room - 1) : 0;
            for (int k = 0; k < run; k++)
            {
                int i = (int)pos;
                float s0 = Unsafe.Add(ref src, i);
                float s = s0 + (Unsafe.Add(ref src, i + 1) - s0) * (float)(pos - i);
                gl += dl;
                gr += dr;
                Unsafe.Add(ref dst, o) += s * gl;
                Unsafe.Add(ref dst, o + 1) += s * gr;
                o += 2;
                pos += step;
            }
            f += run;
            if (f >= frames) break;

            // one careful frame near the end of the clip
            {
                int i = (int)pos;
                float s0 = data[i];
                float s1 = i + 1 < length ? data[i + 1] : (loop ? data[0] : 0f);
                float s = s0 + (s1 - s0) * (float)(pos - i);
                gl += dl;
                gr += dr;
                block[o] += s * gl;
                block[o + 1] += s * gr;
                o += 2;
                f++;
                pos += step;
                if (pos >= length)
                {
                    if (!loop) { finished = true; break; }
                    pos -= length;
                    if (pos >= length) pos %= length;
                }
            }
        }
        v.Position = pos;
        v.GainLeft = targetLeft;
        v.GainRight = targetRight;
        if (finished || v.Stopping) v.Kill();
    }

    private static void Advance(ref Voice v, bool loop, double frames, int length)
    {
        double pos = v.Position + frames;
        if (pos >= length)
        {
            if (!loop) { v.Kill(); return; }
            pos %= length;
        }
        v.Position = pos;
    }
}
