using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// Until the gameplay HUD's rewarded weather flow exists, the day and rain buttons switch the
/// weather at once; F5–F8 choose day, rain, storm and fog (storm and fog have no button).
/// </summary>
internal sealed class WeatherControls : Component
{
    public WeatherManagement? weather;
    public ButtonWidget? dayButton, rainButton;

    protected override void OnWake()
    {
        dayButton?.onClick.AddListener(() => Switch(WeatherType.Day));
        rainButton?.onClick.AddListener(() => Switch(WeatherType.Rain));
    }

    protected override void OnFrame()
    {
        var input = InputSystem.Of(World);
        if (input.GetKeyDown(Key.F5)) Switch(WeatherType.Day);
        else if (input.GetKeyDown(Key.F6)) Switch(WeatherType.Rain);
        else if (input.GetKeyDown(Key.F7)) Switch(WeatherType.Storm);
        else if (input.GetKeyDown(Key.F8)) Switch(WeatherType.Fog);
    }

    public void Switch(WeatherType type)
    {
        if (weather == null || weather.IsDestroyed) return;
        weather.weatherType = type;
        weather.WeatherSwitching();
    }
}
