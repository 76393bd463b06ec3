/*
 * Checks RoadGraph's route search and nearest-junction lookup, and that a broken RoadPlan is
 * refused. A junction's id is its place in the order of AddJunction calls, and the expected routes
 * are lists of those ids. ShortestPath returns the length and writes the junctions into a list the
 * caller owns, with -1 and an empty list when there is no route.
 */
using System.Numerics;
using CityRush.Platform.Traffic;
using CityRush.Tests.Shared;

namespace CityRush.Platform.Tests.Traffic;

public class RoadGraphTests
{
    /// <summary>
    /// 3 ─── 4 ─── 5      junction 4 sits low (z = 60), so the way through it is the short one;
    /// │     │     │      the 2–5 street is there but longer, and 3–4–5 longer still.
    /// 0 ─── 1 ─── 2
    /// </summary>
    private static RoadPlan SmallGrid(bool withMiddle = true)
    {
        var plan = new RoadPlan();
        plan.AddJunction(new Vector3(0f, 0f, 0f));
        plan.AddJunction(new Vector3(100f, 0f, 0f));
        plan.AddJunction(new Vector3(200f, 0f, 0f));
        plan.AddJunction(new Vector3(0f, 0f, 100f));
        plan.AddJunction(new Vector3(100f, 0f, 60f));
        plan.AddJunction(new Vector3(200f, 0f, 100f));
        // The outer ring only; the street 1–4 is added separately, so a test can take the short
        // cut away.
        foreach (var (a, b) in new[] { (0, 1), (1, 2), (0, 3), (2, 5), (3, 4), (4, 5) }) plan.AddStreet(new RoadStreet(a, b));
        if (withMiddle) plan.AddStreet(new RoadStreet(1, 4));
        return plan;
    }

    [Theory]
    [InlineData(0, 5, true, new[] { 0, 1, 4, 5 }, 100f + 60f + 107.703f)]
    [InlineData(5, 0, true, new[] { 5, 4, 1, 0 }, 100f + 60f + 107.703f)]
    [InlineData(0, 5, false, new[] { 0, 1, 2, 5 }, 300f)]
    [InlineData(3, 2, true, new[] { 3, 4, 1, 2 }, 107.703f + 60f + 100f)]
    [InlineData(4, 4, true, new[] { 4 }, 0f)]
    public void The_route_is_the_shortest_along_the_streets(int from, int to, bool withMiddle, int[] expected, float length)
    {
        var graph = new RoadGraph(SmallGrid(withMiddle));
        var path = new List<int>();
        // From 0 to 5 the ways are 267.7 m through 1 and 4, 300 m through 1 and 2, and 315.4 m
        // through 3 and 4. Without street 1–4 the 300 m way wins.
        Assert.Equal(length, graph.ShortestPath(from, to, path), 2);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void No_way_or_no_junction_gives_no_route()
    {
        var plan = SmallGrid();
        plan.AddJunction(new Vector3(900f, 0f, 900f)); // on no street
        var graph = new RoadGraph(plan);
        // The leftover entry shows that a failed search clears the list, so a caller cannot follow
        // an old route.
        var path = new List<int> { 42 };
        Assert.Equal(-1f, graph.ShortestPath(0, 6, path));
        Assert.Empty(path);
        Assert.Equal(-1f, graph.ShortestPath(-1, 2, path));
        Assert.Equal(-1f, graph.ShortestPath(0, 99, path));
    }

    [Fact]
    public void The_nearest_junction_ignores_height_and_refuses_bad_points()
    {
        var graph = new RoadGraph(SmallGrid());
        // Over the ground the point is 14.1 m from junction 4, though it hangs 80 m above it.
        Assert.Equal(4, graph.NearestNode(new Vector3(110f, 80f, 70f)));
        // A point outside the grid, 67 m from the closest corner, still gets an answer.
        Assert.Equal(2, graph.NearestNode(new Vector3(260f, 0f, -30f)));
        Assert.Equal(-1, graph.NearestNode(new Vector3(float.NaN, 0f, 0f)));
    }

    [Fact]
    public void A_route_search_allocates_nothing()
    {
        var graph = new RoadGraph(TrafficRig.Grid(10, 10, 80f));
        // A shortest route visits no junction twice, so it has at most 100 entries here and the
        // list never has to grow while allocation is measured.
        var path = new List<int>(128);
        int i = 0;
        // i cycles through 0 to 49, pairing 0 with 99, 1 with 98 and so on, so a window of 50
        // calls covers each pair once.
        void Search() { graph.ShortestPath(i, 99 - i, path); i = (i + 1) % 50; }
        Assert.Equal(0, SteadyAllocation.BytesAfterWarmUp(Search, window: 50));
        Assert.NotEmpty(path);
    }

    [Theory]
    [InlineData(0, 9, "names a junction that does not exist")]
    [InlineData(0, 0, "starts and ends")]
    [InlineData(0, 1, "too short")]
    public void A_broken_plan_is_refused_with_its_reason(int from, int to, string reason)
    {
        var plan = new RoadPlan();
        plan.AddJunction(Vector3.Zero);
        plan.AddJunction(new Vector3(0f, 0f, 5f));
        // AddStreet takes the bad street without complaint; the refusal comes later, with the same
        // reason from Validate and from LaneGraph's constructor.
        plan.AddStreet(new RoadStreet(from, to));
        Assert.Contains(reason, plan.Validate());
        var e = Assert.Throws<ArgumentException>(() => new LaneGraph(plan));
        Assert.Contains(reason, e.Message);
    }
}
