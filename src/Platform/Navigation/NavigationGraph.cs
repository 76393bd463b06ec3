using System.Numerics;

namespace CityRush.Platform.Navigation;

/// <summary>
/// The walkable ground as a graph: points on pavements, roads and open ground joined where one can
/// walk straight from one to the other. A path runs from the point nearest the start to the one
/// nearest the goal along the shortest chain of links (A* on straight-line distance).
/// </summary>
public sealed class NavigationGraph
{
    private readonly List<Vector3> _points = new();
    private readonly List<List<int>> _links = new();
    // search scratch, kept between searches so a search allocates nothing once grown
    private readonly PriorityQueue<int, float> _open = new();
    private float[] _cost = [];
    private int[] _from = [];
    private readonly List<int> _chain = new();

    public int PointCount => _points.Count;
    public Vector3 Point(int index) => _points[index];
    public IReadOnlyList<int> LinksOf(int index) => _links[index];

    /// <summary>Adds a walkable point and returns its index; a point that is not finite is refused (−1).</summary>
    public int AddPoint(Vector3 at)
    {
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(at.Z)) return -1;
        _points.Add(at);
        _links.Add(new List<int>(4));
        return _points.Count - 1;
    }

    /// <summary>Joins two points both ways (unknown indexes and a point joined to itself are ignored).</summary>
    public void Link(int a, int b)
    {
        if (a == b || (uint)a >= (uint)_points.Count || (uint)b >= (uint)_points.Count) return;
        if (!_links[a].Contains(b)) _links[a].Add(b);
        if (!_links[b].Contains(a)) _links[b].Add(a);
    }

    /// <summary>Takes in every point and link of <paramref name="other"/> (two areas of one world
    /// laid apart share one graph; paths stay within the area they start in unless linked).</summary>
    public void Append(NavigationGraph other)
    {
        if (other == null || other == this) return;
        int offset = _points.Count;
        for (int i = 0; i < other._points.Count; i++)
        {
            _points.Add(other._points[i]);
            var links = new List<int>(other._links[i].Count);
            foreach (int l in other._links[i]) links.Add(l + offset);
            _links.Add(links);
        }
    }

    /// <summary>A grid of points every <paramref name="spacing"/> metres over a rectangle, each joined to
    /// its eight neighbours, leaving out points <paramref name="walkable"/> refuses (inside buildings).</summary>
    public static NavigationGraph Grid(Vector2 min, Vector2 max, float spacing, Func<Vector3, bool>? walkable = null, float height = 0f)
    {
        var graph = new NavigationGraph();
        if (!(spacing > 0f)) return graph;
        int nx = (int)MathF.Floor((max.X - min.X) / spacing) + 1, nz = (int)MathF.Floor((max.Y - min.Y) / spacing) + 1;
        if (nx <= 0 || nz <= 0) return graph;
        var index = new int[nx, nz];
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                var p = new Vector3(min.X + i * spacing, height, min.Y + j * spacing);
                index[i, j] = walkable == null || walkable(p) ? graph.AddPoint(p) : -1;
            }
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                if (index[i, j] < 0) continue;
                for (int di = 0; di <= 1; di++)
                    for (int dj = -1; dj <= 1; dj++)
                    {
                        if (di == 0 && dj <= 0) continue;
                        int a = i + di, b = j + dj;
                        if (a >= nx || b < 0 || b >= nz || index[a, b] < 0) continue;
                        // a diagonal needs both sides open, so a path never cuts a corner
                        if (di != 0 && dj != 0 && (index[i + di, j] < 0 || index[i, j + dj] < 0)) continue;
                        graph.Link(index[i, j], index[a, b]);
                    }
            }
        return graph;
    }

    /// <summary>The point nearest <paramref name="at"/> (on the ground plane), or −1 for an empty graph.</summary>
    public int Nearest(Vector3 at)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < _points.Count; i++)
        {
            float dx = _points[i].X - at.X, dz = _points[i].Z - at.Z;
            float d = dx * dx + dz * dz;
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the way from <paramref name="start"/> to <paramref name="goal"/>:
    /// the graph's points in between, then the goal itself. False (and the list empty) when the two are
    /// not joined or the graph is empty.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        int from = Nearest(start), to = Nearest(goal);
        if (from < 0 || to < 0) return false;
        int n = _points.Count;
        if (_cost.Length < n) { _cost = new float[n]; _from = new int[n]; }
        Array.Fill(_cost, float.PositiveInfinity, 0, n);
        _open.Clear();
        _cost[from] = 0f;
        _from[from] = -1;
        _open.Enqueue(from, Vector3.Distance(_points[from], _points[to]));
        bool found = false;
        while (_open.TryDequeue(out int current, out float estimate))
        {
            if (current == to) { found = true; break; }
            // a stale entry: this point was reached more cheaply since it was queued
            if (estimate - Vector3.Distance(_points[current], _points[to]) > _cost[current] + 1e-3f) continue;
            foreach (int next in _links[current])
            {
                float cost = _cost[current] + Vector3.Distance(_points[current], _points[next]);
                if (cost >= _cost[next]) continue;
                _cost[next] = cost;
                _from[next] = current;
                _open.Enqueue(next, cost + Vector3.Distance(_points[next], _points[to]));
            }
        }
        _open.Clear();
        if (!found) return false;
        _chain.Clear();
        for (int p = to; p >= 0; p = _from[p]) _chain.Add(p);
        // the first point is where the agent stands already: it walks from there to the second
        for (int i = _chain.Count - 2; i >= 0; i--) corners.Add(_points[_chain[i]]);
        corners.Add(goal);
        return true;
    }
}
