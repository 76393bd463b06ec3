using System.Numerics;

namespace CityRush.Game.Character;

/// <summary>
/// A passer-by on the same motor and senses as an enemy, without foes: it strolls the city's pavements
/// (from line end to line end of the <see cref="pavement"/> plan, on a lane of its own a little in or
/// out from the line, taking a new way at each corner), or its waypoints where there is no plan; a
/// shot it hears (or a hit it takes) sends it running away from the noise for a while, round walls,
/// before it goes back to the nearest pavement and walks on.
/// </summary>
public class PedestrianAI : com.korvane.games.kvControlAI
{
    public float panicTime = 6f;
    public int timesFled { get; private set; }
    /// <summary>The walking lines it strolls; none: its waypoints.</summary>
    public PavementPlan? pavement;
    /// <summary>How far in (toward the buildings, negative: toward the kerb) from the line it walks, metres.</summary>
    public float laneOffset;
    /// <summary>The pavement point it walks to (−1: it picks the nearest next time).</summary>
    public int pavementPoint { get; private set; } = -1;
    private int _cameFrom = -1;
    private Vector3 _danger;
    private float _panicLeft;

    public PedestrianAI()
    {
        detectionTags = new();
        fleeHealthFraction = 0f;
        waypointWaitTime = 0.5f;
    }

    protected override void Think(float dt)
    {
        if (_panicLeft > 0f)
        {
            _panicLeft -= dt;
            RunFrom(_danger);
            if (_panicLeft <= 0f) { pavementPoint = -1; _cameFrom = -1; _awayFrom = _danger; _hasAwayFrom = true; } // back to the nearest pavement
            return;
        }
        if (investigatePoint is Vector3 p) { Panic(p); return; }
        base.Think(dt);
    }

    protected override bool Idle(float dt)
    {
        var plan = pavement;
        if (plan == null || plan.PointCount == 0) return false;
        SetState(AIState.Patrol);
        if (pavementPoint < 0 || pavementPoint >= plan.PointCount) Rejoin(plan);
        if (_rejoining)
        {
            // first onto the lane at its nearest spot, then along it
            if (MoveTo(_rejoinSpot, 0.5f, waypointStopDistance)) return true;
            _rejoining = false;
        }
        var goal = plan.Point(pavementPoint) + plan.Inward(pavementPoint) * laneOffset;
        if (!MoveTo(goal, 0.5f, waypointStopDistance))
        {
            int next = plan.Next(pavementPoint, _cameFrom, World.Services.Random.Value);
            _cameFrom = pavementPoint;
            pavementPoint = next;
        }
        return true;
    }

    /// <summary>Picks the nearest spot of the nearest line and the end of it to walk on to: away from
    /// the danger it ran from, else the way it faces.</summary>
    private void Rejoin(PavementPlan plan)
    {
        _cameFrom = -1;
        if (!plan.NearestOnLines(BodyPosition, out var spot, out int a, out int b)) { pavementPoint = plan.NearestPoint(BodyPosition); return; }
        var along = plan.Point(b) - plan.Point(a);
        var lean = _hasAwayFrom ? spot - _awayFrom : Transform.Forward;
        pavementPoint = Vector3.Dot(along, lean) >= 0f ? b : a;
        _cameFrom = pavementPoint == b ? a : b;
        _rejoinSpot = spot + plan.Inward(pavementPoint) * laneOffset;
        _rejoining = true;
        _hasAwayFrom = false;
    }

    private Vector3 _rejoinSpot, _awayFrom;
    private bool _rejoining, _hasAwayFrom;

    /// <summary>Runs from <paramref name="danger"/>.</summary>
    public void Panic(Vector3 danger)
    {
        if (_panicLeft <= 0f) timesFled++;
        _danger = danger;
        _panicLeft = panicTime;
        investigatePoint = null;
    }

    protected override void Perceive(float dt)
    {
        base.Perceive(dt);
        if (timeSinceHurt < dt * 1.5f) Panic(BodyPosition - Transform.Forward);
    }
}
