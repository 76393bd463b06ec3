using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>
/// Collects vertices and triangles, then makes a <see cref="Mesh"/>. Triangles are given with the
/// direction they should face and are wound to match, so shapes built here are always front-facing
/// from outside.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color32> _colors = new();
    private readonly List<Vector2> _uv2s = new();
    private readonly List<int> _indices = new();
    private bool _anyColor, _anyUv2;

    public int VertexCount => _positions.Count;

    public Vector3 Position(int index) => _positions[index];
    public Vector3 Normal(int index) => _normals[index];
    internal bool SamePosition(int a, int b) => Vector3.DistanceSquared(_positions[a], _positions[b]) < 1e-12f;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default, Color32? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        if (color.HasValue) _anyColor = true;
        _colors.Add(color ?? Color32.White);
        _uv2s.Add(default);
        return _positions.Count - 1;
    }

    /// <summary>Adds triangle (a, b, c), swapping two corners when needed so it faces <paramref name="facing"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 facing)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(n, facing) < 0f) (b, c) = (c, b);
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>Adds triangle (a, b, c) as given.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>A flat four-cornered face; corners go round the edge (either way).</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color32? color = null)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0), color);
        int b = AddVertex(p1, normal, new Vector2(1, 0), color);
        int c = AddVertex(p2, normal, new Vector2(1, 1), color);
        int d = AddVertex(p3, normal, new Vector2(0, 1), color);
        AddTriangle(a, b, c, normal);
        AddTriangle(a, c, d, normal);
    }

    /// <summary>An axis-aligned box given by centre and size, one flat face per side.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color32? color = null)
    {
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = center + n * Component(h, axis);
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                AddQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, color);
            }
    }

    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Appends another mesh (every sub-mesh) moved by <paramref name="transform"/>.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 transform, Color32? tint = null) => AddMesh(mesh, -1, transform, tint);

    /// <summary>Appends one sub-mesh (or all when <paramref name="subMesh"/> is −1) of another mesh,
    /// moved by <paramref name="transform"/>. A mirroring transform keeps the faces outward.</summary>
    public void AddMesh(Mesh mesh, int subMesh, in Matrix4x4 transform, Color32? tint = null)
    {
        var v = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uv = mesh.Uv;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = transform.GetDeterminant() < 0f;
        int first = _positions.Count;
        for (int i = 0; i < v.Length; i++)
        {
            var n = normals != null && i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            Color32? c = colors != null && i < colors.Length ? colors[i] : null;
            if (tint.HasValue) c = Multiply(c ?? Color32.White, tint.Value);
            AddVertex(Vector3.Transform(v[i], transform), n, uv != null && i < uv.Length ? uv[i] : default, c);
        }
        int from = subMesh < 0 ? 0 : subMesh, to = subMesh < 0 ? mesh.SubMeshCount - 1 : subMesh;
        for (int s = from; s <= to; s++)
        {
            var idx = mesh.GetIndices(s);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                if (mirrored) { _indices.Add(first + idx[t]); _indices.Add(first + idx[t + 2]); _indices.Add(first + idx[t + 1]); }
                else { _indices.Add(first + idx[t]); _indices.Add(first + idx[t + 1]); _indices.Add(first + idx[t + 2]); }
            }
        }
    }

    private int[] _remap = [];

    /// <summary>
    /// Appends one sub-mesh of another mesh moved by <paramref name="transform"/>, as
    /// <see cref="AddMesh(Mesh, int, in Matrix4x4, Color32?)"/> does, but leaves out the triangles
    /// that face straight down with every corner at or below <paramref name="floorY"/> (the
    /// underside of something standing on the ground: nothing above the ground sees it), and adds
    /// only the vertices the kept triangles use. Returns the triangles left out.
    /// </summary>
    public int AddMeshSeenFromAbove(Mesh mesh, int subMesh, in Matrix4x4 transform, float floorY) =>
        AddMeshSeenFromAbove(mesh, subMesh, transform, floorY, null, out _);

    /// <summary>The same, also leaving out the triangles <paramref name="solids"/> hide (counted in
    /// <paramref name="hidden"/>).</summary>
    public int AddMeshSeenFromAbove(Mesh mesh, int subMesh, in Matrix4x4 transform, float floorY, SolidBoxes? solids, out int hidden)
    {
        hidden = 0;
        bool anySolid = solids is { Count: > 0 };
        var v = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uv = mesh.Uv;
        var m = transform; // local functions cannot reach an in parameter
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = m.GetDeterminant() < 0f;
        if (_remap.Length < v.Length) _remap = new int[Math.Max(v.Length, _remap.Length * 2)];
        Array.Fill(_remap, -1, 0, v.Length);
        var idx = mesh.GetIndices(subMesh);
        int dropped = 0;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            if (normals != null && normals.Length == v.Length && Underside(a, b, c))
            {
                dropped++;
                continue;
            }
            if (anySolid)
            {
                var pa = Vector3.Transform(v[a], m);
                var pb = Vector3.Transform(v[b], m);
                var pc = Vector3.Transform(v[c], m);
                if (mirrored ? solids!.Hides(pa, pc, pb) : solids!.Hides(pa, pb, pc))
                {
                    hidden++;
                    continue;
                }
            }
            int ra = Take(a), rb = Take(b), rc = Take(c);
            if (mirrored) { _indices.Add(ra); _indices.Add(rc); _indices.Add(rb); }
            else { _indices.Add(ra); _indices.Add(rb); _indices.Add(rc); }
        }
        return dropped;

        bool Underside(int a, int b, int c)
        {
            // the normal first: most faces are walls and roofs, and fail there
            foreach (int i in (ReadOnlySpan<int>)[a, b, c])
            {
                var n = Vector3.TransformNormal(normals![i], normalMatrix);
                if (!(n.Y < -0.999f * n.Length())) return false;
            }
            foreach (int i in (ReadOnlySpan<int>)[a, b, c])
                if (!(Vector3.Transform(v[i], m).Y <= floorY)) return false;
            return true;
        }

        int Take(int i)
        {
            if (_remap[i] >= 0) return _remap[i];
            var n = normals != null && i < normals.Length ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            Color32? col = colors != null && i < colors.Length ? colors[i] : null;
            return _remap[i] = AddVertex(Vector3.Transform(v[i], m), n, uv != null && i < uv.Length ? uv[i] : default, col);
        }
    }

    /// <summary>Gives the vertices from <paramref name="first"/> to the last added the same second
    /// texture coordinates (merged meshes keep a colour-table entry and a segment there).</summary>
    public void SetUv2From(int first, Vector2 value)
    {
        _anyUv2 = true;
        for (int i = Math.Max(0, first); i < _uv2s.Count; i++) _uv2s[i] = value;
    }

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.r * b.r / 255), (byte)(a.g * b.g / 255), (byte)(a.b * b.b / 255), (byte)(a.a * b.a / 255));

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear(); _uv2s.Clear(); _indices.Clear();
        _anyColor = _anyUv2 = false;
    }

    private readonly record struct WeldKey(long X, long Y, long Z, long Nx, long Ny, long Nz, uint Color, Vector2 Uv2);

    /// <summary>
    /// Makes vertices that agree in position (within <paramref name="tolerance"/>), normal, colour
    /// and second texture coordinates one vertex, and drops the triangles that leaves with two
    /// corners in one. Software GL shades each distinct vertex of a draw, and shapes built round a
    /// seam or a pole, or a capsule's ends on its middle, repeat many. The first texture coordinates
    /// of the vertex kept stand for all: only for meshes drawn without textures (merged colour-table
    /// meshes). Returns how many vertices went.
    /// </summary>
    public int WeldVertices(float tolerance)
    {
        int count = _positions.Count;
        if (count == 0) return 0;
        float perUnit = 1f / MathF.Max(tolerance, 1e-7f);
        const float perNormalUnit = 1e4f;
        var seen = new Dictionary<WeldKey, int>(count);
        var map = new int[count];
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            Vector3 p = _positions[i], n = _normals[i];
            var c = _colors[i];
            var key = new WeldKey(Step(p.X, perUnit), Step(p.Y, perUnit), Step(p.Z, perUnit),
                Step(n.X, perNormalUnit), Step(n.Y, perNormalUnit), Step(n.Z, perNormalUnit),
                (uint)(c.r | c.g << 8 | c.b << 16 | c.a << 24), _uv2s[i]);
            if (seen.TryGetValue(key, out int same)) { map[i] = same; continue; }
            seen[key] = kept;
            map[i] = kept;
            if (kept != i)
            {
                _positions[kept] = p; _normals[kept] = n; _uvs[kept] = _uvs[i]; _colors[kept] = c; _uv2s[kept] = _uv2s[i];
            }
            kept++;
        }
        int removed = count - kept;
        _positions.RemoveRange(kept, removed); _normals.RemoveRange(kept, removed); _uvs.RemoveRange(kept, removed);
        _colors.RemoveRange(kept, removed); _uv2s.RemoveRange(kept, removed);
        int write = 0;
        for (int t = 0; t + 2 < _indices.Count; t += 3)
        {
            int a = map[_indices[t]], b = map[_indices[t + 1]], c = map[_indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            _indices[write++] = a; _indices[write++] = b; _indices[write++] = c;
        }
        _indices.RemoveRange(write, _indices.Count - write);
        return removed;
    }

    private static long Step(float v, float perUnit) => float.IsFinite(v) ? (long)MathF.Round(v * perUnit) : long.MinValue;

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Uv = _uvs.ToArray(),
            Colors = _anyColor ? _colors.ToArray() : null,
            Uv2 = _anyUv2 ? _uv2s.ToArray() : null,
            Indices = _indices.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
