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
    public const string Default = Bike;

    /// <summary>Every autopilot the command line accepts; a scene picks its own by <see cref="Name"/>.</summary>
    public static readonly string[] Names = [Bike, Foot];

    public string Name { get; }

    public AutopilotSwitch(string name = Default) => Name = name;
}
