/*
 * Checks the lane network that LaneGraph builds from a road plan: where street lanes run, which
 * connectors join them at junctions, the light groups, the conflicts between paths, and the wide
 * turns laid out for buses. Street lanes and connectors share one id space, read as lanes[id]: a
 * street lane's Next holds connector ids, and a connector points back through FromLane and on
 * through ToLane. The tests share no state; each builds its own graph from a TrafficRig plan and
 * only reads it.
 */
using System.Numerics;
using CityRush.Platform.Traffic;

namespace CityRush.Platform.Tests.Traffic;

public class LaneGraphTests
{
    [Fact]
    public void Street_lanes_keep_to_the_right_and_stop_short_of_the_junctions()
    {
        var lanes = new LaneGraph(TrafficRig.Straight(400f));
        var north = lanes.Lanes.Single(l => !l.IsConnector && l.Direction == 0);
        var south = lanes.Lanes.Single(l => !l.IsConnector && l.Direction == 1);
        // heading north (+Z) the right is +X
        Assert.Equal(1.75f, north.Start.X, 3);
        // The opposite lane mirrors the first about the street's centre line at X = 0, so the two
        // lane centres lie 3.5 m apart.
        Assert.Equal(-1.75f, south.Start.X, 3);
        // Junction centres sit at Z = 0 and Z = 400, so strict inequalities prove a gap at both
        // ends for the connectors to fill.
        Assert.True(north.Start.Z > 0f && north.End.Z < 400f);
        Assert.Equal(north.Length, north.End.Z - north.Start.Z, 3);
    }

    [Fact]
    public void A_crossroads_has_lights_two_groups_and_every_turn_once()
    {
        var lanes = new LaneGraph(TrafficRig.Crossroads());
        var centre = lanes.Junctions[0];
        Assert.Equal(2, centre.SignalGroups);
        Assert.Equal(4, centre.Incoming.Length);
        Assert.Equal(12, centre.Connectors.Length);   // straight, left and right from each of four arms
        foreach (int incoming in centre.Incoming)
        {
            // Next gives connector ids, not turns, so each is looked up first. Sorting goes by the
            // enum's numeric values, so the expected order below follows TurnKind's declaration,
            // and reordering that enum breaks this test.
            var turns = lanes[incoming].Next.Select(c => lanes[c].Turn).OrderBy(t => t).ToArray();
            Assert.Equal(new[] { TurnKind.Straight, TurnKind.Right, TurnKind.Left }, turns);
        }
        // the ends of the arms are dead ends: one way in, a U-turn, no lights
        Assert.All(lanes.Junctions.Skip(1), j => { Assert.Equal(0, j.SignalGroups); Assert.Single(j.Connectors); });
        Assert.All(lanes.Junctions.Skip(1).SelectMany(j => j.Connectors), c => Assert.Equal(TurnKind.UTurn, lanes[c].Turn));
    }

    [Fact]
    public void Lanes_arriving_from_opposite_sides_see_the_same_light()
    {
        var lanes = new LaneGraph(TrafficRig.Crossroads());
        // ToDictionary throws on a repeated key, so this also requires the incoming lanes to end
        // at different points, to the nearest metre.
        var groups = lanes.Junctions[0].Incoming.Select(id => lanes[id])
            .ToDictionary(l => (MathF.Round(l.End.X), MathF.Round(l.End.Z)), l => l.SignalGroup);
        // The names give the side a lane arrives from, not its heading: the lane ending at Z > 5
        // comes from the north and drives south. Single also fails the test if two lanes match.
        var north = lanes.Junctions[0].Incoming.Select(id => lanes[id]).Single(l => l.End.Z > 5f);
        var south = lanes.Junctions[0].Incoming.Select(id => lanes[id]).Single(l => l.End.Z < -5f);
        var east = lanes.Junctions[0].Incoming.Select(id => lanes[id]).Single(l => l.End.X > 5f);
        Assert.Equal(north.SignalGroup, south.SignalGroup);
        Assert.NotEqual(north.SignalGroup, east.SignalGroup);
        Assert.Equal(2, groups.Values.Distinct().Count());
    }

    [Fact]
    public void Crossing_paths_conflict_and_parallel_ones_do_not()
    {
        var lanes = new LaneGraph(TrafficRig.Crossroads());
        var connectors = lanes.Junctions[0].Connectors.Select(id => lanes[id]).ToList();
        // Finds a connector by where its source lane arrives from and by its turn. Single makes a
        // missing or doubled connector fail here rather than in the conflict checks.
        Lane Path(Func<Lane, bool> arriving, TurnKind turn) => connectors.Single(c => arriving(lanes[c.FromLane]) && c.Turn == turn);
        bool FromSouth(Lane l) => l.End.Z < -5f;
        bool FromNorth(Lane l) => l.End.Z > 5f;
        bool FromEast(Lane l) => l.End.X > 5f;
        var southStraight = Path(FromSouth, TurnKind.Straight);
        var northStraight = Path(FromNorth, TurnKind.Straight);
        var northLeft = Path(FromNorth, TurnKind.Left);
        var eastStraight = Path(FromEast, TurnKind.Straight);
        var southRight = Path(FromSouth, TurnKind.Right);
        Assert.DoesNotContain(northStraight.Id, southStraight.Conflicts);   // opposite directions pass side by side
        Assert.Contains(northLeft.Id, southStraight.Conflicts);             // a left turn crosses the oncoming lane
        Assert.Contains(eastStraight.Id, southStraight.Conflicts);          // the cross street crosses
        Assert.Contains(southRight.Id, southStraight.Conflicts);            // they split from the same lane
        // Conflicts must be mutual: if path A lists B, B lists A. Otherwise one driver would give
        // way on a crossing that the other knows nothing about.
        Assert.All(connectors, c => Assert.All(c.Conflicts, o => Assert.Contains(c.Id, lanes[o].Conflicts)));
    }

    [Fact]
    public void Turns_are_slower_than_the_street_and_run_smoothly_from_lane_to_lane()
    {
        var lanes = new LaneGraph(TrafficRig.Crossroads(limit: 14f));
        foreach (int id in lanes.Junctions[0].Connectors)
        {
            var c = lanes[id];
            // Compared without tolerance: a connector must begin and end on the very points of the
            // lanes it joins.
            Assert.Equal(lanes[c.FromLane].End, c.Start);
            Assert.Equal(lanes[c.ToLane].Start, c.End);
            // Going straight on keeps the street's 14 m/s, while a turn must fall between 3 and 9
            // m/s and so is slower in every case.
            if (c.Turn == TurnKind.Straight) Assert.Equal(14f, c.SpeedLimit);
            else Assert.InRange(c.SpeedLimit, 3f, 9f);
        }
    }

    [Fact]
    public void An_avenue_turns_left_from_its_inner_lane_and_right_from_its_outer_one()
    {
        var plan = TrafficRig.Grid(3, 3, 120f, lanesEachWay: 2);
        var lanes = new LaneGraph(plan);
        // Junction 4 is the middle of the nine in a 3 by 3 grid, the one with streets on all four
        // sides, so that no turn is missing for want of a street.
        var middle = lanes.Junctions[4];
        foreach (int incoming in middle.Incoming)
        {
            var lane = lanes[incoming];
            var turns = lane.Next.Select(c => lanes[c].Turn).ToList();
            Assert.Contains(TurnKind.Straight, turns);
            // Comparing two booleans checks both directions: lane 0 must offer the left turn and
            // lane 1 must not. The next line does the same for the right turn with the lanes
            // swapped.
            Assert.Equal(lane.LaneIndex == 0, turns.Contains(TurnKind.Left));
            Assert.Equal(lane.LaneIndex == 1, turns.Contains(TurnKind.Right));
        }
    }

    [Fact]
    public void Points_along_a_lane_are_interpolated_and_clamped()
    {
        var lanes = new LaneGraph(TrafficRig.Straight(400f));
        var lane = lanes.Lanes.Single(l => !l.IsConnector && l.Direction == 0);
        var p = lane.PointAt(10f, out var dir);
        Assert.Equal(lane.Start.Z + 10f, p.Z, 3);
        Assert.Equal(Vector3.UnitZ, dir);
        Assert.Equal(lane.End, lane.PointAt(1e6f));
        // NaN needs its own handling in PointAt, because an ordinary clamp passes NaN through and
        // would yield a NaN position.
        Assert.Equal(lane.Start, lane.PointAt(float.NaN));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_bus_s_wide_turns_join_its_lanes_smoothly_on_a_radius_it_can_steer(int lanesEachWay)
    {
        var lanes = new LaneGraph(TrafficRig.Grid(3, 3, 120f, lanesEachWay: lanesEachWay));
        var bus = lanes.LongVehicle;
        // A wide path traces the middle of the bus, midway between the axles, so the rear axle
        // lies half a wheelbase behind each point.
        float h = bus.Wheelbase * 0.5f;
        // the rear axle's tightest bend at the lock the turns are planned for, with a little for sampling
        float tightest = 1.05f / bus.MinTurnRadius;
        int turns = 0;
        foreach (var junction in lanes.Junctions)
            foreach (int id in junction.Connectors)
            {
                var car = lanes[id];
                // Only left and right turns may have a wide path. Straight connectors and U-turns
                // carry -1, which means there is none.
                if (car.Turn is not (TurnKind.Left or TurnKind.Right)) { Assert.Equal(-1, car.LongVehiclePath); continue; }
                // a corner with no street beyond it may leave no room to turn left in
                if (car.LongVehiclePath < 0 && junction.StreetCount == 2) continue;
                turns++;
                Assert.True(car.LongVehiclePath >= 0, $"{car} has no path for a bus");
                var wide = lanes[car.LongVehiclePath];
                // The two paths are linked both ways: the car path names the wide one in
                // LongVehiclePath, and the wide one names it back in CarPath. Both must join the
                // same lanes at the same junction.
                Assert.Equal((car.Id, car.FromLane, car.ToLane, car.Turn, car.Junction), (wide.CarPath, wide.FromLane, wide.ToLane, wide.Turn, wide.Junction));
                Assert.Contains(car.Id, wide.Conflicts);
                var from = lanes[wide.FromLane]; var to = lanes[wide.ToLane];
                // it leaves the stop line facing along its lane and joins the next lane some way in, facing along it
                Assert.True(Vector3.Distance(from.End, wide.Start) < 1e-3f);
                // A wide path may end beyond the start of its target lane. ToDistance says how far
                // along that lane the bus arrives, and driving must continue from there.
                Assert.True(Vector3.Distance(to.PointAt(wide.ToDistance), wide.End) < 1e-2f);
                // A dot product above 0.9999 allows a kink of about 0.8 degrees between the lane
                // and the path.
                Assert.True(Vector3.Dot(wide.HeadingAt(0f), from.HeadingAt(from.Length)) > 0.9999f);
                Assert.True(Vector3.Dot(wide.HeadingAt(wide.Length), to.HeadingAt(0f)) > 0.9999f);
                // where its rear axle runs, the path never bends tighter than the bus can steer
                var points = wide.Points;
                // Each step compares a point with the one before it, beginning with points 1 and
                // 2.
                for (int k = 2; k < points.Length; k++)
                {
                    // Headings is stored apart from the points because the middle of a turning bus
                    // does not travel where its nose points. Stepping back along the heading gives
                    // the rear axle, which does.
                    var r0 = points[k - 1] - wide.Headings![k - 1] * h;
                    var r1 = points[k] - wide.Headings[k] * h;
                    // Rounding can push the dot product of two unit vectors just past 1, where
                    // Acos returns NaN; the clamp prevents that.
                    float turned = MathF.Acos(Math.Clamp(Vector3.Dot(wide.Headings[k - 1], wide.Headings[k]), -1f, 1f));
                    float run = Vector3.Distance(r0, r1);
                    // The limit is multiplied by the run instead of dividing the turn by it, so
                    // two rear-axle points that nearly coincide do not blow the bend up. The 1e-3
                    // rad absorbs rounding.
                    Assert.True(turned <= tightest * run + 1e-3f, $"{wide} bends {turned / run:0.000} per metre at point {k}");
                }
                Assert.InRange(wide.SpeedLimit, 2.5f, car.SpeedLimit + 1f);
            }
        // Some corner turns are skipped above, so this makes sure that enough were really
        // measured.
        Assert.True(turns >= 8);
    }
}
