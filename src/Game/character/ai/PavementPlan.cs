using System.Numerics;
using CityRush.Platform.Navigation;

namespace CityRush.Game.Character;

/// <summary>One block's front pavement: the kerb at x = <see cref="FrontX"/>, the buildings toward
/// <see cref="Inward"/> (+1 or −1 in x), from z = <see cref="MinZ"/> to <see cref="MaxZ"/>.</summary>
public readonly record struct PavementFront(float FrontX, float Inward, float MinZ, float MaxZ);

/// <summary>
/// Where passers-by walk, made from the city's blocks: a line along each block's front pavement, a set
/// distance in from the kerb (clear of the lamp posts at the kerb and the trees further in), its two
/// ends joined to the ends of the blocks across each cross street on the same side, so a walk along
/// the pavement goes on past the corner. A point's <see cref="Inward"/> is the way from the kerb to
/// the buildings, for walkers keeping to a lane of their own.
/// </summary>
public sealed class PavementPlan
{
    /// <summary>Metres in from the kerb the walking line runs.</summary>
    public const float DefaultInset = 2f;

    public NavigationGraph Graph { get; } = new();
    private readonly List<Vector3> _inward = new();

    public int PointCount => Graph.PointCount;
    public Vector3 Point(int index) => Graph.Point(index);
    public Vector3 Inward(int index) => _inward[index];
    public IReadOnlyList<int> LinksOf(int index) => Graph.LinksOf(index);

    /// <param name="height">Height of the pavements' top.</param>
    public static PavementPlan From(IReadOnlyList<PavementFront> fronts, float height, float inset = DefaultInset)
    {
        var plan = new PavementPlan();
        if (fronts == null) return plan;
        float y = float.IsFinite(height) ? height : 0f;
        var ends = new List<(PavementFront front, int south, int north)>();
        foreach (var f in fronts)
        {
            if (!(f.MaxZ - f.MinZ > 2f * inset) || !float.IsFinite(f.FrontX) || (f.Inward != 1f && f.Inward != -1f)) continue;
            float x = f.FrontX + f.Inward * inset;
            var inward = new Vector3(f.Inward, 0f, 0f);
            int south = plan.Add(new Vector3(x, y, f.MinZ + inset), inward);
            int north = plan.Add(new Vector3(x, y, f.MaxZ - inset), inward);
            plan.Graph.Link(south, north);
            ends.Add((f, south, north));
        }
        // across each cross street: a block's north end to the south end of the next block on its side
        for (int i = 0; i < ends.Count; i++)
        {
            var (f, _, north) = ends[i];
            int next = -1;
            for (int j = 0; j < ends.Count; j++)
            {
                var other = ends[j].front;
                if (j == i || other.FrontX != f.FrontX || other.MinZ < f.MaxZ) continue;
                if (next < 0 || other.MinZ < ends[next].front.MinZ) next = j;
            }
            if (next >= 0 && ends[next].front.MinZ - f.MaxZ < 40f) plan.Graph.Link(north, ends[next].south);
        }
        return plan;
    }

    private int Add(Vector3 at, Vector3 inward)
    {
        int i = Graph.AddPoint(at);
        if (i >= 0) _inward.Add(inward);
        return i;
    }

    /// <summary>The line end nearest <paramref name="at"/> (−1 for an empty plan).</summary>
    public int NearestPoint(Vector3 at) => Graph.Nearest(at);

    /// <summary>The spot on the walking lines nearest <paramref name="at"/> (on the ground plane), with
    /// the two ends of its line; false for a plan without lines.</summary>
    public bool NearestOnLines(Vector3 at, out Vector3 spot, out int endA, out int endB)
    {
        spot = default; endA = endB = -1;
        float best = float.PositiveInfinity;
        var flat = new Vector2(at.X, at.Z);
        for (int a = 0; a < PointCount; a++)
        {
            var links = LinksOf(a);
            for (int k = 0; k < links.Count; k++)
            {
                int b = links[k];
                if (b < a) continue; // each line once
                Vector3 pa = Point(a), pb = Point(b);
                var ab = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
                float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(flat - new Vector2(pa.X, pa.Z), ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                var p = Vector3.Lerp(pa, pb, t);
                float d = Vector2.DistanceSquared(flat, new Vector2(p.X, p.Z));
                if (d < best) { best = d; spot = p; endA = a; endB = b; }
            }
        }
        return endA >= 0;
    }

    /// <summary>The next point after <paramref name="at"/> for a walker that came from
    /// <paramref name="cameFrom"/>: any other link, picked with <paramref name="roll"/> in [0, 1);
    /// at a dead end, back the way it came.</summary>
    public int Next(int at, int cameFrom, float roll)
    {
        var links = LinksOf(at);
        if (links.Count == 0) return at;
        int choices = 0;
        for (int i = 0; i < links.Count; i++) if (links[i] != cameFrom) choices++;
        if (choices == 0) return cameFrom >= 0 ? cameFrom : links[0];
        int pick = Math.Clamp((int)(roll * choices), 0, choices - 1);
        for (int i = 0; i < links.Count; i++)
        {
            if (links[i] == cameFrom) continue;
            if (pick-- == 0) return links[i];
        }
        return links[0];
    }
}
