using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Input;

namespace CityRush.Game.Scenes.Glue;

/// <summary>The menu's loading screen mutes the game and is gone before it can restore the sound;
/// the gameplay HUD turns it back on when it starts. Until the HUD exists this does that step.</summary>
public sealed class RestoreVolumeOnStart : Component
{
    protected override void OnFirstFrame() => GlobalAudio.SetVolume(World, 1f);
}
