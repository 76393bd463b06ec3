using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>
/// Gathers, for one camera, the skinned figures that share a merged mesh (a crowd dressed alike,
/// seen at the same detail), so they go out as one instanced draw with each figure's bone matrices
/// and colours alongside. A mesh seen on one figure only is drawn on its own as before. Groups are
/// kept from frame to frame (nothing is allocated once they have grown) and dropped when unused.
/// </summary>
internal sealed class FigureGroups
{
    /// <summary>Figures of one mesh below this count are drawn one by one.</summary>
    public const int MinimumFigures = 2;
    private const int IdleFramesBeforeDrop = 300;

    internal sealed class Group
    {
        public Mesh Mesh = null!;
        public MaterialTable[] Tables = new MaterialTable[8];
        /// <summary>Every figure's segment matrices, one figure after another.</summary>
        public Matrix4x4[] Segments = new Matrix4x4[8 * 20];
        public int SegmentsPerFigure;
        public Vector3[] Centers = new Vector3[8];
        public int Count;
        public Vector3 Nearest;
        public float NearestDistance;
        public int LastUsedFrame;
        /// <summary>The first figure's drawer, for drawing it alone when it stays alone.</summary>
        public MergedMeshDrawer First = null!;

        public ReadOnlySpan<MaterialTable> TableSpan => Tables.AsSpan(0, Count);
        public ReadOnlySpan<Matrix4x4> SegmentSpan => Segments.AsSpan(0, Count * SegmentsPerFigure);
    }

    // a figure's base material is part of its table, and the segment count of its drawer: figures
    // of one mesh share both unless built in an odd way, and such are kept apart
    private readonly Dictionary<(Mesh, Material, int), Group> _groups = new();
    private readonly List<Group> _used = new();
    private readonly List<(Mesh, Material, int)> _idle = new();
    private readonly Stack<Group> _spare = new();

    public List<Group> Used => _used;

    public void Add(Mesh mesh, MaterialTable table, MergedMeshDrawer figure, Vector3 center, float distanceSquared, int frame)
    {
        var segments = figure.SegmentMatrices;
        var key = (mesh, table.BaseMaterial, segments.Length);
        if (!_groups.TryGetValue(key, out var g))
        {
            g = _spare.Count > 0 ? _spare.Pop() : new Group();
            g.Mesh = mesh;
            g.SegmentsPerFigure = segments.Length;
            _groups[key] = g;
        }
        if (g.Count == 0)
        {
            _used.Add(g);
            g.NearestDistance = float.MaxValue;
            g.First = figure;
        }
        if (g.Count == g.Tables.Length)
        {
            Array.Resize(ref g.Tables, g.Count * 2);
            Array.Resize(ref g.Centers, g.Count * 2);
        }
        int at = g.Count * g.SegmentsPerFigure;
        if (at + segments.Length > g.Segments.Length) Array.Resize(ref g.Segments, Math.Max(at + segments.Length, g.Segments.Length * 2));
        segments.CopyTo(g.Segments.AsSpan(at));
        g.Tables[g.Count] = table;
        g.Centers[g.Count] = center;
        g.Count++;
        g.LastUsedFrame = frame;
        if (distanceSquared < g.NearestDistance) { g.NearestDistance = distanceSquared; g.Nearest = center; }
    }

    /// <summary>Empties the groups for the next camera; now and then drops those long unused.</summary>
    public void Clear(int frame)
    {
        foreach (var g in _used)
        {
            Array.Clear(g.Tables, 0, g.Count); // let tables of figures gone be collected
            g.Count = 0;
            g.First = null!;
        }
        _used.Clear();
        if (frame % 120 != 0) return;
        foreach (var pair in _groups)
            if (frame - pair.Value.LastUsedFrame > IdleFramesBeforeDrop) _idle.Add(pair.Key);
        foreach (var key in _idle)
        {
            if (!_groups.Remove(key, out var g)) continue;
            g.Mesh = null!;
            _spare.Push(g);
        }
        _idle.Clear();
    }
}
