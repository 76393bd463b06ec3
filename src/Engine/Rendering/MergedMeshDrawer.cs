using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>
/// Draws many mesh drawers of one hierarchy as one mesh: a car body of thirty boxes, a figure of
/// eighteen pieces. Each part is carried by a segment — the nearest of <see cref="segments"/> above
/// it (or itself) — and its pose relative to that segment is baked into the merged vertices, so the
/// parts must stay put on their segment. With one segment (the owner) the whole mesh moves with the
/// owner; with a skeleton's bones as segments every vertex follows its bone (bone matrices in the
/// shader). Parts of solid colour-only materials share a draw through a <see cref="MaterialTable"/>;
/// a part with any other material, a static or a dynamic mesh is left to draw on its own.
///
/// While this component is active and enabled its parts draw through it, as they are: a part
/// disabled, re-meshed or given other material slots is noticed at the next draw and the mesh
/// rebuilt (a material's colour changing needs no rebuild). Disable this component and the parts
/// draw themselves again. Make one with <see cref="MeshMerging"/>.
/// </summary>
public sealed class MergedMeshDrawer : Component
{
    /// <summary>The drawers to merge. After changing the list, call <see cref="Rebuild"/>.</summary>
    public List<MeshDrawer> parts = new();
    /// <summary>The transforms that carry the parts; a part under none is carried by the owner.</summary>
    public List<Transform> segments = new();
    /// <summary>Farther than this from the camera the merged mesh is not drawn (0: no limit).</summary>
    public float drawDistance;

    /// <summary>Segments one mesh can have (the shader's bone array).</summary>
    public const int MaxSegments = 24;

    // what the merged meshes were built from, per part: rebuild when any of it changes
    private struct PartState
    {
        public MeshDrawer? Drawer;
        public Mesh? Mesh;
        public int MeshVersion, MaterialsVersion, Layer;
        public bool Wanted;   // mergeable when built
        public bool Included; // and merged (below the owner, its mesh sound)
        public bool WasDrawable; // left out for its materials alone
    }

    // materials turning unfit for a table (or fit again) are rare and shared: the tables and the
    // parts left out for their materials are looked at again only when such a change happened
    private int _fitChangesSeen;

    private PartState[] _built = [];
    private Mesh[] _meshes = [];
    // the same with round primitives in their coarse, then their far version (null: nothing round)
    private Mesh[]? _coarseMeshes, _farMeshes;
    private MaterialTable[] _tables = [];
    private int[] _layers = [];
    private Bounds[] _segmentBounds = []; // in each segment's own space; empty extents: no vertices
    private bool[] _segmentUsed = [];
    private Matrix4x4[] _segmentMatrices = [];
    private bool _skinned, _dirty = true;
    private bool _released; // the parts were handed back (disabled): claim them again when back
    internal int RegistryIndex = -1;

    /// <summary>How many merged meshes (draws) the parts make.</summary>
    public int DrawCount { get { Refresh(); return _meshes.Length; } }
    /// <summary>How many of the parts are drawn through this component.</summary>
    public int MergedPartCount { get { Refresh(); int n = 0; foreach (var p in _built) if (p.Included) n++; return n; } }
    /// <summary>How many times the merged meshes were built (for tests and diagnostics).</summary>
    public int BuildCount { get; private set; }

    protected override void OnEnable() => RenderSystem.Of(World).Register(this);
    protected override void OnDisable()
    {
        RenderSystem.Of(World).Unregister(this);
        ReleaseParts();
    }

    protected override void OnDestroy() => ReleaseParts();

    /// <summary>Builds the merged meshes again at the next draw (after changing the lists or a part's pose).</summary>
    public void Rebuild() => _dirty = true;

    // ---- the renderer's side ----

    internal int MeshCount => _meshes.Length;
    internal Mesh MeshAt(int i) => _meshes[i];
    internal bool HasCoarse => _coarseMeshes != null;
    internal Mesh CoarseMeshAt(int i) => _coarseMeshes![i];
    internal Mesh FarMeshAt(int i) => _farMeshes![i];
    internal MaterialTable TableAt(int i) => _tables[i];
    internal int LayerAt(int i) => _layers[i];
    internal bool Skinned => _skinned;
    internal ReadOnlySpan<Matrix4x4> SegmentMatrices => _segmentMatrices;

    /// <summary>Where the merged meshes are this frame (after <see cref="Prepare"/>).</summary>
    internal Bounds WorldBounds;
    internal Matrix4x4 DrawMatrix;
    internal bool HasDraw;

    /// <summary>Once per frame, before anything is drawn: rebuilds when a part changed (so parts know
    /// they are merged before the drawers are gathered), poses the segments and works out the
    /// world bounds.</summary>
    internal void Prepare()
    {
        if (AllMergedPartsHidden()) { HasDraw = false; return; }
        Refresh();
        HasDraw = Pose(out WorldBounds, out DrawMatrix);
    }

    /// <summary>Every merged part switched off at once (a figure's visuals hidden while its ragdoll
    /// shows): nothing is drawn and the meshes are kept as they are, rather than rebuilt empty now
    /// and whole again when the parts come back. Whatever changed meanwhile is seen then.</summary>
    private bool AllMergedPartsHidden()
    {
        if (_dirty || _built.Length != parts.Count) return false;
        bool any = false;
        for (int i = 0; i < _built.Length; i++)
        {
            if (!_built[i].Included) continue;
            var d = parts[i];
            if (!ReferenceEquals(_built[i].Drawer, d) || d == null || d.IsDestroyed || d.IsActiveAndEnabled) return false;
            any = true;
        }
        return any;
    }

    private bool Pose(out Bounds worldBounds, out Matrix4x4 drawMatrix)
    {
        worldBounds = default;
        drawMatrix = Matrix4x4.Identity;
        if (_meshes.Length == 0) return false;
        if (!_skinned)
        {
            drawMatrix = Transform.LocalToWorld;
            worldBounds = _segmentBounds[0].TransformedBy(drawMatrix);
            return true;
        }
        bool any = false;
        for (int s = 0; s < _segmentMatrices.Length; s++)
        {
            var t = s < segments.Count ? segments[s] : null;
            var m = t != null && !t.Object.IsDestroyed ? t.LocalToWorld : Transform.LocalToWorld;
            _segmentMatrices[s] = m;
            if (!_segmentUsed[s]) continue;
            var b = _segmentBounds[s].TransformedBy(m);
            if (!any) { worldBounds = b; any = true; } else worldBounds.Encapsulate(b);
        }
        return any;
    }

    private void Refresh()
    {
        if (_dirty || Changed()) Build();
        else if (_released) Reclaim();
    }

    /// <summary>Back after being disabled with nothing changed (a dummy standing up again, a rider
    /// back on the bike): the meshes already built still hold, so the parts are only claimed again.</summary>
    private void Reclaim()
    {
        _released = false;
        for (int i = 0; i < _built.Length; i++)
            if (_built[i].Included && _built[i].Drawer is { IsDestroyed: false } d) d.MergedInto = this;
    }

    private bool Changed()
    {
        if (_built.Length != parts.Count) return true;
        int fitChanges = Material.FitChanges;
        bool fitMoved = fitChanges != _fitChangesSeen;
        for (int i = 0; i < _built.Length; i++)
        {
            ref var was = ref _built[i];
            var d = parts[i];
            if (!ReferenceEquals(was.Drawer, d)) return true;
            // a part left out may have become mergeable: in full when it was not drawable then, or
            // when its mesh, slots or some material's fit changed since; a merged one only for what
            // can change cheaply — its materials' fit is the tables' check below
            if (!was.Wanted)
            {
                if (!Drawable(d)) continue;
                if ((!was.WasDrawable || fitMoved || !ReferenceEquals(was.Mesh, d!.mesh) || was.MeshVersion != d.mesh!.Version ||
                     was.MaterialsVersion != d.MaterialsVersion) && Mergeable(d)) return true;
                continue;
            }
            if (!Drawable(d)) return true;
            if (!ReferenceEquals(was.Mesh, d!.mesh) || was.MeshVersion != d.mesh!.Version ||
                was.MaterialsVersion != d.MaterialsVersion || was.Layer != d.Object.Layer) return true;
        }
        if (fitMoved)
        {
            for (int i = 0; i < _tables.Length; i++)
                if (!StillFits(_tables[i])) return true;
            _fitChangesSeen = fitChanges;
        }
        return false;
    }

    private static bool StillFits(MaterialTable table)
    {
        for (int e = 0; e < table.Count; e++)
            if (!MaterialTable.Compatible(table.BaseMaterial, table[e])) return false;
        return true;
    }

    /// <summary>Whether a part shows and has a mesh that can be merged (its materials aside).</summary>
    private static bool Drawable(MeshDrawer? d)
    {
        if (d == null || d.IsDestroyed || !d.IsActiveAndEnabled || d.isStatic) return false;
        var mesh = d.mesh;
        return mesh != null && !mesh.IsDynamic && mesh.VertexCount > 0;
    }

    /// <summary>Whether a part can be drawn through the merged mesh right now.</summary>
    private static bool Mergeable(MeshDrawer? d)
    {
        if (!Drawable(d)) return false;
        var mesh = d!.mesh!;
        for (int s = 0; s < mesh.SubMeshCount; s++)
            if (!(d.MaterialFor(s) ?? RenderSystem.DefaultMaterial).FitsColourTable) return false;
        return true;
    }

    private void Build()
    {
        _dirty = false;
        _released = false;
        _fitChangesSeen = Material.FitChanges;
        BuildCount++;
        var segmentList = segments.Count > 0 ? segments : [Transform];
        int segmentCount = Math.Min(segmentList.Count, MaxSegments);
        if (segmentList.Count > MaxSegments)
            Log.Warning($"'{Name}': {segmentList.Count} segments, more than the {MaxSegments} a merged mesh can carry; the rest are carried by the first");
        _skinned = segmentCount > 1 || !ReferenceEquals(segmentList[0], Transform);
        var segmentIndex = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        for (int s = segmentCount - 1; s >= 0; s--) if (segmentList[s] != null) segmentIndex[segmentList[s]] = s;

        var builders = new List<MeshBuilder>();
        var coarse = new List<MeshBuilder>();
        var far = new List<MeshBuilder>();
        bool anyCoarse = false;
        var tables = new List<MaterialTable>();
        var layers = new List<int>();
        _built = new PartState[parts.Count];
        _segmentBounds = new Bounds[segmentCount];
        _segmentUsed = new bool[segmentCount];
        _segmentMatrices = new Matrix4x4[segmentCount];
        for (int i = 0; i < parts.Count; i++)
        {
            var d = parts[i];
            bool wanted = Mergeable(d);
            _built[i] = new PartState { Drawer = d, Wanted = wanted };
            if (d != null && !d.IsDestroyed) d.MergedInto = null;
            if (!wanted)
            {
                if (Drawable(d))
                {
                    _built[i].WasDrawable = true;
                    _built[i].Mesh = d!.mesh;
                    _built[i].MeshVersion = d.mesh!.Version;
                    _built[i].MaterialsVersion = d.MaterialsVersion;
                }
                continue;
            }
            var mesh = d!.mesh!;
            _built[i].Mesh = mesh;
            _built[i].MeshVersion = mesh.Version;
            _built[i].MaterialsVersion = d.MaterialsVersion;
            _built[i].Layer = d.Object.Layer;
            if (!IsBelowOwner(d)) continue; // drawn on its own
            if (mesh.Validate() is string problem)
            {
                Log.Warning($"'{Name}': part '{d.Name}' is not drawn: {problem}");
                continue;
            }
            _built[i].Included = true;
            d.MergedInto = this;

            int segment = SegmentOf(d.Transform, segmentIndex);
            var carrier = segmentList[segment] ?? Transform;
            var toSegment = PoseOn(d.Transform, carrier);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = d.MaterialFor(s) ?? RenderSystem.DefaultMaterial;
                int g = GroupFor(builders, tables, layers, d.Object.Layer, material, mesh.VertexCount, out int entry);
                var builder = builders[g];
                int first = builder.VertexCount;
                builder.AddMesh(mesh, s, toSegment);
                builder.SetUv2From(first, new Vector2(entry, segment));
                anyCoarse |= AddLighter(coarse, g, builders.Count, mesh, Primitives.CoarseVersionOf(mesh), s, toSegment, new Vector2(entry, segment));
                AddLighter(far, g, builders.Count, mesh, Primitives.FarVersionOf(mesh), s, toSegment, new Vector2(entry, segment));
                for (int v = first; v < builder.VertexCount; v++)
                {
                    var p = builder.Position(v);
                    if (!_segmentUsed[segment]) { _segmentBounds[segment] = new Bounds(p, Vector3.Zero); _segmentUsed[segment] = true; }
                    else _segmentBounds[segment].Encapsulate(p);
                }
            }
        }
        _meshes = new Mesh[builders.Count];
        for (int g = 0; g < builders.Count; g++) _meshes[g] = Welded(builders[g]).ToMesh($"{Name} merged #{g}");
        _coarseMeshes = anyCoarse ? ToMeshes(coarse, "coarse") : null;
        _farMeshes = anyCoarse ? ToMeshes(far, "far") : null;
        _tables = tables.ToArray();
        _layers = layers.ToArray();
        if (_skinned) ShareWithLikeFigures();
        if (!_skinned && _meshes.Length > 0)
        {
            // one segment, the owner: the bounds of every merged mesh in its space
            var b = _meshes[0].Bounds;
            for (int g = 1; g < _meshes.Length; g++) b.Encapsulate(_meshes[g].Bounds);
            _segmentBounds[0] = b;
        }
    }

    /// <summary>A figure dressed like others takes the meshes they already have (the colours are
    /// the tables', per figure), so a crowd sends its vertices once and can be drawn together.</summary>
    private void ShareWithLikeFigures()
    {
        var share = RenderSystem.Of(World).FigureMeshes;
        for (int g = 0; g < _meshes.Length; g++) _meshes[g] = share.Share(_meshes[g]);
        if (_coarseMeshes != null) for (int g = 0; g < _coarseMeshes.Length; g++) _coarseMeshes[g] = share.Share(_coarseMeshes[g]);
        if (_farMeshes != null) for (int g = 0; g < _farMeshes.Length; g++) _farMeshes[g] = share.Share(_farMeshes[g]);
    }

    /// <summary>Adds a part to a lighter level's builder of group <paramref name="g"/> (the part as
    /// it is when it has no lighter version); true when it had one.</summary>
    private static bool AddLighter(List<MeshBuilder> level, int g, int groups, Mesh mesh, Mesh? lighter, int subMesh,
        in Matrix4x4 toSegment, Vector2 uv2)
    {
        while (level.Count < groups) level.Add(new MeshBuilder());
        bool fits = lighter != null && lighter.SubMeshCount == mesh.SubMeshCount;
        int first = level[g].VertexCount;
        level[g].AddMesh(fits ? lighter! : mesh, subMesh, toSegment);
        level[g].SetUv2From(first, uv2);
        return fits;
    }

    private Mesh[] ToMeshes(List<MeshBuilder> level, string label)
    {
        var meshes = new Mesh[level.Count];
        for (int g = 0; g < level.Count; g++) meshes[g] = Welded(level[g]).ToMesh($"{Name} merged {label} #{g}");
        return meshes;
    }

    /// <summary>Merged parts draw with colour tables, never textures, so the seams and poles of their
    /// round shapes need no vertices of their own (a tenth of a millimetre is nothing on any screen).</summary>
    private static MeshBuilder Welded(MeshBuilder builder)
    {
        builder.WeldVertices(1e-4f);
        return builder;
    }

    private static int GroupFor(List<MeshBuilder> builders, List<MaterialTable> tables, List<int> layers, int layer, Material material,
        int vertices, out int entry)
    {
        for (int g = 0; g < tables.Count; g++)
        {
            if (layers[g] != layer || !MaterialTable.Compatible(tables[g].BaseMaterial, material)) continue;
            if (builders[g].VertexCount + vertices > StaticBatcher.MaxVerticesPerBatch) continue;
            entry = tables[g].IndexOf(material);
            if (entry >= 0) return g;
        }
        var table = new MaterialTable(MaterialTable.BaseFor(material));
        entry = table.IndexOf(material);
        tables.Add(table);
        builders.Add(new MeshBuilder());
        layers.Add(layer);
        return tables.Count - 1;
    }

    private bool IsBelowOwner(MeshDrawer d)
    {
        for (var t = d.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }

    /// <summary>A part's pose in its carrier's space, from the local poses between them where the
    /// carrier is above it: the same for every figure built alike wherever it stands (going through
    /// the world would differ in the last bits from one spot to another), so alike figures merge
    /// into equal meshes and share them.</summary>
    private static Matrix4x4 PoseOn(Transform part, Transform carrier)
    {
        var pose = Matrix4x4.Identity;
        for (var t = part; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, carrier)) return pose;
            pose *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return part.LocalToWorld * carrier.WorldToLocal;
    }

    private int SegmentOf(Transform part, Dictionary<Transform, int> segmentIndex)
    {
        for (var t = part; t != null; t = t.Parent)
        {
            if (segmentIndex.TryGetValue(t, out int s)) return s;
            if (ReferenceEquals(t, Transform)) break;
        }
        return segmentIndex.TryGetValue(Transform, out int own) ? own : 0;
    }

    private void ReleaseParts()
    {
        foreach (var d in parts)
            if (d != null && ReferenceEquals(d.MergedInto, this)) d.MergedInto = null;
        _released = true; // parts claimed again when this comes back
    }
}
