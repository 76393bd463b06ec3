using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Scenes.Vehicles.Cars;

/// <summary>Sounds the car's horn: the H key while the player drives it, or a call from code.</summary>
public sealed class CarHorn : Component
{
    public SoundSource? horn;
    public Key key = Key.H;

    private CarController? _car;

    public void Sound() { if (horn != null && !horn.IsPlaying) horn.Play(); }

    protected override void OnWake() => _car = GetComponent<CarController>();

    protected override void OnFrame()
    {
        if (_car != null && _car.canControl && InputSystem.Of(World).GetKeyDown(key)) Sound();
    }
}
