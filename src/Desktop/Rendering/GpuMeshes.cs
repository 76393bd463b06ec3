using System.Numerics;
using System.Runtime.InteropServices;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;
using EngineMesh = CityRush.Engine.Rendering.Mesh;

namespace CityRush.Desktop.Rendering;

/// <summary>A mesh's buffers on the GPU: one Raylib mesh per sub-mesh (a single sub-mesh uses the
/// mesh's arrays as they are; several are split into compact parts).</summary>
internal sealed class GpuMesh : ResidentBuffers
{
    public EngineMesh? Owner;
    public RlMesh[] Parts = [];
    /// <summary>Per part, the order its triangles were put in so a draw can leave out faces turned
    /// away from the eye (null: drawn whole).</summary>
    public FacingOrder?[] Facing = [];
    /// <summary>Per part, whether it may still be sorted by facing (a still mesh drawn whole, not
    /// yet drawn solid with its back faces culled).</summary>
    public bool[] MaySort = [];
    // the layout the buffers were made for; a matching rewrite updates them in place
    public int VertexCount, IndexCount;
    public bool HasUv2, Split;
}

/// <summary>
/// Uploads engine meshes into Raylib meshes and frees them. Dynamic meshes that keep their sizes are
/// rewritten in place. Meshes stay resident while they fit a memory budget; past it, the least
/// recently drawn are evicted (and uploaded again if they return).
/// Raylib indexes with 16 bits, so a part holds at most 65,535 vertices.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>The memory meshes may hold before the least recently drawn are freed: far more than
    /// the whole city's cells, its traffic and its people take, so in play nothing is freed and
    /// uploaded again; a scene that outgrows it is kept to it.</summary>
    public const long DefaultBudgetBytes = 512L << 20;

    private readonly ResidencyBudget<GpuMesh> _resident;
    private readonly List<GpuMesh> _victims = new();
    private bool _warnedOverBudget;
    // orders of meshes freed or rewritten, and orders made at upload for the parts still to be
    // sorted: the sort at a part's first solid draw (a cell coming into view) fills one of these
    // instead of making one in that frame
    private readonly Stack<FacingOrder> _spareOrders = new();
    private int _unsortedParts;
    // a mesh evicted and seen again, or a city cell coming back into view, takes its handle from
    // here: uploads in play allocate nothing once these have grown to the scene's turnover
    private readonly Stack<GpuMesh> _spare = new();
    private int[] _remap = [], _map = [], _compacted = [];
    private readonly Log _log;
    private readonly HashSet<EngineMesh> _warned = new(ReferenceEqualityComparer.Instance);
    public int Frame;
    public int ResidentCount => _resident.Count;
    public long ResidentBytes => _resident.ResidentBytes;
    public long BudgetBytes { get => _resident.BudgetBytes; set => _resident.BudgetBytes = value; }

    public GpuMeshes(Log log, long budgetBytes = DefaultBudgetBytes)
    {
        _log = log;
        _resident = new ResidencyBudget<GpuMesh>(budgetBytes);
    }

    public void Upload(EngineMesh mesh)
    {
        var gpu = mesh.GpuHandle as GpuMesh;
        bool single = mesh.SubMeshCount == 1;
        if (gpu != null && single && !gpu.Split && gpu.VertexCount == mesh.VertexCount &&
            gpu.IndexCount == mesh.Indices.Length && gpu.HasUv2 == (mesh.Uv2 != null) && gpu.Parts.Length == 1)
        {
            Rewrite(ref gpu.Parts[0], mesh, gpu);
            gpu.LastDrawnFrame = Frame;
            KeepOrdersAhead();
            return;
        }
        if (gpu != null) Free(mesh);

        if (single && mesh.VertexCount > ushort.MaxValue)
        {
            if (_warned.Add(mesh)) _log.Warning($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices, more than one draw can index; not drawn");
            return;
        }
        gpu = _spare.Count > 0 ? _spare.Pop() : new GpuMesh();
        gpu.VertexCount = mesh.VertexCount;
        gpu.IndexCount = mesh.Indices.Length;
        gpu.HasUv2 = mesh.Uv2 != null;
        gpu.Split = !single;
        gpu.LastDrawnFrame = Frame;
        int partCount = single ? 1 : mesh.SubMeshCount;
        if (gpu.Parts.Length != partCount) gpu.Parts = new RlMesh[partCount];
        if (gpu.Facing.Length != partCount) { gpu.Facing = new FacingOrder?[partCount]; gpu.MaySort = new bool[partCount]; }
        Array.Clear(gpu.Facing);
        Array.Fill(gpu.MaySort, MaySort(mesh));
        long bytes = 0;
        if (single)
        {
            var part = Allocate(mesh.VertexCount, mesh.Indices.Length, mesh.Uv2 != null);
            Fill(ref part, mesh, default, mesh.Indices, mapped: false);
            Raylib.UploadMesh(ref part, mesh.IsDynamic);
            gpu.Parts[0] = part;
            bytes += HeldBytes(part);
        }
        else
        {
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var indices = mesh.GetIndices(s);
                int used = Compact(indices, mesh.VertexCount);
                int indexCount = indices.Length;
                if (used > ushort.MaxValue)
                {
                    if (_warned.Add(mesh)) _log.Warning($"Sub-mesh {s} of '{mesh.Name}' has too many vertices for one draw; not drawn");
                    used = 0; indexCount = 0;
                }
                var part = Allocate(used, indexCount, mesh.Uv2 != null);
                Fill(ref part, mesh, _map.AsSpan(0, used), _compacted.AsSpan(0, indexCount), mapped: true);
                if (used > 0) Raylib.UploadMesh(ref part, mesh.IsDynamic);
                gpu.Parts[s] = part;
                bytes += HeldBytes(part);
            }
        }
        mesh.GpuHandle = gpu;
        gpu.Owner = mesh;
        gpu.Bytes = bytes;
        _resident.Add(gpu);
        for (int p = 0; p < gpu.Parts.Length; p++)
            if (AwaitsSort(gpu, p)) _unsortedParts++;
        KeepOrdersAhead();
    }

    private void KeepOrdersAhead()
    {
        while (_spareOrders.Count < _unsortedParts) _spareOrders.Push(FacingOrder.Blank());
    }

    /// <summary>A part that will be sorted at its first solid draw (one large enough to gain).</summary>
    private static bool AwaitsSort(GpuMesh gpu, int part) =>
        gpu.MaySort[part] && gpu.Parts[part].TriangleCount >= FacingOrder.MinimumTriangles;

    /// <summary>What a part holds: its arrays twice, once in GL's buffers and once in the copy kept
    /// for sorting and rewriting.</summary>
    private static long HeldBytes(in RlMesh m)
    {
        long perVertex = 3 * sizeof(float) * 2 + 2 * sizeof(float) + 4 + (m.TexCoords2 != null ? 2 * sizeof(float) : 0);
        return 2 * ((long)m.VertexCount * perVertex + (long)m.TriangleCount * 3 * sizeof(ushort));
    }

    /// <summary>Still meshes drawn whole may have their triangles sorted by facing; a mesh drawn in
    /// part (its first indices) or rewritten every frame keeps its order.</summary>
    private static bool MaySort(EngineMesh mesh) => !mesh.IsDynamic && mesh.DrawnIndexCount < 0;

    /// <summary>
    /// Sorts a part's triangles by facing and sends its indices again, the first time it is drawn
    /// solid with its back faces culled (see-through draws keep the order their triangles overlap
    /// in); null when it may not or need not be sorted. Once only per upload.
    /// </summary>
    public FacingOrder? SortByFacing(GpuMesh gpu, int part)
    {
        if ((uint)part >= (uint)gpu.MaySort.Length || !gpu.MaySort[part]) return null;
        if (AwaitsSort(gpu, part)) _unsortedParts--;
        gpu.MaySort[part] = false;
        ref var m = ref gpu.Parts[part];
        if (m.VaoId == 0 || m.Vertices == null || m.Indices == null) return null;
        var spare = _spareOrders.Count > 0 ? _spareOrders.Peek() : null;
        var order = FacingOrder.Build(new ReadOnlySpan<Vector3>(m.Vertices, m.VertexCount), new Span<ushort>(m.Indices, m.TriangleCount * 3), spare);
        if (order == null) return null;
        if (ReferenceEquals(order, spare)) _spareOrders.Pop();
        Rlgl.UpdateVertexBufferElements(m.VboId[RlMesh.VboIdIndexIndices], m.Indices, m.TriangleCount * 3 * sizeof(ushort), 0);
        gpu.Facing[part] = order;
        return order;
    }

    /// <summary>The vertex map (new → old, into <see cref="_map"/>) and the remapped indices (into
    /// <see cref="_compacted"/>) of one sub-mesh; returns how many vertices it uses.</summary>
    private int Compact(int[] indices, int vertexCount)
    {
        if (_remap.Length < vertexCount) _remap = new int[vertexCount];
        if (_map.Length < vertexCount) _map = new int[vertexCount];
        if (_compacted.Length < indices.Length) _compacted = new int[indices.Length];
        var remap = _remap.AsSpan(0, vertexCount);
        remap.Fill(-1);
        int used = 0;
        for (int i = 0; i < indices.Length; i++)
        {
            int v = indices[i];
            if (remap[v] < 0) { remap[v] = used; _map[used++] = v; }
            _compacted[i] = remap[v];
        }
        return used;
    }

    private static RlMesh Allocate(int vertices, int indices, bool uv2)
    {
        var m = new RlMesh { VertexCount = vertices, TriangleCount = indices / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(Math.Max(1, vertices) * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(Math.Max(1, vertices) * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(Math.Max(1, vertices) * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(Math.Max(1, vertices) * 4));
        if (uv2) m.TexCoords2 = (float*)Raylib.MemAlloc((uint)(Math.Max(1, vertices) * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(1, indices) * sizeof(ushort)));
        return m;
    }

    /// <summary>Copies the engine arrays into the native ones (all vertices, or when
    /// <paramref name="mapped"/> those in <paramref name="map"/>).</summary>
    private static void Fill(ref RlMesh m, EngineMesh mesh, ReadOnlySpan<int> map, ReadOnlySpan<int> indices, bool mapped,
                             MeshParts parts = MeshParts.All)
    {
        int n = m.VertexCount;
        var pos = new Span<Vector3>(m.Vertices, n);
        var nor = new Span<Vector3>(m.Normals, n);
        var uv = new Span<Vector2>(m.TexCoords, n);
        var col = new Span<Color32>(m.Colors, n);
        var src = mesh.Vertices;
        var srcN = mesh.Normals;
        var srcUv = mesh.Uv;
        var srcC = mesh.Colors;
        var srcUv2 = mesh.Uv2;
        if (!mapped)
        {
            if ((parts & MeshParts.Positions) != 0) src.AsSpan(0, n).CopyTo(pos);
            if ((parts & MeshParts.Normals) != 0) { if (srcN != null) srcN.AsSpan(0, n).CopyTo(nor); else nor.Fill(Vector3.UnitY); }
            if ((parts & MeshParts.Uv) != 0) { if (srcUv != null) srcUv.AsSpan(0, n).CopyTo(uv); else uv.Clear(); }
            if ((parts & MeshParts.Colors) != 0) { if (srcC != null) srcC.AsSpan(0, n).CopyTo(col); else col.Fill(Color32.White); }
            if ((parts & MeshParts.Uv2) != 0 && m.TexCoords2 != null && srcUv2 != null) srcUv2.AsSpan(0, n).CopyTo(new Span<Vector2>(m.TexCoords2, n));
            if ((parts & MeshParts.Indices) == 0) return;
        }
        else
        {
            var uv2 = m.TexCoords2 != null ? new Span<Vector2>(m.TexCoords2, n) : default;
            for (int i = 0; i < n; i++)
            {
                int v = map[i];
                pos[i] = src[v];
                nor[i] = srcN != null ? srcN[v] : Vector3.UnitY;
                uv[i] = srcUv != null ? srcUv[v] : default;
                col[i] = srcC != null ? srcC[v] : Color32.White;
                if (srcUv2 != null && !uv2.IsEmpty) uv2[i] = srcUv2[v];
            }
        }
        var idx = new Span<ushort>(m.Indices, indices.Length);
        for (int i = 0; i < indices.Length; i++) idx[i] = (ushort)indices[i];
    }

    /// <summary>Same sizes as before: copy the arrays and update the existing buffers — only the part
    /// that is drawn (a rain of 2,600 drops mostly has fewer alive; the rest is never drawn), and of a
    /// mesh that said which arrays it rewrote, only those (the rain's corners, normals and indices
    /// stay as its first upload laid them). A mesh sorted by facing, or that may be, takes all: its
    /// indices go back in the mesh's order.</summary>
    private void Rewrite(ref RlMesh m, EngineMesh mesh, GpuMesh gpu)
    {
        mesh.DrawnPart(out int n, out int indexCount);
        n = Math.Min(n, m.VertexCount);
        indexCount = Math.Min(indexCount, m.TriangleCount * 3);
        var parts = gpu.Facing[0] != null || gpu.MaySort[0] || MaySort(mesh) ? MeshParts.All : mesh.ChangedParts;
        var drawn = m;
        drawn.VertexCount = n;
        Fill(ref drawn, mesh, default, mesh.Indices.AsSpan(0, indexCount), mapped: false, parts);
        if (gpu.Facing.Length != 1) { gpu.Facing = new FacingOrder?[1]; gpu.MaySort = new bool[1]; }
        // the indices go back in the mesh's order; one drawn whole (never one with a drawn count, so
        // all of it was filled) is sorted again at its next solid draw
        if (gpu.Facing[0] is { } stale) _spareOrders.Push(stale);
        gpu.Facing[0] = null;
        if (AwaitsSort(gpu, 0)) _unsortedParts--;
        gpu.MaySort[0] = MaySort(mesh);
        if (AwaitsSort(gpu, 0)) _unsortedParts++;
        if (n > 0)
        {
            if ((parts & MeshParts.Positions) != 0) Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexVertices, m.Vertices, n * 3 * sizeof(float), 0);
            if ((parts & MeshParts.Uv) != 0) Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexTexCoords, m.TexCoords, n * 2 * sizeof(float), 0);
            if ((parts & MeshParts.Normals) != 0) Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexNormals, m.Normals, n * 3 * sizeof(float), 0);
            if ((parts & MeshParts.Colors) != 0) Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexColors, m.Colors, n * 4, 0);
            if ((parts & MeshParts.Uv2) != 0 && m.TexCoords2 != null) Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexTexCoords2, m.TexCoords2, n * 2 * sizeof(float), 0);
        }
        if (indexCount > 0 && (parts & MeshParts.Indices) != 0) Rlgl.UpdateVertexBufferElements(m.VboId[RlMesh.VboIdIndexIndices], m.Indices, indexCount * sizeof(ushort), 0);
    }

    public void Free(EngineMesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh gpu)
        {
            for (int p = 0; p < gpu.Parts.Length; p++)
                if (AwaitsSort(gpu, p)) _unsortedParts--;
            for (int i = 0; i < gpu.Parts.Length; i++)
            {
                var p = gpu.Parts[i];
                if (p.VaoId != 0 || p.Vertices != null) Raylib.UnloadMesh(p);
                gpu.Parts[i] = default;
            }
            foreach (var order in gpu.Facing)
                if (order != null) _spareOrders.Push(order);
            Array.Clear(gpu.Facing);
            Array.Clear(gpu.MaySort);
            _resident.Remove(gpu);
            gpu.Owner = null;
            gpu.Bytes = 0;
            _spare.Push(gpu);
        }
        mesh.GpuHandle = null;
    }

    /// <summary>When the resident meshes hold more than the budget, frees the least recently drawn
    /// of those not drawn in the last <paramref name="minIdleFrames"/> frames until the rest fit.</summary>
    public void Evict(int minIdleFrames)
    {
        _resident.ChooseVictims(Frame, minIdleFrames, _victims);
        foreach (var gpu in _victims)
            if (gpu.Owner is { } mesh) Free(mesh);
        if (_victims.Count > 0 && !_warnedOverBudget)
        {
            // once: a scene that outgrows the budget sweeps again every few seconds
            _warnedOverBudget = true;
            _log.Info($"GPU meshes over their budget of {_resident.BudgetBytes >> 20} MB: {_victims.Count} not drawn lately freed, {_resident.ResidentBytes >> 20} MB held");
        }
        _victims.Clear();
    }

    public void Dispose()
    {
        while (_resident.Count > 0)
        {
            var gpu = _resident[_resident.Count - 1];
            if (gpu.Owner is { } mesh) Free(mesh);
            else _resident.Remove(gpu);
        }
        while (_spareOrders.Count > 0) _spareOrders.Pop().Dispose();
    }
}
