using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Platform.Vehicles;

namespace CityRush.Platform.Traffic;

public enum TrafficCarState
{
    /// <summary>Hidden in the pool, waiting to be spawned.</summary>
    Pooled,
    /// <summary>Driven along the lanes.</summary>
    Driving,
    /// <summary>Hit by something: a loose physical body until it is despawned.</summary>
    Loose,
    /// <summary>Handed over by <see cref="TrafficManager.RemoveFromTraffic"/>: traffic no longer touches it.</summary>
    Removed,
}

/// <summary>
/// One car or bus of the traffic, on the vehicle's root. Its manager drives it along the lanes;
/// this component keeps where it is (lane, distance, speed) so that hiding the traffic and showing it
/// again resumes every car where it stopped. A hard enough hit from a moving body turns it into a
/// loose physical body. It starts no routine of its own: traffic must survive being hidden.
/// A car with a <see cref="CarController"/> drives on its wheels near the player, its pedals and
/// steering worked by the traffic; far from the player its body is moved along the lane.
/// </summary>
public sealed class TrafficCar : Component, ICollisionListener
{
    /// <summary>Bumper to bumper, metres.</summary>
    public float length = 4.4f;
    public float width = 1.9f;
    /// <summary>A bus (slower to accelerate, keeps a longer gap).</summary>
    public bool isBus;
    /// <summary>Relative speed of a hit that turns the car loose (m/s).</summary>
    public float looseImpactSpeed = 1.5f;
    /// <summary>Height of the car's origin above the road (a car on wheels stands on its springs;
    /// 0 for a car whose origin is at road level).</summary>
    public float rideHeight;

    public TrafficCarState State { get; internal set; } = TrafficCarState.Pooled;
    public TrafficManager? Manager { get; internal set; }
    /// <summary>How many times it has come out of the pool onto a lane.</summary>
    public int SpawnCount { get; internal set; }
    /// <summary>Which template of the manager it was cloned from.</summary>
    public int TemplateIndex { get; internal set; } = -1;

    /// <summary>The lane it drives and the distance of its centre along it.</summary>
    public int LaneId { get; internal set; } = -1;
    public float Distance { get; internal set; }
    /// <summary>Metres per second along the lane.</summary>
    public float Speed { get; internal set; }
    /// <summary>The path chosen across the junction at the end of its lane (-1 until chosen).</summary>
    public int NextLaneId { get; internal set; } = -1;
    internal int PreviousLaneId = -1;
    /// <summary>Allowed into the junction ahead (its path there is held for it).</summary>
    public bool Admitted { get; internal set; }
    /// <summary>The junction path it holds, until its rear is clear of the junction.</summary>
    internal int HeldConnector = -1;
    /// <summary>The lane where room is kept for it while it crosses into it.</summary>
    internal int ReservedLane = -1;
    /// <summary>How much room it keeps there.</summary>
    internal float ReservedRoom;
    /// <summary>Distance from its front to an obstacle seen ahead (infinity when clear).</summary>
    internal float ObstacleGap = float.PositiveInfinity;
    internal int PoolIndex = -1;
    internal Vector3 LastPosition;
    /// <summary>Seconds it has stood still (for stall checks).</summary>
    public float StoppedSeconds { get; internal set; }

    /// <summary>Driving as a full physical body, near the player.</summary>
    public bool IsNear { get; internal set; }
    /// <summary>Its body was made kinematic by someone else: it holds still until released.</summary>
    public bool HeldByOthers { get; internal set; }

    public RigidBody? Body => GetComponent<RigidBody>();

    /// <summary>The car controller that drives it near the player (null: its body is steered along the lane).</summary>
    public CarController? Controller
    {
        get
        {
            if (!_controllerLooked) { _controller = GetComponent<CarController>(); _controllerLooked = true; }
            return _controller;
        }
    }
    private CarController? _controller;
    private bool _controllerLooked;

    /// <summary>The plan's acceleration over the last step (m/s²), fed forward to the pedals.</summary>
    internal float PlanAcceleration;
    /// <summary>Front to rear axle (metres), for steering on the wheels.</summary>
    internal float Wheelbase;

    protected override void OnWake() => _controllerLooked = false;

    public void CollisionStarted(CollisionReport collision)
    {
        if (State != TrafficCarState.Driving) return;
        var other = collision.Body;
        if (other == null || other.IsKinematic) return;          // parked things and far traffic do not count
        if (other.GetComponent<TrafficCar>() is { State: TrafficCarState.Driving }) return;   // nor does traffic brushing traffic
        var relative = collision.RelativeVelocity;
        if (relative.Length() < looseImpactSpeed) return;
        // it was a wall for the moment of the hit: give it its share of the blow now it is loose
        float mine = Body?.Mass ?? 1f, theirs = other.Mass;
        Manager?.MakeLoose(this, relative * (theirs / MathF.Max(1e-3f, mine + theirs)));
    }
}
