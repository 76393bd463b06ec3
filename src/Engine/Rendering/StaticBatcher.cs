using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>
/// Merges static mesh drawers into a few large meshes: the world is cut into square cells on the
/// ground plane, and each cell holds one merged mesh per (layer, material). A camera then culls and
/// draws whole cells, so thousands of boxes cost a few dozen draws. A member that moves, changes mesh
/// or materials, or leaves, marks its cell for a rebuild before the next draw.
/// </summary>
public sealed class StaticBatcher
{
    /// <summary>Cell edge in metres.</summary>
    public float CellSize { get; }
    /// <summary>Vertices per merged mesh at most (the drawing side indexes with 16 bits).</summary>
    public const int MaxVerticesPerBatch = 65000;

    private readonly Dictionary<(int x, int z), Cell> _cells = new();
    private readonly List<Cell> _cellList = new();
    private readonly List<Cell> _dirty = new();
    private readonly List<Member> _members = new();
    private readonly MeshBuilder _builder = new();
    /// <summary>Merged meshes replaced by a rebuild; the renderer frees their buffers.</summary>
    internal readonly List<Mesh> Retired = new();
    /// <summary>Members whose static flag was cleared; the render system moves them out.</summary>
    internal readonly List<MeshDrawer> Leavers = new();

    public StaticBatcher(float cellSize = 64f) => CellSize = cellSize > 1f ? cellSize : 64f;

    /// <summary>Static drawers that are merged (or waiting to be).</summary>
    public int MemberCount => _members.Count;
    public int BatchCount { get { int n = 0; foreach (var c in _cellList) n += c.Batches.Count; return n; } }
    /// <summary>How many cell rebuilds have run (for tests and diagnostics).</summary>
    public int RebuildCount { get; private set; }
    public IReadOnlyList<Cell> Cells => _cellList;

    public sealed class Member(MeshDrawer drawer)
    {
        public MeshDrawer Drawer { get; } = drawer;
        internal Cell? Cell;
        internal int TransformVersion = int.MinValue, MeshVersion, MaterialsVersion, Layer;
        internal Mesh? Mesh;
        internal int Index = -1;
    }

    public sealed class Cell
    {
        internal readonly (int x, int z) Key;
        internal readonly List<Member> Members = new();
        public List<Batch> Batches { get; } = new();
        internal bool Dirty;
        internal Cell((int x, int z) key) => Key = key;
    }

    /// <summary>One merged mesh: all geometry of a cell on one layer drawn with one material.</summary>
    public sealed class Batch
    {
        public required Mesh Mesh { get; init; }
        public required Material? Material { get; init; }
        public required int Layer { get; init; }
        public Bounds Bounds;
    }

    internal void Add(MeshDrawer drawer)
    {
        var m = new Member(drawer) { Index = _members.Count };
        drawer.StaticMember = m;
        _members.Add(m);
        Place(m);
    }

    internal void Remove(MeshDrawer drawer)
    {
        var m = drawer.StaticMember;
        drawer.StaticMember = null;
        if (m == null || m.Index < 0 || m.Index >= _members.Count || _members[m.Index] != m) return;
        int last = _members.Count - 1;
        _members[m.Index] = _members[last];
        _members[m.Index].Index = m.Index;
        _members.RemoveAt(last);
        m.Index = -1;
        if (m.Cell != null) { m.Cell.Members.Remove(m); MarkDirty(m.Cell); m.Cell = null; }
    }

    /// <summary>Notices members that moved or changed and rebuilds the cells that need it.</summary>
    public void Update()
    {
        var members = _members;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            var d = m.Drawer;
            if (!d.isStatic) { if (!Leavers.Contains(d)) Leavers.Add(d); continue; }
            if (m.TransformVersion != d.Transform.Version || !ReferenceEquals(m.Mesh, d.mesh) ||
                m.MeshVersion != (d.mesh?.Version ?? 0) || m.MaterialsVersion != d.MaterialsVersion || m.Layer != d.Object.Layer)
                Place(m);
        }
        if (_dirty.Count == 0) return;
        foreach (var cell in _dirty) Rebuild(cell);
        _dirty.Clear();
    }

    private void Place(Member m)
    {
        var d = m.Drawer;
        m.TransformVersion = d.Transform.Version;
        m.Mesh = d.mesh;
        m.MeshVersion = d.mesh?.Version ?? 0;
        m.MaterialsVersion = d.MaterialsVersion;
        m.Layer = d.Object.Layer;
        var c = d.WorldBounds.Center;
        var key = float.IsFinite(c.X) && float.IsFinite(c.Z)
            ? ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize))
            : (0, 0);
        if (m.Cell != null && m.Cell.Key != key) { m.Cell.Members.Remove(m); MarkDirty(m.Cell); m.Cell = null; }
        if (m.Cell == null)
        {
            if (!_cells.TryGetValue(key, out var cell))
            {
                cell = new Cell(key);
                _cells[key] = cell;
                _cellList.Add(cell);
            }
            cell.Members.Add(m);
            m.Cell = cell;
        }
        MarkDirty(m.Cell);
    }

    private void MarkDirty(Cell cell)
    {
        if (cell.Dirty) return;
        cell.Dirty = true;
        _dirty.Add(cell);
    }

    private readonly List<(int layer, Material? material)> _groups = new();

    private void Rebuild(Cell cell)
    {
        cell.Dirty = false;
        RebuildCount++;
        foreach (var old in cell.Batches) Retired.Add(old.Mesh);
        cell.Batches.Clear();
        _groups.Clear();
        foreach (var m in cell.Members)
        {
            var d = m.Drawer;
            if (d.mesh == null) continue;
            for (int s = 0; s < d.mesh.SubMeshCount; s++)
            {
                var g = (d.Object.Layer, d.MaterialFor(s));
                if (!_groups.Contains(g)) _groups.Add(g);
            }
        }
        foreach (var (layer, material) in _groups)
        {
            _builder.Clear();
            int part = 0;
            foreach (var m in cell.Members)
            {
                var d = m.Drawer;
                var mesh = d.mesh;
                if (mesh == null || d.Object.Layer != layer) continue;
                if (mesh.Validate() is string problem)
                {
                    d.Log.Warning($"Static mesh '{mesh.Name}' on '{d.Name}' is not drawn: {problem}");
                    continue;
                }
                var matrix = d.Transform.LocalToWorld;
                for (int s = 0; s < mesh.SubMeshCount; s++)
                {
                    if (!ReferenceEquals(d.MaterialFor(s), material)) continue;
                    if (_builder.VertexCount + mesh.VertexCount > MaxVerticesPerBatch && _builder.VertexCount > 0)
                    {
                        Emit(cell, layer, material, part++);
                        _builder.Clear();
                    }
                    _builder.AddMesh(mesh, s, matrix);
                }
            }
            if (_builder.VertexCount > 0) Emit(cell, layer, material, part);
        }
        if (cell.Members.Count == 0)
        {
            _cells.Remove(cell.Key);
            _cellList.Remove(cell);
        }
    }

    private void Emit(Cell cell, int layer, Material? material, int part)
    {
        var mesh = _builder.ToMesh($"Static {cell.Key.x},{cell.Key.z} L{layer} {material?.Name ?? "default"} #{part}");
        cell.Batches.Add(new Batch { Mesh = mesh, Material = material, Layer = layer, Bounds = mesh.Bounds });
    }

    /// <summary>Rebuilds every cell now (after a scene is built, to avoid a hitch on its first frame).</summary>
    public void RebuildAll()
    {
        foreach (var c in _cellList) MarkDirty(c);
        Update();
    }
}
