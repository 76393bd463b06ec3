using System.Numerics;
using CityRush.Game.Character;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Foot;

namespace CityRush.Game.Tests.Character.AI;

public class PavementWalkTests
{
    /// <summary>Two blocks west of a street running north, a cross street between them, one block east.</summary>
    private static CityPlan Blocks() => new()
    {
        Streets = [], Jumps = [], Hills = [], Landmarks = [], SpawnPoints = [],
        KerbHeight = 0f,
        Blocks =
        [
            new("WestSouth", -40f, -6f, -30f, 0f, FrontX: -6f, Inward: -1f),
            new("WestNorth", -40f, -6f, 10f, 40f, FrontX: -6f, Inward: -1f),
            new("East", 6f, 40f, -30f, 40f, FrontX: 6f, Inward: 1f),
        ],
    };

    [Fact]
    public void The_plan_runs_a_line_in_from_each_kerb_and_joins_blocks_across_a_cross_street_on_the_same_side()
    {
        var plan = CityPavements.Plan(Blocks(), inset: 2f);
        Assert.Equal(6, plan.PointCount);
        Assert.Equal(new Vector3(-8f, 0f, -28f), plan.Point(0));
        Assert.Equal(new Vector3(-8f, 0f, -2f), plan.Point(1));
        Assert.Equal(new Vector3(8f, 0f, -28f), plan.Point(4));
        Assert.Equal(new Vector3(-1f, 0f, 0f), plan.Inward(0));
        Assert.Equal(new[] { 0, 2 }, plan.LinksOf(1).OrderBy(i => i)); // along its block, and across to the next
        Assert.Equal(new[] { 4 }, plan.LinksOf(5)); // nothing across the main street
        // a dead end sends a walker back; elsewhere it goes on, never straight back
        Assert.Equal(1, plan.Next(0, cameFrom: 1, roll: 0.3f));
        Assert.Equal(2, plan.Next(1, cameFrom: 0, roll: 0.9f));
    }

    [Fact]
    public void An_empty_or_odd_plan_gives_no_lines_and_a_walker_falls_back_to_its_waypoints()
    {
        var odd = new CityPlan
        {
            Streets = [], Jumps = [], Hills = [], Landmarks = [], SpawnPoints = [], KerbHeight = float.NaN,
            Blocks = [new("Thin", 0f, 10f, 0f, 2f, FrontX: 0f, Inward: 1f), new("Bad", 0f, 10f, 0f, 50f, FrontX: float.NaN, Inward: 1f)],
        };
        Assert.Equal(0, CityPavements.Plan(odd).PointCount);
        var rig = new FootRig(player: false);
        var walker = AIBuilder.BuildPedestrian(rig.World, "Walker", Vector3.Zero, 0f, CharacterLook.Variant(5), new List<Vector3> { new(0f, 0f, 4f) });
        walker.pavement = CityPavements.Plan(odd);
        rig.Run(5f);
        Assert.True(AIRig.FlatDistance(walker.Transform.Position, new Vector3(0f, 0f, 4f)) < 1f);
    }

    [Fact]
    public void A_passer_by_walks_its_lane_along_the_pavement_past_the_corner_and_after_a_shot_runs_then_walks_on()
    {
        var rig = new FootRig(player: false);
        var plan = CityPavements.Plan(Blocks(), inset: 2f);
        var walker = AIBuilder.BuildPedestrian(rig.World, "Walker", new Vector3(-8.5f, 0f, -20f), 0f, CharacterLook.Variant(5), new List<Vector3>());
        walker.pavement = plan;
        walker.laneOffset = 0.5f;
        var visited = new List<int>();
        float worstOffLane = 0f;
        for (int i = 0; i < 90 * 60 && visited.Count < 3; i++)
        {
            rig.Frame();
            if (visited.Count == 0 || visited[^1] != walker.pavementPoint) visited.Add(walker.pavementPoint);
            var p = walker.Transform.Position;
            if (p.Z is > -26f and < -4f or > 12f and < 38f) worstOffLane = MathF.Max(worstOffLane, MathF.Abs(p.X - -8.5f));
        }
        // onto its lane and the way it faces (north), then across to the next block and along it
        Assert.Equal(new[] { 1, 2, 3 }, visited);
        Assert.InRange(worstOffLane, 0f, 0.6f);
        Assert.Equal(0, walker.timesFled);

        // a shot close by: it runs from it, then goes back to the pavement
        var at = walker.Transform.Position;
        CityRush.Game.Character.AIRoster.Of(rig.World).MakeNoise(at + new Vector3(3f, 0f, 0f), AIRoster.ShotNoiseRadius, null, true);
        rig.Run(2f);
        Assert.Equal(1, walker.timesFled);
        Assert.Equal(AIState.Flee, walker.state);
        Assert.True(AIRig.FlatDistance(walker.Transform.Position, at + new Vector3(3f, 0f, 0f)) > 6f);
        rig.Run(walker.panicTime + 30f); // a sprint away, then a walk back
        Assert.Equal(AIState.Patrol, walker.state);
        Assert.InRange(MathF.Abs(walker.Transform.Position.X - -8.5f), 0f, 1f);
        Assert.True(walker.Transform.Position.Z > 8f); // back on the line it was on, not at the far end of another
    }
}
