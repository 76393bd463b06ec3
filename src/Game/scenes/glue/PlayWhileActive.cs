using CityRush.Engine.Audio;
using CityRush.Engine.Core;

namespace CityRush.Game.Scenes.Glue;

/// <summary>Plays the object's sound whenever the object is shown (a loop such as the rain's).</summary>
internal sealed class PlayWhileActive : Component
{
    protected override void OnEnable() => GetComponent<SoundSource>()?.Play();
    protected override void OnDisable() => GetComponent<SoundSource>()?.Stop();
}
