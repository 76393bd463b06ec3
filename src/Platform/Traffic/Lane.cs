using System.Numerics;

namespace CityRush.Platform.Traffic;

/// <summary>How a path across a junction turns, in the order in which paths give way (a straight
/// path has the right of way over a right turn, a right turn over a left one).</summary>
public enum TurnKind { Straight = 0, Right = 1, Left = 2, UTurn = 3 }

/// <summary>
/// One lane of traffic: a street lane (from one junction's edge to the next junction's stop line)
/// or a path across a junction joining an incoming lane to an outgoing one. Cars drive along its
/// polyline by distance; positions are sampled without allocating.
/// </summary>
public sealed class Lane
{
    public int Id { get; internal set; }
    /// <summary>Points along the lane's centre line, start to end.</summary>
    public Vector3[] Points { get; internal set; } = [];
    /// <summary>Distance along the lane of each point.</summary>
    public float[] Distances { get; internal set; } = [];
    public float Length { get; internal set; }
    /// <summary>Metres per second.</summary>
    public float SpeedLimit { get; internal set; }

    /// <summary>True for a path across a junction.</summary>
    public bool IsConnector { get; internal set; }
    /// <summary>The junction a street lane ends at, or the junction a connector crosses.</summary>
    public int Junction { get; internal set; } = -1;
    /// <summary>The street a street lane belongs to (-1 for connectors).</summary>
    public int Street { get; internal set; } = -1;
    /// <summary>0 for lanes of a street running from its first junction to its second, 1 for the other way.</summary>
    public int Direction { get; internal set; }
    /// <summary>0 for the lane next to the centre line, counting outwards.</summary>
    public int LaneIndex { get; internal set; }
    /// <summary>For a street lane: the light group its end junction shows it (see <see cref="TrafficSignals"/>).</summary>
    public int SignalGroup { get; internal set; }
    /// <summary>For a street lane: how much farther back than its stop line the first car waits
    /// while a bus is coming to turn across the junction, so that the bus's nose swings past it.</summary>
    public float StopShort { get; internal set; }
    /// <summary>The same for a waiting bus, which is wider.</summary>
    public float LongVehicleStopShort { get; internal set; }

    /// <summary>How far short of its stop line a vehicle waits.</summary>
    public float StopShortFor(bool longVehicle) => longVehicle ? LongVehicleStopShort : StopShort;

    /// <summary>For a connector: the lanes it joins and how it turns.</summary>
    public int FromLane { get; internal set; } = -1;
    public int ToLane { get; internal set; } = -1;
    public TurnKind Turn { get; internal set; }
    /// <summary>For a connector: how far along <see cref="ToLane"/> it ends (0 for a car's path; a
    /// long vehicle's wide turn merges into its lane some metres in).</summary>
    public float ToDistance { get; internal set; }
    /// <summary>For a car's turn: the wider path a long vehicle takes between the same lanes (-1: none).</summary>
    public int LongVehiclePath { get; internal set; } = -1;
    /// <summary>For a long vehicle's path: the car's path it stands in for (-1 for every other lane).</summary>
    public int CarPath { get; internal set; } = -1;
    /// <summary>Which way a vehicle on this path faces at each point (null: along the lane). A long
    /// vehicle's turn carries them, because its body does not face along the track of its middle.</summary>
    public Vector3[]? Headings { get; internal set; }
    /// <summary>For a long vehicle's path: the junction's other incoming lanes whose waiting cars
    /// its body would sweep, were they not kept short of their stop lines.</summary>
    public int[] Swept { get; internal set; } = [];
    /// <summary>For a street lane: whether a long vehicle on it can always drive on (straight on, or
    /// by turns laid out for it, into lanes it can leave as well).</summary>
    public bool LongVehicleCanLeave { get; internal set; }

    /// <summary>Whether a long vehicle may take this path across a junction: straight on, or a turn
    /// laid out for it, into a lane it can leave again.</summary>
    public bool LongVehicleMayTake(LaneGraph graph) =>
        IsConnector && (Turn == TurnKind.Straight || LongVehiclePath >= 0) && graph[ToLane].LongVehicleCanLeave;

    /// <summary>Where a car can go from the end of this lane: connectors for a street lane, the
    /// outgoing lane for a connector.</summary>
    public int[] Next { get; internal set; } = [];
    /// <summary>For a connector: the other connectors of its junction that cross, merge with or
    /// split from it; two cars on them at once could touch.</summary>
    public int[] Conflicts { get; internal set; } = [];

    /// <summary>The point at <paramref name="distance"/> along the lane (clamped to its ends) and the
    /// lane's direction there.</summary>
    public Vector3 PointAt(float distance, out Vector3 direction)
    {
        var pts = Points;
        var d = Distances;
        int last = pts.Length - 1;
        if (last < 1) { direction = Vector3.UnitZ; return pts.Length > 0 ? pts[0] : Vector3.Zero; }
        if (!(distance > 0f)) distance = 0f;
        if (distance >= Length) distance = Length;
        // binary search for the segment holding the distance
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (d[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = d[hi] - d[lo];
        var seg = pts[hi] - pts[lo];
        direction = span > 1e-5f ? seg / span : Vector3.UnitZ;
        float t = span > 1e-5f ? (distance - d[lo]) / span : 0f;
        return pts[lo] + seg * t;
    }

    public Vector3 PointAt(float distance) => PointAt(distance, out _);

    /// <summary>Which way a vehicle whose middle is at <paramref name="distance"/> faces (on the
    /// ground, unit length): the stored headings where the lane has them, else along the lane.</summary>
    public Vector3 HeadingAt(float distance)
    {
        var headings = Headings;
        if (headings == null || headings.Length != Points.Length || headings.Length < 2)
        {
            PointAt(distance, out var along);
            along.Y = 0f;
            float len = along.Length();
            return len > 1e-6f ? along / len : Vector3.UnitZ;
        }
        var d = Distances;
        if (!(distance > 0f)) return headings[0];
        if (distance >= Length) return headings[^1];
        int lo = 0, hi = headings.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (d[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = d[hi] - d[lo];
        float t = span > 1e-5f ? (distance - d[lo]) / span : 0f;
        var h = Vector3.Lerp(headings[lo], headings[hi], t);
        float n = h.Length();
        return n > 1e-6f ? h / n : headings[lo];
    }

    public Vector3 Start => Points.Length > 0 ? Points[0] : Vector3.Zero;
    public Vector3 End => Points.Length > 0 ? Points[^1] : Vector3.Zero;

    /// <summary>Distance from a point to the lane's centre line (ground plane), and the distance
    /// along the lane of the nearest point.</summary>
    public float DistanceTo(Vector3 point, out float along) => Nearest(point, 0, Points.Length - 1, out along);

    /// <summary>The nearest point on the segments between points <paramref name="first"/> and
    /// <paramref name="end"/>: squared distances compared, one square root at the end.</summary>
    private float Nearest(Vector3 point, int first, int end, out float along)
    {
        var pts = Points;
        float best = float.MaxValue;
        along = 0f;
        if (pts.Length == 1) { along = 0f; return Vector2.Distance(new Vector2(point.X, point.Z), new Vector2(pts[0].X, pts[0].Z)); }
        float px = point.X, pz = point.Z;
        for (int i = first; i < end; i++)
        {
            float ax = pts[i].X, az = pts[i].Z;
            float abx = pts[i + 1].X - ax, abz = pts[i + 1].Z - az;
            float len2 = abx * abx + abz * abz;
            float t = len2 > 1e-8f ? Math.Clamp(((px - ax) * abx + (pz - az) * abz) / len2, 0f, 1f) : 0f;
            float dx = px - (ax + abx * t), dz = pz - (az + abz * t);
            float dist2 = dx * dx + dz * dz;
            if (dist2 < best) { best = dist2; along = Distances[i] + t * (Distances[i + 1] - Distances[i]); }
        }
        return best == float.MaxValue ? float.MaxValue : MathF.Sqrt(best);
    }

    /// <summary>The lane's extent on the ground (x, z), for quick rejections.</summary>
    internal (float minX, float minZ, float maxX, float maxZ) GroundBounds()
    {
        if (_bounds is { } known && ReferenceEquals(_boundsOf, Points)) return known;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in Points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        _boundsOf = Points;
        _bounds = (minX, minZ, maxX, maxZ);
        return (minX, minZ, maxX, maxZ);
    }

    private (float, float, float, float)? _bounds;
    private Vector3[]? _boundsOf;

    public override string ToString() => IsConnector ? $"Connector {Id} ({Turn}, {FromLane}->{ToLane})" : $"Lane {Id} (street {Street}, dir {Direction}, #{LaneIndex})";
}
