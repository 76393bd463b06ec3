using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using Velka;

namespace CityRush.Game.Scenes.Dev;

/// <summary>Present in a world when the game was started with --autopilot: the scene it names then plays itself.</summary>
public sealed class AutopilotSwitch : IEngineSystem
{
    /// <summary>The bike's lap of the district, what a bare --autopilot means.</summary>
    public const string Bike = "bike";
    /// <summary>The player on foot through the training yard.</summary>
    public const string Foot = "foot";
    /// <summary>The car's scripted route (launch, top speed, hand-brake turn, stop, nitro, kerb, wall, upright).</summary>
    public const string Drive = "drive";
    /// <summary>The garage: claims the day-1 reward, buys a car, paint and two speed levels, presses Play and drives.</summary>
    public const string Garage = "garage";
    public const string Default = Bike;
    /// <summary>A camera tour of the city's views (streets in each weather, a junction, a rooftop).</summary>
    public const string City = "city";
    /// <summary>The player on foot fights the training squads up the boulevard.</summary>
    public const string Fight = "fight";
    /// <summary>The helicopter's flight: lift-off, a circuit, the fight, the pickups, a dry tank over the water.</summary>
    public const string Heli = "heli";

    /// <summary>Every autopilot the command line accepts; a scene picks its own by <see cref="Name"/>.</summary>
    public static readonly string[] Names = [Bike, Drive, City, Foot, Garage, Heli, Fight];

    public string Name { get; }

    public AutopilotSwitch(string name = Default) => Name = name;
}
