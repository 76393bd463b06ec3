using System.Numerics;

namespace CityRush.Platform.Traffic;

/// <summary>A junction as traffic sees it: its size, the lanes arriving at it, the paths across it
/// and how many light groups its lights cycle through (0: no lights).</summary>
public sealed class JunctionLanes
{
    public int Id { get; internal set; }
    public Vector3 Position { get; internal set; }
    /// <summary>Distance from the centre to the stop lines.</summary>
    public float Radius { get; internal set; }
    public int[] Incoming { get; internal set; } = [];
    public int[] Connectors { get; internal set; } = [];
    /// <summary>Light groups (one per street direction through the junction); 0 when it has no lights.</summary>
    public int SignalGroups { get; internal set; }
    public int StreetCount { get; internal set; }
}

/// <summary>
/// The lanes of every street of a <see cref="RoadPlan"/> and the paths joining them across the
/// junctions, right-hand traffic. Junctions where three or more streets meet get lights; their
/// streets are grouped by direction, and each group's lanes see one light.
/// </summary>
public sealed class LaneGraph
{
    /// <summary>Room kept clear between the widest street's kerb and a junction's stop lines.</summary>
    public const float StopLineMargin = 4f;
    /// <summary>How far before the junction's edge arriving traffic waits: room for a zebra
    /// crossing, and for a turning bus's nose to swing past the cars waiting there.</summary>
    public const float StopLineSetback = 4f;
    /// <summary>Two paths closer than this somewhere across a junction count as conflicting.</summary>
    public const float ConflictDistance = 2.9f;
    /// <summary>Sideways acceleration a car is allowed in a turn (sets the speed limit of a turn).</summary>
    public const float TurnLateralAcceleration = 2.6f;
    /// <summary>The same for a long vehicle: a bus takes its turns gently, and its tyres need the
    /// grip to hold the lock it turns on.</summary>
    public const float LongVehicleLateralAcceleration = 1.6f;
    private const int CurveSegments = 16;
    /// <summary>Where the first car waiting at a stop line keeps its front, short of the line.</summary>
    public const float WaitingClearance = 0.6f;
    /// <summary>Half the width of the widest car (not a bus) that waits at a stop line.</summary>
    private const float WaitingCarHalfWidth = 1.0f;

    private readonly List<Lane> _lanes = new();
    private readonly JunctionLanes[] _junctions;
    /// <summary>Street lanes only (where traffic may be spawned).</summary>
    private readonly List<int> _streetLanes = new();

    public RoadPlan Plan { get; }
    /// <summary>The long vehicle the wide turns are planned for.</summary>
    public LongVehicle LongVehicle { get; }
    public IReadOnlyList<Lane> Lanes => _lanes;
    public IReadOnlyList<JunctionLanes> Junctions => _junctions;
    public IReadOnlyList<int> StreetLanes => _streetLanes;
    public Lane this[int id] => _lanes[id];

    public LaneGraph(RoadPlan plan, LongVehicle? longVehicle = null)
    {
        Plan = plan;
        LongVehicle = longVehicle ?? LongVehicle.CityBus;
        var problem = plan.Validate();
        if (problem != null) throw new ArgumentException($"road plan: {problem}", nameof(plan));
        int nj = plan.Junctions.Count;
        _junctions = new JunctionLanes[nj];
        var streetsAt = new List<int>[nj];
        for (int j = 0; j < nj; j++) { streetsAt[j] = new List<int>(); }
        for (int s = 0; s < plan.Streets.Count; s++) { streetsAt[plan.Streets[s].From].Add(s); streetsAt[plan.Streets[s].To].Add(s); }
        for (int j = 0; j < nj; j++)
        {
            float radius = 0f;
            foreach (int s in streetsAt[j]) radius = MathF.Max(radius, plan.Streets[s].Width * 0.5f);
            _junctions[j] = new JunctionLanes
            {
                Id = j, Position = plan.Junctions[j], Radius = radius + StopLineMargin, StreetCount = streetsAt[j].Count,
            };
        }

        // street lanes: [street][direction][lane index] -> lane id
        var laneIds = new int[plan.Streets.Count][][];
        for (int s = 0; s < plan.Streets.Count; s++)
        {
            var st = plan.Streets[s];
            laneIds[s] = new int[2][];
            for (int dir = 0; dir < 2; dir++)
            {
                laneIds[s][dir] = new int[st.LanesEachWay];
                int a = dir == 0 ? st.From : st.To, b = dir == 0 ? st.To : st.From;
                var pa = plan.Junctions[a]; var pb = plan.Junctions[b];
                var d = Flat(pb - pa);
                var right = Right(d);
                for (int k = 0; k < st.LanesEachWay; k++)
                {
                    var offset = right * (st.Median * 0.5f + st.LaneWidth * (k + 0.5f));
                    var start = pa + d * _junctions[a].Radius + offset;
                    var end = pb - d * (_junctions[b].Radius + StopLineSetback) + offset;
                    var lane = AddLane([start, end]);
                    lane.Street = s; lane.Direction = dir; lane.LaneIndex = k; lane.Junction = b;
                    lane.SpeedLimit = st.SpeedLimit;
                    laneIds[s][dir][k] = lane.Id;
                    _streetLanes.Add(lane.Id);
                }
            }
        }

        for (int j = 0; j < nj; j++) BuildJunction(j, streetsAt[j], laneIds);
        for (int j = 0; j < nj; j++) BuildLongVehicleTurns(j, streetsAt[j]);
        MarkWhereLongVehiclesCanGo();
    }

    /// <summary>Finds the lanes a bus can leave by ways it can take, so that it never turns into one
    /// it would be stuck in (a short street its turn out of does not fit, a dead end): every lane
    /// first, then those whose every way leads only to lanes already struck off, until none changes.</summary>
    private void MarkWhereLongVehiclesCanGo()
    {
        foreach (int id in _streetLanes) _lanes[id].LongVehicleCanLeave = true;
        for (bool changed = true; changed;)
        {
            changed = false;
            foreach (int id in _streetLanes)
            {
                var lane = _lanes[id];
                if (!lane.LongVehicleCanLeave) continue;
                bool way = false;
                foreach (int c in lane.Next) way |= _lanes[c].LongVehicleMayTake(this);
                if (way) continue;
                lane.LongVehicleCanLeave = false;
                changed = true;
            }
        }
        // roads with no such way at all (a street between dead ends) are driven by buses as by cars
        bool any = false;
        foreach (int id in _streetLanes) any |= _lanes[id].LongVehicleCanLeave;
        if (!any) foreach (int id in _streetLanes) _lanes[id].LongVehicleCanLeave = true;
    }

    /// <summary>Gives each turn of a junction a wider twin that a long vehicle can follow on its
    /// wheels. It conflicts with every path of the junction its body sweeps close to.</summary>
    private void BuildLongVehicleTurns(int j, List<int> streets)
    {
        var junction = _junctions[j];
        var connectors = junction.Connectors;
        // the road round the junction: its streets, kerb to kerb, from this junction's centre on
        bool OnRoad(Vector3 p)
        {
            foreach (int s in streets)
            {
                var st = Plan.Streets[s];
                var a = Plan.Junctions[st.From]; var b = Plan.Junctions[st.To];
                var d = b - a; d.Y = 0f;
                float length = d.Length();
                if (length < 1e-3f) continue;
                d /= length;
                var w = p - a;
                float along = w.X * d.X + w.Z * d.Z, across = w.X * d.Z - w.Z * d.X;
                if (along >= 0f && along <= length && MathF.Abs(across) <= st.Width * 0.5f) return true;
            }
            return false;
        }
        foreach (int id in connectors)
        {
            var car = _lanes[id];
            if (car.Turn != TurnKind.Left && car.Turn != TurnKind.Right) continue;
            var from = _lanes[car.FromLane];
            var to = _lanes[car.ToLane];
            var fromStreet = Plan.Streets[from.Street];
            var toStreet = Plan.Streets[to.Street];
            var plan = LongVehiclePaths.Build(LongVehicle, junction.Position, from, fromStreet.Width * 0.5f, fromStreet.LaneWidth,
                to, toStreet.Width * 0.5f, toStreet.LaneWidth, car.Turn, OnRoad);
            if (plan == null || plan.ToDistance > to.Length * 0.5f) continue;
            var wide = AddLane(plan.Points);
            wide.IsConnector = true;
            wide.Junction = j;
            wide.FromLane = car.FromLane; wide.ToLane = car.ToLane;
            wide.Turn = car.Turn;
            wide.Next = [to.Id];
            wide.Headings = plan.Headings;
            wide.ToDistance = plan.ToDistance;
            wide.CarPath = car.Id;
            float middle = MathF.Sqrt(plan.RearRadius * plan.RearRadius + 0.25f * LongVehicle.Wheelbase * LongVehicle.Wheelbase);
            wide.SpeedLimit = MathF.Min(MathF.Min(from.SpeedLimit, to.SpeedLimit), MathF.Max(2.5f, MathF.Sqrt(LongVehicleLateralAcceleration * middle)));
            var conflicts = new List<int>();
            foreach (int other in connectors)
            {
                if (other == id) { conflicts.Add(other); continue; }
                var o = _lanes[other];
                bool near = o.FromLane == car.FromLane || o.ToLane == car.ToLane;
                for (int k = 0; k < o.Points.Length && !near; k++)
                    near = LongVehiclePaths.Sweeps(wide, LongVehicle, o.Points[k], ConflictDistance * 0.5f);
                if (near) conflicts.Add(other);
            }
            wide.Conflicts = conflicts.ToArray();
            car.LongVehiclePath = wide.Id;
        }
        // a bus's nose swings wide of its path as it turns: the first car on each other lane waits
        // far enough back that it passes
        foreach (int incoming in junction.Incoming)
        {
            var lane = _lanes[incoming];
            float car = 0f, bus = 0f;
            foreach (int id in connectors)
            {
                int wide = _lanes[id].LongVehiclePath;
                if (wide < 0 || _lanes[wide].FromLane == incoming) continue;
                float forCar = ClearOfSweep(lane, _lanes[wide], WaitingCarHalfWidth);
                float forBus = ClearOfSweep(lane, _lanes[wide], LongVehicle.Width * 0.5f);
                if (forBus > 0f) _lanes[wide].Swept = [.. _lanes[wide].Swept, incoming];
                car = MathF.Max(car, forCar);
                bus = MathF.Max(bus, forBus);
            }
            lane.StopShort = car;
            lane.LongVehicleStopShort = bus;
        }
    }

    /// <summary>How much farther back than its stop line a car must wait so that a long vehicle
    /// on <paramref name="wide"/> sweeps clear of it (capped: the lane is only so long).</summary>
    private float ClearOfSweep(Lane lane, Lane wide, float carHalfWidth)
    {
        // the room allows for the turning one running a little off its plan; the sweep reaches
        // back from the stop line, so the car waits just behind the farthest point it reaches
        const float clearance = 0.5f, step = 0.4f;
        float most = MathF.Min(10f, lane.Length * 0.25f);
        float reach = -1f;
        for (float back = 0f; back <= most; back += step)
        {
            var p = lane.PointAt(lane.Length - WaitingClearance - back, out var d);
            var side = Right(Flat(d)) * carHalfWidth;
            if (LongVehiclePaths.Sweeps(wide, LongVehicle, p, clearance) || LongVehiclePaths.Sweeps(wide, LongVehicle, p + side, clearance)
                || LongVehiclePaths.Sweeps(wide, LongVehicle, p - side, clearance)) reach = back;
        }
        return reach < 0f ? 0f : MathF.Min(most, reach + step);
    }

    private void BuildJunction(int j, List<int> streets, int[][][] laneIds)
    {
        var plan = Plan;
        var junction = _junctions[j];
        var incoming = new List<int>();
        var connectors = new List<int>();
        // light groups: streets through the junction along (about) the same line share one
        var groupAngles = new List<float>();
        int GroupOf(Vector3 dir)
        {
            float angle = MathF.Atan2(dir.X, dir.Z);
            if (angle < 0f) angle += MathF.PI;
            if (angle >= MathF.PI) angle -= MathF.PI;
            for (int g = 0; g < groupAngles.Count; g++)
            {
                float diff = MathF.Abs(angle - groupAngles[g]);
                diff = MathF.Min(diff, MathF.PI - diff);
                if (diff < MathF.PI / 5f) return g;
            }
            groupAngles.Add(angle);
            return groupAngles.Count - 1;
        }

        foreach (int s in streets)
        {
            var st = plan.Streets[s];
            int inDir = st.To == j ? 0 : 1;      // the direction of this street's lanes that arrive here
            foreach (int laneId in laneIds[s][inDir])
            {
                var lane = _lanes[laneId];
                incoming.Add(laneId);
                var dIn = Flat(lane.End - lane.Start);
                lane.SignalGroup = GroupOf(dIn);
                var next = new List<int>();
                foreach (int s2 in streets)
                {
                    if (s2 == s && streets.Count > 1) continue;
                    var st2 = plan.Streets[s2];
                    int outDir = st2.From == j ? 0 : 1;
                    var outLanes = laneIds[s2][outDir];
                    var probe = _lanes[outLanes[0]];
                    var dOut = Flat(probe.End - probe.Start);
                    var turn = Classify(dIn, dOut);
                    int n = st.LanesEachWay, n2 = outLanes.Length;
                    int target;
                    switch (turn)
                    {
                        case TurnKind.Left: if (lane.LaneIndex != 0) continue; target = 0; break;
                        case TurnKind.Right: if (lane.LaneIndex != n - 1) continue; target = n2 - 1; break;
                        default: target = Math.Min(lane.LaneIndex, n2 - 1); break;
                    }
                    next.Add(AddConnector(j, lane, _lanes[outLanes[target]], turn).Id);
                }
                if (next.Count == 0)
                {
                    // a middle lane with nowhere to go by the rules above: let it turn from where it is
                    foreach (int s2 in streets)
                    {
                        if (s2 == s) continue;
                        var st2 = plan.Streets[s2];
                        var outLanes = laneIds[s2][st2.From == j ? 0 : 1];
                        var dOut = Flat(_lanes[outLanes[0]].End - _lanes[outLanes[0]].Start);
                        next.Add(AddConnector(j, lane, _lanes[outLanes[Math.Min(lane.LaneIndex, outLanes.Length - 1)]], Classify(dIn, dOut)).Id);
                    }
                }
                lane.Next = next.ToArray();
                connectors.AddRange(next);
            }
        }
        junction.Incoming = incoming.ToArray();
        junction.Connectors = connectors.ToArray();
        junction.SignalGroups = streets.Count >= 3 ? groupAngles.Count : 0;
        if (junction.SignalGroups < 2) junction.SignalGroups = 0;

        // each pair is measured once; both sides keep their lists in the junction's connector order
        var conflicts = new List<int>[connectors.Count];
        for (int i = 0; i < connectors.Count; i++) conflicts[i] = new List<int>();
        for (int i = 0; i < connectors.Count; i++)
        {
            var a = _lanes[connectors[i]];
            for (int k = i + 1; k < connectors.Count; k++)
            {
                var b = _lanes[connectors[k]];
                if (a.FromLane == b.FromLane || a.ToLane == b.ToLane || MinDistance(a, b, ConflictDistance) < ConflictDistance)
                {
                    conflicts[i].Add(b.Id);
                    conflicts[k].Add(a.Id);
                }
            }
        }
        for (int i = 0; i < connectors.Count; i++) _lanes[connectors[i]].Conflicts = conflicts[i].ToArray();
    }

    private Lane AddConnector(int junction, Lane from, Lane to, TurnKind turn)
    {
        var p0 = from.End; var p3 = to.Start;
        var dIn = Flat(from.End - from.Start); var dOut = Flat(to.End - to.Start);
        Vector3 c1, c2;
        float radius;
        if (turn == TurnKind.Straight)
        {
            float third = Vector3.Distance(p0, p3) / 3f;
            c1 = p0 + dIn * third; c2 = p3 - dOut * third;
            radius = float.PositiveInfinity;
        }
        else if (turn == TurnKind.UTurn)
        {
            float reach = Vector3.Distance(p0, p3) * 0.7f + 2f;
            c1 = p0 + dIn * reach; c2 = p3 - dOut * reach;
            radius = Vector3.Distance(p0, p3) * 0.5f;
        }
        else
        {
            // the corner where the two lanes' lines meet; a cubic through it rounds the turn like an arc
            var corner = Intersect(p0, dIn, p3, dOut);
            float a = Vector3.Distance(p0, corner), b = Vector3.Distance(p3, corner);
            c1 = p0 + dIn * (a * 0.55f); c2 = p3 - dOut * (b * 0.55f);
            radius = MathF.Min(a, b);
        }
        var points = new Vector3[CurveSegments + 1];
        for (int i = 0; i <= CurveSegments; i++)
        {
            float t = i / (float)CurveSegments, u = 1f - t;
            points[i] = u * u * u * p0 + 3f * u * u * t * c1 + 3f * u * t * t * c2 + t * t * t * p3;
        }
        var lane = AddLane(points);
        lane.IsConnector = true;
        lane.Junction = junction;
        lane.FromLane = from.Id; lane.ToLane = to.Id;
        lane.Turn = turn;
        lane.Next = [to.Id];
        float limit = MathF.Min(from.SpeedLimit, to.SpeedLimit);
        if (float.IsFinite(radius)) limit = MathF.Min(limit, MathF.Max(3f, MathF.Sqrt(TurnLateralAcceleration * radius)));
        lane.SpeedLimit = limit;
        return lane;
    }

    private Lane AddLane(Vector3[] points)
    {
        var distances = new float[points.Length];
        for (int i = 1; i < points.Length; i++) distances[i] = distances[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        var lane = new Lane { Id = _lanes.Count, Points = points, Distances = distances, Length = distances[^1] };
        _lanes.Add(lane);
        return lane;
    }

    private static TurnKind Classify(Vector3 dIn, Vector3 dOut)
    {
        float dot = Vector3.Dot(dIn, dOut);
        if (dot < -0.9f) return TurnKind.UTurn;
        if (dot > 0.85f) return TurnKind.Straight;
        // left-handed axes, Y up: heading +Z, a right turn heads +X
        float cross = dIn.Z * dOut.X - dIn.X * dOut.Z;
        return cross > 0f ? TurnKind.Right : TurnKind.Left;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.UnitZ;
    }

    /// <summary>To the right of a ground direction (heading +Z, right is +X).</summary>
    public static Vector3 Right(Vector3 direction) => new(direction.Z, 0f, -direction.X);

    private static Vector3 Intersect(Vector3 p, Vector3 d, Vector3 q, Vector3 e)
    {
        // p + t d = q + u e on the ground plane
        float denom = d.X * e.Z - d.Z * e.X;
        if (MathF.Abs(denom) < 1e-4f) return (p + q) * 0.5f;
        var w = q - p;
        float t = (w.X * e.Z - w.Z * e.X) / denom;
        return p + d * t;
    }

    /// <summary>The least distance between two lanes' centre lines; lanes whose extents lie
    /// farther apart than <paramref name="farEnough"/> are not measured (the answer is then only
    /// known to be at least that).</summary>
    public static float MinDistance(Lane a, Lane b, float farEnough = float.PositiveInfinity)
    {
        var (aMinX, aMinZ, aMaxX, aMaxZ) = a.GroundBounds();
        var (bMinX, bMinZ, bMaxX, bMaxZ) = b.GroundBounds();
        float gapX = MathF.Max(0f, MathF.Max(aMinX - bMaxX, bMinX - aMaxX));
        float gapZ = MathF.Max(0f, MathF.Max(aMinZ - bMaxZ, bMinZ - aMaxZ));
        float apart = MathF.Sqrt(gapX * gapX + gapZ * gapZ);
        if (apart > farEnough) return apart;
        float best = float.MaxValue;
        foreach (var p in a.Points) best = MathF.Min(best, b.DistanceTo(p, out _));
        foreach (var p in b.Points) best = MathF.Min(best, a.DistanceTo(p, out _));
        return best;
    }

    /// <summary>The street lane nearest a point and the distance along it (for placing cars by hand).</summary>
    public int NearestStreetLane(Vector3 point, out float along)
    {
        int best = -1;
        float bestD = float.MaxValue;
        along = 0f;
        foreach (int id in _streetLanes)
        {
            float d = _lanes[id].DistanceTo(point, out float s);
            if (d < bestD) { bestD = d; best = id; along = s; }
        }
        return best;
    }
}
