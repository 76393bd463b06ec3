using CityRush.Engine.Audio;
using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>The global volume of everything heard: 0 mutes (pauses, loading overlays, restart), 1 restores.</summary>
public static class GlobalAudio
{
    public static float Volume(World world) => SoundMixer.Of(world).ListenerVolume;
    public static void SetVolume(World world, float volume) => SoundMixer.Of(world).ListenerVolume = volume;
}
