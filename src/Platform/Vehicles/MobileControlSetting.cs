namespace CityRush.Platform.Vehicles;

/// <summary>How the car controller takes touch input: a steering wheel or arrow buttons.</summary>
public enum MobileControlMode { TouchScreen = 0, SteeringWheel = 1 }

/// <summary>The mobile control mode the car controls follow, set by the settings panels' control-style
/// buttons and read by the car controller when it drives. It is only set there: at start the
/// stored "Controls" value drives the marks, not this mode.</summary>
public static class MobileControlSetting
{
    public static MobileControlMode mode = MobileControlMode.TouchScreen;
}
