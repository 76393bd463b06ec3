using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>
/// The closed, opaque boxes of one merged cell (a kerb stone, a roof's edge, a building that fills
/// its box), and whether a triangle lies where no eye outside them can see it: wholly inside one,
/// or flat on one of its faces and turned into it (the underside of plant standing on a roof, the
/// end of a kerb stone pressed against the next). Such a triangle costs software GL its vertices,
/// setup and binning every frame and never shows. A triangle on a box's face and turned outwards
/// (the box's own face, a wall flush with it) is kept. Only whole boxes hide: a triangle covered by
/// two boxes together, or half inside one, is kept.
/// </summary>
public sealed class SolidBoxes
{
    /// <summary>How far a corner may stray (metres) and still count as on a face or inside.</summary>
    public const float Tolerance = 1e-3f;

    /// <summary>Boxes thinner than this along any axis are not taken as solids.</summary>
    public const float MinimumThickness = 4f * Tolerance;

    private readonly List<(Vector3 Min, Vector3 Max)> _boxes = new();
    // an even grid over the boxes on the ground plane: each square lists the boxes that reach it,
    // as one array sliced by _start (a triangle inside a box has its first corner in the box)
    private int[] _start = [], _list = [];
    private int _columns, _rows;
    private float _originX, _originZ, _square;
    private bool _sealed;
    private Vector3[] _world = [];

    public int Count => _boxes.Count;

    public void Clear()
    {
        _boxes.Clear();
        _sealed = false;
    }

    /// <summary>Adds a box known to be closed and opaque (one that fills it is drawn).</summary>
    public void Add(Vector3 min, Vector3 max)
    {
        var size = max - min;
        if (!Finite.Is(min) || !Finite.Is(max) || !(size.X >= MinimumThickness && size.Y >= MinimumThickness && size.Z >= MinimumThickness)) return;
        _boxes.Add((min, max));
        _sealed = false;
    }

    /// <summary>
    /// Adds every box the mesh's triangles close, moved by <paramref name="transform"/>: twelve
    /// triangles in a row that cover the six faces of one axis-aligned box, each face by its two
    /// halves and turned outwards (what <see cref="MeshBuilder.AddBox"/> makes). Returns how many.
    /// </summary>
    public int AddBoxesOf(Mesh mesh, int subMesh, in Matrix4x4 transform)
    {
        var vertices = mesh.Vertices;
        var idx = mesh.GetIndices(subMesh);
        if (idx.Length < 36) return 0;
        if (_world.Length < vertices.Length) _world = new Vector3[Math.Max(vertices.Length, _world.Length * 2)];
        for (int i = 0; i < vertices.Length; i++) _world[i] = Vector3.Transform(vertices[i], transform);
        bool mirrored = transform.GetDeterminant() < 0f;
        int found = 0;
        int triangles = idx.Length / 3;
        for (int t = 0; t + 12 <= triangles;)
        {
            if (BoxAt(idx, t, vertices.Length, mirrored, out var min, out var max))
            {
                int before = _boxes.Count;
                Add(min, max);
                found += _boxes.Count - before;
                t += 12;
            }
            else t++;
        }
        return found;
    }

    /// <summary>Whether triangles t … t + 11 are the closed surface of one box, and which.</summary>
    private bool BoxAt(int[] idx, int t, int vertexCount, bool mirrored, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        for (int i = t * 3; i < (t + 12) * 3; i++)
        {
            int v = idx[i];
            if ((uint)v >= (uint)vertexCount) return false;
            min = Vector3.Min(min, _world[v]);
            max = Vector3.Max(max, _world[v]);
        }
        Span<int> seen = stackalloc int[6];     // triangles on each face: axis × 2 (+1 the far side)
        Span<int> omitted = stackalloc int[6];  // the corner of the face rectangle each leaves out, xor-ed
        for (int k = t; k < t + 12; k++)
        {
            var a = _world[idx[k * 3]];
            var b = _world[idx[k * 3 + 1]];
            var c = _world[idx[k * 3 + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (mirrored) n = -n; // the merged mesh swaps two corners of a mirrored piece
            int axis = AxisOf(n);
            if (axis < 0) return false;
            bool far = Component(n, axis) > 0f;
            float plane = Component(far ? max : min, axis);
            int u = (axis + 1) % 3, w = (axis + 2) % 3;
            int corners = 0;
            foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
            {
                if (MathF.Abs(Component(p, axis) - plane) > Tolerance) return false;
                int cu = Side(Component(p, u), Component(min, u), Component(max, u));
                int cw = Side(Component(p, w), Component(min, w), Component(max, w));
                if (cu < 0 || cw < 0) return false;
                corners |= 1 << (cu | cw << 1);
            }
            if (System.Numerics.BitOperations.PopCount((uint)corners) != 3) return false;
            int face = axis * 2 + (far ? 1 : 0);
            if (++seen[face] > 2) return false;
            omitted[face] ^= System.Numerics.BitOperations.TrailingZeroCount(~corners & 0xF);
        }
        // two halves of a face cover it when they leave out opposite corners (codes 0 and 3, or 1 and 2)
        for (int f = 0; f < 6; f++)
            if (seen[f] != 2 || omitted[f] != 3) return false;
        return true;
    }

    /// <summary>0 at the low end, 1 at the high end, −1 between.</summary>
    private static int Side(float value, float low, float high) =>
        MathF.Abs(value - low) <= Tolerance ? 0 : MathF.Abs(value - high) <= Tolerance ? 1 : -1;

    /// <summary>The axis a face's normal lies along, −1 when it lies along none.</summary>
    private static int AxisOf(Vector3 n)
    {
        var a = Vector3.Abs(n);
        float largest = MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (!(largest > 0f)) return -1;
        int axis = a.X == largest ? 0 : a.Y == largest ? 1 : 2;
        float across = a.X + a.Y + a.Z - largest;
        return across <= largest * 1e-5f ? axis : -1;
    }

    /// <summary>Builds the lookup; call after the last box is added, before <see cref="Hides"/>.</summary>
    public void Seal()
    {
        _sealed = true;
        if (_boxes.Count == 0) { _columns = _rows = 0; return; }
        float x0 = float.PositiveInfinity, z0 = float.PositiveInfinity, x1 = float.NegativeInfinity, z1 = float.NegativeInfinity;
        foreach (var (min, max) in _boxes)
        {
            x0 = MathF.Min(x0, min.X); z0 = MathF.Min(z0, min.Z);
            x1 = MathF.Max(x1, max.X); z1 = MathF.Max(z1, max.Z);
        }
        const int MaxSquares = 48;
        _square = MathF.Max(1f, MathF.Max(x1 - x0, z1 - z0) / MaxSquares);
        _originX = x0 - Tolerance; _originZ = z0 - Tolerance;
        _columns = Math.Clamp((int)((x1 - _originX + Tolerance) / _square) + 1, 1, MaxSquares + 1);
        _rows = Math.Clamp((int)((z1 - _originZ + Tolerance) / _square) + 1, 1, MaxSquares + 1);
        int squares = _columns * _rows;
        if (_start.Length < squares + 1) _start = new int[squares + 1];
        Array.Clear(_start, 0, squares + 1);
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int s = 0, sum = 0; s <= squares; s++) { int n = _start[s]; _start[s] = sum; sum += n; }
                if (_list.Length < _start[squares]) _list = new int[Math.Max(_start[squares], _list.Length * 2)];
            }
            for (int b = 0; b < _boxes.Count; b++)
            {
                var (min, max) = _boxes[b];
                int c0 = Column(min.X - Tolerance), c1 = Column(max.X + Tolerance), r0 = Row(min.Z - Tolerance), r1 = Row(max.Z + Tolerance);
                for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                {
                    int s = r * _columns + c;
                    if (pass == 0) _start[s]++;
                    else _list[_start[s]++] = b;
                }
            }
        }
        // each square's cursor has moved to the next one's start: move them back
        for (int s = squares; s > 0; s--) _start[s] = _start[s - 1];
        _start[0] = 0;
    }

    private int Column(float x) => Math.Clamp((int)MathF.Floor((x - _originX) / _square), 0, _columns - 1);
    private int Row(float z) => Math.Clamp((int)MathF.Floor((z - _originZ) / _square), 0, _rows - 1);

    /// <summary>Whether no eye outside the boxes sees triangle (a, b, c) (its front the side
    /// cross(b − a, c − a) points to).</summary>
    public bool Hides(Vector3 a, Vector3 b, Vector3 c)
    {
        if (_boxes.Count == 0) return false;
        if (!_sealed) Seal();
        if (!Finite.Is(a) || !Finite.Is(b) || !Finite.Is(c)) return false;
        if (a.X < _originX || a.Z < _originZ) return false;
        int col = (int)MathF.Floor((a.X - _originX) / _square), row = (int)MathF.Floor((a.Z - _originZ) / _square);
        if (col >= _columns || row >= _rows) return false;
        var n = Vector3.Cross(b - a, c - a);
        int axis = AxisOf(n);
        int s = row * _columns + col;
        for (int i = _start[s]; i < _start[s + 1]; i++)
        {
            var (min, max) = _boxes[_list[i]];
            var lo = min - new Vector3(Tolerance);
            var hi = max + new Vector3(Tolerance);
            if (!Inside(a, lo, hi) || !Inside(b, lo, hi) || !Inside(c, lo, hi)) continue;
            if (axis >= 0)
            {
                // flat on the face it looks out of: the box's own face, or one flush with it
                bool far = Component(n, axis) > 0f;
                float plane = Component(far ? max : min, axis);
                if (MathF.Abs(Component(a, axis) - plane) <= Tolerance && MathF.Abs(Component(b, axis) - plane) <= Tolerance &&
                    MathF.Abs(Component(c, axis) - plane) <= Tolerance) continue;
            }
            return true;
        }
        return false;
    }

    private static bool Inside(Vector3 p, Vector3 lo, Vector3 hi) =>
        p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z;

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
