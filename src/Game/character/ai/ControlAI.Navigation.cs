using System.Numerics;
using CityRush.Engine.Physics;
using CityRush.Platform.Navigation;

namespace CityRush.Game.Character;

public partial class ControlAI
{
    /// <summary>Seconds between checks of the straight way and between re-plans of a path.</summary>
    public float pathCheckInterval = 0.3f;
    /// <summary>A goal that moved this far from the planned destination is planned again, metres.</summary>
    public float replanDistance = 1.5f;

    /// <summary>The navigation agent that plans this AI's way round walls (made on first need).</summary>
    public NavigationAgent? navigationAgent { get; private set; }
    /// <summary>Whether the AI is following a planned path rather than walking straight.</summary>
    public bool followingPath { get; private set; }
    /// <summary>Paths planned so far (the report's measure of how often the straight way was shut).</summary>
    public int pathsPlanned { get; private set; }

    private float _pathCheckLeft;
    private bool _straightOpen = true;
    private Vector3 _checkedGoal;

    /// <summary>
    /// The flat direction to walk toward <paramref name="goal"/>: straight at it while the way is open,
    /// otherwise toward the next corner of a path on the world's walkable graph. Without a graph (or
    /// with the agent switched off) it is always the straight line.
    /// </summary>
    protected Vector3 WayTo(Vector3 goal)
    {
        var at = BodyPosition;
        var straight = goal - at; straight.Y = 0f;
        var graph = useNavMeshAgent ? NavigationSystem.Of(World).Graph : null;
        if (graph == null || graph.PointCount == 0) { followingPath = false; return straight; }

        _pathCheckLeft -= Time.FrameTime;
        bool goalMoved = Vector3.DistanceSquared(goal, _checkedGoal) > replanDistance * replanDistance;
        if (_pathCheckLeft <= 0f || goalMoved)
        {
            _pathCheckLeft = pathCheckInterval;
            _checkedGoal = goal;
            _straightOpen = WalkableLine(at, goal);
            if (!_straightOpen) Plan(goal);
        }
        if (_straightOpen) { followingPath = false; return straight; }

        var agent = navigationAgent!;
        if (!agent.hasPath) { followingPath = false; return straight; }
        // a corner further on that can be walked to straight makes the one before it needless
        var corners = agent.Corners;
        int next = agent.nextCorner;
        if (next + 1 < corners.Count && Flat(corners[next] - at).LengthSquared() < 4f && WalkableLine(at, corners[next + 1])) agent.SkipCorner();
        followingPath = true;
        var way = agent.steeringTarget - at; way.Y = 0f;
        return way.LengthSquared() > 1e-6f ? way : straight;
    }

    private void Plan(Vector3 goal)
    {
        // a graph laid over some other part of the world is no help here: its nearest point is far off
        // (checked before the search, which would otherwise walk that whole area first)
        var graph = NavigationSystem.Of(World).Graph;
        int near = graph?.Nearest(BodyPosition) ?? -1;
        if (near < 0 || Flat(graph!.Point(near) - BodyPosition).LengthSquared() > maxGraphGap * maxGraphGap) { navigationAgent?.ResetPath(); return; }
        var agent = navigationAgent ??= GetComponent<NavigationAgent>() ?? Object.AddComponent<NavigationAgent>(a =>
        {
            a.updatePosition = false;
            a.radius = 1f;
            a.stoppingDistance = 0.3f;
        });
        if (agent.hasPath && Vector3.DistanceSquared(agent.destination, goal) <= replanDistance * replanDistance) return;
        if (agent.SetDestination(goal)) pathsPlanned++;
    }

    /// <summary>Farthest the walkable graph's nearest point may be for its paths to be used, metres.</summary>
    public float maxGraphGap = 4f;

    /// <summary>Whether a body as wide as this one can walk the straight line (knee-high, nothing solid in the way).</summary>
    protected bool WalkableLine(Vector3 from, Vector3 to)
    {
        var d = to - from; d.Y = 0f;
        float length = d.Length();
        if (length < 0.05f) return true;
        var origin = new Vector3(from.X, from.Y + 0.6f, from.Z);
        return !PhysicsWorld.Of(World).SphereCast(origin, colliderRadius * 0.9f, d / length, out _, length, obstacleLayer, TriggerPolicy.Ignore);
    }

    /// <summary>Drops a planned path (the AI stopped walking toward it).</summary>
    protected void ForgetPath()
    {
        followingPath = false;
        _straightOpen = true;
        _pathCheckLeft = 0f;
        navigationAgent?.ResetPath();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
