using System.Runtime.InteropServices;

namespace CityRush.Desktop.Interface;

/// <summary>One corner of an interface triangle in window pixels (y down), its place in the atlas and
/// its colour (red, green, blue, alpha bytes in that order) — the layout the GL vertex buffer holds.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct CanvasVertex
{
    public float X, Y, U, V;
    public uint Rgba;

    public const int Size = 20;

    public CanvasVertex(float x, float y, float u, float v, uint rgba)
    {
        X = x; Y = y; U = u; V = v; Rgba = rgba;
    }

    public static uint Pack(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
}

/// <summary>
/// The GL state a run of triangles needs: its texture (0: a plain colour, no texture fetched), whether
/// every pixel it covers is opaque (then blending is switched off, which software GL fills far faster)
/// and its scissor rectangle in window pixels from the top left.
/// </summary>
public readonly record struct CanvasState(uint Texture, bool Opaque, bool Clipped, int ClipX, int ClipY, int ClipWidth, int ClipHeight)
{
    public static CanvasState Plain(bool opaque) => new(0, opaque, false, 0, 0, 0, 0);
    public CanvasState WithClip(bool on, int x, int y, int w, int h) =>
        on ? this with { Clipped = true, ClipX = x, ClipY = y, ClipWidth = w, ClipHeight = h }
           : this with { Clipped = false, ClipX = 0, ClipY = 0, ClipWidth = 0, ClipHeight = 0 };
}

/// <summary>A run of consecutive vertices drawn with one state.</summary>
public readonly record struct CanvasSegment(CanvasState State, int First, int Count);

/// <summary>What one widget put into the canvas: its segments and vertices, the screen box its
/// triangles cover (cut to its clip) and what filling them costs (<see cref="CanvasGeometry.FillCost"/>).</summary>
public readonly record struct CanvasEntry(object Widget, int FirstSegment, int SegmentCount, int FirstVertex, int VertexCount,
    float XMin, float YMin, float XMax, float YMax, float FillCost)
{
    public bool IsEmpty => VertexCount == 0 || !(XMax > XMin) || !(YMax > YMin);

    public bool Overlaps(in CanvasEntry other) =>
        !IsEmpty && !other.IsEmpty && XMin < other.XMax && other.XMin < XMax && YMin < other.YMax && other.YMin < YMax;
}

/// <summary>
/// The interface of one frame as triangles, widget by widget in drawing order: a flat vertex array
/// (sent to GL in one upload) cut into runs of one state. Consecutive runs with the same state are
/// joined, so a canvas whose widgets share a state goes out as a single draw.
/// </summary>
public sealed class CanvasGeometry
{
    private CanvasVertex[] _vertices = new CanvasVertex[4096];
    private readonly List<CanvasSegment> _segments = new();
    private readonly List<CanvasEntry> _entries = new();
    private CanvasState _state;
    private object? _widget;
    private int _entrySegments, _entryVertices;
    private float _xMin, _yMin, _xMax, _yMax, _cost;
    private bool _clipped;
    private float _clipX0, _clipY0, _clipX1, _clipY1;

    /// <summary>
    /// What a pixel of a state costs software GL, next to a plain opaque one (measured in the window:
    /// a blended plain pixel is about 1.8 of those, a blended textured one 2.6; an opaque textured
    /// copy 1.8). Used to tell whether keeping part of the canvas in a layer saves anything.
    /// </summary>
    public static float FillCost(in CanvasState s) => s.Texture == 0 ? (s.Opaque ? 1f : 1.8f) : (s.Opaque ? 1.8f : 2.6f);

    public int VertexCount { get; private set; }
    public ReadOnlySpan<CanvasVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public IReadOnlyList<CanvasSegment> Segments => _segments;
    public IReadOnlyList<CanvasEntry> Entries => _entries;

    public void Clear()
    {
        VertexCount = 0;
        _segments.Clear();
        _entries.Clear();
        _widget = null;
    }

    /// <summary>Starts the triangles of one widget.</summary>
    public void BeginEntry(object widget)
    {
        _widget = widget;
        _entrySegments = _segments.Count;
        _entryVertices = VertexCount;
        _xMin = _yMin = float.PositiveInfinity;
        _xMax = _yMax = float.NegativeInfinity;
        _cost = 0f;
    }

    /// <summary>The state the next triangles are drawn with.</summary>
    public void SetState(in CanvasState state)
    {
        _state = state;
        _clipped = state.Clipped;
        _clipX0 = state.ClipX; _clipY0 = state.ClipY;
        _clipX1 = state.ClipX + state.ClipWidth; _clipY1 = state.ClipY + state.ClipHeight;
    }

    public void Triangle(in CanvasVertex a, in CanvasVertex b, in CanvasVertex c)
    {
        if (_widget == null) throw new InvalidOperationException("BeginEntry first");
        if (VertexCount + 3 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        // a run goes on while the state is the same; a new state starts a new one
        if (_segments.Count > _entrySegments && _segments[^1].State == _state)
            _segments[^1] = _segments[^1] with { Count = _segments[^1].Count + 3 };
        else
            _segments.Add(new CanvasSegment(_state, VertexCount, 3));
        _vertices[VertexCount++] = a;
        _vertices[VertexCount++] = b;
        _vertices[VertexCount++] = c;
        float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float y0 = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), y1 = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        if (_clipped)
        {
            x0 = MathF.Max(x0, _clipX0); y0 = MathF.Max(y0, _clipY0);
            x1 = MathF.Min(x1, _clipX1); y1 = MathF.Min(y1, _clipY1);
            if (!(x1 > x0) || !(y1 > y0)) return; // scissored away: it fills nothing
        }
        _xMin = MathF.Min(_xMin, x0); _yMin = MathF.Min(_yMin, y0);
        _xMax = MathF.Max(_xMax, x1); _yMax = MathF.Max(_yMax, y1);
        float area = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        _cost += MathF.Min(area, (x1 - x0) * (y1 - y0)) * FillCost(_state);
    }

    public void EndEntry()
    {
        if (_widget == null) return;
        int vertices = VertexCount - _entryVertices;
        if (vertices > 0)
            _entries.Add(new CanvasEntry(_widget, _entrySegments, _segments.Count - _entrySegments, _entryVertices, vertices,
                _xMin, _yMin, _xMax, _yMax, _cost));
        _widget = null;
    }

    /// <summary>The vertices of an entry, as they were put in.</summary>
    public ReadOnlySpan<CanvasVertex> VerticesOf(in CanvasEntry e) => _vertices.AsSpan(e.FirstVertex, e.VertexCount);

    /// <summary>Whether two entries (of this canvas and another's) draw exactly the same triangles with the same states.</summary>
    public bool SameAs(in CanvasEntry mine, CanvasGeometry other, in CanvasEntry theirs)
    {
        if (mine.VertexCount != theirs.VertexCount || mine.SegmentCount != theirs.SegmentCount) return false;
        for (int i = 0; i < mine.SegmentCount; i++)
        {
            var a = _segments[mine.FirstSegment + i];
            var b = other._segments[theirs.FirstSegment + i];
            if (a.State != b.State || a.Count != b.Count) return false;
        }
        return MemoryMarshal.AsBytes(VerticesOf(mine)).SequenceEqual(MemoryMarshal.AsBytes(other.VerticesOf(theirs)));
    }

    /// <summary>Appends an entry of another canvas (its vertices and runs) to this one; a run that
    /// carries on the state of the one before is joined to it.</summary>
    public void Append(CanvasGeometry source, in CanvasEntry e)
    {
        BeginEntry(e.Widget);
        var vertices = source.VerticesOf(e);
        while (VertexCount + vertices.Length > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        int offset = VertexCount - e.FirstVertex;
        vertices.CopyTo(_vertices.AsSpan(VertexCount));
        VertexCount += vertices.Length;
        for (int i = 0; i < e.SegmentCount; i++)
        {
            var s = source._segments[e.FirstSegment + i];
            _segments.Add(s with { First = s.First + offset });
        }
        _entries.Add(e with { FirstSegment = _entrySegments, FirstVertex = _entryVertices });
        _widget = null;
    }

    /// <summary>Appends an entry of another canvas cut to <paramref name="rect"/> by the scissor (as
    /// well as by its own clip): the same triangles, filling only the pixels inside both.</summary>
    public void AppendClipped(CanvasGeometry source, in CanvasEntry e, in PixelRect rect)
    {
        BeginEntry(e.Widget);
        var vertices = source.VerticesOf(e);
        for (int i = 0; i < e.SegmentCount; i++)
        {
            var s = source._segments[e.FirstSegment + i];
            var clip = s.State.Clipped
                ? rect.Intersect(new PixelRect(s.State.ClipX, s.State.ClipY, s.State.ClipX + s.State.ClipWidth, s.State.ClipY + s.State.ClipHeight))
                : rect;
            if (clip.IsEmpty) continue;
            SetState(s.State.WithClip(true, clip.X0, clip.Y0, clip.X1 - clip.X0, clip.Y1 - clip.Y0));
            for (int v = s.First - e.FirstVertex; v + 2 < s.First - e.FirstVertex + s.Count; v += 3)
                Triangle(vertices[v], vertices[v + 1], vertices[v + 2]);
        }
        EndEntry();
    }

    /// <summary>Runs to draw: neighbouring segments of one state joined (see <see cref="CanvasOrder"/>
    /// for putting widgets of one state side by side).</summary>
    public void Draws(List<CanvasSegment> draws)
    {
        draws.Clear();
        foreach (var s in _segments)
        {
            if (draws.Count > 0 && draws[^1].State == s.State && draws[^1].First + draws[^1].Count == s.First)
                draws[^1] = draws[^1] with { Count = draws[^1].Count + s.Count };
            else draws.Add(s);
        }
    }
}
