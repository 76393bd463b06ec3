/*
 * Puts the player, a car or a crate at places in the loaded city and checks that the world
 * responds as the missions need: the ladder leads onto the roof, the bank can be entered, traffic
 * stops for an obstacle and the harbour lift carries a load. The world, the keys and the on-foot
 * switch come from the base class. Tests place bodies directly through RigidBody, then let frames
 * run so that triggers, physics and traffic catch up before anything is asserted.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Game.Tests.Scenes;
using com.korvane.games;
using CityRush.Game;

namespace CityRush.Game.Tests.City;

/// <summary>The landmarks the missions send the player into, reached as a player on foot reaches them.</summary>
public class CityLandmarkReachTests : OnFootSceneWorld
{
    [Fact]
    public void The_rooftop_is_reached_by_climbing_its_ladder()
    {
        // Single makes the test fail if there is no such ladder or more than one. The trigger is
        // recognised by its parent's name, not its own.
        var ladder = World.FindComponents<kvTriggerLadderAction>().Single(l => l.Object.Transform.Parent?.Object.Name == "RooftopLadder");
        var roof = World.FindObject("Rooftop")!.GetComponent<BoxCollider>()!;
        // Adding the whole height, not half of it, gives the top because the building's origin
        // lies at its base.
        float roofY = roof.Transform.Position.Y + roof.Size.Y;
        var player = _switch.player!;
        var climb = player.GetComponent<kvLadderAction>()!;
        // standing at the ladder's foot, facing the wall
        var body = player.GetComponent<RigidBody>()!;
        body.Position = ladder.bottom!.Position + new Vector3(-0.3f, 0.05f, 0f);
        body.Rotation = MathHelpers.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Run(0.3f);
        // The ladder has to be picked up as the target before E is pressed, so a failure here
        // points at the trigger and not at the climb.
        Assert.Same(ladder, climb.targetLadder);
        Tap(Key.E);
        Run(0.5f);
        Assert.True(climb.isUsingLadder, "the climb did not start");
        _keys.Hold(Key.W);
        // Allows up to 40 s at 60 frames a second but ends with the climb, so W is released before
        // the player can walk far across the roof.
        for (int i = 0; i < 60 * 40 && climb.isUsingLadder; i++) Frame();
        _keys.Release(Key.W);
        Run(0.5f);
        Assert.Equal(1, climb.climbsFinished);
        Assert.InRange(player.Transform.Position.Y, roofY - 0.1f, roofY + 0.3f);
        Assert.True(player.Transform.Position.X > ladder.top!.Position.X + 0.3f, $"left the ladder at {player.Transform.Position}, not onto the roof");
        Assert.True(player.isGrounded, "not standing on the roof");
    }

    [Fact]
    public void The_bank_s_lobby_is_walked_into_through_its_doorway()
    {
        var bank = World.FindObject("Bank")!;
        // the front wall's two pieces either side of the doorway: the lowest z of the shell's walls
        var walls = bank.GetComponentsInChildren<BoxCollider>().Where(c => c.Object.Name == "Wall").ToList();
        // A wall's near face is its centre less half its depth, and the smallest of these is the
        // outside of the front wall.
        float front = walls.Min(w => w.Transform.Position.Z - w.Size.Z * 0.5f);
        var player = _switch.player!;
        var body = player.GetComponent<RigidBody>()!;
        // Starts 3 m outside the front wall on the bank's centre line, which is where the doorway
        // has to be for this walk to succeed.
        body.Position = new Vector3(bank.Transform.Position.X, bank.Transform.Position.Y + 0.05f, front - 3f);
        body.Rotation = MathHelpers.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        // the view behind the player, looking in at the door: W walks the way the view looks
        World.FindComponent<kvThirdPersonCamera>()!.yaw = 0f;
        Run(1f);
        _keys.Hold(Key.W);
        Run(4f);
        _keys.Release(Key.W);
        Run(0.5f);
        var at = player.Transform.Position;
        Assert.True(at.Z > front + 2f, $"stopped at {at}, the front wall at z {front:0.0}");
        // inside: under the roof, between the walls
        Assert.True(PhysicsWorld.Of(World).RayCast(at + Vector3.UnitY, Vector3.UnitY, out var up, 20f) && up.Collider!.Transform.IsChildOf(bank.Transform), "no roof above");
    }

    [Theory]
    [InlineData(false)]   // the player standing in the lane
    [InlineData(true)]    // the player's car left across it
    public void Traffic_stops_at_least_two_metres_short_of_the_player_or_the_parked_car_in_its_lane(bool car)
    {
        var traffic = CityRush.Platform.Traffic.TrafficManager.Of(World)!;
        var lanes = traffic.lanes!;
        // The lane must be longer than 75 m because the driver is spawned 75 m before its end.
        // With 80 m that is still 5 m past the start.
        var lane = lanes.StreetLanes.Select(id => lanes[id]).First(l => l.Length > 80f && l.End.X > 300f);
        var dir = Vector3.Normalize(lane.End - lane.Start);
        var spot = lane.PointAt(lane.Length - 15f);
        SceneObject obstacle;
        if (car)
        {
            var parked = World.FindComponent<CityRush.Game.Scenes.Glue.VehicleSwap>()!.car!;
            var carBody = parked.GetComponent<RigidBody>()!;
            carBody.Position = spot + new Vector3(0f, 0.6f, 0f);
            // Turns the direction of the lane by a quarter, so the car stands broadside and blocks
            // it.
            carBody.Rotation = MathHelpers.LookRotation(new Vector3(-dir.Z, 0f, dir.X), Vector3.UnitY);
            obstacle = parked.Object;
        }
        else
        {
            var walker = _switch.player!;
            walker.GetComponent<RigidBody>()!.Position = spot + new Vector3(0f, 0.05f, 0f);
            obstacle = walker.Object;
        }
        traffic.centre = World.CreateObject("Here", spot).Transform;   // the traffic stays round it
        // Asks for as many cars back as are alive before the test's own driver is spawned 60 m
        // behind the obstacle, so an earlier car is not in between.
        traffic.Recall(traffic.Alive);
        var driver = traffic.SpawnAt(lane.Id, lane.Length - 75f, 8f)!;
        Run(25f);
        // the obstacle's near side along the lane, from its solid parts
        float near = obstacle.GetComponentsInChildren<Collider>().Where(c => !c.IsTrigger)
            .SelectMany(c => new[] { c.WorldBounds.Min, c.WorldBounds.Max }).Min(p => Vector3.Dot(p - lane.Start, dir));
        // The driver's position is its middle, so half its length is added to get the nose. With
        // the near side at 60 m and the nose at 57.5 m the gap is 2.5 m, which passes.
        float front = Vector3.Dot(driver.Transform.Position - lane.Start, dir) + driver.length / 2f;
        Assert.True(driver.Speed < 0.3f, $"still moving at {driver.Speed:0.0} m/s");
        Assert.True(near - front >= 2f, $"stopped {near - front:0.00} m short");
    }

    [Fact]
    public void The_harbour_lift_carries_a_crate_standing_on_it_up_to_the_pier_and_back_down()
    {
        var lift = World.FindObject("MovingPlatform")!;
        var platform = lift.GetComponent<MovingPlatform>()!;
        // the deck's top at the foot of its travel (it is already on its way)
        float deck = lift.Transform.Position.Y - platform.offset.Y * platform.Progress + 0.25f;
        // The crate's centre sits above the lift's by half the deck, half the crate and a 2 cm
        // gap, so that the two do not start out overlapping.
        var crate = World.CreateObject("Crate", lift.Transform.Position + new Vector3(0f, 0.25f + 0.5f + 0.02f, 0f));
        crate.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        crate.AddComponent<RigidBody>(b => b.Mass = 50f);
        float highest = 0f;
        for (int i = 0; i < 60 * 12 && platform.Progress < 0.999f; i++) { Frame(); highest = MathF.Max(highest, crate.Transform.Position.Y); }
        for (int i = 0; i < 30; i++) { Frame(); highest = MathF.Max(highest, crate.Transform.Position.Y); }
        Assert.Equal(1f, platform.Progress, 2);
        // A crate of 1 m resting on the deck has its centre 0.5 m above it. The range around that
        // fails both a crate that sank in and one that was thrown up.
        Assert.InRange(highest, deck + platform.offset.Y + 0.4f, deck + platform.offset.Y + 0.7f);
        Assert.InRange(MathF.Abs(crate.Transform.Position.X - lift.Transform.Position.X), 0f, 4.5f);   // still on the deck
        for (int i = 0; i < 60 * 20 && platform.Progress > 0.001f; i++) Frame();
        Run(0.5f);
        Assert.Equal(0f, platform.Progress, 2);
        Assert.InRange(crate.Transform.Position.Y, deck + 0.4f, deck + 0.7f);
    }
}
