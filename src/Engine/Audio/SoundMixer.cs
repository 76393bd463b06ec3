using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Audio;

/// <summary>
/// Mixes every playing sound source of the world into interleaved stereo float blocks.
/// Headless (the default) it renders as much sound as each frame's real duration covers, so a run
/// on a fixed clock gives the same samples every time; an audio device instead pulls blocks with
/// <see cref="Render"/> (set <see cref="DrivenByGameTime"/> to false). Every rendered block also goes
/// to the sinks (a WAV capture). With no sink and no device it only moves the voices on, so
/// one-shots still end and loops still advance at no mixing cost.
/// Main thread only; allocates nothing once running.
/// </summary>
public sealed class SoundMixer : IEngineSystem
{
    public const int DefaultSampleRate = 44100;
    public const int ChannelCount = 2;
    /// <summary>Longest block mixed in one pass; volume changes ramp over one block.</summary>
    public const int BlockFrames = 1024;
    /// <summary>How far a spatial source fully to one side drops in the other ear.</summary>
    private const float PanDepth = 0.6f;

    private readonly List<SoundSource> _sources = new(64);
    private readonly List<SoundListener> _listeners = new(2);
    private readonly List<ISoundSink> _sinks = new(2);
    private readonly float[] _block = new float[BlockFrames * ChannelCount];
    private readonly Log? _log;
    private double _pendingFrames;
    private float _listenerVolume = 1f;
    private bool _warnedListenerVolume;
    private SoundClipLibrary? _clips;

    public SoundMixer(Log? log = null, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        _log = log;
        SampleRate = sampleRate;
    }

    /// <summary>After animation, the camera rig and the components' after-frame work.</summary>
    public int Order => SystemOrder.SoundMixer;
    public int SampleRate { get; }

    /// <summary>The world's mixer, made on first use (sound sources and listeners call this).</summary>
    public static SoundMixer Of(World world) =>
        world.GetSystem<SoundMixer>() ?? world.AddSystem(new SoundMixer(world.Log));

    /// <summary>Overall volume of everything heard, 0..1. The game mutes with 0 and restores with 1.
    /// A value that is not a number is ignored (and logged once).</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            if (float.IsNaN(value))
            {
                if (!_warnedListenerVolume) { _warnedListenerVolume = true; _log?.Warning("Listener volume NaN ignored"); }
                return;
            }
            _listenerVolume = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>True: each frame renders the sound its real duration covers (headless, no device).
    /// False: an audio device pulls sound with <see cref="Render"/>.</summary>
    public bool DrivenByGameTime { get; set; } = true;

    /// <summary>The clips made in code, by name (made the first time they are asked for).</summary>
    public SoundClipLibrary Clips => _clips ??= new SoundClipLibrary(_log);

    /// <summary>Frames rendered (or skipped through) since the mixer was made.</summary>
    public long FramesRendered { get; private set; }
    /// <summary>Enabled sound sources known to the mixer.</summary>
    public int SourceCount => _sources.Count;
    /// <summary>Voices still sounding after the last block (main clips and one-shots).</summary>
    public int ActiveVoiceCount { get; private set; }

    public void AddSink(ISoundSink sink) { if (!_sinks.Contains(sink)) _sinks.Add(sink); }
    public void RemoveSink(ISoundSink sink) => _sinks.Remove(sink);

    /// <summary>Fills <paramref name="stereoFrames"/> (interleaved left, right) with the next part of
    /// the mix, moves every voice on by that much and hands the block to the sinks.</summary>
    public void Render(Span<float> stereoFrames)
    {
        int frames = stereoFrames.Length / ChannelCount;
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(BlockFrames, frames - done);
            var part = stereoFrames.Slice(done * ChannelCount, n * ChannelCount);
            MixBlock(part, n);
            Limit(part);
            done += n;
        }
        var all = stereoFrames[..(frames * ChannelCount)];
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(all);
        FramesRendered += frames;
    }

    void IEngineSystem.AfterFrame(World world)
    {
        if (!DrivenByGameTime) return;
        _pendingFrames += (double)world.Time.UnscaledFrameTime * SampleRate;
        int frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        while (frames > 0)
        {
            int n = Math.Min(BlockFrames, frames);
            if (_sinks.Count > 0)
            {
                var part = _block.AsSpan(0, n * ChannelCount);
                MixBlock(part, n);
                Limit(part);
                for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(part);
            }
            else MixBlock(Span<float>.Empty, n);
            FramesRendered += n;
            frames -= n;
        }
    }

    // ---- registration (by the components) ----

    internal void Register(SoundSource source)
    {
        if (source.Mixer == this && source.MixerSlot >= 0 && source.MixerSlot < _sources.Count &&
            ReferenceEquals(_sources[source.MixerSlot], source)) return;
        source.Mixer = this;
        source.MixerSlot = _sources.Count;
        _sources.Add(source);
    }

    internal void Unregister(SoundSource source)
    {
        int slot = source.MixerSlot;
        if (slot < 0 || slot >= _sources.Count || !ReferenceEquals(_sources[slot], source)) return;
        int last = _sources.Count - 1;
        var moved = _sources[last];
        _sources[slot] = moved;
        moved.MixerSlot = slot;
        _sources.RemoveAt(last);
        source.MixerSlot = -1;
        source.Mixer = null;
    }

    internal void AddListener(SoundListener listener) { if (!_listeners.Contains(listener)) _listeners.Add(listener); }
    internal void RemoveListener(SoundListener listener) => _listeners.Remove(listener);

    // ---- mixing ----

    /// <summary>Mixes <paramref name="frames"/> frames into <paramref name="block"/>, or only moves the
    /// voices on when the block is empty.</summary>
    private void MixBlock(Span<float> block, int frames)
    {
        block.Clear();
        bool hasListener = _listeners.Count > 0;
        Vector3 ear = default, right = Vector3.UnitX;
        if (hasListener)
        {
            var t = _listeners[0].Transform;
            ear = t.Position;
            right = t.Right;
        }
        float listenerVolume = _listenerVolume;
        double outRate = SampleRate;
        int active = 0;

        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            // a new clip assigned while the old one plays silences the old one
            if (s.Main.Active && !s.Main.Stopping && !ReferenceEquals(s.Main.Clip, s.clip)) s.Main.Stop();
            var shots = s.OneShots;
            if (!s.Main.Active && !AnyActive(shots)) continue;

            float gain = s.mute ? 0f : s.EffectiveVolume() * listenerVolume;
            float left = gain, rightGain = gain;
            if (s.spatial && hasListener && gain > 0f) Spatialize(s, ear, right, ref left, ref rightGain);
            double pitch = s.EffectivePitch();

            if (s.Main.Active)
            {
                VoiceRenderer.Mix(ref s.Main, s.loop, pitch * s.Main.Clip!.SampleRate / outRate, left, rightGain, block, frames);
                if (s.Main.Active) active++;
            }
            if (shots == null) continue;
            for (int k = 0; k < shots.Length; k++)
            {
                ref var shot = ref shots[k];
                if (!shot.Active) continue;
                float scale = shot.VolumeScale;
                VoiceRenderer.Mix(ref shot, false, pitch * shot.Clip!.SampleRate / outRate, left * scale, rightGain * scale, block, frames);
                if (shot.Active) active++;
            }
        }
        ActiveVoiceCount = active;
    }

    private static bool AnyActive(Voice[]? shots)
    {
        if (shots == null) return false;
        for (int i = 0; i < shots.Length; i++) if (shots[i].Active) return true;
        return false;
    }

    /// <summary>Inverse-distance fade between the source's near and far distances, and a pan by
    /// which side of the listener it is on.</summary>
    private static void Spatialize(SoundSource s, Vector3 ear, Vector3 right, ref float left, ref float rightGain)
    {
        float near = float.IsFinite(s.minDistance) && s.minDistance > 0.01f ? s.minDistance : 0.01f;
        float far = float.IsFinite(s.maxDistance) && s.maxDistance > near ? s.maxDistance : near;
        var offset = s.Transform.Position - ear;
        float distance = offset.Length();
        if (!float.IsFinite(distance)) { left = rightGain = 0f; return; }
        float fade = near / Math.Clamp(distance, near, far);
        float side = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f) : 0f;
        left *= fade * (1f - PanDepth * Math.Max(side, 0f));
        rightGain *= fade * (1f - PanDepth * Math.Max(-side, 0f));
    }

    /// <summary>Keeps the output in [-1, 1] (hard clip) and turns anything that is not a number into silence.</summary>
    private static void Limit(Span<float> block)
    {
        for (int i = 0; i < block.Length; i++)
        {
            float x = block[i];
            if (x > 1f) block[i] = 1f;
            else if (x < -1f) block[i] = -1f;
            else if (float.IsNaN(x)) block[i] = 0f;
        }
    }
}
