using CityRush.Engine.Audio;
using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>Plays and stops the car player's looping nitro sound.</summary>
public sealed class SoundManager : Component
{
    /// <summary>The first manager that woke.</summary>
    public static SoundManager? instance;

    /// <summary>The nitro clip (set by the scene).</summary>
    public SoundClip? nosSound;
    private SoundSource? audioSource;

    protected override void OnWake()
    {
        Singleton.Claim(ref instance, this, SingletonPolicy.Kept);
        audioSource = GetComponent<SoundSource>();
        if (audioSource == null) Log.Warning($"SoundManager on '{Name}' has no sound source on its object; the nitro sound is silent");
    }

    protected override void OnDestroy()
    {
        Singleton.Release(ref instance, this);
    }

    public void PlayNosSound()
    {
        if (audioSource == null) return;
        audioSource.clip = nosSound;
        audioSource.loop = true;
        audioSource.Play();
    }

    public void StopNosSound() => audioSource?.Stop();
}
