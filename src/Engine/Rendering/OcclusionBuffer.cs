using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>
/// A small screen of depths for hiding what solid boxes stand in front of (a street-level camera in a
/// city of blocks sees a few facades, not the streets behind them). Each occluder box fills only the
/// pixels its outline covers whole, at the depth of its farthest corner; a box is hidden when every
/// pixel its outline touches is filled by something nearer than its nearest corner. Both ends err on
/// the side of drawing: a box reaching behind the camera is never hidden, one reaching behind the
/// camera hides nothing.
/// </summary>
public sealed class OcclusionBuffer
{
    public int Width { get; }
    public int Height { get; }
    private readonly float[] _depth;
    private Matrix4x4 _viewProjection;
    private float _near;

    /// <summary>The depth held at a pixel (infinity where nothing was drawn); for tests.</summary>
    internal float DepthAt(int x, int y) => _depth[y * Width + x];

    /// <summary>Occluders drawn into the buffer since <see cref="Begin"/>.</summary>
    public int Occluders { get; private set; }

    public OcclusionBuffer(int width = 96, int height = 54)
    {
        Width = Math.Max(4, width);
        Height = Math.Max(4, height);
        _depth = new float[Width * Height];
    }

    /// <summary>Starts a view: <paramref name="viewProjection"/> takes world points to clip space
    /// (row vectors), <paramref name="near"/> is the near plane's distance.</summary>
    public void Begin(in Matrix4x4 viewProjection, float near)
    {
        _viewProjection = viewProjection;
        _near = float.IsFinite(near) && near > 0f ? near : 0.01f;
        Array.Fill(_depth, float.PositiveInfinity);
        Occluders = 0;
    }

    /// <summary>Draws a solid box: the pixels its outline covers whole get its farthest depth.</summary>
    public void AddOccluder(in Bounds box)
    {
        Span<Vector2> points = stackalloc Vector2[8];
        if (!Project(box, points, out float nearest, out float farthest, out var min, out var max)) return;
        _ = nearest;
        int y0 = Math.Max(0, (int)MathF.Ceiling(min.Y)), y1 = Math.Min(Height, (int)MathF.Floor(max.Y));
        if (y0 >= y1 || max.X < 0f || min.X > Width) return;
        Occluders++;
        // the outline is the hull of the eight corners: its few edges are sliced, not every pair
        Span<Vector2> hull = stackalloc Vector2[16];
        hull = hull[..Hull(points, hull)];
        // each pixel row [y, y + 1] lies inside the outline where both its edges do; the lower edge
        // of one row is the upper edge of the next
        bool inside0 = SliceHull(hull, y0, out float l0, out float r0);
        for (int y = y0; y < y1; y++)
        {
            bool inside1 = SliceHull(hull, y + 1, out float l1, out float r1);
            if (inside0 && inside1)
            {
                int x0 = Math.Max(0, (int)MathF.Ceiling(MathF.Max(l0, l1) + 1e-3f));
                int x1 = Math.Min(Width, (int)MathF.Floor(MathF.Min(r0, r1) - 1e-3f));
                int row = y * Width;
                for (int x = x0; x < x1; x++)
                    if (farthest < _depth[row + x]) _depth[row + x] = farthest;
            }
            inside0 = inside1; l0 = l1; r0 = r1;
        }
    }

    /// <summary>The convex hull of the points, in order round it (monotone chain), into
    /// <paramref name="hull"/> (room for twice the points); returns how many corners it has.</summary>
    private static int Hull(Span<Vector2> points, Span<Vector2> hull)
    {
        // sort by x, then y (eight points: insertion sort)
        for (int i = 1; i < points.Length; i++)
        {
            var p = points[i];
            int j = i - 1;
            while (j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y))) { points[j + 1] = points[j]; j--; }
            points[j + 1] = p;
        }
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        int k = 0;
        for (int i = 0; i < points.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        for (int i = points.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        return Math.Max(1, k - 1); // the last repeats the first
    }

    /// <summary>Where the hull (corners in order round it) crosses the line at height y.</summary>
    private static bool SliceHull(ReadOnlySpan<Vector2> hull, float y, out float left, out float right)
    {
        left = float.PositiveInfinity; right = float.NegativeInfinity;
        for (int i = 0; i < hull.Length; i++)
        {
            var a = hull[i];
            var b = hull[i + 1 < hull.Length ? i + 1 : 0];
            if (a.Y == y) { left = MathF.Min(left, a.X); right = MathF.Max(right, a.X); }
            if ((a.Y < y) == (b.Y < y) || a.Y == b.Y) continue;
            float x = a.X + (y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            left = MathF.Min(left, x); right = MathF.Max(right, x);
        }
        return left <= right;
    }

    /// <summary>True when every pixel the box's outline touches is filled nearer than the box.</summary>
    public bool IsHidden(in Bounds box)
    {
        Span<Vector2> points = stackalloc Vector2[8];
        if (!Project(box, points, out float nearest, out _, out var min, out var max)) return false;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X)), x1 = Math.Min(Width, (int)MathF.Ceiling(max.X));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y)), y1 = Math.Min(Height, (int)MathF.Ceiling(max.Y));
        if (x0 >= x1 || y0 >= y1) return false; // off the buffer: the view volume's test decides
        for (int y = y0; y < y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x < x1; x++)
                if (!(_depth[row + x] < nearest)) return false;
        }
        return true;
    }

    /// <summary>The box's corners on the buffer (pixels), false when one is not in front of the near plane.</summary>
    private bool Project(in Bounds box, Span<Vector2> points, out float nearest, out float farthest, out Vector2 min, out Vector2 max)
    {
        nearest = float.PositiveInfinity; farthest = 0f;
        min = new Vector2(float.PositiveInfinity); max = new Vector2(float.NegativeInfinity);
        var lo = box.Min; var hi = box.Max;
        if (!float.IsFinite(lo.X + lo.Y + lo.Z + hi.X + hi.Y + hi.Z)) return false;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), _viewProjection);
            if (!(clip.W > _near)) return false;
            var p = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * Width, (clip.Y / clip.W * 0.5f + 0.5f) * Height);
            points[i] = p;
            min = Vector2.Min(min, p); max = Vector2.Max(max, p);
            nearest = MathF.Min(nearest, clip.W); farthest = MathF.Max(farthest, clip.W);
        }
        return true;
    }
}
