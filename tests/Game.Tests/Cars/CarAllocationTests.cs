/*
 * Drives a built car over a large flat road through a fixed programme of steering and handbrake,
 * and measures the bytes allocated once the warm-up is over. The inputs are set by code, with
 * player control off, so the programme repeats exactly.
 */
using System.Numerics;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes.Vehicles.Cars;
using CityRush.Game.Tests.Core;
using CityRush.Platform.Vehicles;
using CityRush.Tests.Shared;

namespace CityRush.Game.Tests.Cars;

/// <summary>A built car driving, sliding and marking the road allocates nothing per frame (the bench
/// measures the cost; this only guards the zero).</summary>
public class CarAllocationTests : GameTestWorld
{
    [Fact]
    public void A_driving_sliding_marking_car_allocates_nothing_per_frame()
    {
        PhysicsWorld.Of(World);
        var road = World.CreateObject("Road", new Vector3(0f, -0.5f, 0f));
        road.AddComponent<BoxCollider>(b => b.Size = new Vector3(4000f, 1f, 4000f));
        var marks = CarTemplates.Skidmarks(World);
        var model = CarModels.Garage[1];
        var car = World.Clone(CarTemplates.Build(World, model, withStatus: false, marks),
            new Vector3(0f, model.Chassis.RestHeight() + 0.02f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
        car.canControl = false;
        int frame = 0;
        void Step()
        {
            frame++;
            // Four phases of 90 frames make a cycle of 360, the length of the measured window, so
            // each phase is covered once.
            int phase = frame / 90 % 4;
            car.throttleInput = car.speed < 60f ? 1f : 0f;
            car.steerInput = phase switch { 0 => 0.6f, 1 => -0.6f, 2 => 1f, _ => 0f };
            // The handbrake is on for the first 40 frames of the full-lock phase.
            car.handbrakeInput = phase == 2 && frame % 90 < 40 ? 1f : 0f;
            Frame();
        }
        long bytes = SteadyAllocation.BytesAfterWarmUp(Step, window: 360);
        // These two checks keep a parked or markless car from passing with zero bytes.
        Assert.True(marks.Ring!.NextIndex > 0, "the drive laid tyre marks");
        Assert.True(car.IsGrounded && car.speed > 10f, $"still driving at {car.speed} km/h");
        Assert.Equal(0L, bytes);
    }
}
