using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CityRush.Desktop.Rendering;

/// <summary>
/// A still mesh's triangles put in an order that lets a draw leave out the faces turned away from
/// the eye. Software GL shades every vertex of a draw before it finds a triangle facing away, and a
/// city of boxes turns about half its faces away from any eye (and every roof from one below it).
/// Triangles whose face looks straight along an axis (nearly every wall, window and roof here) are
/// grouped by that direction and sorted by where their plane lies: those facing the eye are then one
/// run at the end of the group looking one way and one at the start of the group looking the other,
/// so the runs that can face the eye are three contiguous spans (one per axis) and the rest is never
/// sent. Triangles looking any other way sit between the two groups of the first axis and are always
/// drawn. Front faces are those whose corners (a, b, c) give cross(b − a, c − a) towards the eye,
/// as the renderer's culling has it.
/// </summary>
public sealed unsafe class FacingOrder : IDisposable
{
    /// <summary>Meshes with fewer triangles are drawn whole: the runs would cost more than they save.</summary>
    public const int MinimumTriangles = 256;

    /// <summary>Triangles this close to a plane's side of the eye count as facing it: the draw keeps
    /// anything GL might still draw.</summary>
    public const float Margin = 0.01f;

    /// <summary>A gap of this many turned-away triangles or fewer between two runs is drawn with them
    /// (a draw costs more than that many triangles).</summary>
    public const int MergeGap = 48;

    // the layout, by axis: the group looking down the axis (−), then (for x only) the triangles
    // looking any other way, then the group looking up it (+); each group's planes rise
    private static readonly int[] Layout = [0, 6, 1, 2, 3, 4, 5];
    private PerAxis _start, _minusCount, _otherCount, _plusStart, _plusCount;
    // every placed triangle's key, in the placed order: each group's keys are its slice of it. Kept
    // outside the managed heap: a cell seen for the first time mid-drive is sorted then, and its
    // keys would be the frame's garbage
    private float* _keys;
    private int _capacity;

    [InlineArray(3)]
    private struct PerAxis { private int _first; }

    // the build's working arrays, kept between builds: a cell coming back into view is built again,
    // and fresh arrays for each would be tens of kilobytes of garbage a time
    [ThreadStatic] private static byte[]? s_group;
    [ThreadStatic] private static float[]? s_key;
    [ThreadStatic] private static long[]? s_sortable;
    [ThreadStatic] private static int[]? s_placed;
    [ThreadStatic] private static ushort[]? s_source;

    private static T[] Scratch<T>(ref T[]? array, int length)
    {
        if (array == null || array.Length < length) array = new T[Math.Max(length, (array?.Length ?? 0) * 2)];
        return array;
    }

    public int TriangleCount { get; private set; }

    private FacingOrder() { }

    /// <summary>An order holding nothing yet, for a later <see cref="Build"/> to fill: made ahead of
    /// the draw that sorts.</summary>
    public static FacingOrder Blank() => new();

    /// <summary>Reorders <paramref name="indices"/> (three a triangle, into <paramref name="positions"/>)
    /// and returns the order; null when the mesh is too small to gain (its indices are left alone).
    /// An order no longer used may be given as <paramref name="reuse"/>: it is filled anew and
    /// returned, its arrays kept where they are large enough.</summary>
    public static FacingOrder? Build(ReadOnlySpan<Vector3> positions, Span<ushort> indices, FacingOrder? reuse = null)
    {
        int triangles = indices.Length / 3;
        if (triangles < MinimumTriangles) return null;
        // each triangle's group: axis × 2 (+1 looking up the axis), 6 for any other way; and its key:
        // a + face is surely turned away while the eye is below its lowest corner, a − face while
        // the eye is above its highest
        var group = Scratch(ref s_group, triangles);
        var key = Scratch(ref s_key, triangles);
        Span<int> counts = stackalloc int[7];
        for (int t = 0; t < triangles; t++)
        {
            var a = positions[indices[t * 3]];
            var b = positions[indices[t * 3 + 1]];
            var c = positions[indices[t * 3 + 2]];
            var n = Vector3.Cross(b - a, c - a);
            int g = 6;
            for (int axis = 0; axis < 3 && g == 6; axis++)
            {
                float along = Component(n, axis), across = MathF.Abs(Component(n, (axis + 1) % 3)) + MathF.Abs(Component(n, (axis + 2) % 3));
                if (!(MathF.Abs(along) > 0f) || !(across <= MathF.Abs(along) * 1e-6f)) continue;
                float p0 = Component(a, axis), p1 = Component(b, axis), p2 = Component(c, axis);
                bool plus = along > 0f;
                g = axis * 2 + (plus ? 1 : 0);
                key[t] = plus ? MathF.Min(p0, MathF.Min(p1, p2)) : MathF.Max(p0, MathF.Max(p1, p2));
            }
            group[t] = (byte)g;
            counts[g]++;
        }

        // place the triangles group by group in the layout's order, then sort each group by its planes
        Span<int> first = stackalloc int[7];
        for (int i = 0, at = 0; i < Layout.Length; i++) { first[Layout[i]] = at; at += counts[Layout[i]]; }
        // sorted on the plane, then on the place in the mesh: faces in one plane (a kerb on a
        // pavement) keep the order they overlap in, so the same one wins where they meet
        var sortable = Scratch(ref s_sortable, triangles);
        Span<int> next = stackalloc int[7];
        first.CopyTo(next);
        for (int t = 0; t < triangles; t++) sortable[next[group[t]]++] = (long)SortableBits(key[t]) << 32 | (uint)t;
        for (int g = 0; g < 6; g++) Array.Sort(sortable, first[g], counts[g]);
        var placed = Scratch(ref s_placed, triangles);
        var order = reuse ?? new FacingOrder();
        order.Reserve(triangles);
        var keys = order._keys;
        for (int at = 0; at < triangles; at++)
        {
            placed[at] = (int)(uint)sortable[at];
            keys[at] = key[placed[at]];
        }

        var source = Scratch(ref s_source, indices.Length);
        indices.CopyTo(source);
        for (int at = 0; at < triangles; at++)
        {
            int t = placed[at];
            indices[at * 3] = source[t * 3];
            indices[at * 3 + 1] = source[t * 3 + 1];
            indices[at * 3 + 2] = source[t * 3 + 2];
        }
        order.TriangleCount = triangles;
        for (int axis = 0; axis < 3; axis++)
        {
            int minus = axis * 2, plus = axis * 2 + 1;
            order._start[axis] = first[minus];
            order._minusCount[axis] = counts[minus];
            order._otherCount[axis] = axis == 0 ? counts[6] : 0;
            order._plusStart[axis] = first[plus];
            order._plusCount[axis] = counts[plus];
        }
        return order;
    }

    /// <summary>
    /// The spans of triangles (first triangle, count) that may face an eye at <paramref name="eye"/>
    /// (in the mesh's own space), at most three; returns how many were written.
    /// </summary>
    public int Runs(Vector3 eye, Span<(int First, int Count)> runs)
    {
        if (!float.IsFinite(eye.X) || !float.IsFinite(eye.Y) || !float.IsFinite(eye.Z))
        {
            runs[0] = (0, TriangleCount); // an eye nowhere: everything
            return 1;
        }
        int n = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float e = Component(eye, axis);            // − faces towards the eye: key > e − margin, the tail of the rising keys
            var minusKeys = new ReadOnlySpan<float>(_keys + _start[axis], _minusCount[axis]);
            int minusSkipped = CountBelowOrAt(minusKeys, e - Margin);
            // + faces towards the eye: key < e + margin, the head of the rising keys
            var plusKeys = new ReadOnlySpan<float>(_keys + _plusStart[axis], _plusCount[axis]);
            int plusDrawn = CountBelow(plusKeys, e + Margin);
            int first = _start[axis] + minusSkipped;
            int count = (_minusCount[axis] - minusSkipped) + _otherCount[axis] + plusDrawn;
            if (count <= 0) continue;
            // a small gap after the last run: draw through it rather than start a new draw
            if (n > 0 && first - (runs[n - 1].First + runs[n - 1].Count) <= MergeGap)
                runs[n - 1] = (runs[n - 1].First, first + count - runs[n - 1].First);
            else runs[n++] = (first, count);
        }
        return n;
    }

    private void Reserve(int triangles)
    {
        if (_capacity >= triangles) return;
        NativeMemory.Free(_keys);
        _keys = null;
        _capacity = 0;
        _keys = (float*)NativeMemory.Alloc((nuint)triangles, sizeof(float));
        _capacity = triangles;
    }

    /// <summary>Frees the keys; the order then holds no triangles and gives no runs.</summary>
    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    ~FacingOrder() => Release();

    private void Release()
    {
        NativeMemory.Free(_keys);
        _keys = null;
        _capacity = 0;
        TriangleCount = 0;
        _start = _minusCount = _otherCount = _plusStart = _plusCount = default;
    }

    /// <summary>How many of the rising keys are at most <paramref name="value"/>.</summary>
    private static int CountBelowOrAt(ReadOnlySpan<float> keys, float value)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid] <= value) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>How many of the rising keys are below <paramref name="value"/>.</summary>
    private static int CountBelow(ReadOnlySpan<float> keys, float value)
    {
        int lo = 0, hi = keys.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid] < value) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>A float's bits as a signed integer that sorts as the float does.</summary>
    private static int SortableBits(float f)
    {
        int bits = BitConverter.SingleToInt32Bits(f == 0f ? 0f : f); // −0 as 0
        return bits >= 0 ? bits : bits ^ int.MaxValue;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
