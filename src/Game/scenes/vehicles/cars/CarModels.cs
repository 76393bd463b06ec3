using System.Numerics;
using CityRush.Engine.Rendering;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Scenes.Vehicles.Cars;

/// <summary>Every car of the game: the garage's eight, the monster truck, the bus and the traffic sedans.</summary>
public static class CarModels
{
    /// <summary>A chassis whose collision box wraps the drawn body (from the ground clearance to just
    /// under the roof) above an origin that sits low in it, near the axles.</summary>
    private static ChassisSetup Chassis(float mass, float wheelbase, float track, float radius, float length, float width,
        float height, float travel = 0.2f, float anchor = 0.25f, float? clearance = null)
    {
        const float restShare = 0.45f; // how far into its travel a spring sits at rest
        float rest = radius + travel * (1f - restShare) - anchor;
        float bottom = clearance ?? MathF.Max(0.14f, radius * 0.5f);
        float top = height * 0.96f;
        return new ChassisSetup
        {
            Mass = mass,
            Wheelbase = wheelbase,
            // the tyres stand a little proud of the body's sides, so they can be seen to turn
            Track = MathF.Max(track, width),
            WheelRadius = radius,
            SuspensionDistance = travel,
            WheelAnchorHeight = anchor,
            SpringForce = mass * 9.81f / 4f / (travel * restShare),
            DamperForce = mass * 2.8f,
            BodySize = new Vector3(width * 0.98f, top - bottom, length * 0.98f),
            BodyCentreHeight = (top + bottom) * 0.5f - rest,
        };
    }

    /// <summary>The garage's cars, "Car0" to "Car7" (the garage's car ids), cheapest first.</summary>
    public static IReadOnlyList<CarModel> Garage { get; } =
    [
        new() { Name = "Car0", Shape = CarShape.Hatchback, Paint = new Color(0.9f, 0.75f, 0.1f), Size = new(3.9f, 1.75f, 1.5f),
                Chassis = Chassis(1150f, 2.45f, 1.5f, 0.31f, 3.9f, 1.7f, 1.5f), Drive = DriveWheels.Front, MaxSpeed = 120f, EngineTorque = 350f, Rim = 0, EnginePitch = 1.15f },
        new() { Name = "Car1", Shape = CarShape.SportsCar, Paint = new Color(0.8f, 0.08f, 0.08f), Size = new(4.3f, 1.85f, 1.25f),
                Chassis = Chassis(1300f, 2.55f, 1.6f, 0.33f, 4.3f, 1.8f, 1.25f, anchor: 0.22f), MaxSpeed = 120f, EngineTorque = 350f, Rim = 1 },
        new() { Name = "Car2", Shape = CarShape.MuscleCar, Paint = new Color(0.1f, 0.25f, 0.7f), Trim = new Color(0.95f, 0.95f, 0.95f), Size = new(4.8f, 1.95f, 1.35f),
                Chassis = Chassis(1600f, 2.8f, 1.65f, 0.35f, 4.8f, 1.9f, 1.35f), MaxSpeed = 120f, EngineTorque = 350f, Rim = 2, EnginePitch = 0.85f },
        new() { Name = "Car3", Shape = CarShape.Suv, Paint = new Color(0.2f, 0.35f, 0.22f), Size = new(4.6f, 1.95f, 1.8f),
                Chassis = Chassis(1900f, 2.75f, 1.7f, 0.38f, 4.6f, 1.9f, 1.8f, travel: 0.26f, anchor: 0.3f), Drive = DriveWheels.All, MaxSpeed = 120f, EngineTorque = 350f, Rim = 3, EnginePitch = 0.9f },
        new() { Name = "Car4", Shape = CarShape.Pickup, Paint = new Color(0.55f, 0.3f, 0.12f), Size = new(5.2f, 1.95f, 1.75f),
                Chassis = Chassis(1950f, 3.1f, 1.7f, 0.38f, 5.2f, 1.9f, 1.75f, travel: 0.26f, anchor: 0.3f), MaxSpeed = 120f, EngineTorque = 350f, Rim = 4, EnginePitch = 0.8f },
        new() { Name = "Car5", Shape = CarShape.Supercar, Paint = new Color(0.95f, 0.45f, 0.05f), Size = new(4.5f, 2.0f, 1.12f),
                Chassis = Chassis(1400f, 2.65f, 1.7f, 0.34f, 4.5f, 1.95f, 1.12f, travel: 0.16f, anchor: 0.2f), Drive = DriveWheels.All, MaxSpeed = 120f, EngineTorque = 350f, Rim = 5, EnginePitch = 1.25f },
        new() { Name = "Car6", Shape = CarShape.PoliceCar, Paint = new Color(0.95f, 0.95f, 0.96f), Trim = new Color(0.05f, 0.05f, 0.06f), Size = new(4.8f, 1.85f, 1.45f),
                Chassis = Chassis(1550f, 2.8f, 1.6f, 0.34f, 4.8f, 1.8f, 1.45f), MaxSpeed = 120f, EngineTorque = 350f, Rim = 6 },
        new() { Name = "Car7", Shape = CarShape.Van, Paint = new Color(0.85f, 0.85f, 0.8f), Trim = new Color(0.2f, 0.4f, 0.75f), Size = new(4.9f, 1.95f, 1.95f),
                Chassis = Chassis(2000f, 3.0f, 1.7f, 0.34f, 4.9f, 1.9f, 1.95f, travel: 0.22f, anchor: 0.28f), Drive = DriveWheels.Front, MaxSpeed = 120f, EngineTorque = 350f, Rim = 7, EnginePitch = 0.8f },
    ];

    /// <summary>Huge wheels on long travel under a short pickup body; boarded as the "MonsterPlayer".</summary>
    public static CarModel MonsterTruck { get; } = new()
    {
        Name = "MonsterTruck", Tag = "MonsterPlayer", Shape = CarShape.MonsterTruck, Paint = new Color(0.2f, 0.75f, 0.2f),
        Trim = new Color(0.1f, 0.1f, 0.1f), Size = new(4.6f, 2.3f, 2.9f), RimColour = new Color(0.9f, 0.9f, 0.2f),
        Chassis = Chassis(2600f, 3.2f, 2.5f, 0.8f, 4.6f, 2.2f, 2.9f, travel: 0.55f, anchor: 0.5f, clearance: 1.3f),
        Drive = DriveWheels.All, MaxSpeed = 110f, EngineTorque = 700f, BrakeTorque = 9000f, SteerAngle = 34f, Rim = 8, EnginePitch = 0.7f,
    };

    /// <summary>A city bus: long, heavy and slow.</summary>
    public static CarModel Bus { get; } = new()
    {
        Name = "Bus", Tag = "TrafficBus", Shape = CarShape.Bus, Paint = new Color(0.9f, 0.55f, 0.1f), Size = new(11f, 2.5f, 3.0f),
        Chassis = Chassis(11000f, 6.2f, 2.1f, 0.5f, 11f, 2.5f, 3.0f, travel: 0.22f, anchor: 0.45f),
        MaxSpeed = 80f, EngineTorque = 1600f, BrakeTorque = 40000f, SteerAngle = 40f, Rim = 0, EnginePitch = 0.6f,
    };

    /// <summary>The two sedans the traffic drives.</summary>
    public static IReadOnlyList<CarModel> TrafficSedans { get; } =
    [
        new() { Name = "TrafficSedanA", Tag = "Player", Shape = CarShape.Sedan, Paint = new Color(0.3f, 0.55f, 0.75f), Size = new(4.6f, 1.8f, 1.45f),
                Chassis = Chassis(1400f, 2.7f, 1.55f, 0.32f, 4.6f, 1.75f, 1.45f), Drive = DriveWheels.Front, MaxSpeed = 100f, EngineTorque = 250f, Rim = 0 },
        new() { Name = "TrafficSedanB", Tag = "Player", Shape = CarShape.Estate, Paint = new Color(0.55f, 0.12f, 0.2f), Size = new(4.7f, 1.8f, 1.5f),
                Chassis = Chassis(1450f, 2.75f, 1.55f, 0.32f, 4.7f, 1.75f, 1.5f), Drive = DriveWheels.Front, MaxSpeed = 100f, EngineTorque = 250f, Rim = 3 },
    ];
}
