/*
 * Checks how the occlusion buffer rasterises boxes against a slow geometric reference worked out
 * here. For each random view and box, the eight corners are projected with OnBuffer, Edges turns
 * them into the half-planes of their outline, and Inside measures how deep a pixel's corners lie
 * within it. The same matrix and box then go to the buffer through Begin and AddOccluder, and
 * DepthAt is compared with the reference at each pixel. One buffer serves all the cases, so the
 * test also relies on Begin clearing what the case before drew.
 */
using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class OcclusionBufferTests
{
    /// <summary>Where a world point lands on the buffer, as the buffer projects it.</summary>
    private static Vector2 OnBuffer(Vector3 p, in Matrix4x4 viewProjection, int width, int height)
    {
        // Dividing by W gives -1 to 1 across the view, which is stretched to 0 to width: a point
        // dead ahead lands on 48 of 96. Y is not flipped, so row 0 is the bottom of the view. The
        // result means something only for W above zero; the caller discards cases with a corner
        // nearer than that.
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        return new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (clip.Y / clip.W * 0.5f + 0.5f) * height);
    }

    /// <summary>The outline's edges: the pairs of projected corners with every corner on one side,
    /// each as a point on it and its inward normal.</summary>
    private static List<(Vector2 At, Vector2 Inward)> Edges(Vector2[] points)
    {
        var edges = new List<(Vector2, Vector2)>();
        for (int i = 0; i < points.Length; i++)
        for (int j = 0; j < points.Length; j++)
        {
            if (i == j) continue;
            var a = points[i]; var e = points[j] - a;
            float len = e.Length();
            // Two corners can project to the same point, which gives no direction and would divide
            // by zero below.
            if (len < 1e-5f) continue;
            // The pair's direction turned a quarter left: (1, 0) gives (0, 1). Of the two orders
            // of a pair on the outline, just the one with the box on its left passes the test
            // below, so the normals point inward.
            var n = new Vector2(-e.Y, e.X) / len;
            bool edge = true;
            foreach (var p in points) if (Vector2.Dot(p - a, n) < -1e-4f) { edge = false; break; }
            if (edge) edges.Add((a, n));
        }
        return edges;
    }

    /// <summary>How far a point lies inside the outline (negative: outside).</summary>
    private static float Inside(Vector2 q, List<(Vector2 At, Vector2 Inward)> edges)
    {
        // The smallest distance over the edges decides, since a point is inside a convex outline
        // only when it is inside each half-plane.
        float depth = float.PositiveInfinity;
        foreach (var (a, n) in edges) depth = MathF.Min(depth, Vector2.Dot(q - a, n));
        return depth;
    }

    [Fact]
    public void A_box_fills_exactly_the_pixels_its_outline_covers_whole_at_its_farthest_depth()
    {
        // A fixed seed, so a failing case number names the same box and view on the next run.
        var random = new Random(7);
        const int width = 96, height = 54;
        var buffer = new OcclusionBuffer(width, height);
        int filledSeen = 0;
        for (int n = 0; n < 120; n++)
        {
            var eye = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 30f + 1f, -40f);
            var look = new Vector3(random.NextSingle() * 20f - 10f, random.NextSingle() * 10f, 20f);
            var view = Matrix4x4.CreateLookAtLeftHanded(eye, look, Vector3.UnitY);
            var proj = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(1.1f, 16f / 9f, 0.3f, 1000f);
            var viewProjection = view * proj;
            var centre = new Vector3(random.NextSingle() * 40f - 20f, random.NextSingle() * 10f, random.NextSingle() * 60f);
            var size = new Vector3(random.NextSingle() * 20f + 0.5f, random.NextSingle() * 30f + 0.5f, random.NextSingle() * 20f + 0.5f);
            var box = new Bounds(centre, size);
            var corners = new Vector2[8];
            float farthest = 0f;
            bool inFront = true;
            for (int i = 0; i < 8; i++)
            {
                // The bits of i choose the low or high side per axis: 5 is binary 101, so Max.X,
                // Min.Y, Max.Z.
                var c = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
                // With this projection W is the distance ahead along the view direction, the same
                // measure the buffer is expected to store.
                float w = Vector4.Transform(new Vector4(c, 1f), viewProjection).W;
                inFront &= w > 0.3f;
                farthest = MathF.Max(farthest, w);
                corners[i] = OnBuffer(c, viewProjection, width, height);
            }
            // A box reaching the near plane has corners whose projection no longer bounds its
            // outline, so the reference cannot judge it.
            if (!inFront) continue;
            var edges = Edges(corners);
            buffer.Begin(viewProjection, 0.3f);
            buffer.AddOccluder(box);
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // a pixel is covered whole when its four corners are inside the outline
                float least = MathF.Min(MathF.Min(Inside(new Vector2(x, y), edges), Inside(new Vector2(x + 1, y), edges)),
                                        MathF.Min(Inside(new Vector2(x, y + 1), edges), Inside(new Vector2(x + 1, y + 1), edges)));
                float depth = buffer.DepthAt(x, y);
                if (float.IsFinite(depth))
                {
                    filledSeen++;
                    // The two tolerances overlap on purpose: a pixel within about a thousandth of
                    // the outline may go either way through rounding.
                    Assert.True(least > -1e-3f, $"case {n}: pixel {x},{y} filled but {least} outside the outline");
                    Assert.Equal(farthest, depth, 3);
                }
                else Assert.True(least < 2e-3f, $"case {n}: pixel {x},{y} inside the outline by {least} but not filled");
            }
        }
        Assert.True(filledSeen > 5_000, $"{filledSeen}"); // the cases do fill the buffer
    }
}
