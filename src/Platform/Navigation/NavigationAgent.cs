using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;

namespace CityRush.Platform.Navigation;

/// <summary>
/// Walks its object along a path on the world's walkable graph to a destination: it turns toward
/// the next corner at <see cref="angularSpeed"/>, moves at <see cref="speed"/>, steps aside from other
/// agents closer than their two radii, and stops within <see cref="stoppingDistance"/> of the goal.
/// <see cref="Stop"/> holds it where it is, keeping the path; <see cref="Resume"/> walks on.
/// With <see cref="updatePosition"/> off it only plans and passes corners as its owner moves the
/// object (a character on a physics body steers toward <see cref="steeringTarget"/> itself).
/// </summary>
public sealed class NavigationAgent : Component
{
    public float speed = 3.5f;
    /// <summary>Degrees a second.</summary>
    public float angularSpeed = 180f;
    public float stoppingDistance = 1f;
    /// <summary>How much room the agent takes among other agents, metres.</summary>
    public float radius = 1f;
    /// <summary>Off: the agent leaves moving and turning to its owner and only keeps the path.</summary>
    public bool updatePosition = true;

    private readonly List<Vector3> _corners = new(32);
    private int _next;

    public bool isStopped { get; private set; }
    public bool hasPath => _next < _corners.Count;
    public Vector3 destination { get; private set; }
    public IReadOnlyList<Vector3> Corners => _corners;
    /// <summary>The corner being walked to (the agent's own position without a path).</summary>
    public Vector3 steeringTarget => hasPath ? _corners[_next] : Transform.Position;
    /// <summary>Index in <see cref="Corners"/> of <see cref="steeringTarget"/>.</summary>
    public int nextCorner => _next;

    /// <summary>Counts the corner being walked to as reached (an owner that sees a shortcut to the next one).</summary>
    public void SkipCorner() { if (hasPath) _next++; }

    /// <summary>Distance left along the path (0 without one).</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            float d = Flat(Transform.Position - _corners[_next]).Length();
            for (int i = _next + 1; i < _corners.Count; i++) d += Flat(_corners[i] - _corners[i - 1]).Length();
            return d;
        }
    }

    protected override void OnEnable() => NavigationSystem.Of(World).Add(this);
    protected override void OnDisable() => NavigationSystem.Of(World).Remove(this);

    /// <summary>Plans the way to <paramref name="target"/>; false (and no path) when it cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Finite.Is(target)) { Log.Warning($"NavigationAgent {Name}: refused destination {target}"); return false; }
        destination = target;
        _next = 0;
        var graph = NavigationSystem.Of(World).Graph;
        if (graph == null || graph.PointCount == 0)
        {
            _corners.Clear();
            _corners.Add(target);
            return true;
        }
        return graph.FindPath(Transform.Position, target, _corners);
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;
    public void ResetPath() { _corners.Clear(); _next = 0; }

    protected override void OnFrame()
    {
        if (isStopped || !hasPath) return;
        float dt = Time.FrameTime;
        if (dt <= 0f) return;
        var at = Transform.Position;
        // corners already reached are passed; the goal itself counts as reached at the stopping distance
        while (hasPath)
        {
            float reach = _next == _corners.Count - 1 ? MathF.Max(stoppingDistance, 0.05f) : MathF.Max(radius * 0.5f, 0.3f);
            if (Flat(_corners[_next] - at).Length() > reach) break;
            _next++;
        }
        if (!hasPath || !updatePosition) return;
        var toCorner = Flat(_corners[_next] - at);
        var heading = MathHelpers.NormalizeOrZero(toCorner) + KeepApart(at);
        heading = MathHelpers.NormalizeOrZero(heading);
        if (heading == Vector3.Zero) return;
        var facing = MathHelpers.LookRotation(heading, Vector3.UnitY);
        float turn = MathHelpers.RotationAngle(Transform.Rotation, facing);
        float allowed = angularSpeed * dt;
        Transform.Rotation = turn <= allowed || turn < 1e-3f ? facing : MathHelpers.SlerpRotation(Transform.Rotation, facing, allowed / turn);
        float stepLength = MathF.Min(speed * dt, toCorner.Length());
        var next = at + heading * stepLength;
        next.Y = at.Y + (_corners[_next].Y - at.Y) * MathHelpers.Clamp01(stepLength / MathF.Max(toCorner.Length(), 1e-3f));
        Transform.Position = next;
    }

    /// <summary>A push away from agents overlapping this one, stronger the deeper the overlap.</summary>
    private Vector3 KeepApart(Vector3 at)
    {
        var push = Vector3.Zero;
        var agents = NavigationSystem.Of(World).Agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var other = agents[i];
            if (other == this) continue;
            var away = Flat(at - other.Transform.Position);
            float room = radius + other.radius, d = away.Length();
            if (d >= room) continue;
            push += d > 1e-4f ? away / d * (1f - d / room) * 2f : Transform.Right;
        }
        return push;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
