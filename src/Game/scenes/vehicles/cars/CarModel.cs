using System.Numerics;
using CityRush.Engine.Rendering;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Scenes.Vehicles.Cars;

/// <summary>The outline a car's body is built to.</summary>
public enum CarShape { Hatchback, SportsCar, MuscleCar, Suv, Pickup, Supercar, PoliceCar, Van, MonsterTruck, Bus, Sedan, Estate }

/// <summary>One vehicle built in code: a body shape and a tuning of the one car controller.</summary>
public sealed record CarModel
{
    /// <summary>Object name, and the garage's car id for the player's cars ("Car0" …).</summary>
    public required string Name { get; init; }
    public required CarShape Shape { get; init; }
    public required Color Paint { get; init; }
    public Color Trim { get; init; } = new(0.12f, 0.12f, 0.13f);
    public Color RimColour { get; init; } = new(0.7f, 0.72f, 0.75f);
    public string Tag { get; init; } = "Player";
    public required ChassisSetup Chassis { get; init; }
    /// <summary>Length (X), width (Y) and height above the ground (Z) of the drawn body.</summary>
    public required Vector3 Size { get; init; }
    public float MaxSpeed { get; init; } = 120f;
    public float EngineTorque { get; init; } = 350f;
    public float BrakeTorque { get; init; } = 5000f;
    public float Traction { get; init; } = 0.1f;
    public DriveWheels Drive { get; init; } = DriveWheels.Rear;
    public float SteerAngle { get; init; } = 38f;
    /// <summary>The rim shown first (0..8).</summary>
    public int Rim { get; init; }
    public float EnginePitch { get; init; } = 1f;
}
