/*
 * Drives traffic through a simulated world and checks how cars keep their speed, queue, obey
 * lights, spawn and despawn, leave traffic and survive a pause. A test builds a TrafficRig from a
 * road plan, a car count and a centre, places cars with SpawnAt or lets the pool fill itself,
 * advances time with Run or World.Step, then reads the cars and the running totals. Distance is
 * measured along the current lane to a car's middle, so gaps subtract half a length for each car.
 * The second class measures memory allocation under the same kind of load.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Platform.Traffic;
using CityRush.Tests.Shared;

namespace CityRush.Platform.Tests.Traffic;

public class TrafficDrivingTests
{
    /// <summary>
    /// Puts a 1.5 m cube on the ground at the given point, raised by half its height. It has a
    /// collider but no rigid body, so traffic must stop for it and cannot push it away.
    /// </summary>
    private static SceneObject Crate(World world, Vector3 at)
    {
        var box = world.CreateObject("Crate", at + new Vector3(0f, 0.75f, 0f));
        box.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.5f, 1.5f, 1.5f));
        return box;
    }

    [Fact]
    public void A_car_on_an_open_street_settles_at_the_speed_limit()
    {
        var rig = new TrafficRig(TrafficRig.Straight(600f, limit: 12f), count: 1, centre: new Vector3(0f, 0f, 300f));
        var lane = rig.StreetLane(0, 0);
        var car = rig.Traffic.SpawnAt(lane.Id, 10f)!;
        rig.Run(20f);
        // The car must come within 10% of the limit, at least 10.8 m/s, without exceeding 12.
        Assert.InRange(car.Speed, 12f * 0.9f, 12f);
        Assert.Equal(lane.PointAt(car.Distance).X, car.Transform.Position.X, 2);
    }

    [Fact]
    public void Cars_queue_behind_a_stopped_car_and_move_on_when_it_goes()
    {
        var rig = new TrafficRig(TrafficRig.Straight(600f), count: 5, centre: new Vector3(0f, 0f, 300f));
        var lane = rig.StreetLane(0, 0);
        var crate = Crate(rig.World, lane.PointAt(300f));
        var cars = new List<TrafficCar>();
        // Spawned front to back at 200, 170, 140 and 110 m, so cars[0] leads and cars[i - 1] is
        // the one ahead of cars[i].
        for (int i = 0; i < 4; i++) cars.Add(rig.Traffic.SpawnAt(lane.Id, 200f - i * 30f, 8f)!);
        rig.Run(25f);
        // all stand, the first short of the crate, the others each behind the one ahead
        Assert.All(cars, c => Assert.True(c.Speed < 0.2f, $"car at {c.Distance} still moves at {c.Speed}"));
        // The crate's near face: its centre is at 300 m and it reaches 0.75 m towards the cars.
        float crateBack = 300f - 0.75f;
        Assert.True(crateBack - (cars[0].Distance + cars[0].length / 2f) >= 2f);
        for (int i = 1; i < cars.Count; i++)
        {
            // Bumper to bumper: the rear of the car ahead minus the nose of this one.
            float gap = cars[i - 1].Distance - cars[i - 1].length / 2f - (cars[i].Distance + cars[i].length / 2f);
            Assert.InRange(gap, 1.5f, 5f);
        }
        rig.World.Destroy(crate);
        rig.Run(15f);
        Assert.All(cars, c => Assert.True(c.Speed > 5f, $"car at {c.Distance} did not move on"));
        // The smallest gap recorded during the whole run, so it also covers braking and pulling
        // away, which the standing gaps above do not show.
        Assert.True(rig.Traffic.MinimumGapSeen > 1f);
    }

    [Theory]
    [InlineData(0f, 0.8f, false)]   // a standing person-sized post
    [InlineData(0f, 1.5f, false)]   // a crate
    [InlineData(0f, 4.2f, false)]   // a parked car across the lane
    [InlineData(0f, 0.8f, true)]    // the same, the car near the player, on its wheels
    [InlineData(0f, 4.2f, true)]
    public void Obstacles_in_the_lane_stop_traffic_at_least_two_metres_short(float sideways, float size, bool onWheels)
    {
        var rig = new TrafficRig(TrafficRig.Straight(600f), count: 1, centre: new Vector3(0f, 0f, 300f));
        // The centre at 300 m doubles as the player. The car drives between 120 m and 250 m, well
        // inside the 400 m radius, and so stays on its wheels throughout.
        if (onWheels) { rig.Traffic.player = rig.Centre.Transform; rig.Traffic.nearRadius = 400f; }
        var lane = rig.StreetLane(0, 0);
        // Raised by half its size so that the cube stands on the road whatever its size.
        var at = lane.PointAt(250f) + new Vector3(sideways, size / 2f, 0f);
        var obstacle = rig.World.CreateObject("Obstacle", at);
        obstacle.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, size, size));
        var car = rig.Traffic.SpawnAt(lane.Id, 120f, 10f)!;
        rig.Run(30f);
        Assert.True(car.Speed < 0.2f);
        Assert.Equal(onWheels, car.IsNear);
        Assert.Equal(TrafficCarState.Driving, car.State);
        // where its front really is (on its wheels the body may stand a little off its plan)
        float front = Vector3.Dot(car.Transform.Position - lane.Start, Vector3.UnitZ) + car.length / 2f;
        // The obstacle's near face is half its size before 250 m. For the 4.2 m one that is 247.9
        // m, so the car's front may not pass 245.9 m.
        Assert.True(250f - size / 2f - front >= 2f, $"stopped {250f - size / 2f - front:0.00} m short");
    }

    [Fact]
    public void A_car_stops_at_a_red_light_and_crosses_when_it_turns_green()
    {
        var rig = new TrafficRig(TrafficRig.Crossroads(arm: 200f), count: 1, centre: new Vector3(0f, 0f, -1000f));
        var lanes = rig.Lanes;
        var approach = rig.Lanes.Junctions[0].Incoming.Select(id => lanes[id]).Single(l => l.End.Z < -5f); // from the south
        var signals = rig.Traffic.Signals!;
        // start just after this approach's light turned red
        signals.Time = 0;
        // Start of green plus green plus amber is the start of red, and 0.1 s more lands just
        // inside it. If green began at 10 s and lasted 20 s with 3 s of amber, the clock would
        // read 33.1 s.
        signals.Time = signals.SecondsUntilGreen(0, approach.SignalGroup) + signals.GreenSeconds + signals.AmberSeconds + 0.1f;
        Assert.Equal(SignalState.Red, signals.StateFor(approach));
        var car = rig.Traffic.SpawnAt(approach.Id, approach.Length - 80f, 10f)!;
        float redLeft = signals.SecondsUntilGreen(0, approach.SignalGroup);
        // Stops the run one second before green, when the car must be standing but may not yet
        // have gone.
        rig.Run(redLeft - 1f);
        Assert.Equal(approach.Id, car.LaneId);
        Assert.True(car.Speed < 0.2f);
        // The lane ends at the stop line, so this is what is left in front of the car's nose. A
        // negative value would mean it stands over the line.
        float toLine = approach.Length - car.Distance - car.length / 2f;
        Assert.InRange(toLine, 0f, 2.5f);
        // The last second of red and then 11 s in which to set off and leave the approach lane.
        rig.Run(12f);
        Assert.NotEqual(approach.Id, car.LaneId);
        Assert.Equal(0, rig.Traffic.RedLightViolations);
    }

    [Fact]
    public void Spawning_follows_the_centre_when_it_moves_500_m()
    {
        // The despawn radius is larger than the outer spawn radius, so a car spawned at the edge
        // is not taken away at once.
        var rig = new TrafficRig(TrafficRig.Grid(12, 12, 90f), count: 20, centre: new Vector3(200f, 0f, 200f),
            configure: t => { t.spawnMinRadius = 80f; t.spawnMaxRadius = 240f; t.despawnRadius = 280f; });
        rig.Run(20f);
        Assert.Equal(20, rig.Traffic.Alive);
        // The move is 500 m on each axis, 707 m in a straight line. A car within 280 m of the old
        // centre is then at least 427 m from the new one, so the old cars have to be replaced.
        rig.Centre.Transform.Position = new Vector3(700f, 0f, 700f);
        rig.Run(30f);
        Assert.Equal(20, rig.Traffic.Alive);
        Assert.True(rig.Traffic.DespawnedTotal >= 10);
        Assert.All(rig.Traffic.ActiveCars, c =>
            Assert.True(Vector2.Distance(new(c.Transform.Position.X, c.Transform.Position.Z), new(700f, 700f)) <= rig.Traffic.despawnRadius));
    }

    [Fact]
    public void A_removed_car_is_handed_over_as_it_is_and_the_pool_replaces_it()
    {
        var rig = new TrafficRig(TrafficRig.Straight(600f), count: 3, centre: new Vector3(0f, 0f, 300f));
        var lane = rig.StreetLane(0, 0);
        var car = rig.Traffic.SpawnAt(lane.Id, 200f, 8f)!;
        rig.Run(1f);
        var pose = car.Transform.Position;
        Assert.True(rig.Traffic.RemoveFromTraffic(car.Object));
        // A second removal returns false, since the car no longer belongs to traffic.
        Assert.False(rig.Traffic.RemoveFromTraffic(car.Object));
        Assert.Null(car.Transform.Parent);
        Assert.Equal(TrafficCarState.Removed, car.State);
        // The pool is back at its full count without the removed car, so a new one was made in its
        // place.
        Assert.Equal(3, rig.Traffic.Pool.Count);
        Assert.DoesNotContain(car, rig.Traffic.Pool);
        // no longer driven, and not despawned when the centre leaves
        rig.Centre.Transform.Position = new Vector3(5000f, 0f, 5000f);
        rig.Run(5f);
        // Compared exactly with the pose before removal: neither the handover nor the five seconds
        // after it may move the car at all.
        Assert.Equal(pose, car.Transform.Position);
        Assert.True(car.Object.ActiveSelf);
    }

    [Fact]
    public void A_rammed_car_becomes_a_loose_physical_body()
    {
        var rig = new TrafficRig(TrafficRig.Straight(600f), count: 2, centre: new Vector3(0f, 0f, 300f));
        var lane = rig.StreetLane(0, 0);
        // The car starts from rest 40 m before the crate.
        var car = rig.Traffic.SpawnAt(lane.Id, 200f, 0f)!;
        var crate = Crate(rig.World, lane.PointAt(240f));
        rig.Run(4f);                                            // it waits behind the crate
        // The rammer starts 8 m to the side of the car, 0.9 m up so that its 1.4 m high box clears
        // the ground. At 15 m/s it arrives in about half a second.
        var rammer = rig.World.CreateObject("Rammer", car.Transform.Position + new Vector3(-8f, 0.9f, 0f));
        rammer.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1.4f, 4f));
        var body = rammer.AddComponent<RigidBody>(r => r.Mass = 1500f);
        body.Velocity = new Vector3(15f, 0f, 0f);
        rig.Run(2f);
        Assert.Equal(TrafficCarState.Loose, car.State);
        // While driven, a car's body follows its plan; once loose it must be non-kinematic, or the
        // physics could not push it.
        Assert.False(car.Body!.IsKinematic);
        Assert.True(car.Transform.Position.X > lane.Start.X + 0.5f, $"the hit moved it to {car.Transform.Position} from {lane.Start}, rammer {rammer.Transform.Position}");
        // Exactly one: the second car allowed by the count must not be knocked loose as well.
        Assert.Equal(1, rig.Traffic.LooseTotal);
        rig.World.Destroy(crate);
    }

    [Fact]
    public void Hiding_the_holder_freezes_traffic_and_showing_it_resumes_every_car_in_its_lane()
    {
        var rig = new TrafficRig(TrafficRig.Grid(6, 6, 90f), count: 12, centre: new Vector3(225f, 0f, 225f),
            configure: t => t.spawnMinRadius = 20f);
        rig.Run(10f);
        // ToList takes the values now. c stays the live car, while the lane, distance and position
        // beside it are the old ones to compare with.
        var before = rig.Traffic.ActiveCars.Select(c => (c, c.LaneId, c.Distance, c.Transform.Position)).ToList();
        rig.Traffic.Object.SetActive(false);
        rig.Run(5f);
        rig.Traffic.Object.SetActive(true);
        // A single step after showing the holder, so that any jump on resuming is seen before
        // normal driving hides it.
        rig.World.Step(TrafficRig.Dt);
        foreach (var (c, lane, distance, position) in before)
        {
            Assert.Equal(TrafficCarState.Driving, c.State);
            Assert.True(Vector3.Distance(position, c.Transform.Position) < 0.6f, $"{c.Name} jumped");
        }
        rig.Run(5f);
        // Standing still would pass the checks above, so at least one car must have changed lane
        // or gained more than 5 m.
        Assert.Contains(before, b => b.c.LaneId != b.LaneId || b.c.Distance - b.Distance > 5f);
    }
}

/// <summary>
/// Requires that a running world with forty cars allocates no memory once warmed up, with both ways
/// of sizing the spawn ring. The measured frame moves the centre and steps the world, which makes
/// cars despawn behind it and spawn ahead.
/// </summary>
public class TrafficAllocationTests
{
    [Theory]
    [InlineData(0f)]     // the fixed ring
    [InlineData(32f)]    // the ring fitted to the streets, refitted as the centre moves
    public void Driving_spawning_and_despawning_forty_cars_allocates_nothing(float laneMetresPerCar)
    {
        var rig = new TrafficRig(TrafficRig.Grid(10, 10, 95f), count: 40, centre: new Vector3(400f, 0f, 400f),
            configure: t => { t.spawnMinRadius = 65f; t.spawnMaxRadius = 190f; t.despawnRadius = 225f; t.laneMetresPerCar = laneMetresPerCar; });
        var camera = rig.World.CreateObject("Camera", new Vector3(400f, 3f, 400f)).AddComponent<CityRush.Engine.Rendering.Camera>();
        rig.Run(20f);
        // every car back to the pool at once and out again before the measure. The warm-up is
        // long because the physics library keeps the bodies it re-files in its broad phase in one
        // step in a list that grows to each new high (traced once late in a window: 8 to 16
        // entries, 152 B): a high-water mark bounded by the bodies there are, not a cost per frame
        Assert.Equal(40, rig.Traffic.Recall(rig.Traffic.Alive));
        rig.Run(20f);
        Assert.Equal(40, rig.Traffic.Alive);
        // Read before the measure, to prove afterwards that cars really were spawned during it.
        int spawnedBefore = rig.Traffic.SpawnedTotal;
        void Frame()
        {
            // the centre keeps moving, so cars are despawned and spawned on the way
            rig.Centre.Transform.Position += new Vector3(0.5f, 0f, 0.2f);
            rig.World.Step(TrafficRig.Dt);
        }
        long bytes = SteadyAllocation.BytesAfterWarmUp(Frame, window: 100);
        // Zero bytes would mean little if the pool had been idle, so spawning is confirmed first.
        Assert.True(rig.Traffic.SpawnedTotal > spawnedBefore, "cars were spawned on the way");
        Assert.Equal(0, bytes);
        _ = camera;
    }
}
