using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>
/// Triangles built in code: vertex positions with optional normals, colours, texture coordinates
/// and tangents, and one index list per sub-mesh (a renderer draws sub-mesh i with material i).
///
/// The mesh keeps the arrays it is given (no copy), so a dynamic mesh can be rewritten in place:
/// write into the arrays, then assign them again or call <see cref="MarkChanged"/>. Every change
/// bumps <see cref="Version"/>; the renderer uploads a mesh when its version differs from the one
/// it uploaded last, so it is uploaded at most once per frame however many writes it had.
/// Triangles are front-facing when their corners run clockwise seen from outside: the outward
/// normal of (a, b, c) is cross(b − a, c − a).
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[]? _normals;
    private Vector4[]? _tangents;
    private Color32[]? _colors;
    private Vector2[]? _uv;
    private Vector2[]? _uv2;
    private int[][] _subMeshes = [[]];
    private Bounds _bounds;
    private bool _boundsSetByHand;

    public string Name { get; set; }

    /// <summary>A hint that the mesh is rewritten often (the drawing side keeps its buffers for updates).</summary>
    public bool IsDynamic { get; private set; }

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Increments on every change of the geometry.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>Edits of meshes that some merged static cell was built from, in every world: the
    /// static batcher looks over its members for the edited one only when this moves, so the many
    /// dynamic meshes rewritten each frame cost it nothing.</summary>
    internal static int StaticEdits => Volatile.Read(ref _staticEdits);
    private static int _staticEdits;
    private bool _usedStatically;

    internal void MarkUsedStatically() => _usedStatically = true;

    private void Bump()
    {
        ChangedParts = MeshParts.All;
        Version++;
        if (_usedStatically) Interlocked.Increment(ref _staticEdits);
    }

    // ---- upload bookkeeping, owned by the renderer and its drawing backend ----
    /// <summary>The version last uploaded (0 = never).</summary>
    public int UploadedVersion { get; set; }
    /// <summary>The drawing backend's buffers for this mesh; null when not uploaded (or evicted).</summary>
    public object? GpuHandle { get; set; }
    /// <summary>What changed since the last upload: everything, unless the only changes were told
    /// with <see cref="MarkChanged(MeshParts)"/>. The renderer clears it after each upload.</summary>
    public MeshParts ChangedParts { get; set; } = MeshParts.All;

    /// <summary>Marks the mesh as frequently rewritten.</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Tells the renderer the arrays were written in place.</summary>
    public void MarkChanged()
    {
        Bump();
        if (!_boundsSetByHand) RecalculateBounds();
    }

    /// <summary>Tells the renderer that only <paramref name="parts"/> were written in place (a particle
    /// system rewrites its positions, colours and sizes each frame, never its corners, normals or
    /// indices), so a rewrite in place may send just those.</summary>
    public void MarkChanged(MeshParts parts)
    {
        var before = ChangedParts;
        MarkChanged();
        ChangedParts = before | parts;
    }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; MarkChanged(); }
    }

    public int VertexCount => _vertices.Length;

    /// <summary>One normal per vertex, or null (the renderer then computes flat ones).</summary>
    public Vector3[]? Normals { get => _normals; set { _normals = value; Bump(); } }
    public Vector4[]? Tangents { get => _tangents; set { _tangents = value; Bump(); } }
    /// <summary>Per-vertex colours; they multiply the material colour (alpha included).</summary>
    public Color32[]? Colors { get => _colors; set { _colors = value; Bump(); } }
    public Vector2[]? Uv { get => _uv; set { _uv = value; Bump(); } }
    /// <summary>A second set of texture coordinates (particles keep their size here).</summary>
    public Vector2[]? Uv2 { get => _uv2; set { _uv2 = value; Bump(); } }

    /// <summary>The indices of sub-mesh 0 (three per triangle).</summary>
    public int[] Indices
    {
        get => _subMeshes[0];
        set { _subMeshes[0] = value ?? []; Bump(); }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n == _subMeshes.Length) return;
            var old = _subMeshes;
            _subMeshes = new int[n][];
            for (int i = 0; i < n; i++) _subMeshes[i] = i < old.Length ? old[i] : [];
            Bump();
        }
    }

    public int[] GetIndices(int subMesh) =>
        subMesh >= 0 && subMesh < _subMeshes.Length ? _subMeshes[subMesh] : [];

    /// <summary>Sets the indices of one sub-mesh, growing the sub-mesh count when needed.</summary>
    public void SetIndices(int[] indices, int subMesh = 0)
    {
        if (subMesh < 0) return;
        if (subMesh >= _subMeshes.Length) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = indices ?? [];
        Bump();
    }

    /// <summary>Draw only the first this many indices of sub-mesh 0 (−1 = all): a dynamic mesh with
    /// room to spare draws just the part in use.</summary>
    public int DrawnIndexCount { get; set; } = -1;

    /// <summary>The part of a single sub-mesh that is drawn: its first <paramref name="indices"/>
    /// indices (all, or <see cref="DrawnIndexCount"/>, in whole triangles) and the first
    /// <paramref name="vertices"/> vertices they reach. A dynamic mesh with room to spare (particles,
    /// marks) need only have that much uploaded.</summary>
    public void DrawnPart(out int vertices, out int indices)
    {
        var all = _subMeshes[0];
        vertices = _vertices.Length;
        indices = all.Length;
        if (DrawnIndexCount < 0 || DrawnIndexCount >= all.Length) return;
        indices = DrawnIndexCount - DrawnIndexCount % 3;
        int reach = 0;
        for (int i = 0; i < indices; i++)
            if (all[i] >= reach) reach = all[i] + 1;
        vertices = Math.Min(vertices, reach);
    }

    public int TriangleCount
    {
        get { int n = 0; foreach (var s in _subMeshes) n += s.Length / 3; return n; }
    }

    /// <summary>The box around the vertices in the mesh's own space. Setting it by hand fixes it
    /// (a dynamic mesh whose vertices move about inside a known region).</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set { _bounds = value; _boundsSetByHand = true; }
    }

    public void RecalculateBounds()
    {
        _boundsSetByHand = false;
        var v = _vertices;
        if (v.Length == 0) { _bounds = default; return; }
        var min = v[0]; var max = v[0];
        for (int i = 1; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    private float _longestEdge;
    private int _longestEdgeVersion;

    /// <summary>The longest edge of any triangle, in the mesh's own units (worked out once per
    /// version; indices out of range are passed over). The drawing side uses it to tell whether a
    /// value worked out at the corners may be blended across the triangles.</summary>
    public float LongestEdge
    {
        get
        {
            if (_longestEdgeVersion == Version) return _longestEdge;
            var v = _vertices;
            float longest = 0f;
            foreach (var indices in _subMeshes)
                for (int i = 0; i + 2 < indices.Length; i += 3)
                {
                    int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                    if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                    longest = MathF.Max(longest, MathF.Max(Vector3.DistanceSquared(v[a], v[b]),
                        MathF.Max(Vector3.DistanceSquared(v[b], v[c]), Vector3.DistanceSquared(v[c], v[a]))));
                }
            _longestEdge = MathF.Sqrt(longest);
            _longestEdgeVersion = Version;
            return _longestEdge;
        }
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var v = _vertices;
        var n = new Vector3[v.Length];
        foreach (var idx in _subMeshes)
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                n[a] += face; n[b] += face; n[c] += face;
            }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Empties the mesh.</summary>
    public void Clear()
    {
        _vertices = []; _normals = null; _tangents = null; _colors = null; _uv = null; _uv2 = null;
        _subMeshes = [[]];
        MarkChanged();
    }

    /// <summary>
    /// Checks that the arrays fit together: attribute arrays as long as the vertex array (or absent),
    /// indices in range and in whole triangles. Returns null when usable, else the reason.
    /// </summary>
    public string? Validate()
    {
        int n = _vertices.Length;
        if (_normals != null && _normals.Length != n) return $"{_normals.Length} normals for {n} vertices";
        if (_colors != null && _colors.Length != n) return $"{_colors.Length} colours for {n} vertices";
        if (_uv != null && _uv.Length != n) return $"{_uv.Length} texture coordinates for {n} vertices";
        if (_uv2 != null && _uv2.Length != n) return $"{_uv2.Length} second texture coordinates for {n} vertices";
        for (int s = 0; s < _subMeshes.Length; s++)
        {
            var idx = _subMeshes[s];
            if (idx.Length % 3 != 0) return $"sub-mesh {s} has {idx.Length} indices, not whole triangles";
            for (int i = 0; i < idx.Length; i++)
                if ((uint)idx[i] >= (uint)n) return $"sub-mesh {s} index {idx[i]} is outside {n} vertices";
        }
        for (int i = 0; i < n; i++)
        {
            var p = _vertices[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return $"vertex {i} is not a finite point";
        }
        return null;
    }

    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}

/// <summary>The arrays of a mesh, for telling which were rewritten.</summary>
[Flags]
public enum MeshParts
{
    None = 0,
    Positions = 1,
    Normals = 2,
    Colors = 4,
    Uv = 8,
    Uv2 = 16,
    Tangents = 32,
    Indices = 64,
    All = Positions | Normals | Colors | Uv | Uv2 | Tangents | Indices,
}
