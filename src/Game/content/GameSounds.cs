using CityRush.Engine.Audio;
using CityRush.Engine.Core;

namespace CityRush.Game.Content;

/// <summary>The game's sounds in the world's clip library: every clip the game synthesises is put
/// there the first time the game asks, so a scene, a template or a test built on its own finds them.
/// A clip someone put there under the same name first is kept.</summary>
public static class GameSounds
{
    public static SoundClipLibrary Of(World world)
    {
        var clips = SoundMixer.Of(world).Clips;
        foreach (var clip in SynthesizedClips.All)
            if (!clips.Contains(clip.Name)) clips.Add(clip);
        return clips;
    }
}
