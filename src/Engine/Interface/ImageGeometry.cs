/*
 * Turns an image's shape, size and fill into a flat list of points, three to a triangle. Build
 * writes the full outline into the caller's scratch list, then either clips it to a bar with
 * ClipBelow and splits it with Fan, or lets Radial sweep it, with Edge finding where a ray meets
 * the outline. These steps rely on the outline being convex and counter-clockwise, so a new shape
 * must keep to that.
 */
using System.Numerics;

namespace CityRush.Engine.Interface;

/// <summary>
/// Turns an image into triangles in its rectangle's own frame (y up): its shape as a convex outline,
/// cut to its fill. A renderer only has to move the points to the screen.
/// </summary>
public static class ImageGeometry
{
    /// <summary>
    /// These give 7.5° per ellipse segment, 15° per corner segment and about 5.6° per step of a
    /// radial fill.
    /// </summary>
    private const int EllipseSegments = 48, CornerSegments = 6, RadialSegments = 64;

    /// <summary>Fills <paramref name="triangles"/> with vertex triples; empty when nothing shows.</summary>
    public static void Build(ImageWidget image, List<Vector2> triangles, List<Vector2> scratch)
    {
        triangles.Clear();
        var r = image.Rect.LocalRect;
        float amount = image.fillMethod == FillMethod.None ? 1f : image.FillAmount;
        // The negated tests also catch a NaN width or height, which a plain "<= 0" would let
        // through.
        if (!(r.Width > 0f) || !(r.Height > 0f) || amount <= 0f) return;
        var outline = scratch;
        Outline(image.shape, image.cornerRadius, r, outline);

        switch (image.fillMethod)
        {
            // A full bar fails this guard and takes the default case, which fans the outline
            // unclipped.
            case FillMethod.Horizontal when amount < 1f:
                // A bar from the right keeps x ≥ its edge, written with both sides negated to suit
                // ClipBelow. With x from 0 to 200 and amount 0.25 it keeps −x ≤ −150, so 150 to
                // 200; from the left it keeps x ≤ 50.
                if (image.fillFromEnd) ClipBelow(outline, -1f, 0f, -(r.XMax - amount * r.Width));
                else ClipBelow(outline, 1f, 0f, r.XMin + amount * r.Width);
                Fan(outline, triangles);
                break;
            case FillMethod.Vertical when amount < 1f:
                if (image.fillFromEnd) ClipBelow(outline, 0f, -1f, -(r.YMax - amount * r.Height));
                else ClipBelow(outline, 0f, 1f, r.YMin + amount * r.Height);
                Fan(outline, triangles);
                break;
            case FillMethod.Radial when amount < 1f:
                Radial(outline, r.Center, image.fillStartAngle, amount, image.fillClockwise, triangles);
                break;
            default:
                Fan(outline, triangles);
                break;
        }
    }

    /// <summary>The shape's outline, counter-clockwise.</summary>
    private static void Outline(ImageShape shape, float radius, RectF r, List<Vector2> points)
    {
        points.Clear();
        switch (shape)
        {
            case ImageShape.Ellipse:
                var c = r.Center;
                var half = r.Size * 0.5f;
                for (int i = 0; i < EllipseSegments; i++)
                {
                    float a = MathF.Tau * i / EllipseSegments;
                    points.Add(c + new Vector2(MathF.Cos(a) * half.X, MathF.Sin(a) * half.Y));
                }
                break;
            case ImageShape.RoundedRectangle when radius > 0f && float.IsFinite(radius):
                // Capped at half the shorter side so that opposite corners cannot overlap: a 100 ×
                // 40 image with radius 30 gets 20, which makes its ends half circles.
                float rad = MathF.Min(radius, MathF.Min(r.Width, r.Height) * 0.5f);
                // Bottom right first, then counter-clockwise. The straight sides come from joining
                // one corner's last point to the next one's first.
                Corner(points, new Vector2(r.XMax - rad, r.YMin + rad), rad, -90f);
                Corner(points, new Vector2(r.XMax - rad, r.YMax - rad), rad, 0f);
                Corner(points, new Vector2(r.XMin + rad, r.YMax - rad), rad, 90f);
                Corner(points, new Vector2(r.XMin + rad, r.YMin + rad), rad, 180f);
                break;
            default:
                points.Add(new Vector2(r.XMin, r.YMin));
                points.Add(new Vector2(r.XMax, r.YMin));
                points.Add(new Vector2(r.XMax, r.YMax));
                points.Add(new Vector2(r.XMin, r.YMax));
                break;
        }
    }

    private static void Corner(List<Vector2> points, Vector2 centre, float radius, float fromDegrees)
    {
        for (int i = 0; i <= CornerSegments; i++)
        {
            float a = (fromDegrees + 90f * i / CornerSegments) * MathHelpers.Deg2Rad;
            points.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    /// <summary>Keeps the part of the polygon where nx·x + ny·y ≤ limit.</summary>
    private static void ClipBelow(List<Vector2> poly, float nx, float ny, float limit)
    {
        int n = poly.Count;
        if (n == 0) return;
        // The points are copied because the list is rewritten in place while its old edges are
        // still being read.
        Span<Vector2> src = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++) src[i] = poly[i];
        poly.Clear();
        for (int i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            float da = nx * a.X + ny * a.Y - limit, db = nx * b.X + ny * b.Y - limit;
            if (da <= 0f) poly.Add(a);
            // Adds the crossing point when the ends lie strictly on opposite sides; da −30 and db
            // 10 put it 0.75 of the way to b. A point exactly on the limit was already added
            // above, so it is not doubled.
            if ((da < 0f && db > 0f) || (da > 0f && db < 0f)) poly.Add(a + (b - a) * (da / (da - db)));
        }
    }

    private static void Fan(List<Vector2> poly, List<Vector2> triangles)
    {
        // Four points give two triangles; fewer than three give none.
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            triangles.Add(poly[0]);
            triangles.Add(poly[i]);
            triangles.Add(poly[i + 1]);
        }
    }

    /// <summary>A sweep from the start angle: triangles from the centre to the outline.</summary>
    private static void Radial(List<Vector2> outline, Vector2 centre, float startDegrees, float amount, bool clockwise,
        List<Vector2> triangles)
    {
        float sweep = amount * 360f * (clockwise ? -1f : 1f);
        // A quarter fill takes 16 steps; a tiny one still gets two.
        int steps = Math.Max(2, (int)MathF.Ceiling(RadialSegments * amount));
        // sample angles: even steps plus the outline's own corners inside the sweep, so corners stay sharp
        Span<float> angles = stackalloc float[steps + 1 + Math.Min(outline.Count, 128)];
        int count = 0;
        for (int i = 0; i <= steps; i++) angles[count++] = sweep * i / steps;
        for (int i = 0; i < outline.Count && count < angles.Length; i++)
        {
            var d = outline[i] - centre;
            float a = MathF.Atan2(d.Y, d.X) * MathHelpers.Rad2Deg - startDegrees;
            a = ((a % 360f) + 360f) % 360f; // 0..360 counter-clockwise from the start
            // Clockwise angles run from 0 down towards −360, to match the negative sweep. With
            // start 90, a corner at 45° becomes 315, then −45, and lies inside a sweep of −90.
            if (clockwise) a = a == 0f ? 0f : a - 360f;
            if (clockwise ? a > sweep : a < sweep) angles[count++] = a;
        }
        var used = angles[..count];
        // The corners were appended after the even steps, so they must be sorted into place.
        // Ascending order also keeps the triangles counter-clockwise for either fill direction.
        used.Sort();
        Vector2 prev = default;
        for (int i = 0; i < used.Length; i++)
        {
            float a = (startDegrees + used[i]) * MathHelpers.Deg2Rad;
            var p = Edge(outline, centre, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            if (i > 0)
            {
                triangles.Add(centre);
                triangles.Add(prev);
                triangles.Add(p);
            }
            prev = p;
        }
    }

    /// <summary>Where a ray from inside a convex outline leaves it.</summary>
    private static Vector2 Edge(List<Vector2> poly, Vector2 origin, Vector2 dir)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Count];
            var e = b - a;
            // Solves origin + dir·t = a + e·s with cross products: t is the distance along the
            // ray, s the position along the edge from 0 to 1. A denominator near zero means the
            // two are parallel.
            float denom = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(denom) < 1e-9f) continue;
            var ao = a - origin;
            float t = (ao.X * e.Y - ao.Y * e.X) / denom;
            float s = (ao.X * dir.Y - ao.Y * dir.X) / denom;
            // The small slack on s keeps a ray through a corner from slipping between its two
            // edges by rounding.
            if (t >= 0f && s >= -1e-4f && s <= 1f + 1e-4f && t < best) best = t;
        }
        return float.IsFinite(best) ? origin + dir * best : origin;
    }
}
