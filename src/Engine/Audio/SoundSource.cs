using CityRush.Engine.Core;

namespace CityRush.Engine.Audio;

/// <summary>
/// Plays clips from its object: one main clip (<see cref="clip"/>, started with <see cref="Play"/>,
/// looping or not) and any number of overlapping one-shots (<see cref="PlayOneShot"/>). Volume,
/// pitch, loop and mute are read by the mixer every block, so changing them while a sound plays
/// takes effect at once (volume changes ramp over one block so they do not click).
/// A disabled or deactivated source falls silent and forgets what it was playing.
/// </summary>
public sealed class SoundSource : Component
{
    /// <summary>Highest playback rate; higher pitches are held here.</summary>
    public const float MaxPitch = 8f;
    /// <summary>One-shots that can overlap on one source; a new one replaces the oldest.</summary>
    public const int MaxOneShots = 8;

    /// <summary>The clip that <see cref="Play"/> starts. Changing it stops the main clip.</summary>
    public SoundClip? clip;
    /// <summary>0..1; outside values are held at the ends, a value that is not a number is silence.</summary>
    public float volume = 1f;
    /// <summary>Playback rate: 2 is an octave up and twice as fast. 0 holds the sound silent where it is;
    /// negative values count as 0.</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>Silences the source; it keeps playing (and its position keeps moving).</summary>
    public bool mute;
    /// <summary>Start <see cref="clip"/> whenever the source is enabled.</summary>
    public bool playOnWake = true;
    /// <summary>Fade with distance from the listener and pan to its side.</summary>
    public bool spatial;
    /// <summary>Full volume up to this distance, in metres.</summary>
    public float minDistance = 1f;
    /// <summary>Beyond this distance the volume stops falling (it is minDistance / maxDistance there).</summary>
    public float maxDistance = 500f;

    internal Voice Main;
    internal Voice[]? OneShots;
    internal SoundMixer? Mixer;
    internal int MixerSlot = -1;

    private bool _warnedNoClip, _warnedInactive, _warnedVolume, _warnedPitch, _warnedOneShotVolume;

    /// <summary>True while the main clip or any one-shot is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            if (Main.IsPlaying && ReferenceEquals(Main.Clip, clip)) return true;
            var shots = OneShots;
            if (shots == null) return false;
            for (int i = 0; i < shots.Length; i++) if (shots[i].IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Position of the main clip in seconds (0 when it is not playing). Setting it seeks.</summary>
    public float PlaybackSeconds
    {
        get => Main.IsPlaying && Main.Clip != null ? (float)(Main.Position / Main.Clip.SampleRate) : 0f;
        set
        {
            var c = Main.Clip;
            if (!Main.IsPlaying || c == null || !float.IsFinite(value)) return;
            Main.Position = Math.Clamp((double)value * c.SampleRate, 0.0, Math.Max(0, c.Length - 1));
        }
    }

    /// <summary>Starts <see cref="clip"/> from the beginning (restarting it if it was playing).</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (clip == null)
        {
            if (!_warnedNoClip) Warn(ref _warnedNoClip, $"Sound source on '{Object.Name}' has no clip to play");
            return;
        }
        Main.Start(clip, 1f);
    }

    /// <summary>Stops the main clip and every one-shot (with a fade of a few milliseconds).</summary>
    public void Stop()
    {
        Main.Stop();
        var shots = OneShots;
        if (shots != null) for (int i = 0; i < shots.Length; i++) shots[i].Stop();
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever the source is playing, at the
    /// source's volume times <paramref name="volumeScale"/> (which may exceed 1) and its pitch.</summary>
    public void PlayOneShot(SoundClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay()) return;
        if (oneShotClip == null)
        {
            if (!_warnedNoClip) Warn(ref _warnedNoClip, $"Sound source on '{Object.Name}' was given no clip to play once");
            return;
        }
        if (!float.IsFinite(volumeScale) || volumeScale < 0f)
        {
            if (!_warnedOneShotVolume) Warn(ref _warnedOneShotVolume, $"Sound source on '{Object.Name}' was given volume scale {volumeScale}; it plays silent");
            volumeScale = 0f;
        }
        var shots = OneShots ??= new Voice[MaxOneShots];
        int slot = 0;
        double oldest = -1;
        for (int i = 0; i < shots.Length; i++)
        {
            if (!shots[i].Active) { slot = i; oldest = double.MaxValue; break; }
            double age = shots[i].Clip == null ? 0 : shots[i].Position / shots[i].Clip!.SampleRate;
            if (age > oldest) { oldest = age; slot = i; }
        }
        shots[slot].Start(oneShotClip, volumeScale);
    }

    /// <summary>Stops every sound source on <paramref name="root"/> and below it, active or not.</summary>
    public static void StopAllIn(SceneObject? root)
    {
        if (root == null) return;
        foreach (var c in root.Components) if (c is SoundSource s && !s.IsDestroyed) s.Stop();
        foreach (var child in root.Transform.ChildList) StopAllIn(child.Object);
    }

    protected override void OnEnable()
    {
        SoundMixer.Of(World).Register(this);
        if (playOnWake && clip != null) Play();
    }

    protected override void OnDisable()
    {
        Mixer?.Unregister(this);
        Main.Kill();
        var shots = OneShots;
        if (shots != null) for (int i = 0; i < shots.Length; i++) shots[i].Kill();
    }

    // ---- read by the mixer once per block ----

    internal float EffectiveVolume()
    {
        float v = volume;
        if (float.IsNaN(v) || float.IsInfinity(v))
        {
            if (!_warnedVolume) Warn(ref _warnedVolume, $"Sound source on '{Object.Name}' has volume {v}; it plays silent");
            return 0f;
        }
        return Math.Clamp(v, 0f, 1f);
    }

    internal float EffectivePitch()
    {
        float p = pitch;
        if (float.IsNaN(p))
        {
            if (!_warnedPitch) Warn(ref _warnedPitch, $"Sound source on '{Object.Name}' has pitch NaN; it holds silent");
            return 0f;
        }
        if (p < 0f)
        {
            if (!_warnedPitch) Warn(ref _warnedPitch, $"Sound source on '{Object.Name}' has negative pitch {p}; taken as 0");
            return 0f;
        }
        return Math.Min(p, MaxPitch);
    }

    private bool CanPlay()
    {
        if (Object.World == null || IsDestroyed) return false;
        if (IsActiveAndEnabled) return true;
        if (!_warnedInactive) Warn(ref _warnedInactive, $"Sound source on '{Object.Name}' cannot play while it is disabled or inactive");
        return false;
    }

    // Callers test the flag first, so the message is only built the one time it is logged.
    private void Warn(ref bool warned, string message)
    {
        warned = true;
        Object.World?.Log.Warning(message);
    }
}
