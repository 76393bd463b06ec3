using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>
/// Merges static mesh drawers into a few large meshes: the world is cut into square cells on the
/// ground plane, and each cell holds one merged mesh per layer for all its solid materials that
/// differ only in colour (a <see cref="MaterialTable"/>: each vertex names its material), plus one
/// per material for the rest (see-through, textured, other shaders). A camera then culls and draws
/// whole cells, so thousands of boxes of many paints cost a draw per cell. A member that moves,
/// changes mesh or materials, or leaves, marks its cell for a rebuild before the next draw; a
/// material's colour changing needs none.
/// </summary>
public sealed partial class StaticBatcher
{
    /// <summary>Cell edge in metres. A change sorts every member into the new cells, each rebuilt
    /// before the next draw (smaller cells send fewer triangles from outside the view, at more draws).</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            float size = value > 1f && float.IsFinite(value) ? value : 64f;
            if (size == _cellSize) return;
            _cellSize = size;
            foreach (var m in _members) Place(m);
        }
    }
    private float _cellSize;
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

    public StaticBatcher(float cellSize = 64f) => _cellSize = cellSize > 1f && float.IsFinite(cellSize) ? cellSize : 64f;

    /// <summary>From this far (metres from the camera to the nearest point of a cell) a cell is drawn
    /// in its coarse version, without its detail. 0 or less: always the full one.</summary>
    public float FarDistance { get; set; } = 250f;

    /// <summary>Whether the far versions draw the drawers' plain stand-ins (<see cref="MeshDrawer.farMesh"/>);
    /// off, they draw the full meshes less their detail (for a side by side; call <see cref="RebuildAll"/>).</summary>
    public bool FarStandIns { get; set; } = true;

    /// <summary>Whether merged cells wholly behind occluders (<see cref="MeshDrawer.occludes"/>) are left
    /// undrawn. Off for a side by side.</summary>
    public bool OcclusionCulling { get; set; } = true;

    /// <summary>The world boxes of the occluding members, brought up to date with the cells.</summary>
    public IReadOnlyList<Bounds> Occluders => _occluders;
    private readonly List<Bounds> _occluders = new();

    /// <summary>Half the band round <see cref="FarDistance"/> in which a cell keeps the version it was
    /// drawn in last frame, so one at the edge does not flicker between the two as the camera sways.</summary>
    public float FarHysteresis { get; set; } = 10f;

    /// <summary>Each cell's merged meshes are split into this many squares a side by their members'
    /// centres (at most 4), so a camera culls, and sends, a part of a cell rather than all of it; the
    /// choice between a cell's full and far versions stays the whole cell's. Worth it where cameras
    /// stand among the cells (a street sees parts of many); a view with every cell in it only draws
    /// more. 1: a cell in one piece a group. A change merges every cell again before the next draw.</summary>
    public int BatchesAcross
    {
        get => _batchesAcross;
        set
        {
            int across = Math.Clamp(value, 1, 4);
            if (across == _batchesAcross) return;
            _batchesAcross = across;
            foreach (var c in _cellList) MarkDirty(c);
        }
    }
    private int _batchesAcross = 1;

    /// <summary>Faces pointing straight down with every corner at or below this height are left out
    /// of the merged cells (the undersides of things standing on the ground, which no camera above
    /// the ground sees). Negative infinity keeps every face.</summary>
    public float FloorY { get; set; } = 0.05f;

    /// <summary>Triangles left out as undersides over all rebuilds (for tests and diagnostics).</summary>
    public int UndersidesLeftOut { get; private set; }

    /// <summary>Whether triangles that no eye outside the cell's closed opaque boxes sees (see
    /// <see cref="SolidBoxes"/>) are left out of the merged cells. Off for a side by side (call
    /// <see cref="RebuildAll"/>).</summary>
    public bool HiddenFacesLeftOut { get; set; } = true;

    /// <summary>Triangles left out as hidden by solid boxes over all rebuilds (for tests and diagnostics).</summary>
    public int HiddenLeftOut { get; private set; }

    /// <summary>Static drawers that are merged (or waiting to be).</summary>
    public int MemberCount => _members.Count;
    /// <summary>Merged meshes of the full versions of the cells.</summary>
    public int BatchCount { get { int n = 0; foreach (var c in _cellList) n += c.Batches.Count; return n; } }
    /// <summary>How many cell rebuilds have run (for tests and diagnostics).</summary>
    public int RebuildCount { get; private set; }
    public IReadOnlyList<Cell> Cells => _cellList;

    public sealed class Member(MeshDrawer drawer, StaticBatcher batcher)
    {
        public MeshDrawer Drawer { get; } = drawer;
        private StaticBatcher? _batcher = batcher;
        /// <summary>The next member on the same transform (an object may carry more than one drawer).</summary>
        internal Member? NextOnTransform;
        private bool _noted;
        internal Cell? Cell;
        internal int TransformVersion = int.MinValue, MeshVersion, MaterialsVersion, Layer;
        internal bool FarDetail;
        internal Mesh? Mesh, FarMesh;
        internal int FarMeshVersion;
        internal int Index = -1;

        /// <summary>Something this member was built from may have changed (its pose, mesh, materials,
        /// layer or flags): it is looked at in the next <see cref="Update"/>.</summary>
        internal void Note()
        {
            if (_noted || _batcher == null) return;
            _noted = true;
            _batcher._noted.Add(this);
        }

        internal void ClearNote() => _noted = false;
        internal void Detach() { _batcher = null; _noted = false; }
    }

    public sealed class Cell
    {
        internal readonly (int x, int z) Key;
        internal readonly List<Member> Members = new();
        public List<Batch> Batches { get; } = new();
        /// <summary>The coarse version drawn from beyond <see cref="FarDistance"/>: the cell without its
        /// members marked <see cref="MeshDrawer.farDetail"/> (which may leave nothing), its round
        /// primitives in their lighter version (<see cref="Primitives.CoarseVersionOf"/>).</summary>
        public List<Batch> FarBatches { get; } = new();
        /// <summary>False when no member is detail: the full version serves from any distance.</summary>
        public bool HasFarVersion { get; internal set; }
        /// <summary>Whether the first camera drawn this frame saw the coarse version (the hysteresis'
        /// memory), and the frame it was decided on.</summary>
        internal bool DrawnFar;
        internal int FarDecidedFrame = -1;
        /// <summary>The box round every batch of the cell.</summary>
        public Bounds Bounds;
        internal bool Dirty;
        internal Cell((int x, int z) key) => Key = key;
    }

    /// <summary>One merged mesh: geometry of a cell on one layer drawn with one material, or with
    /// the materials of a table (then <see cref="Material"/> is the table's base).</summary>
    public sealed class Batch
    {
        public required Mesh Mesh { get; init; }
        public required Material? Material { get; init; }
        public MaterialTable? Table { get; init; }
        public required int Layer { get; init; }
        public Bounds Bounds;
    }

    internal void Add(MeshDrawer drawer)
    {
        var m = new Member(drawer, this) { Index = _members.Count };
        drawer.StaticMember = m;
        _members.Add(m);
        var t = drawer.Transform;
        m.NextOnTransform = t.StaticMembers;
        t.StaticMembers = m;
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
        m.Detach();
        Unlink(drawer.Transform, m);
        if (m.Cell != null) { m.Cell.Members.Remove(m); MarkDirty(m.Cell); m.Cell = null; }
    }

    private static void Unlink(Core.Transform t, Member m)
    {
        if (ReferenceEquals(t.StaticMembers, m)) { t.StaticMembers = m.NextOnTransform; m.NextOnTransform = null; return; }
        for (var p = t.StaticMembers; p != null; p = p.NextOnTransform)
            if (ReferenceEquals(p.NextOnTransform, m)) { p.NextOnTransform = m.NextOnTransform; m.NextOnTransform = null; return; }
    }

    // Members tell the batcher when they change (their transform, drawer and object do), so a frame
    // with nothing moved looks at nothing. The exceptions are a mesh's own geometry and a material
    // turning into one a colour table cannot hold: those are shared by many drawers and batches, so
    // a global count of such edits sends the batcher over every member or table when it moves.
    private readonly List<Member> _noted = new();
    private int _meshEditsSeen = Mesh.StaticEdits, _fitChangesSeen = Material.FitChanges;

    /// <summary>Notices members that moved or changed and rebuilds the cells that need it.</summary>
    public void Update()
    {
        int meshEdits = Mesh.StaticEdits;
        if (meshEdits != _meshEditsSeen)
        {
            _meshEditsSeen = meshEdits;
            foreach (var m in _members) Check(m);
        }
        var noted = _noted;
        for (int i = 0; i < noted.Count; i++)
        {
            var m = noted[i];
            m.ClearNote();
            if (m.Index >= 0) Check(m);
        }
        noted.Clear();
        int fitChanges = Material.FitChanges;
        if (fitChanges != _fitChangesSeen)
        {
            _fitChangesSeen = fitChanges;
            var cells = _cellList;
            for (int c = 0; c < cells.Count; c++)
                if (NeedsRebuild(cells[c].Batches) || NeedsRebuild(cells[c].FarBatches)) MarkDirty(cells[c]);
        }
        if (_dirty.Count == 0) return;
        foreach (var cell in _dirty) Rebuild(cell);
        _dirty.Clear();
        GatherOccluders();
    }

    /// <summary>Moves a member that left the static set out, and places one whose inputs changed.</summary>
    private void Check(Member m)
    {
        var d = m.Drawer;
        if (!d.isStatic) { if (!Leavers.Contains(d)) Leavers.Add(d); return; }
        if (m.TransformVersion != d.Transform.Version || !ReferenceEquals(m.Mesh, d.mesh) ||
            m.MeshVersion != (d.mesh?.Version ?? 0) || m.MaterialsVersion != d.MaterialsVersion || m.Layer != d.Object.Layer ||
            m.FarDetail != d.farDetail || !ReferenceEquals(m.FarMesh, d.farMesh) || m.FarMeshVersion != (d.farMesh?.Version ?? 0))
            Place(m);
    }

    private void GatherOccluders()
    {
        _occluders.Clear();
        foreach (var m in _members)
        {
            var d = m.Drawer;
            if (!d.occludes || !d.IsActiveAndEnabled || (d.farMesh ?? d.mesh) is not { } shape) continue;
            var toWorld = d.Transform.LocalToWorld;
            if (!TurnedByRightAngles(toWorld)) continue; // a turned box's axis-aligned box is larger than it
            var box = shape.Bounds.TransformedBy(toWorld);
            if (box.IsFinite) _occluders.Add(box);
        }
        BridgeSeams();
    }

    /// <summary>
    /// Each occluder fills only the pixels it covers whole, so two buildings side by side would leave a
    /// crack along their seam that hides nothing. For every pair that touches face to face, a box across
    /// the seam (both along the touching axis, the overlap of the other two) fills it: it lies inside the
    /// pair, so it hides nothing they do not.
    /// </summary>
    private void BridgeSeams()
    {
        const float touch = 0.01f; // abutting within rounding
        int count = _occluders.Count;
        for (int i = 0; i < count; i++)
        for (int j = i + 1; j < count; j++)
        {
            Vector3 aMin = _occluders[i].Min, aMax = _occluders[i].Max, bMin = _occluders[j].Min, bMax = _occluders[j].Max;
            var lo = Vector3.Max(aMin, bMin);
            var hi = Vector3.Min(aMax, bMax);
            bool seamX = (MathF.Abs(aMax.X - bMin.X) < touch || MathF.Abs(bMax.X - aMin.X) < touch) && hi.Y > lo.Y && hi.Z > lo.Z;
            bool seamZ = (MathF.Abs(aMax.Z - bMin.Z) < touch || MathF.Abs(bMax.Z - aMin.Z) < touch) && hi.Y > lo.Y && hi.X > lo.X;
            if (seamX) _occluders.Add(Bounds.FromMinMax(new Vector3(MathF.Min(aMin.X, bMin.X), lo.Y, lo.Z), new Vector3(MathF.Max(aMax.X, bMax.X), hi.Y, hi.Z)));
            else if (seamZ) _occluders.Add(Bounds.FromMinMax(new Vector3(lo.X, lo.Y, MathF.Min(aMin.Z, bMin.Z)), new Vector3(hi.X, hi.Y, MathF.Max(aMax.Z, bMax.Z))));
        }
    }

    private static bool TurnedByRightAngles(in Matrix4x4 m)
    {
        static int Axes(float a, float b, float c) => (MathF.Abs(a) > 1e-4f ? 1 : 0) + (MathF.Abs(b) > 1e-4f ? 1 : 0) + (MathF.Abs(c) > 1e-4f ? 1 : 0);
        return Axes(m.M11, m.M12, m.M13) == 1 && Axes(m.M21, m.M22, m.M23) == 1 && Axes(m.M31, m.M32, m.M33) == 1;
    }

    private static bool NeedsRebuild(List<Batch> batches)
    {
        for (int b = 0; b < batches.Count; b++)
            if (batches[b].Table is { } table && table.NeedsRebuild()) return true;
        return false;
    }

    private void Place(Member m)
    {
        var d = m.Drawer;
        m.TransformVersion = d.Transform.Version;
        m.Mesh = d.mesh;
        m.MeshVersion = d.mesh?.Version ?? 0;
        m.MaterialsVersion = d.MaterialsVersion;
        m.Layer = d.Object.Layer;
        m.FarDetail = d.farDetail;
        m.FarMesh = d.farMesh;
        m.FarMeshVersion = d.farMesh?.Version ?? 0;
        d.mesh?.MarkUsedStatically();
        d.farMesh?.MarkUsedStatically();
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

    /// <summary>Rebuilds every cell now (after a scene is built, to avoid a hitch on its first frame).</summary>
    public void RebuildAll()
    {
        foreach (var c in _cellList) MarkDirty(c);
        Update();
    }
}
