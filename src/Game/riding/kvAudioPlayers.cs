/*
 * Plays clips on one SoundSource, with subclasses that choose the clip from a single field, a
 * shared list or a passed array. The shorter Play overloads and PlayRandom draw a pitch and end in
 * the virtual four-argument Play, the one place that sets up and starts the source, so overriding
 * it affects them all.
 */
using CityRush.Engine.Audio;
using CityRush.Engine.Core;

namespace com.korvane.games;

/// <summary>Plays clips on a sound source with a little random pitch, so repeats do not sound alike.</summary>
public class kvAudioPlayer : Component
{
    public SoundSource? Source;
    public float volume = 1f;
    public float pitchRange = 0.2f;
    public bool loop;

    public bool IsPlaying => Source != null && Source.IsPlaying;

    public void Play(SoundClip? clip) => Play(clip, pitchRange, volume);

    /// <summary>
    /// A pitchRange of 0.2 draws a pitch between 0.8 and 1.2. The parameters hide the fields of the
    /// same name, but looping still comes from the field.
    /// </summary>
    public void Play(SoundClip? clip, float pitchRange, float volume)
    {
        var random = World.Services.Random;
        Play(clip, random.Range(1f - pitchRange, 1f + pitchRange), loop, volume);
    }

    /// <summary>
    /// Here pitch is the final value, not a range. A null clip returns before the source is
    /// touched, so a sound already playing goes on.
    /// </summary>
    public virtual void Play(SoundClip? clip, float pitch, bool loop, float volume)
    {
        if (Source == null || clip == null) return;
        Source.clip = clip;
        Source.pitch = pitch;
        Source.loop = loop;
        Source.volume = volume;
        Source.Play();
    }

    public void StopAudio() => Source?.Stop();
}

public class kvAudioClipPlayer : kvAudioPlayer
{
    public SoundClip? clip;

    public void Play()
    {
        if (Source == null || clip == null) return;
        Play(clip);
    }
}

/// <summary>A list of clips kept as data, shared by players.</summary>
public sealed class kvAudioClipListSO
{
    public List<SoundClip> list = new();
}

public class kvAudioClipListPlayer : kvAudioPlayer
{
    public kvAudioClipListSO? audioClipList;

    public void Play()
    {
        if (Source == null || audioClipList == null || audioClipList.list.Count == 0) return;
        Play(audioClipList.list[World.Services.Random.Range(0, audioClipList.list.Count)]);
    }

    /// <summary>
    /// Loop, pitch range and volume come from the caller; the component's own fields and
    /// audioClipList are not used.
    /// </summary>
    public void PlayRandom(SoundClip[]? clips, bool loop, float pitchRange, float volume)
    {
        if (clips == null || clips.Length == 0) return;
        var random = World.Services.Random;
        Play(clips[random.Range(0, clips.Length)], random.Range(1f - pitchRange, 1f + pitchRange), loop, volume);
    }
}
