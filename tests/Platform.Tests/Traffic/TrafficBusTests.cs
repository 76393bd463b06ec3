using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Platform.Traffic;

namespace CityRush.Platform.Tests.Traffic;

/// <summary>Buses drive the same lanes as the cars, on their wheels near the player, through turns
/// laid out for their length.</summary>
public class TrafficBusTests
{
    /// <summary>Whether a ground point is on the road: inside some street, kerb to kerb, from one
    /// junction's centre to the other's (so the junctions' squares are road too).</summary>
    private static bool OnRoad(RoadPlan plan, Vector3 p)
    {
        foreach (var st in plan.Streets)
        {
            var a = plan.Junctions[st.From]; var b = plan.Junctions[st.To];
            var d = b - a; d.Y = 0f;
            float length = d.Length();
            d /= length;
            var w = p - a;
            float along = w.X * d.X + w.Z * d.Z, across = w.X * d.Z - w.Z * d.X;
            if (along >= 0f && along <= length && MathF.Abs(across) <= st.Width * 0.5f) return true;
        }
        return false;
    }

    /// <summary>The ground points under a bus's tyres (their outer edges, front and back of the contact patch).</summary>
    private static IEnumerable<Vector3> TyreEdges(Vector3 middle, Vector3 heading, float wheelbase, float track)
    {
        var right = LaneGraph.Right(heading);
        foreach (float along in new[] { -0.5f * wheelbase, 0.5f * wheelbase })
            foreach (float side in new[] { -1f, 1f })
                foreach (float patch in new[] { -0.3f, 0.3f })
                    yield return middle + heading * (along + patch) + right * (side * (track * 0.5f + 0.15f));
    }

    public static TheoryData<int, TurnKind> Turns => new()
    {
        { 1, TurnKind.Right }, { 1, TurnKind.Left }, { 1, TurnKind.Straight },
        { 2, TurnKind.Right }, { 2, TurnKind.Left }, { 2, TurnKind.Straight },
    };

    /// <summary>A bus coming up to a crossroads (of streets, or of avenues in a grid) from the south,
    /// on the lane the turn is taken from, in a world whose traffic seed has it choose that turn.</summary>
    private static (TrafficRig rig, TrafficCar bus, Lane start) BusApproaching(int lanesEachWay, TurnKind turn, float nearRadius)
    {
        for (int seed = 1; seed < 60; seed++)
        {
            var plan = lanesEachWay == 1 ? TrafficRig.Crossroads(arm: 200f) : TrafficRig.Grid(3, 3, 200f, lanesEachWay: 2);
            int junction = lanesEachWay == 1 ? 0 : 4;
            var rig = new TrafficRig(plan, count: 1, centre: plan.Junctions[junction], configure: t => { t.busEvery = 1; t.seed = seed; });
            var player = rig.World.CreateObject("Player", plan.Junctions[junction] + new Vector3(-25f, 0f, -25f));
            rig.Traffic.player = player.Transform;
            rig.Traffic.nearRadius = nearRadius;
            int index = turn == TurnKind.Right ? lanesEachWay - 1 : 0;
            var start = rig.Lanes.Junctions[junction].Incoming.Select(id => rig.Lanes[id])
                .Single(l => l.End.Z < plan.Junctions[junction].Z - 10f && l.LaneIndex == index);
            var bus = rig.Traffic.SpawnAt(start.Id, start.Length - 70f, 8f, bus: true)!;
            // its light turns green as it sets off
            var signals = rig.Traffic.Signals!;
            if (signals.StateFor(start) != SignalState.Red) signals.Time += signals.SecondsUntilRed(junction, start.SignalGroup) + 0.05f;
            signals.Time += signals.SecondsUntilGreen(junction, start.SignalGroup);
            for (int i = 0; i < 3; i++) rig.World.Step(TrafficRig.Dt);
            if (bus.NextLaneId >= 0 && rig.Lanes[bus.NextLaneId].Turn == turn) return (rig, bus, start);
        }
        throw new InvalidOperationException($"no seed has the bus turn {turn}");
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_bus_near_the_player_drives_every_kind_of_turn_on_its_wheels_within_its_lane_and_the_road(int lanesEachWay, TurnKind turn)
    {
        var (rig, bus, start) = BusApproaching(lanesEachWay, turn, nearRadius: 300f);
        var chassis = TrafficRig.Chassis(bus.length, bus.width, bus: true);
        float worstOffset = 0f, worstLag = 0f, worstSpeed = 0f;
        int offRoad = 0;
        Lane? path = null;
        for (int i = 0; i < 60 * 30 && bus.State == TrafficCarState.Driving; i++)
        {
            rig.World.Step(TrafficRig.Dt);
            var body = bus.Body!;
            var lane = rig.Lanes[bus.LaneId];
            if (lane.IsConnector) path = lane;
            // the lane offset of a bus: its middle (its origin, midway between the axles) from the
            // centre line of the lane or junction path it drives
            worstOffset = MathF.Max(worstOffset, lane.DistanceTo(body.Position, out float along));
            worstLag = MathF.Max(worstLag, MathF.Abs(bus.Distance - along));
            var heading = Vector3.Transform(Vector3.UnitZ, body.Rotation); heading.Y = 0f; heading = Vector3.Normalize(heading);
            // its middle's speed (in a turn a bus's middle does not run where its nose points)
            if (i > 60) worstSpeed = MathF.Max(worstSpeed, MathF.Abs(body.Velocity.Length() - bus.Speed) / MathF.Max(2f, bus.Speed));
            foreach (var tyre in TyreEdges(body.Position, heading, chassis.Wheelbase, chassis.Track))
                if (!OnRoad(rig.Plan, tyre)) offRoad++;
            if (path != null && !lane.IsConnector && bus.Distance > 40f) break;
        }
        Assert.Equal(TrafficCarState.Driving, bus.State);
        Assert.True(bus.IsNear && bus.Controller!.IsGrounded);
        Assert.NotNull(path);
        Assert.Equal(turn, path!.Turn);
        // a turn on a bus's own wide path; straight on, the cars' path does
        Assert.Equal(turn != TurnKind.Straight, path.CarPath >= 0);
        Assert.NotEqual(start.Id, bus.LaneId);
        Assert.True(worstOffset < 0.6f, $"the bus ran {worstOffset:0.00} m off its path");
        Assert.True(worstLag < 1.5f, $"the bus fell {worstLag:0.00} m behind its plan");
        Assert.True(worstSpeed < 0.15f, $"the bus's speed was off its plan's by {worstSpeed:P0}");
        Assert.Equal(0, offRoad);
        // out of the turn it runs straight down the middle of its new lane
        var end = rig.Lanes[bus.LaneId];
        Assert.True(end.DistanceTo(bus.Body!.Position, out _) < 0.15f);
        Assert.True(Vector3.Dot(bus.Transform.Forward, end.HeadingAt(bus.Distance)) > 0.999f);
    }

    [Theory]
    [InlineData(1, TurnKind.Right)]
    [InlineData(1, TurnKind.Left)]
    [InlineData(2, TurnKind.Right)]
    [InlineData(2, TurnKind.Left)]
    public void A_bus_switching_to_its_wheels_and_back_inside_a_turn_neither_jumps_nor_changes_speed(int lanesEachWay, TurnKind turn)
    {
        var (rig, bus, _) = BusApproaching(lanesEachWay, turn, nearRadius: 11f);
        // the player stands 10 m outside the turn, past its middle
        var path = rig.Lanes[bus.NextLaneId];
        float sigma = turn == TurnKind.Right ? 1f : -1f;
        rig.Traffic.player!.Position = path.PointAt(path.Length * 0.6f) - sigma * LaneGraph.Right(path.HeadingAt(path.Length * 0.6f)) * 10f;
        bool wasNear = bus.IsNear;
        var last = bus.Transform.Position;
        int toWheels = 0, toPlan = 0, inTurn = 0;
        float worstJump = 0f, worstSpeed = 0f, worstOffset = 0f, wheelsSpeed = 0f; string worstAt = "";
        for (int i = 0; i < 60 * 40 && bus.State == TrafficCarState.Driving; i++)
        {
            rig.World.Step(TrafficRig.Dt);
            var p = bus.Transform.Position;
            float jump = MathF.Abs(Vector3.Distance(p, last) - bus.Speed * TrafficRig.Dt);
            if (bus.IsNear != wasNear)
            {
                if (bus.IsNear) toWheels++; else toPlan++;
                worstJump = MathF.Max(worstJump, jump);
                if (rig.Lanes[bus.LaneId].IsConnector) inTurn++;
                // the body's speed as it changes hands (on its wheels: just after, back on its plan:
                // just before), against the plan's
                float body = bus.IsNear ? bus.Body!.Velocity.Length() : wheelsSpeed;
                worstSpeed = MathF.Max(worstSpeed, MathF.Abs(body - bus.Speed) / MathF.Max(1f, bus.Speed));
            }
            if (bus.IsNear) wheelsSpeed = bus.Body!.Velocity.Length();
            float offNow = rig.Lanes[bus.LaneId].DistanceTo(bus.Body!.Position, out _);
            if (offNow > worstOffset) worstAt = $"t={i/60f:0.00} {rig.Lanes[bus.LaneId]} s={bus.Distance:0.0} near={bus.IsNear} v={bus.Speed:0.0}";
            worstOffset = MathF.Max(worstOffset, offNow);
            wasNear = bus.IsNear;
            last = p;
            if (toPlan > 0 && !rig.Lanes[bus.LaneId].IsConnector && bus.Distance > 40f) break;
        }
        Assert.Equal(TrafficCarState.Driving, bus.State);
        Assert.Equal(1, toWheels);
        Assert.Equal(1, toPlan);
        Assert.True(inTurn > 0, "neither switch came inside the turn");
        Assert.True(worstJump < 0.3f, $"jumped {worstJump:0.000} m at a switch");
        Assert.True(worstSpeed < 0.1f, $"speed off by {worstSpeed:P0} at a switch");
        Assert.True(worstOffset < 0.6f, $"ran {worstOffset:0.00} m off its path {worstAt}");
    }
}
