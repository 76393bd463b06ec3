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
internal sealed class GpuMesh
{
    public RlMesh[] Parts = [];
    public int LastDrawnFrame;
    // the layout the buffers were made for; a matching rewrite updates them in place
    public int VertexCount, IndexCount;
    public bool HasUv2, Split;
}

/// <summary>
/// Uploads engine meshes into Raylib meshes and frees them. Dynamic meshes that keep their sizes are
/// rewritten in place; meshes not drawn for a while are evicted (and uploaded again if they return).
/// Raylib indexes with 16 bits, so a part holds at most 65,535 vertices.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private readonly List<EngineMesh> _resident = new();
    private readonly Log _log;
    private readonly HashSet<EngineMesh> _warned = new(ReferenceEqualityComparer.Instance);
    public int Frame;
    public int ResidentCount => _resident.Count;

    public GpuMeshes(Log log) => _log = log;

    public void Upload(EngineMesh mesh)
    {
        var gpu = mesh.GpuHandle as GpuMesh;
        bool single = mesh.SubMeshCount == 1;
        if (gpu != null && single && !gpu.Split && gpu.VertexCount == mesh.VertexCount &&
            gpu.IndexCount == mesh.Indices.Length && gpu.HasUv2 == (mesh.Uv2 != null) && gpu.Parts.Length == 1)
        {
            Rewrite(ref gpu.Parts[0], mesh);
            return;
        }
        if (gpu != null) Free(mesh);

        if (single && mesh.VertexCount > ushort.MaxValue)
        {
            if (_warned.Add(mesh)) _log.Warning($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices, more than one draw can index; not drawn");
            return;
        }
        gpu = new GpuMesh
        {
            VertexCount = mesh.VertexCount,
            IndexCount = mesh.Indices.Length,
            HasUv2 = mesh.Uv2 != null,
            Split = !single,
            LastDrawnFrame = Frame,
        };
        if (single)
        {
            var part = Allocate(mesh.VertexCount, mesh.Indices.Length, mesh.Uv2 != null);
            Fill(ref part, mesh, null, mesh.Indices);
            Raylib.UploadMesh(ref part, mesh.IsDynamic);
            gpu.Parts = [part];
        }
        else
        {
            gpu.Parts = new RlMesh[mesh.SubMeshCount];
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var (map, indices) = Compact(mesh.GetIndices(s), mesh.VertexCount);
                if (map.Length > ushort.MaxValue)
                {
                    if (_warned.Add(mesh)) _log.Warning($"Sub-mesh {s} of '{mesh.Name}' has too many vertices for one draw; not drawn");
                    map = []; indices = [];
                }
                var part = Allocate(map.Length, indices.Length, mesh.Uv2 != null);
                Fill(ref part, mesh, map, indices);
                if (map.Length > 0) Raylib.UploadMesh(ref part, mesh.IsDynamic);
                gpu.Parts[s] = part;
            }
        }
        mesh.GpuHandle = gpu;
        _resident.Add(mesh);
    }

    /// <summary>Vertex map (new → old) and remapped indices of one sub-mesh.</summary>
    private static (int[] map, int[] indices) Compact(int[] indices, int vertexCount)
    {
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var map = new List<int>();
        var result = new int[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            int v = indices[i];
            if (remap[v] < 0) { remap[v] = map.Count; map.Add(v); }
            result[i] = remap[v];
        }
        return (map.ToArray(), result);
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

    /// <summary>Copies the engine arrays into the native ones (all vertices, or those in <paramref name="map"/>).</summary>
    private static void Fill(ref RlMesh m, EngineMesh mesh, int[]? map, int[] indices)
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
        if (map == null)
        {
            src.AsSpan(0, n).CopyTo(pos);
            if (srcN != null) srcN.AsSpan(0, n).CopyTo(nor); else nor.Fill(Vector3.UnitY);
            if (srcUv != null) srcUv.AsSpan(0, n).CopyTo(uv); else uv.Clear();
            if (srcC != null) srcC.AsSpan(0, n).CopyTo(col); else col.Fill(Color32.White);
            if (m.TexCoords2 != null && srcUv2 != null) srcUv2.AsSpan(0, n).CopyTo(new Span<Vector2>(m.TexCoords2, n));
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

    /// <summary>Same sizes as before: copy the arrays and update the existing buffers.</summary>
    private static void Rewrite(ref RlMesh m, EngineMesh mesh)
    {
        Fill(ref m, mesh, null, mesh.Indices);
        int n = m.VertexCount;
        Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexVertices, m.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexTexCoords, m.TexCoords, n * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexNormals, m.Normals, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexColors, m.Colors, n * 4, 0);
        if (m.TexCoords2 != null) Raylib.UpdateMeshBuffer(m, RlMesh.VboIdIndexTexCoords2, m.TexCoords2, n * 2 * sizeof(float), 0);
        Rlgl.UpdateVertexBufferElements(m.VboId[RlMesh.VboIdIndexIndices], m.Indices, m.TriangleCount * 3 * sizeof(ushort), 0);
    }

    public void Free(EngineMesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh gpu)
        {
            foreach (var p in gpu.Parts)
                if (p.VaoId != 0 || p.Vertices != null) Raylib.UnloadMesh(p);
            gpu.Parts = [];
        }
        mesh.GpuHandle = null;
        _resident.Remove(mesh);
    }

    /// <summary>Frees meshes not drawn in the last <paramref name="idleFrames"/> frames.</summary>
    public void Evict(int idleFrames)
    {
        for (int i = _resident.Count - 1; i >= 0; i--)
        {
            var mesh = _resident[i];
            if (mesh.GpuHandle is GpuMesh gpu && Frame - gpu.LastDrawnFrame <= idleFrames) continue;
            Free(mesh);
        }
    }

    public void Dispose()
    {
        for (int i = _resident.Count - 1; i >= 0; i--) Free(_resident[i]);
    }
}
