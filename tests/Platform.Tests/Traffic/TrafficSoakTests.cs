using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Rendering;
using CityRush.Platform.Traffic;
using CityRush.Tests.Shared.Traffic;

namespace CityRush.Platform.Tests.Traffic;

/// <summary>Five minutes of traffic on a city grid, checked every frame.</summary>
public class TrafficSoakTests
{
    private static (float x, float z)[] Corners(float lo, float hi) => [(lo, lo), (hi, lo), (hi, hi), (lo, hi)];

    [Theory]
    [InlineData(1, 40, false, 0f)]
    [InlineData(2, 40, true, 0f)]    // with two-lane avenues, and cars and buses near the centre driving on their wheels
    [InlineData(3, 40, true, 32f)]   // the same, the ring fitted to the streets round the centre (as the city's)
    public void Five_minutes_of_traffic_stay_in_their_lanes_apart_and_lawful(int seed, int count, bool avenues, float laneMetresPerCar)
    {
        var plan = avenues ? AvenueGrid() : TrafficRig.Grid(11, 11, 95f);
        var rig = new TrafficRig(plan, count, centre: new Vector3(475f, 0f, 475f), configure: t =>
        {
            t.seed = seed;
            t.spawnMinRadius = 80f; t.spawnMaxRadius = 260f; t.despawnRadius = 300f;
            if (avenues) t.nearRadius = 90f;
            // the fitted ring as the city sets it, with its near radius
            if (laneMetresPerCar > 0f)
            {
                t.spawnMinRadius = 65f; t.spawnMaxRadius = 190f; t.despawnRadius = 225f; t.laneMetresPerCar = laneMetresPerCar;
                t.nearRadius = 45f;
            }
        });
        var camera = rig.World.CreateObject("Camera").AddComponent<Camera>();
        camera.farClip = 400f;
        var traffic = rig.Traffic;
        // how often each car had come out of the pool when last seen: a car sent back and out
        // again within one frame is a new spawn too
        var known = new Dictionary<TrafficCar, int>();
        var corners = Corners(285f, 665f);
        int corner = 0;
        float allStoppedFor = 0f, longestAllStopped = 0f, overLimit = 0f, worstOffset = 0f;
        int overlaps = 0, spawnedNear = 0, spawnedInView = 0, nearSeen = 0, busOnWheels = 0, aliveFrames = 0, spawnedTooFast = 0, spawnedSlowOnClearRoad = 0;
        long aliveSum = 0;
        var speedSamples = new List<float>();
        // each car's pose and pace the frame before, to check every switch between its kinematic
        // and its physical body
        var before = new Dictionary<TrafficCar, (Vector3 position, bool near, float speed)>();
        int switches = 0;
        float worstSwitchJump = 0f, worstSwitchSpeed = 0f;
        const float dt = TrafficRig.Dt;
        for (int frame = 0; frame < 5 * 60 * 60; frame++)
        {
            // the centre (a player) drives round a square of the grid at 10 m/s, the camera looking ahead
            var at = rig.Centre.Transform.Position;
            var goal = new Vector3(corners[corner].x, 0f, corners[corner].z);
            var to = goal - at;
            if (to.Length() < 1f) corner = (corner + 1) % corners.Length;
            if (avenues && frame % 600 == 0) nearSeen = Math.Max(nearSeen, traffic.ActiveCars.Count(c => c.IsNear));
            else rig.Centre.Transform.Position = at + Vector3.Normalize(to) * MathF.Min(to.Length(), 10f * dt);
            var heading = to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) : Vector3.UnitZ;
            camera.Transform.SetPositionAndRotation(rig.Centre.Transform.Position + new Vector3(0f, 3f, 0f) - heading * 6f,
                MathHelpers.LookRotation(heading, Vector3.UnitY));
            var frustum = Frustum.FromViewProjection(camera.ViewProjectionMatrix);
            rig.World.Step(dt);

            bool anyMoving = false;
            var cars = traffic.ActiveCars;
            for (int i = 0; i < cars.Count; i++)
            {
                var c = cars[i];
                var p = c.Transform.Position;
                if (!known.TryGetValue(c, out int spawns) || spawns != c.SpawnCount)
                {
                    known[c] = c.SpawnCount;
                    before.Remove(c);
                    float d = Vector2.Distance(new(p.X, p.Z), new(rig.Centre.Transform.Position.X, rig.Centre.Transform.Position.Z));
                    if (d < 60f) spawnedNear++;
                    if (frustum.Intersects(new Bounds(p + Vector3.UnitY, new Vector3(c.width, 1.5f, c.length)))) spawnedInView++;
                    // it comes in going as the traffic there goes: at the limit on a clear road with
                    // room to stop short of where it may have to wait (well short of its line while a
                    // bus turns across it), and never too fast to stop comfortably before its line
                    var spawnLane = rig.Lanes[c.LaneId];
                    var model = c.isBus ? FollowingModel.Bus : FollowingModel.Car;
                    float toLine = spawnLane.Length - c.Distance - c.length * 0.5f;
                    if (c.Speed * c.Speed / (2f * model.ComfortableBraking) > toLine) spawnedTooFast++;
                    float limit = spawnLane.SpeedLimit, room = toLine - spawnLane.StopShortFor(c.isBus);
                    if (room > limit * limit / (2f * model.ComfortableBraking) + 5f && traffic.GapAhead(c) > 60f && c.Speed < limit - 0.01f) spawnedSlowOnClearRoad++;
                }
                if (c.Speed > 0.5f) anyMoving = true;
                // a physical car's pace is its speed over the ground (a bus in a turn runs at an
                // angle to its nose), forwards or back
                var ground = c.IsNear ? c.Body!.Velocity with { Y = 0f } : Vector3.Zero;
                float pace = c.IsNear ? MathF.CopySign(ground.Length(), Vector3.Dot(ground, c.Transform.Forward)) : c.Speed;
                if (before.TryGetValue(c, out var was) && was.near != c.IsNear)
                {
                    switches++;
                    worstSwitchJump = MathF.Max(worstSwitchJump, MathF.Abs(Vector3.Distance(p, was.position) - c.Speed * dt));
                    // a body taking over goes as its plan goes now; a plan taking over goes as its body
                    // went. Below a brisk walk a tenth of the speed is a few centimetres a second, about
                    // what a standing car's body gains settling onto its springs, so 2 m/s is the floor
                    float reference = c.IsNear ? c.Speed : was.speed;
                    worstSwitchSpeed = MathF.Max(worstSwitchSpeed, MathF.Abs(pace - reference) / MathF.Max(2f, reference));
                }
                before[c] = (p, c.IsNear, pace);
                var lane = rig.Lanes[c.LaneId];
                if (c.isBus && c.IsNear) busOnWheels++;
                // a bus's offset is its middle's, from the path it drives (its own, through a turn)
                worstOffset = MathF.Max(worstOffset, lane.DistanceTo(p, out _));
                if (c.Speed > lane.SpeedLimit * 1.1f) overLimit = MathF.Max(overLimit, c.Speed / lane.SpeedLimit);
                if (!lane.IsConnector && lane.Length - c.Distance > 25f && c.Distance > 45f && traffic.GapAhead(c) > 50f
                    && traffic.Signals!.StateFor(lane) == SignalState.Green && traffic.Signals.SecondsUntilRed(lane.Junction, lane.SignalGroup) > 8f) speedSamples.Add(c.Speed / lane.SpeedLimit);
                for (int j = i + 1; j < cars.Count; j++)
                    if (CarFootprints.Overlap(c, cars[j])) overlaps++;
            }
            foreach (var c in before.Keys) if (c.State != TrafficCarState.Driving) before.Remove(c);
            if (frame >= 60 * 60) { aliveSum += cars.Count; aliveFrames++; }
            allStoppedFor = anyMoving || cars.Count == 0 ? 0f : allStoppedFor + dt;
            longestAllStopped = MathF.Max(longestAllStopped, allStoppedFor);
        }

        Assert.Equal(0, overlaps);
        Assert.Equal(0, traffic.LooseTotal);   // no physical car was knocked off its lane by another
        Assert.Equal(0, traffic.RedLightViolations);
        Assert.True(longestAllStopped < 30f, $"every car stood still for {longestAllStopped:0.0} s");
        Assert.Equal(0f, overLimit);
        Assert.True(worstOffset < 1f, $"a car was {worstOffset:0.00} m off its lane");
        Assert.Equal(0, spawnedNear);
        Assert.Equal(0, spawnedInView);
        Assert.True(traffic.NearestSpawnDistance >= 60f);
        Assert.Equal(0, spawnedTooFast);
        Assert.Equal(0, spawnedSlowOnClearRoad);
        // the fitted ring is narrow: a car gone back to the pool may wait a moment for an unseen place
        if (laneMetresPerCar > 0f) Assert.True(aliveSum >= (count - 1) * (long)aliveFrames, $"{aliveSum / (float)aliveFrames:0.0} cars alive on average");
        else Assert.Equal(count, traffic.Alive);
        if (avenues) Assert.True(nearSeen > 0, "no car drove as a physical body");
        if (avenues) Assert.True(switches > 0, "no car switched between its bodies");
        Assert.True(worstSwitchJump < 0.3f, $"a car jumped {worstSwitchJump:0.000} m as it switched bodies");
        Assert.True(worstSwitchSpeed < 0.1f, $"a car's speed changed by {worstSwitchSpeed:P0} as it switched bodies");
        if (avenues) Assert.True(busOnWheels > 0, "no bus drove on its wheels");
        Assert.True(traffic.SpawnedTotal > count, "cars were spawned as the centre moved");
        Assert.True(traffic.MinimumGapSeen > 1f, $"two cars came within {traffic.MinimumGapSeen:0.00} m");
        // on open stretches of street, with no car close ahead, cars run at the limit
        speedSamples.Sort();
        float median = speedSamples[speedSamples.Count / 2];
        Assert.True(median > 0.9f, $"the median speed on open street was {median:0.00} of the limit");
    }

    private static RoadPlan AvenueGrid()
    {
        var plan = TrafficRig.Grid(11, 11, 95f);
        // the middle row and column become four-lane avenues
        for (int i = 0; i < plan.Streets.Count; i++)
        {
            var s = plan.Streets[i];
            var a = plan.Junctions[s.From]; var b = plan.Junctions[s.To];
            bool middle = (a.Z == 475f && b.Z == 475f) || (a.X == 475f && b.X == 475f);
            if (middle) plan.Streets[i] = s with { LanesEachWay = 2, SpeedLimit = 15f };
        }
        return plan;
    }
}
