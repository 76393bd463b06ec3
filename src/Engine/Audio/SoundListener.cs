using CityRush.Engine.Core;

namespace CityRush.Engine.Audio;

/// <summary>
/// The ears of the game, usually on the active camera: spatial sources fade with their distance
/// from it and pan to its left or right. With several enabled listeners the one enabled first is
/// used. The overall volume of everything heard is <see cref="SoundMixer.ListenerVolume"/>.
/// </summary>
public sealed class SoundListener : Component
{
    protected override void OnEnable() => SoundMixer.Of(World).AddListener(this);
    protected override void OnDisable() => Object.World?.GetSystem<SoundMixer>()?.RemoveListener(this);
}
