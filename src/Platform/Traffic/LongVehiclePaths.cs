using System.Numerics;

namespace CityRush.Platform.Traffic;

/// <summary>The size and steering of the longest vehicle the traffic drives (a city bus), for
/// which the lanes lay out turns it can follow on its wheels.</summary>
public sealed record LongVehicle
{
    /// <summary>Front to rear axle, metres; its origin sits midway between them.</summary>
    public float Wheelbase { get; init; } = 6.2f;
    public float Width { get; init; } = 2.5f;
    /// <summary>Bumper to bumper, its origin in the middle.</summary>
    public float Length { get; init; } = 11f;
    /// <summary>The front wheels' lock the turns are planned for; the vehicle itself needs a few
    /// degrees more, to correct with.</summary>
    public float PlannedLockDegrees { get; init; } = 52f;
    /// <summary>The widest radius (of the rear axle) a turn is given: wider is gentler, but
    /// sweeps farther into the junction.</summary>
    public float MaxTurnRadius { get; init; } = 14f;

    /// <summary>The tightest radius its rear axle runs at the planned lock.</summary>
    public float MinTurnRadius => Wheelbase / MathF.Tan(PlannedLockDegrees * MathF.PI / 180f);

    public static LongVehicle CityBus { get; } = new();
}

/// <summary>
/// A long vehicle's path through a turn, planned as it is driven: its rear axle runs straight in,
/// round one arc and straight out, and the path is the track of its middle (the vehicle's origin)
/// with the way its body faces at every point. A car's turn is too tight for an 11 m bus, whose
/// rear axle cuts inside its front; so the bus keeps to the outer side of its lane coming in,
/// turns on a radius it can steer, clears the inner kerb corner with its rear wheels, and if it
/// must leave the turn a little wide, merges back into its lane some metres in.
/// </summary>
internal static class LongVehiclePaths
{
    /// <summary>What a planned turn is: the track of the middle, the body's heading at each
    /// point, where it ends along the lane it turns into, and the rear axle's radius.</summary>
    internal sealed record Plan(Vector3[] Points, Vector3[] Headings, float ToDistance, float RearRadius);

    /// <summary>Room kept between the rear wheels' side and the inner kerb corner.</summary>
    private const float KerbMargin = 0.15f;
    /// <summary>Rear-axle travel over which the vehicle edges sideways coming in and merging back.</summary>
    private const float ShiftLength = 8f, MergeLength = 12f;
    private const float Step = 0.5f;
    /// <summary>Turns laid out and checked against the road before one is given up as impossible.</summary>
    private const int MaxTries = 24;

    /// <param name="junction">Where the streets' centre lines cross.</param>
    /// <param name="fromHalfWidth">Centre line to kerb of the street it arrives on.</param>
    /// <param name="toHalfWidth">Centre line to kerb of the street it turns into.</param>
    /// <param name="onRoad">Whether a ground point is on the road round the junction: the tyres must stay on it.</param>
    public static Plan? Build(LongVehicle vehicle, Vector3 junction, Lane from, float fromHalfWidth, float fromLaneWidth,
        Lane to, float toHalfWidth, float toLaneWidth, TurnKind turn, Func<Vector3, bool> onRoad)
    {
        if (turn != TurnKind.Left && turn != TurnKind.Right) return null;
        float sigma = turn == TurnKind.Right ? 1f : -1f;
        var dIn = Flat(from.End - from.Start);
        var dOut = Flat(to.End - to.Start);
        float y0 = from.End.Y;
        var p0 = Ground(from.End);
        var p3 = Ground(to.Start);
        float h = vehicle.Wheelbase * 0.5f, half = vehicle.Width * 0.5f;
        var rightIn = LaneGraph.Right(dIn);
        var rightOut = LaneGraph.Right(dOut);
        // the kerb corner on the inside of the turn
        var kerb = Ground(junction) + sigma * (rightIn * fromHalfWidth + rightOut * toHalfWidth);
        var rear0 = p0 - dIn * h;
        float aMax = MathF.Max(0f, fromLaneWidth * 0.5f - half);
        float rMin = vehicle.MinTurnRadius, rMax = MathF.Max(rMin, vehicle.MaxTurnRadius);
        // from the middle of the lane it turns into to the kerb on the outer side of the turn
        float offsetRight = Vector3.Dot(p3 - Ground(junction), rightOut);
        float roomOut = toHalfWidth + sigma * offsetRight;

        // every radius and way in, with the way out nearest the lane that keeps the rear wheels
        // off the inner kerb corner and the front wheels, which run wide of the rear, off the
        // outer kerb of the street it turns into; the least shift out of line wins, then the
        // widest radius
        var candidates = new List<(float score, float a, float b, float r)>();
        float leastShift = float.PositiveInfinity;
        foreach (float a in aMax > 0f ? new[] { 0f, aMax, -aMax } : new[] { 0f })
            for (float r = rMax; r >= rMin - 1e-4f; r -= 0.5f)
            {
                float frontWide = MathF.Sqrt((r + half) * (r + half) + vehicle.Wheelbase * vehicle.Wheelbase) - r;
                float highest = roomOut - KerbMargin - frontWide;
                float best = float.NaN;
                if (highest < -toLaneWidth) continue;
                // a shift far beyond the least found so far would never be taken
                for (float b = 0f; b <= MathF.Min(toLaneWidth + roomOut, leastShift + 1f) && float.IsNaN(best); b += 0.1f)
                    for (int side = b == 0f ? 1 : 0; side < 2; side++)
                    {
                        float signed = side == 0 ? -b : b;
                        if (signed > highest || signed < -toLaneWidth) continue;
                        if (!Arc(p0, dIn, p3, dOut, sigma, a, signed, r, out var centre, out var ta, out _)) continue;
                        if (Vector3.Dot(ta - rear0, dIn) < (a != 0f ? ShiftLength : 0f)) continue;
                        if (Vector3.Distance(centre, kerb) > r - half - KerbMargin) continue;
                        best = signed;
                        break;
                    }
                if (float.IsNaN(best)) continue;
                candidates.Add((MathF.Abs(best) * 100f + MathF.Abs(a) * 10f - r * 0.01f, a, best, r));
                leastShift = MathF.Min(leastShift, MathF.Abs(best));
            }
        candidates.Sort((x, y) => x.score.CompareTo(y.score));
        // the road round the junction has the last word
        for (int k = 0; k < candidates.Count && k < MaxTries; k++)
        {
            var (_, a, b, r) = candidates[k];
            var plan = Sample(p0, dIn, p3, dOut, sigma, a, b, r, h, y0);
            if (TyresOnRoad(plan, vehicle, onRoad)) return plan;
        }
        // no turn a bus can make keeps its tyres on this road
        return null;
    }

    /// <summary>The rear axle's arc of radius <paramref name="r"/> tangent to the way in (shifted
    /// <paramref name="a"/> outwards) and the way out (shifted <paramref name="b"/> outwards).</summary>
    private static bool Arc(Vector3 p0, Vector3 dIn, Vector3 p3, Vector3 dOut, float sigma, float a, float b, float r,
        out Vector3 centre, out Vector3 ta, out Vector3 te)
    {
        var rightIn = LaneGraph.Right(dIn);
        var rightOut = LaneGraph.Right(dOut);
        var wayIn = p0 - sigma * a * rightIn;
        var wayOut = p3 - sigma * b * rightOut;
        centre = Intersect(wayIn + sigma * r * rightIn, dIn, wayOut + sigma * r * rightOut, dOut, out bool ok);
        ta = centre - sigma * r * rightIn;
        te = centre - sigma * r * rightOut;
        return ok;
    }

    private static Plan Sample(Vector3 p0, Vector3 dIn, Vector3 p3, Vector3 dOut, float sigma, float a, float b, float r, float h, float y0)
    {
        Arc(p0, dIn, p3, dOut, sigma, a, b, r, out var centre, out var ta, out var te);
        var rightIn = LaneGraph.Right(dIn);
        var rightOut = LaneGraph.Right(dOut);
        var outIn = -sigma * rightIn;     // outwards of the turn, coming in
        var outOut = -sigma * rightOut;   // and going out
        var rear0 = p0 - dIn * h;
        var points = new List<Vector3>();
        var headings = new List<Vector3>();
        void Add(Vector3 rear, Vector3 heading)
        {
            heading = Flat(heading);
            points.Add(rear + heading * h);
            headings.Add(heading);
        }

        // in: straight along the lane, edging out by a over the first metres
        float wayIn = Vector3.Dot(ta - rear0, dIn);
        for (float x = 0f; x < wayIn; x += Step)
        {
            float t = a != 0f ? MathF.Min(1f, x / ShiftLength) : 1f;
            float y = a * 0.5f * (1f - MathF.Cos(MathF.PI * t));
            float slope = a != 0f && x < ShiftLength ? a * MathF.PI / (2f * ShiftLength) * MathF.Sin(MathF.PI * t) : 0f;
            Add(rear0 + dIn * x + outIn * y, dIn + outIn * slope);
        }
        // round: the rear axle on its arc
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(dIn, dOut), -1f, 1f));
        int arcSteps = Math.Max(2, (int)MathF.Ceiling(angle * r / Step));
        for (int i = 0; i < arcSteps; i++)
        {
            float phi = angle * i / arcSteps;
            var heading = dIn * MathF.Cos(phi) + sigma * rightIn * MathF.Sin(phi);
            Add(centre - sigma * r * LaneGraph.Right(heading), heading);
        }
        // out: straight along the way out, merging back by b, until the middle is on its lane
        var onLane = te + sigma * b * rightOut;
        float toStart = Vector3.Dot(p3 - onLane, dOut) - h;
        float wayOut = MathF.Max(b != 0f ? MergeLength : 0f, toStart);
        for (float x = 0f; ; x += Step)
        {
            bool last = x >= wayOut;
            if (last) x = wayOut;
            float t = b != 0f ? MathF.Min(1f, x / MergeLength) : 1f;
            float y = b * 0.5f * (1f + MathF.Cos(MathF.PI * t));
            float slope = b != 0f && x < MergeLength ? -b * MathF.PI / (2f * MergeLength) * MathF.Sin(MathF.PI * t) : 0f;
            Add(onLane + dOut * x + outOut * y, dOut + outOut * slope);
            if (last) break;
        }
        points[0] = p0;
        float toDistance = MathF.Max(0f, Vector3.Dot(points[^1] - p3, dOut));
        points[^1] = p3 + dOut * toDistance;
        headings[^1] = dOut;
        // the lanes' height (a flat junction)
        for (int i = 0; i < points.Count; i++) points[i] = new Vector3(points[i].X, y0, points[i].Z);
        return new Plan(points.ToArray(), headings.ToArray(), toDistance, r);
    }

    /// <summary>Whether the outer edges of every tyre stay on the road all along a planned path.</summary>
    private static bool TyresOnRoad(Plan plan, LongVehicle vehicle, Func<Vector3, bool> onRoad)
    {
        float h = vehicle.Wheelbase * 0.5f, half = vehicle.Width * 0.5f;
        for (int i = 0; i < plan.Points.Length; i++)
        {
            var f = plan.Headings[i];
            var right = LaneGraph.Right(f) * half;
            var p = new Vector3(plan.Points[i].X, 0f, plan.Points[i].Z);
            foreach (float along in Axles)
                if (!onRoad(p + f * (along * h) + right) || !onRoad(p + f * (along * h) - right)) return false;
        }
        return true;
    }

    private static readonly float[] Axles = [-1.1f, -0.9f, 0.9f, 1.1f];

    /// <summary>Whether the vehicle's footprint, somewhere along a path planned for it, comes within
    /// <paramref name="clearance"/> of a ground point.</summary>
    public static bool Sweeps(Lane path, LongVehicle vehicle, Vector3 point, float clearance)
    {
        var headings = path.Headings;
        if (headings == null) return false;
        float halfLength = vehicle.Length * 0.5f + clearance, halfWidth = vehicle.Width * 0.5f + clearance;
        // nowhere near the path's extent: not swept
        var (minX, minZ, maxX, maxZ) = path.GroundBounds();
        float reach = halfLength + halfWidth;
        if (point.X < minX - reach || point.X > maxX + reach || point.Z < minZ - reach || point.Z > maxZ + reach) return false;
        for (int i = 0; i < path.Points.Length; i++)
        {
            float dx = point.X - path.Points[i].X, dz = point.Z - path.Points[i].Z;
            var f = headings[i];
            float along = dx * f.X + dz * f.Z, across = dx * f.Z - dz * f.X;
            if (MathF.Abs(along) <= halfLength && MathF.Abs(across) <= halfWidth) return true;
        }
        return false;
    }

    private static Vector3 Ground(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.UnitZ;
    }

    private static Vector3 Intersect(Vector3 p, Vector3 d, Vector3 q, Vector3 e, out bool ok)
    {
        float denom = d.X * e.Z - d.Z * e.X;
        ok = MathF.Abs(denom) > 1e-4f;
        if (!ok) return (p + q) * 0.5f;
        var w = q - p;
        float t = (w.X * e.Z - w.Z * e.X) / denom;
        return p + d * t;
    }
}
