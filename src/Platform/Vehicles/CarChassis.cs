using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Platform.Vehicles;

/// <summary>The running gear of a car: mass, body box, where the wheels are and how they are sprung.</summary>
public sealed record ChassisSetup
{
    public float Mass { get; init; } = 1350f;
    /// <summary>Full size of the body's collision box.</summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 1.0f, 4.3f);
    /// <summary>Centre of the body box above the car's origin (its centre of mass), metres: the
    /// origin sits low in the body, so an ordinary turn does not roll the car over.</summary>
    public float BodyCentreHeight { get; init; } = 0.55f;
    public float Wheelbase { get; init; } = 2.6f;
    public float Track { get; init; } = 1.56f;
    /// <summary>Height of the suspension tops above the origin.</summary>
    public float WheelAnchorHeight { get; init; } = 0.25f;
    public float WheelRadius { get; init; } = 0.34f;
    public float SuspensionDistance { get; init; } = 0.2f;
    public float SpringForce { get; init; } = 38000f;
    public float DamperForce { get; init; } = 3800f;

    /// <summary>Spring compression at rest, with the weight on four equal springs.</summary>
    public float RestCompression(float gravity = 9.81f) => Mass * gravity / 4f / SpringForce;

    /// <summary>Height of the origin above flat ground at rest.</summary>
    public float RestHeight(float gravity = 9.81f) =>
        WheelRadius + SuspensionDistance - RestCompression(gravity) - WheelAnchorHeight;
}

/// <summary>
/// Builds a car's physical part on an object: rigid body, body collider on the root, the controller
/// and its four wheels under a "Wheels" child (FL, FR, RL, RR), each with an empty visual wheel
/// object the body builder dresses (tyre mesh, rims as its children).
/// </summary>
public static class CarChassis
{
    public static readonly string[] WheelNames = ["FL", "FR", "RL", "RR"];

    public static CarController Build(SceneObject root, ChassisSetup chassis, SceneObject? wheelsParent = null)
    {
        var rb = root.AddComponent<RigidBody>(b =>
        {
            b.Mass = chassis.Mass;
            b.AngularDrag = 0.3f;
            b.Interpolate = true;
            b.ContinuousDetection = true;
        });
        root.AddComponent<BoxCollider>(c =>
        {
            c.Size = chassis.BodySize;
            c.Center = new Vector3(0f, chassis.BodyCentreHeight, 0f);
            c.Friction = 0.3f;
        });
        var holder = wheelsParent ?? root.AddChild("Wheels");
        var wheels = new CarWheel[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -0.5f : 0.5f) * chassis.Track;
            float z = (i < 2 ? 0.5f : -0.5f) * chassis.Wheelbase;
            var anchor = holder.AddChild(WheelNames[i], new Vector3(x, chassis.WheelAnchorHeight, z));
            var model = anchor.AddChild(WheelNames[i] + "_Wheel");
            wheels[i] = anchor.AddComponent<CarWheel>(w =>
            {
                w.radius = chassis.WheelRadius;
                w.suspensionDistance = chassis.SuspensionDistance;
                w.springForce = chassis.SpringForce;
                w.damperForce = chassis.DamperForce;
                w.model = model.Transform;
            });
        }
        return root.AddComponent<CarController>(c =>
        {
            c.FrontLeftWheel = wheels[0];
            c.FrontRightWheel = wheels[1];
            c.RearLeftWheel = wheels[2];
            c.RearRightWheel = wheels[3];
        });
    }
}
