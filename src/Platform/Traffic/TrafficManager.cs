using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace CityRush.Platform.Traffic;

/// <summary>
/// The traffic: a pool of cars and buses, children of this component's object ("TrafficHolder"),
/// spawned on the lanes in a ring around <see cref="centre"/> and returned to the pool beyond it.
/// The cars keep a gap to the car ahead, stop for red lights and for obstacles in their lane, give
/// way across junctions and turn. Everything runs in this component's physics steps, so hiding its
/// object freezes every car at no cost and showing it again resumes them where they were.
/// </summary>
public sealed partial class TrafficManager : Component
{
    public const string HolderName = "TrafficHolder";

    // ---- configuration ----
    /// <summary>The lanes to drive (built from the city's road plan).</summary>
    public LaneGraph? lanes;
    /// <summary>Spawning centres on this transform's ground position (the player, or whatever it rides).</summary>
    public Transform? centre;
    /// <summary>Templates of the cars and of the buses (each with a <see cref="TrafficCar"/>).</summary>
    public SceneObject[] carTemplates = [];
    public SceneObject[] busTemplates = [];
    /// <summary>Cars alive at most.</summary>
    public int count = 40;
    /// <summary>One pooled vehicle in this many is a bus.</summary>
    public int busEvery = 8;
    /// <summary>Cars spawn this far from the centre and no nearer (metres).</summary>
    public float spawnMinRadius = 80f, spawnMaxRadius = 240f;
    /// <summary>Cars beyond this distance go back to the pool.</summary>
    public float despawnRadius = 280f;
    /// <summary>Cars within this distance of the centre look for obstacles in their lane.</summary>
    public float obstacleRadius = 160f;
    /// <summary>Cars are not spawned where this camera sees them (null: the main camera).</summary>
    public Camera? viewCamera;
    public int seed = 12345;
    /// <summary>Layers the obstacle check sees.</summary>
    public int obstacleLayers = PhysicsLayers.DefaultRayCastLayers;

    // ---- what the traffic has done (the run report and the tests read these) ----
    public int Alive => _active.Count;
    public int SpawnedTotal { get; private set; }
    public int DespawnedTotal { get; private set; }
    public int RemovedTotal { get; private set; }
    public int LooseTotal { get; private set; }
    /// <summary>The smallest bumper-to-bumper gap seen between two driving cars on the same path.</summary>
    public float MinimumGapSeen { get; private set; } = float.PositiveInfinity;
    /// <summary>Cars that crossed a stop line while their light was red.</summary>
    public int RedLightViolations { get; private set; }
    /// <summary>The closest a car was spawned to the centre.</summary>
    public float NearestSpawnDistance { get; private set; } = float.PositiveInfinity;
    /// <summary>Cars spawned where the view camera could see them.</summary>
    public int SpawnedInView { get; private set; }

    public TrafficSignals? Signals { get; private set; }
    public IReadOnlyList<TrafficCar> ActiveCars => _active;
    public IReadOnlyList<TrafficCar> Pool => _pool;

    private readonly List<TrafficCar> _pool = new();
    private readonly List<TrafficCar> _active = new();
    private readonly List<TrafficCar> _free = new();   // used as a stack: the last is spawned next
    private List<TrafficCar>[] _onLane = [];
    private int[] _holders = [];
    private float[] _reserved = [];
    private int[] _junctionHolds = [], _junctionBusHolds = [];
    /// <summary>Lanes a bus coming up to, or crossing, a wide turn will sweep: their first cars
    /// wait short of their lines, out of its way.</summary>
    private bool[] _keepShort = [];
    private Random _random = new(1);
    private int _stepCount;
    private bool _ready;

    /// <summary>The traffic of a world, if it has any.</summary>
    public static TrafficManager? Of(World world) => world.FindComponent<TrafficManager>(includeInactive: true);

    protected override void OnFirstFrame() => EnsureReady();

    /// <summary>Builds the pool and the lane bookkeeping (on the first frame, or at once for tools and tests).</summary>
    public void EnsureReady()
    {
        if (_ready) return;
        if (lanes == null) { Log.Warning($"{Name}: traffic has no lanes; no cars will drive"); return; }
        _ready = true;
        _random = new Random(seed);
        Signals = new TrafficSignals(lanes, seed: seed);
        int n = lanes.Lanes.Count;
        _onLane = new List<TrafficCar>[n];
        // room for as many cars as the lane can hold bumper to bumper (or the whole pool, if fewer),
        // so that no list grows in the middle of a drive however the cars bunch up
        for (int i = 0; i < n; i++)
            _onLane[i] = new List<TrafficCar>(Math.Clamp((int)(lanes.Lanes[i].Length / 4f) + 2, 4, Math.Max(4, count)));
        _holders = new int[n];
        _reserved = new float[n];
        _junctionHolds = new int[lanes.Junctions.Count];
        _junctionBusHolds = new int[lanes.Junctions.Count];
        _keepShort = new bool[n];
        int target = Math.Max(0, count);
        for (int i = 0; i < target; i++)
        {
            bool bus = busTemplates.Length > 0 && busEvery > 0 && i % busEvery == busEvery - 1;
            var templates = bus || carTemplates.Length == 0 ? busTemplates : carTemplates;
            if (templates.Length == 0) break;
            AddToPool(bus || carTemplates.Length == 0, i % templates.Length);
        }
        if (_pool.Count == 0) Log.Warning($"{Name}: traffic has no car templates; no cars will drive");
    }

    private TrafficCar? AddToPool(bool bus, int templateIndex)
    {
        var template = (bus ? busTemplates : carTemplates)[templateIndex];
        if (template == null) return null;
        var obj = World.Clone(template, Transform);
        obj.SetActive(true);
        obj.Transform.Position = PoolPark(_pool.Count);
        var car = obj.GetComponent<TrafficCar>() ?? obj.AddComponent<TrafficCar>();
        car.Manager = this;
        car.isBus = bus;
        car.TemplateIndex = templateIndex;
        car.State = TrafficCarState.Pooled;
        car.PoolIndex = _pool.Count;
        _pool.Add(car);
        _free.Add(car);
        return car;
    }

    protected override void OnPhysicsStep()
    {
        if (!_ready) EnsureReady();
        if (!_ready || lanes == null || Signals == null) return;
        float dt = Time.FixedStep;
        if (!(dt > 0f)) return;
        _stepCount++;
        Signals.Time += dt;
        FitRing(CentrePosition);
        Drive(dt);
        Despawn();
        if (_active.Count < Math.Min(count, _pool.Count)) TrySpawn();
    }

    // ================= spawning and despawning =================

    /// <summary>
    /// Where a pooled car waits: deep under the city, each in its own place. Pooled cars stay
    /// active there (hidden from every camera by the ground), because waking a car's body again
    /// on every spawn would cost allocations each time; the world origin stays free for the cars
    /// the switching code parks.
    /// </summary>
    private static Vector3 PoolPark(int index) => new(-2000f + (index % 20) * 15f, -500f, -2000f + (index / 20) * 15f);

    private Vector3 CentrePosition => centre != null && !centre.Object.IsDestroyed ? centre.Position : Transform.Position;

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private void TrySpawn()
    {
        if (_free.Count == 0 || lanes == null) return;
        var streetLanes = SpawnLanes;
        if (streetLanes.Count == 0) return;
        var middle = CentrePosition;
        var camera = ViewCamera;
        Frustum frustum = default;
        bool haveView = camera != null;
        if (haveView) frustum = Frustum.FromViewProjection(camera!.ViewProjectionMatrix);
        var next = _free[^1];
        for (int attempt = 0; attempt < 12; attempt++)
        {
            var lane = lanes[streetLanes[_random.Next(streetLanes.Count)]];
            // a bus only where it can drive on from; a car goes there in its stead
            var car = next.isBus && !lane.LongVehicleCanLeave ? LastFreeCar() : next;
            if (car == null) continue;
            float margin = car.length * 0.5f + 3f;
            if (lane.Length < 2f * margin + 12f) continue;
            float s = margin + (float)_random.NextDouble() * (lane.Length - 2f * margin - 12f);
            var p = lane.PointAt(s, out var dir);
            float d = FlatDistance(p, middle);
            if (d < spawnMinRadius || d > SpawnRadius) continue;
            var bounds = new Bounds(p + new Vector3(0f, 1f, 0f), new Vector3(car.length + 2f, 3f, car.length + 2f));
            if (haveView && frustum.Intersects(bounds) && d < camera!.farClip) continue;
            if (!LaneFree(lane.Id, s, car.length * 0.5f + 14f)) continue;
            // nor onto the room kept at the lane's start for cars turning into it
            if (_reserved[lane.Id] > 0f && s - car.length * 0.5f - 14f < _reserved[lane.Id]) continue;
            // nor into the room kept clear at the line for a bus turning across it now
            float keep = _keepShort[lane.Id] ? lane.StopShortFor(car.isBus) : 0f;
            if (lane.Length - s - car.length * 0.5f - StopLineClearance - keep < 0f) continue;
            Spawn(car, lane, s, lane.SpeedLimit * 0.8f);
            car.Speed = SpawnSpeed(car, lane, s, keep);
            NearestSpawnDistance = MathF.Min(NearestSpawnDistance, d);
            return;
        }
    }

    /// <summary>
    /// How fast a car that comes into the world out of sight is going: as the traffic there goes,
    /// at the limit when the road ahead is clear (it would otherwise spend its first seconds
    /// catching up, and a narrow ring is full of such cars), a little under it otherwise; and never
    /// faster than it can comfortably stop from short of where it may have to wait: its stop line,
    /// or <paramref name="keep"/> metres short of it while a bus turns across the line.
    /// </summary>
    private float SpawnSpeed(TrafficCar car, Lane lane, float s, float keep)
    {
        var model = car.isBus ? FollowingModel.Bus : FollowingModel.Car;
        float limit = lane.SpeedLimit;
        float toWait = lane.Length - s - car.length * 0.5f - StopLineClearance - keep;
        float speed = GapAhead(car) > limit * model.TimeGap * 2f + model.MinimumGap + 10f ? limit : limit * 0.8f;
        return MathF.Min(speed, MathF.Sqrt(2f * model.ComfortableBraking * MathF.Max(0f, toWait - 2f)));
    }

    private TrafficCar? LastFreeCar()
    {
        for (int i = _free.Count - 1; i >= 0; i--) if (!_free[i].isBus) return _free[i];
        return null;
    }

    private bool LaneFree(int lane, float s, float clearance)
    {
        foreach (var other in _onLane[lane])
            if (MathF.Abs(other.Distance - s) < clearance + other.length * 0.5f) return false;
        return true;
    }

    private void Spawn(TrafficCar car, Lane lane, float s, float speed)
    {
        _free.Remove(car);
        car.State = TrafficCarState.Driving;
        car.SpawnCount++;
        car.Speed = speed;
        car.Admitted = false;
        car.HeldConnector = -1;
        car.NextLaneId = -1;
        car.PreviousLaneId = -1;
        car.ObstacleGap = float.PositiveInfinity;
        car.StoppedSeconds = 0f;
        car.IsNear = false;
        car.HeldByOthers = false;
        EnterLane(car, lane.Id, s);
        Pose(car, out var position, out var rotation);
        car.Transform.SetPositionAndRotation(position, rotation);
        car.LastPosition = position;
        var body = car.Body;
        if (body != null) body.IsKinematic = true;
        if (!car.Object.ActiveSelf) car.Object.SetActive(true);
        // a body keeps a move asked of it before it was pooled; ask it to stay where the car now is
        if (body != null && body.IsInPhysics)
        {
            body.Position = position; body.Rotation = rotation;
            body.MovePosition(position); body.MoveRotation(rotation);
        }
        _active.Add(car);
        SpawnedTotal++;
    }

    /// <summary>Puts a pooled car on a lane at once (scene set-up and tests); false when the pool is empty.</summary>
    public TrafficCar? SpawnAt(int laneId, float distance, float speed = 0f, bool bus = false)
    {
        EnsureReady();
        if (lanes == null || laneId < 0 || laneId >= lanes.Lanes.Count) return null;
        TrafficCar? pick = null;
        foreach (var c in _free) if (c.isBus == bus) { pick = c; break; }
        if (pick == null) return null;
        var lane = lanes[laneId];
        Spawn(pick, lane, Math.Clamp(distance, 0f, lane.Length), MathF.Max(0f, speed));
        return pick;
    }

    /// <summary>Sends the <paramref name="n"/> driving cars farthest from the centre back to the
    /// pool (to make room for cars placed by hand); returns how many went.</summary>
    public int Recall(int n)
    {
        int done = 0;
        var middle = CentrePosition;
        for (; done < n; done++)
        {
            int far = -1;
            float farthest = -1f;
            for (int i = 0; i < _active.Count; i++)
            {
                float d = FlatDistance(_active[i].Transform.Position, middle);
                if (_active[i].State == TrafficCarState.Driving && d > farthest) { farthest = d; far = i; }
            }
            if (far < 0) break;
            ReturnToPool(_active[far], far);
        }
        return done;
    }

    private Camera? ViewCamera => viewCamera != null && viewCamera.IsActiveAndEnabled ? viewCamera : Camera.Main(World);

    private void Despawn()
    {
        var middle = CentrePosition;
        Camera? camera = null;
        Frustum frustum = default;
        bool looked = false;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var car = _active[i];
            if (car.IsDestroyed || car.Object.IsDestroyed) { _active.RemoveAt(i); ReleaseAll(car); continue; }
            float d = FlatDistance(car.Transform.Position, middle);
            if (d <= DespawnDistance) continue;
            if (!looked)
            {
                // the view is only looked at when some car is past the ring's edge
                looked = true;
                camera = ViewCamera;
                if (camera != null) frustum = Frustum.FromViewProjection(camera.ViewProjectionMatrix);
            }
            if (ShouldDespawn(car, d, camera, frustum)) ReturnToPool(car, i);
        }
    }

    private void ReturnToPool(TrafficCar car, int activeIndex)
    {
        ReleaseAll(car);
        _active.RemoveAt(activeIndex);
        var body = car.Body;
        if (body != null) body.IsKinematic = true;
        car.IsNear = false;
        car.HeldByOthers = false;
        var park = PoolPark(car.PoolIndex);
        if (body != null && body.IsInPhysics) { body.Position = park; body.MovePosition(park); }
        else car.Transform.Position = park;
        car.State = TrafficCarState.Pooled;
        _free.Add(car);
        DespawnedTotal++;
    }

    // ================= hand-over and hits =================

    /// <summary>
    /// Takes a vehicle out of the traffic and hands it over as it is (where it is, its body
    /// kinematic): traffic no longer drives or despawns it, it leaves the traffic's holder, and a
    /// fresh copy of its template takes its place in the pool. False when it is not this traffic's.
    /// </summary>
    public bool RemoveFromTraffic(SceneObject? vehicle)
    {
        var car = vehicle?.GetComponent<TrafficCar>();
        if (car == null || car.Manager != this || car.State == TrafficCarState.Removed) return false;
        int index = _active.IndexOf(car);
        if (index >= 0) _active.RemoveAt(index);
        ReleaseAll(car);
        _pool.Remove(car);
        _free.Remove(car);
        car.State = TrafficCarState.Removed;
        car.Manager = null;
        ReleasePedals(car.Controller);
        car.Transform.SetParent(null, keepWorldPose: true);
        RemovedTotal++;
        AddToPool(car.isBus, Math.Max(0, car.TemplateIndex));
        return true;
    }

    /// <summary>A hit turns a driving car into a loose body carrying on at its speed, plus
    /// <paramref name="push"/> (m/s) from the hit.</summary>
    public void MakeLoose(TrafficCar car, Vector3 push = default)
    {
        if (car.State != TrafficCarState.Driving) return;
        var forward = car.Transform.Forward;
        ReleaseAll(car);
        car.State = TrafficCarState.Loose;
        LooseTotal++;
        ReleasePedals(car.Controller);
        var body = car.Body;
        if (body == null) return;
        // a body that was already physical took the hit itself; a kinematic one was a wall for
        // that moment, so it carries on at its speed plus its share of the blow
        if (!body.IsKinematic) return;
        body.IsKinematic = false;
        push.Y = 0f;
        body.Velocity = forward * car.Speed + push;
    }
}
