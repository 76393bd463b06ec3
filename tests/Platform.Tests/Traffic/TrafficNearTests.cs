using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Platform.Traffic;

namespace CityRush.Platform.Tests.Traffic;

/// <summary>Cars near the player drive as physical bodies; the switch either way must not show.</summary>
public class TrafficNearTests
{
    private static (TrafficRig rig, SceneObject player) Rig()
    {
        var rig = new TrafficRig(TrafficRig.Straight(700f, limit: 12f), count: 2, centre: new Vector3(0f, 0f, 350f));
        var player = rig.World.CreateObject("Player", new Vector3(-20f, 0f, 300f));
        rig.Traffic.player = player.Transform;
        rig.Traffic.nearRadius = 40f;
        return (rig, player);
    }

    [Fact]
    public void Passing_the_player_a_car_turns_physical_and_back_without_a_jump_or_a_change_of_speed()
    {
        var (rig, _) = Rig();
        var lane = rig.StreetLane(0, 0);
        var car = rig.Traffic.SpawnAt(lane.Id, 150f, 12f)!;
        rig.Run(3f);
        int switches = 0;
        bool wasNear = car.IsNear;
        var last = car.Transform.Position;
        float worstJump = 0f, worstSpeedError = 0f;
        for (int i = 0; i < 60 * 25; i++)
        {
            rig.World.Step(TrafficRig.Dt);
            var p = car.Transform.Position;
            // what one frame at the car's speed moves it, and what it really moved
            float expected = car.Speed * TrafficRig.Dt;
            float jump = MathF.Abs(Vector3.Distance(p, last) - expected);
            if (car.IsNear != wasNear)
            {
                switches++;
                worstJump = MathF.Max(worstJump, jump);
            }
            if (car.IsNear)
            {
                float along = Vector3.Dot(car.Body!.Velocity, car.Transform.Forward);
                worstSpeedError = MathF.Max(worstSpeedError, MathF.Abs(along - car.Speed) / MathF.Max(1f, car.Speed));
            }
            wasNear = car.IsNear;
            last = p;
        }
        Assert.Equal(2, switches);                 // in as it came by, out as it drove on
        Assert.True(worstJump < 0.3f, $"jumped {worstJump:0.000} m at a switch");
        Assert.True(worstSpeedError < 0.1f, $"speed off by {worstSpeedError:P0} while physical");
        Assert.Equal(TrafficCarState.Driving, car.State);
        Assert.InRange(lane.DistanceTo(car.Transform.Position, out _), 0f, 0.5f);
    }

    [Fact]
    public void A_near_car_moves_on_its_wheels_so_one_without_an_engine_falls_behind_and_is_let_loose()
    {
        var (rig, _) = Rig();
        rig.Traffic.nearRadius = 300f;            // both stay near for the whole drive
        var lane = rig.StreetLane(0, 0);
        var driven = rig.Traffic.SpawnAt(lane.Id, 270f, 0f)!;
        var stalled = rig.Traffic.SpawnAt(lane.Id, 200f, 0f)!;
        rig.Run(0.5f);
        Assert.True(driven.IsNear && stalled.IsNear);
        stalled.Controller!.maxEngineTorque = 0f;
        rig.Run(6f);
        // the one with an engine pulled away from a standstill on its own pedals and kept to its plan,
        // standing level on its springs at its ride height
        Assert.Equal(TrafficCarState.Driving, driven.State);
        Assert.True(driven.Controller!.IsGrounded);
        Assert.True(Vector3.Dot(driven.Body!.Velocity, driven.Transform.Forward) > 8f);
        Assert.InRange(driven.Body.Position.Y, driven.rideHeight - 0.1f, driven.rideHeight + 0.1f);
        Assert.True(driven.Transform.Up.Y > 0.99f, $"tilted: up is {driven.Transform.Up}");
        // the other could not follow its plan, which is no longer what moves it: it only coasts on
        // what it gathered in the first half second
        Assert.Equal(TrafficCarState.Loose, stalled.State);
        Assert.True(stalled.Body!.Velocity.Length() < 3f, $"the loose car moves at {stalled.Body.Velocity}");
    }

    [Theory]
    [InlineData(60f, 1)]      // within the far-move ring: moved every step
    [InlineData(250f, 2)]     // far beyond it: moved every second step, twice as far
    public void Far_cars_bodies_move_less_often_but_keep_their_pace(float fromPlayer, int every)
    {
        var (rig, player) = Rig();
        rig.Traffic.nearRadius = 0f;
        var lane = rig.StreetLane(0, 0);
        var car = rig.Traffic.SpawnAt(lane.Id, 200f, 12f)!;
        rig.Run(0.5f);
        player.Transform.Position = car.Transform.Position + new Vector3(-fromPlayer, 0f, 0f);
        rig.Run(0.1f);
        var start = car.Body!.Position;
        float startPlan = car.Distance;
        int still = 0, moved = 0;
        var last = start;
        float step = rig.World.Time.FixedStep;   // one physics step a frame
        for (int i = 0; i < 60; i++)
        {
            rig.World.Step(step);
            var p = car.Body.Position;
            if (Vector3.Distance(p, last) < 1e-4f) still++; else moved++;
            last = p;
        }
        Assert.Equal(60 / every, moved);
        Assert.Equal(60 - 60 / every, still);
        // the body keeps up with its plan: at most one step behind
        float travelled = Vector3.Distance(start, car.Body.Position);
        Assert.InRange(car.Distance - startPlan - travelled, -0.01f, car.Speed * step * (every - 1) + 0.01f);
    }

    [Fact]
    public void A_near_car_made_kinematic_by_others_holds_still_and_resumes_without_jumping()
    {
        var (rig, _) = Rig();
        var lane = rig.StreetLane(0, 0);
        var car = rig.Traffic.SpawnAt(lane.Id, 280f, 8f)!;
        rig.Run(1f);
        Assert.True(car.IsNear);
        car.Body!.IsKinematic = true;             // the switching code freezes it
        rig.Run(0.2f);
        var held = car.Transform.Position;
        rig.Run(2f);
        Assert.True(Vector3.Distance(held, car.Transform.Position) < 0.05f, "it moved while held");
        car.Body.IsKinematic = false;             // and lets it go
        var before = car.Transform.Position;
        rig.World.Step(TrafficRig.Dt);
        Assert.True(Vector3.Distance(before, car.Transform.Position) < 0.3f, "it jumped when let go");
        rig.Run(3f);
        Assert.True(car.Speed > 3f, "it did not drive on");
        Assert.Equal(TrafficCarState.Driving, car.State);
    }

    [Fact]
    public void A_physical_car_keeps_its_gap_and_stops_for_a_red_light_as_the_kinematic_ones_do()
    {
        var rig = new TrafficRig(TrafficRig.Crossroads(arm: 200f), count: 3, centre: Vector3.Zero);
        var player = rig.World.CreateObject("Player", new Vector3(6f, 0f, -40f));
        rig.Traffic.player = player.Transform;
        rig.Traffic.nearRadius = 60f;
        var approach = rig.Lanes.Junctions[0].Incoming.Select(id => rig.Lanes[id]).Single(l => l.End.Z < -5f);
        var signals = rig.Traffic.Signals!;
        signals.Time = signals.SecondsUntilGreen(0, approach.SignalGroup) + signals.GreenSeconds + signals.AmberSeconds + 0.1f;
        var first = rig.Traffic.SpawnAt(approach.Id, approach.Length - 60f, 10f)!;
        var second = rig.Traffic.SpawnAt(approach.Id, approach.Length - 90f, 10f)!;
        rig.Run(14f);   // the red lasts about twenty seconds
        Assert.True(first.IsNear && second.IsNear);
        Assert.True(first.Speed < 0.2f && second.Speed < 0.2f);
        Assert.InRange(approach.Length - first.Distance - first.length / 2f, 0f, 2.5f);
        Assert.True(first.Distance - second.Distance - (first.length + second.length) / 2f > 1.5f);
        Assert.Equal(0, rig.Traffic.RedLightViolations);
    }
}
