using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>
/// A ring of ground-mark sections in one dynamic mesh (tyre marks): each section is a quad stretched
/// from the previous section of its mark to the new point. A mark is a chain of sections; the caller
/// keeps the index it got back and passes it on the next call, or −1 to start a new mark. When the
/// ring is full the oldest sections are overwritten. All storage is made up front; the mesh is
/// uploaded at most once a frame (<see cref="Upload"/>), so adding marks allocates nothing.
/// </summary>
public sealed class MarkRing
{
    /// <summary>One point of a mark with its edges; <see cref="LastIndex"/> links to the previous point.</summary>
    public struct Section
    {
        public Vector3 Pos;
        public Vector3 Normal;
        public Vector4 Tangent;
        public Vector3 Posl, Posr;
        public Color32 Colour;
        public int LastIndex;
    }

    private readonly Section[] _ring;
    private readonly Vector3[] _vertices, _normals;
    private readonly Vector4[] _tangents;
    private readonly Color32[] _colors;
    private readonly Vector2[] _uvs;
    private readonly int[] _triangles;
    private int _next;
    // slots written at least once: until the ring first wraps, the rest are empty and not drawn
    private int _used;
    private bool _changed, _boundsSet;

    public int Capacity { get; }
    /// <summary>Lift along the ground normal, so marks do not flicker into the road.</summary>
    public float Lift { get; }
    /// <summary>Points closer than this to the last one add nothing.</summary>
    public float MinDistance { get; }
    public float Width { get; set; }
    public Mesh Mesh { get; }

    public MarkRing(int capacity, float width, float minDistance, float lift, string meshName = "Marks")
    {
        Capacity = Math.Max(1, capacity);
        Width = width;
        MinDistance = minDistance;
        Lift = lift;
        _ring = new Section[Capacity];
        _vertices = new Vector3[Capacity * 4];
        _normals = new Vector3[Capacity * 4];
        _tangents = new Vector4[Capacity * 4];
        _colors = new Color32[Capacity * 4];
        _uvs = new Vector2[Capacity * 4];
        _triangles = new int[Capacity * 6];
        Mesh = new Mesh(meshName);
        Mesh.MarkDynamic();
    }

    /// <summary>The next ring slot to be written.</summary>
    public int NextIndex => _next;

    /// <summary>A section as stored (a copy); an empty section outside the ring.</summary>
    public Section GetSection(int index) => index >= 0 && index < Capacity ? _ring[index] : default;

    /// <summary>Adds a section. Returns its index, <paramref name="lastIndex"/> when the point is too
    /// close to it, or −1 when nothing was added (a transparent colour ends the mark).</summary>
    public int Add(Vector3 pos, Vector3 normal, Color32 colour, int lastIndex)
    {
        if (colour.a == 0) return -1;
        if ((uint)lastIndex >= Capacity) lastIndex = -1;
        float minSquare = MinDistance * MinDistance;

        pos += normal * Lift;
        Vector3 d = default;
        if (lastIndex != -1)
        {
            d = pos - _ring[lastIndex].Pos;
            float sq = d.LengthSquared();
            if (sq < minSquare) return lastIndex;
            if (sq > minSquare * 10f) lastIndex = -1; // too far: a new mark, not a stretched quad
        }

        ref var section = ref _ring[_next];
        section.Pos = pos;
        section.Normal = normal;
        section.Colour = colour;
        section.LastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var t = MathHelpers.NormalizeOrZero(Vector3.Cross(d, normal));
            float half = Width * 0.5f;
            section.Posl = pos + t * half;
            section.Posr = pos - t * half;
            section.Tangent = new Vector4(t, 1f);
            ref var previous = ref _ring[lastIndex];
            if (previous.LastIndex == -1)
            {
                previous.Tangent = section.Tangent;
                previous.Posl = previous.Pos + t * half;
                previous.Posr = previous.Pos - t * half;
            }
        }
        else
        {
            section.Posl = pos;
            section.Posr = pos;
            section.Tangent = default;
        }

        WriteQuad(_next);
        int written = _next;
        if (written >= _used) _used = written + 1;
        _next = (_next + 1) % Capacity;
        return written;
    }

    /// <summary>Writes the quad from section i's previous section to section i. A section that starts
    /// a mark has no quad: whatever the slot held from an overwritten mark collapses to its point.</summary>
    private void WriteQuad(int i)
    {
        ref var current = ref _ring[i];
        int v = i * 4;
        int tri = i * 6;
        var tris = _triangles;
        tris[tri] = v; tris[tri + 1] = v + 2; tris[tri + 2] = v + 1;
        tris[tri + 3] = v + 2; tris[tri + 4] = v + 3; tris[tri + 5] = v + 1;
        var uv = _uvs;
        uv[v] = new Vector2(0f, 0f); uv[v + 1] = new Vector2(1f, 0f); uv[v + 2] = new Vector2(0f, 1f); uv[v + 3] = new Vector2(1f, 1f);

        if (current.LastIndex == -1)
        {
            // the slot may still hold the quad of the mark it replaced: collapse it so that mark goes too
            for (int k = 0; k < 4; k++)
            {
                _vertices[v + k] = current.Pos;
                _normals[v + k] = current.Normal;
                _tangents[v + k] = current.Tangent;
                _colors[v + k] = current.Colour with { a = 0 };
            }
            _changed = true;
            return;
        }

        ref var previous = ref _ring[current.LastIndex];
        _vertices[v] = previous.Posl; _vertices[v + 1] = previous.Posr; _vertices[v + 2] = current.Posl; _vertices[v + 3] = current.Posr;
        _normals[v] = previous.Normal; _normals[v + 1] = previous.Normal; _normals[v + 2] = current.Normal; _normals[v + 3] = current.Normal;
        _tangents[v] = previous.Tangent; _tangents[v + 1] = previous.Tangent; _tangents[v + 2] = current.Tangent; _tangents[v + 3] = current.Tangent;
        _colors[v] = previous.Colour; _colors[v + 1] = previous.Colour; _colors[v + 2] = current.Colour; _colors[v + 3] = current.Colour;
        _changed = true;
    }

    /// <summary>Hands the buffers to the mesh when anything changed since the last upload; true when it did.</summary>
    public bool Upload()
    {
        if (!_changed) return false;
        _changed = false;
        var mesh = Mesh;
        if (!_boundsSet)
        {
            // the marks can be anywhere in the world: a fixed huge box saves a bounds pass per upload
            mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f, 10000f, 10000f));
            _boundsSet = true;
        }
        mesh.Vertices = _vertices;
        mesh.Normals = _normals;
        mesh.Tangents = _tangents;
        mesh.Colors = _colors;
        mesh.Uv = _uvs;
        mesh.Indices = _triangles;
        mesh.DrawnIndexCount = _used * 6;
        return true;
    }
}
