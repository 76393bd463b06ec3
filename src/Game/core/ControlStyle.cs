/*
 * Switches the live mobile input mode and records the choice in the preferences together; reading
 * the stored choice back leaves the live mode untouched.
 */
using CityRush.Engine.Core;
using CityRush.Platform.Vehicles;

namespace CityRush.Game;

/// <summary>The settings panels' control-style choice, stored under "Controls" (1 steering wheel, 0 arrow buttons).</summary>
public static class ControlStyle
{
    public const int Steering = 1;
    public const int Arrows = 0;

    /// <summary>
    /// With no choice stored yet, the default makes this Arrows (0).
    /// </summary>
    public static int Stored(World world) => world.Preferences.GetInt(ProgressKeys.Controls, Arrows);

    public static void Choose(World world, bool steering)
    {
        MobileControlSetting.mode = steering ? MobileControlMode.SteeringWheel : MobileControlMode.TouchScreen;
        world.Preferences.SetInt(ProgressKeys.Controls, steering ? Steering : Arrows);
    }
}
