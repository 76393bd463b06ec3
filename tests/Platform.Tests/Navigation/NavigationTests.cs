/*
 * Tests path finding over a grid of walkable points and the agents that walk the paths. The graph
 * tests call FindPath directly with a list it fills with corners. The agent tests set the graph on
 * the world's navigation system, where it may be null, give an agent a destination and step the
 * world until it has had time to arrive.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Platform.Navigation;

namespace CityRush.Platform.Tests.Navigation;

public class NavigationTests
{
    /// <summary>A 100 m square of ground every 5 m with a wall across the middle, open only at its east end.</summary>
    private static NavigationGraph Walled() =>
        NavigationGraph.Grid(new Vector2(-50f), new Vector2(50f), 5f, p => !(MathF.Abs(p.Z) < 3f && p.X < 40f));

    [Fact]
    public void A_path_goes_round_a_wall_and_ends_at_the_goal()
    {
        var graph = Walled();
        var corners = new List<Vector3>();
        Assert.True(graph.FindPath(new Vector3(-40f, 0f, -30f), new Vector3(-40f, 0f, 30f), corners));
        Assert.Equal(new Vector3(-40f, 0f, 30f), corners[^1]);
        // The wall takes up |Z| < 3 for X below 40, so a corner inside that band can only lie in
        // the gap.
        Assert.Contains(corners, c => c.X >= 40f && MathF.Abs(c.Z) < 3f); // through the gap
        Assert.DoesNotContain(corners, c => MathF.Abs(c.Z) < 3f && c.X < 40f);
    }

    [Fact]
    public void Parts_that_are_not_joined_have_no_path_and_an_empty_graph_none_either()
    {
        var graph = NavigationGraph.Grid(new Vector2(-50f), new Vector2(50f), 5f, p => MathF.Abs(p.Z) >= 3f);
        // Starts with an entry in it, so the empty check proves that a failed search clears the
        // caller's list.
        var corners = new List<Vector3> { Vector3.One };
        Assert.False(graph.FindPath(new Vector3(0f, 0f, -30f), new Vector3(0f, 0f, 30f), corners));
        Assert.Empty(corners);
        Assert.False(new NavigationGraph().FindPath(Vector3.Zero, Vector3.One, corners));
        Assert.Equal(-1, new NavigationGraph().AddPoint(new Vector3(float.NaN, 0f, 0f)));
    }

    /// <summary>
    /// The graph is set before the agent exists, and one step runs before the caller gives it a
    /// destination. With a null graph the agent still walks.
    /// </summary>
    private static (World world, NavigationAgent agent) Walker(Vector3 from, NavigationGraph? graph)
    {
        var world = new World();
        NavigationSystem.Of(world).Graph = graph;
        var agent = world.CreateObject("Walker", from).AddComponent<NavigationAgent>(a => { a.speed = 5f; a.stoppingDistance = 2f; a.radius = 1f; });
        world.Step(1f / 60f);
        return (world, agent);
    }

    [Fact]
    public void An_agent_walks_its_path_and_stops_within_its_stopping_distance()
    {
        var (world, agent) = Walker(new Vector3(-40f, 0f, -30f), Walled());
        Assert.True(agent.SetDestination(new Vector3(-40f, 0f, 30f)));
        float planned = agent.remainingDistance;
        // Straight across is 60 m, while going by X = 40 takes about 2 × 85 = 170 m.
        Assert.True(planned > 120f); // round by the gap, not straight through the wall
        // At 5 m/s this allows 300 m, well over the detour.
        world.Run(60f);
        Assert.False(agent.hasPath);
        float left = Vector3.Distance(agent.Transform.Position, new Vector3(-40f, 0f, 30f));
        Assert.InRange(left, 0f, 2.01f);
    }

    [Fact]
    public void A_stopped_agent_holds_still_and_walks_on_when_resumed()
    {
        var (world, agent) = Walker(Vector3.Zero, null);
        agent.SetDestination(new Vector3(0f, 0f, 50f));
        world.Run(2f);
        agent.Stop();
        var held = agent.Transform.Position;
        world.Run(2f);
        Assert.Equal(held, agent.Transform.Position);
        agent.Resume();
        world.Run(2f);
        // Two seconds at 5 m/s give up to 10 m; half of that is enough to show it walks again.
        Assert.True(agent.Transform.Position.Z > held.Z + 5f);
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0f, 0f)));
    }

    [Fact]
    public void Two_agents_going_through_one_spot_keep_apart()
    {
        var world = new World();
        var a = world.CreateObject("A", new Vector3(-20f, 0f, 0f)).AddComponent<NavigationAgent>(x => { x.speed = 4f; x.radius = 1.5f; x.stoppingDistance = 0.5f; });
        // Set 0.2 m to the side, so the two do not meet perfectly head-on.
        var b = world.CreateObject("B", new Vector3(20f, 0f, 0.2f)).AddComponent<NavigationAgent>(x => { x.speed = 4f; x.radius = 1.5f; x.stoppingDistance = 0.5f; });
        world.Step(1f / 60f);
        a.SetDestination(new Vector3(20f, 0f, 0f));
        b.SetDestination(new Vector3(-20f, 0f, 0f));
        float closest = float.MaxValue;
        // Fifteen seconds at 4 m/s cover 60 m, enough for both to pass each other on their 40 m
        // walks.
        for (int i = 0; i < 60 * 15; i++)
        {
            world.Step(1f / 60f);
            // Taken every frame, so a brief brush in passing counts as well.
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }
        Assert.True(closest > 1.5f, $"came within {closest} m");
    }
}
