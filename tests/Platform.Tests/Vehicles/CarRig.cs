using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Platform.Vehicles;

namespace CityRush.Platform.Tests.Vehicles;

/// <summary>A headless world with a large flat road and one car on it, driven by code.</summary>
public sealed class CarRig
{
    public readonly World World;
    public readonly PhysicsWorld Physics;
    public readonly ChassisSetup Chassis;
    public CarController Car { get; private set; } = null!;
    public RigidBody Body => Car.Body!;

    public CarRig(ChassisSetup? chassis = null, Action<CarController>? tune = null, float groundHalf = 2000f, bool ground = true, World? world = null)
    {
        World = world ?? new World();
        Physics = PhysicsWorld.Of(World);
        Chassis = chassis ?? new ChassisSetup();
        if (ground) StaticBox(new Vector3(0, -0.5f, 0), new Vector3(2 * groundHalf, 1f, 2 * groundHalf), "Road");
        Car = Place(new Vector3(0, Chassis.RestHeight() + 0.02f, 0), Quaternion.Identity, tune);
    }

    public CarController Place(Vector3 position, Quaternion rotation, Action<CarController>? tune = null)
    {
        var root = World.CreateObject("Car", position);
        root.Transform.Rotation = rotation;
        var car = CarChassis.Build(root, Chassis);
        car.canControl = false;
        car.engineSound = null;
        tune?.Invoke(car);
        return car;
    }

    public BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "Wall", Quaternion? rotation = null)
    {
        var obj = World.CreateObject(name, position);
        if (rotation is { } r) obj.Transform.Rotation = r;
        return obj.AddComponent<BoxCollider>(b => b.Size = size);
    }

    public float Step => World.Time.FixedStep;

    /// <summary>Whole frames of exactly one physics step each.</summary>
    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) World.Step(Step);
    }

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    /// <summary>Runs until the condition holds or the time runs out; returns the seconds taken (∞ when it never held).</summary>
    public float RunUntil(Func<bool> condition, float maxSeconds)
    {
        int steps = (int)MathF.Round(maxSeconds / Step);
        for (int i = 0; i < steps; i++)
        {
            if (condition()) return i * Step;
            World.Step(Step);
        }
        return float.PositiveInfinity;
    }

    public void Drive(float throttle = 0f, float brake = 0f, float steer = 0f, float handbrake = 0f)
    {
        Car.throttleInput = throttle;
        Car.brakeInput = brake;
        Car.steerInput = steer;
        Car.handbrakeInput = handbrake;
    }

    /// <summary>Heading in degrees, clockwise from +Z seen from above.</summary>
    public float Heading => MathF.Atan2(Car.Transform.Forward.X, Car.Transform.Forward.Z) * MathHelpers.Rad2Deg;

    /// <summary>Tilt of the car's up axis from world up, degrees.</summary>
    public float Tilt => MathF.Acos(Math.Clamp(Car.Transform.Up.Y, -1f, 1f)) * MathHelpers.Rad2Deg;

    /// <summary>Drives straight at full throttle until the given speed (km/h); returns the seconds taken.</summary>
    public float LaunchTo(float kmh, float maxSeconds = 60f)
    {
        Drive(throttle: 1f);
        return RunUntil(() => Car.speed >= kmh, maxSeconds);
    }
}
