/*
 * Compares the lane graph's distance queries with plain versions of the same questions on the city
 * plan's lanes. Each local function runs one full pass over fixed inputs and adds its answers to a
 * shared sum, so both sides have results that are used. The loop at the end times the two sides of
 * each row in alternating rounds and prints the median of each with their ratio. PlainDistance is
 * the yardstick behind all the plain versions.
 */
using System.Numerics;
using CityRush.Game.Scenes.City;
using CityRush.Platform.Traffic;

namespace CityRush.Bench;

/// <summary>
/// The lane geometry the traffic leans on, on the city's own lanes: the nearest street lane to a
/// point (a scan of every lane), a junction path's distance to a point, and the junction-conflict
/// measure of building the lanes. Beside each, the
/// plain way: a square root per segment and no rejection by extent, as the traffic first did it.
/// </summary>
public static class LaneBench
{
    public static void Run()
    {
        var plan = new CityGridPlan();
        var lanes = new LaneGraph(plan.Roads);
        // A fixed seed gives the same points on each run, so results can be compared.
        var random = new Random(5);
        var points = new Vector3[256];
        // NextSingle lies in [0, 1), so X and Z fall in [-500, 500): 0 gives -500 and 0.5 gives 0.
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(random.NextSingle() * 1000f - 500f, 0f, random.NextSingle() * 1000f - 500f);
        var curves = lanes.Lanes.Where(l => l.IsConnector && l.Turn != TurnKind.Straight).Take(64).ToArray();
        // Each point sits 60% along its path and is shifted by (0.3, 0.2), about 0.36 on the
        // ground, so the query has a short but non-zero offset to find.
        var onCurves = curves.Select(l => (l, at: l.PointAt(l.Length * 0.6f) + new Vector3(0.3f, 0f, 0.2f))).ToArray();
        // Collects every answer, so the compiler cannot drop the work as unused.
        float sink = 0f;

        void Nearest() { foreach (var p in points) sink += lanes.NearestStreetLane(p, out _); }
        void NearestPlain()
        {
            foreach (var p in points)
            {
                float best = float.MaxValue;
                foreach (int id in lanes.StreetLanes) best = MathF.Min(best, PlainDistance(lanes[id], p));
                sink += best;
            }
        }
        void Curve() { foreach (var (l, at) in onCurves) sink += l.DistanceTo(at, out _); }
        void CurvePlain() { foreach (var (l, at) in onCurves) sink += PlainDistance(l, at); }
        // Takes each unordered pair once: 4 connectors make 6 pairs.
        void Conflicts()
        {
            foreach (var j in lanes.Junctions)
                for (int a = 0; a < j.Connectors.Length; a++)
                    for (int b = a + 1; b < j.Connectors.Length; b++)
                        sink += LaneGraph.MinDistance(lanes[j.Connectors[a]], lanes[j.Connectors[b]], LaneGraph.ConflictDistance);
        }
        // Takes both orders of each pair, so 4 connectors make 12 measurements, each going over
        // the points of both lanes.
        void ConflictsPlain()
        {
            foreach (var j in lanes.Junctions)
                for (int a = 0; a < j.Connectors.Length; a++)
                    for (int b = 0; b < j.Connectors.Length; b++)
                    {
                        if (a == b) continue;
                        Lane la = lanes[j.Connectors[a]], lb = lanes[j.Connectors[b]];
                        float best = float.MaxValue;
                        // Where two paths do not cross, their closest approach includes a vertex
                        // of one of them, so the vertices of each are tried against the other's
                        // segments.
                        foreach (var p in la.Points) best = MathF.Min(best, PlainDistance(lb, p));
                        foreach (var p in lb.Points) best = MathF.Min(best, PlainDistance(la, p));
                        sink += best;
                    }
        }

        // Odd, so that index 5 / 2 = 2 is the true middle of the sorted results.
        const int rounds = 5;
        // Iterations fall as a pass gets heavier, from 2000 for the turning paths to 5 for the
        // whole city's junctions.
        var rows = new (string name, Action ours, Action plain, int iterations)[]
        {
            ($"nearest street lane to {points.Length} points ({lanes.StreetLanes.Count} lanes)", Nearest, NearestPlain, 40),
            ($"distance to {curves.Length} turning paths, whole path", Curve, CurvePlain, 2000),
            ($"junction conflicts of the whole city ({lanes.Lanes.Count} lanes)", Conflicts, ConflictsPlain, 5),
        };
        foreach (var (name, ours, plain, iterations) in rows)
        {
            var a = new List<double>(); var b = new List<double>();
            for (int r = 0; r < rounds; r++)
            {
                // Both sides run within each round, so a slow spell on the machine tends to touch
                // both.
                a.Add(Measure.Run(ours, 2, iterations).MedianMicroseconds);
                b.Add(Measure.Run(plain, 2, iterations).MedianMicroseconds);
            }
            a.Sort(); b.Sort();
            Console.WriteLine($"  {name}: ours {a[rounds / 2]:F1} µs, plain {b[rounds / 2]:F1} µs ({b[rounds / 2] / a[rounds / 2]:F1}× faster)");
        }
        // Reads the sum, which keeps it live; a match with this value is not expected.
        if (sink == 0.123f) Console.WriteLine(sink);
    }

    /// <summary>Distance from a point to a lane as first written: a square root per segment.</summary>
    private static float PlainDistance(Lane lane, Vector3 point)
    {
        float best = float.MaxValue;
        // Works on the ground plane; height is ignored.
        var p = new Vector2(point.X, point.Z);
        var pts = lane.Points;
        // A lane with fewer than two points has no segment and yields float.MaxValue.
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var a = new Vector2(pts[i].X, pts[i].Z);
            var ab = new Vector2(pts[i + 1].X, pts[i + 1].Z) - a;
            float len2 = ab.LengthSquared();
            // Projects the point onto the segment and clamps to its ends. From (0,0) to (10,0)
            // with the point (12,5), t is 120 / 100 = 1.2, clamped to 1, and the distance is about
            // 5.39. Segments shorter than about 0.0001 use their start, avoiding a division by
            // nearly zero.
            float t = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
