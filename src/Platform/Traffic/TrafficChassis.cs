using CityRush.Engine.Core;
using CityRush.Platform.Vehicles;

namespace CityRush.Platform.Traffic;

/// <summary>
/// Puts a traffic vehicle on wheels: the car builders' rigid body, body box, four wheels and car
/// controller on its root, driven by code (the player's keys never reach it) and kinematic until
/// the traffic brings it near the player. Its origin stands at the chassis's rest height.
/// </summary>
public static class TrafficChassis
{
    /// <summary>A city bus's full lock: a little more than its wide turns are planned for, so its
    /// driver has some left to correct with.</summary>
    public const float BusLock = 60f;

    public static CarController Fit(SceneObject root, ChassisSetup chassis, SceneObject? wheelsParent = null,
        float engineTorque = 350f, float brakeTorque = 4000f, float maxSpeedKmh = 120f, float steerAngle = 42f, DriveWheels drive = DriveWheels.Front)
    {
        var controller = CarChassis.Build(root, chassis, wheelsParent);
        controller.canControl = false;
        controller.isPlayerVehicle = false;
        controller.maxEngineTorque = engineTorque;
        controller.brakeTorque = brakeTorque;
        controller.handbrakeTorque = MathF.Max(controller.handbrakeTorque, brakeTorque);
        controller.maxspeed = maxSpeedKmh;
        controller.driveWheels = drive;
        // full lock enough for the tightest junction path, even on a bus's long wheelbase; a bus
        // keeps most of it at the walking pace of its turns
        controller.steerAngle = steerAngle;
        controller.highspeedsteerAngle = steerAngle > 45f ? steerAngle * 0.6f : MathF.Min(steerAngle, 20f);
        // the drawn body carries its own tyres: the wheel objects stay empty and unmoved
        foreach (var w in new[] { controller.FrontLeftWheel, controller.FrontRightWheel, controller.RearLeftWheel, controller.RearRightWheel })
            if (w != null) w.model = null;
        var body = root.GetComponent<Engine.Physics.RigidBody>()!;
        body.IsKinematic = true;
        body.ContinuousDetection = false;
        var car = root.GetComponent<TrafficCar>() ?? root.AddComponent<TrafficCar>();
        car.rideHeight = chassis.RestHeight();
        return controller;
    }
}
