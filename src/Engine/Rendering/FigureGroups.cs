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

    internal sealed class Group : DrawGroup
    {
        public Mesh Mesh = null!;
        public MaterialTable[] Tables = new MaterialTable[8];
        /// <summary>Every figure's segment matrices, one figure after another.</summary>
        public Matrix4x4[] Segments = new Matrix4x4[8 * 20];
        public int SegmentsPerFigure;
        /// <summary>The first figure's drawer, for drawing it alone when it stays alone.</summary>
        public MergedMeshDrawer First = null!;

        public ReadOnlySpan<MaterialTable> TableSpan => Tables.AsSpan(0, Count);
        public ReadOnlySpan<Matrix4x4> SegmentSpan => Segments.AsSpan(0, Count * SegmentsPerFigure);

        public override void Emptied()
        {
            Array.Clear(Tables, 0, Count); // let tables of figures gone be collected
            First = null!;
        }

        public override void Released() => Mesh = null!;
    }

    // a figure's base material is part of its table, and the segment count of its drawer: figures
    // of one mesh share both unless built in an odd way, and such are kept apart
    private readonly DrawGroups<(Mesh, Material, int), Group> _groups = new();

    public List<Group> Used => _groups.Used;

    public void Add(Mesh mesh, MaterialTable table, MergedMeshDrawer figure, Vector3 center, float distanceSquared, int frame)
    {
        var segments = figure.SegmentMatrices;
        var g = _groups.Open((mesh, table.BaseMaterial, segments.Length), out bool isNew);
        if (isNew) { g.Mesh = mesh; g.SegmentsPerFigure = segments.Length; }
        if (g.Count == 0) g.First = figure;
        if (g.Count == g.Tables.Length)
        {
            Array.Resize(ref g.Tables, g.Count * 2);
            Array.Resize(ref g.Centers, g.Count * 2);
        }
        int at = g.Count * g.SegmentsPerFigure;
        if (at + segments.Length > g.Segments.Length) Array.Resize(ref g.Segments, Math.Max(at + segments.Length, g.Segments.Length * 2));
        segments.CopyTo(g.Segments.AsSpan(at));
        g.Tables[g.Count] = table;
        g.CountIn(center, distanceSquared, frame);
    }

    /// <summary>Empties the groups for the next camera; now and then drops those long unused.</summary>
    public void Clear(int frame) => _groups.Clear(frame);
}
