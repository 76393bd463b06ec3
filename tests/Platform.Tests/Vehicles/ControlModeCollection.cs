namespace CityRush.Platform.Tests.Vehicles;

/// <summary>
/// The on-screen control mode is one static setting for the whole game; test classes that switch it
/// run one after another so one class's switch never lands in the middle of another's drive.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ControlModeCollection
{
    public const string Name = "on-screen control mode";
}
