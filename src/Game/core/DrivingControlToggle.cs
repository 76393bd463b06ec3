using CityRush.Engine.Storage;

namespace CityRush.Game;

/// <summary>
/// The in-mission driving-controls toggle's stored state ("control"): 0 or absent means the next
/// toggle selects the touch buttons and stores 1; 1 means it selects the steering wheel and stores
/// 0; any other value makes the toggle do nothing. The gameplay HUD's toggle acts on this reading.
/// </summary>
public static class DrivingControlToggle
{
    public enum Outcome { Nothing, SelectTouchButtons, SelectSteeringWheel }

    /// <summary>What a toggle does with the stored value, without doing it.</summary>
    public static Outcome Next(PreferenceStore store) => store.GetInt(ProgressKeys.Control, 0) switch
    {
        0 => Outcome.SelectTouchButtons,
        1 => Outcome.SelectSteeringWheel,
        _ => Outcome.Nothing,
    };
}
