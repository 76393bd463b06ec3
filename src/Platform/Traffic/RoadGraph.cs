using System.Numerics;

namespace CityRush.Platform.Traffic;

/// <summary>
/// The roads as a graph of junctions joined by streets, for routes: the shortest way along the
/// roads from one junction to another, and the junction nearest a point. Built once from a
/// <see cref="RoadPlan"/>; its searches work in arrays made at build time, so they allocate nothing.
/// </summary>
public sealed class RoadGraph
{
    private readonly Vector3[] _nodes;
    private readonly int[] _edgeStart;   // node i's neighbours are _edgeTo[_edgeStart[i] .. _edgeStart[i + 1])
    private readonly int[] _edgeTo;
    private readonly float[] _edgeLength;
    private readonly int[] _edgeStreet;
    private readonly float[] _distance;
    private readonly int[] _previous;
    private readonly bool[] _done;

    public RoadPlan Plan { get; }
    public int NodeCount => _nodes.Length;
    public Vector3 NodePosition(int node) => _nodes[node];

    public RoadGraph(RoadPlan plan)
    {
        Plan = plan;
        _nodes = plan.Junctions.ToArray();
        int n = _nodes.Length;
        var degree = new int[n + 1];
        foreach (var s in plan.Streets) { degree[s.From]++; degree[s.To]++; }
        _edgeStart = new int[n + 1];
        for (int i = 0; i < n; i++) _edgeStart[i + 1] = _edgeStart[i] + degree[i];
        int edges = _edgeStart[n];
        _edgeTo = new int[edges];
        _edgeLength = new float[edges];
        _edgeStreet = new int[edges];
        var fill = new int[n];
        for (int si = 0; si < plan.Streets.Count; si++)
        {
            var s = plan.Streets[si];
            float length = Vector3.Distance(_nodes[s.From], _nodes[s.To]);
            Link(s.From, s.To, length, si, fill);
            Link(s.To, s.From, length, si, fill);
        }
        _distance = new float[n];
        _previous = new int[n];
        _done = new bool[n];
    }

    private void Link(int from, int to, float length, int street, int[] fill)
    {
        int k = _edgeStart[from] + fill[from]++;
        _edgeTo[k] = to; _edgeLength[k] = length; _edgeStreet[k] = street;
    }

    public int NeighbourCount(int node) => _edgeStart[node + 1] - _edgeStart[node];
    public int Neighbour(int node, int index) => _edgeTo[_edgeStart[node] + index];
    public int StreetTo(int node, int index) => _edgeStreet[_edgeStart[node] + index];

    /// <summary>The junction nearest the point on the ground plane (height ignored); -1 for an
    /// empty graph or a point that is not finite.</summary>
    public int NearestNode(Vector3 point)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Z)) return -1;
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _nodes.Length; i++)
        {
            float dx = _nodes[i].X - point.X, dz = _nodes[i].Z - point.Z;
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The shortest way along the streets from one junction to another, written into
    /// <paramref name="path"/> from start to goal (both included). Returns its length in metres,
    /// or -1 (and an empty path) when there is no way or a junction does not exist.
    /// </summary>
    public float ShortestPath(int start, int goal, List<int> path)
    {
        path.Clear();
        int n = _nodes.Length;
        if (start < 0 || start >= n || goal < 0 || goal >= n) return -1f;
        for (int i = 0; i < n; i++) { _distance[i] = float.PositiveInfinity; _previous[i] = -1; _done[i] = false; }
        _distance[start] = 0f;
        // a plain scan for the nearest open node: a city has a few hundred junctions, and a
        // route is searched only when the player reaches another junction
        while (true)
        {
            int u = -1;
            float best = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
                if (!_done[i] && _distance[i] < best) { best = _distance[i]; u = i; }
            if (u < 0) return -1f;
            if (u == goal) break;
            _done[u] = true;
            for (int k = _edgeStart[u]; k < _edgeStart[u + 1]; k++)
            {
                int v = _edgeTo[k];
                float d = best + _edgeLength[k];
                if (d < _distance[v]) { _distance[v] = d; _previous[v] = u; }
            }
        }
        for (int v = goal; v >= 0; v = _previous[v]) path.Add(v);
        path.Reverse();
        return _distance[goal];
    }
}
