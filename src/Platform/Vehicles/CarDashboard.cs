using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace CityRush.Platform.Vehicles;

/// <summary>
/// The speed display: writes the target car's speed in whole km/h into <see cref="kmhText"/> (a
/// label the game may replace with its own) and its gear into <see cref="gearText"/>. Numbers come
/// from a table made once, so the display allocates nothing per frame.
/// </summary>
public sealed class CarDashboard : Component
{
    public CarController? car;
    public TextLabel? kmhText;
    public TextLabel? gearText;

    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] Gears = ["R", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    public static string SpeedText(float kmh) =>
        Numbers[float.IsFinite(kmh) ? Math.Clamp((int)MathF.Round(MathF.Abs(kmh)), 0, Numbers.Length - 1) : 0];

    protected override void OnFrame()
    {
        var c = car;
        if (c == null || c.IsDestroyed) return;
        if (kmhText != null) kmhText.text = SpeedText(c.speed);
        if (gearText != null) gearText.text = Gears[Math.Clamp(c.currentGear + 1, 0, Gears.Length - 1)];
    }
}
