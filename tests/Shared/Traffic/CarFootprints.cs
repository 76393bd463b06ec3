/*
 * Overlap first rejects cars that are far apart, then builds both rectangles with Corners and lets
 * Separated look for a dividing axis among the edges of each. Only X and Z are used, so height
 * plays no part.
 */
using System.Numerics;
using CityRush.Platform.Traffic;

namespace CityRush.Tests.Shared.Traffic;

/// <summary>Whether two traffic cars' footprints (rectangles on the ground) overlap, by separating
/// axes: the soaks of the traffic package and of the city count overlaps with the same rule.</summary>
public static class CarFootprints
{
    public static bool Overlap(TrafficCar a, TrafficCar b)
    {
        var pa = a.Transform.Position; var pb = b.Transform.Position;
        // The extra metre allows for corners reaching further than half a length: two cars 4.5
        // long are compared in full up to 5.5 apart on each axis.
        float reach = (a.length + b.length) * 0.5f + 1f;
        if (MathF.Abs(pa.X - pb.X) > reach || MathF.Abs(pa.Z - pb.Z) > reach) return false;
        Span<Vector2> ca = stackalloc Vector2[4], cb = stackalloc Vector2[4];
        Corners(a, ca); Corners(b, cb);
        // Each call tries only the first rectangle's edge directions, so both orders are needed.
        return !Separated(ca, cb) && !Separated(cb, ca);
    }

    private static void Corners(TrafficCar c, Span<Vector2> corners)
    {
        var f = c.Transform.Forward; var r = c.Transform.Right;
        var fw = new Vector2(f.X, f.Z) * (c.length * 0.5f); var rt = new Vector2(r.X, r.Z) * (c.width * 0.5f);
        var p = new Vector2(c.Transform.Position.X, c.Transform.Position.Z);
        // The corners run round the rectangle, so neighbouring entries form an edge.
        corners[0] = p + fw + rt; corners[1] = p + fw - rt; corners[2] = p - fw - rt; corners[3] = p - fw + rt;
    }

    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < 4; i++)
        {
            var edge = a[(i + 1) % 4] - a[i];
            // The axis needs no normalising, as both projections scale alike.
            var axis = new Vector2(-edge.Y, edge.X);
            float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                float pa = Vector2.Dot(a[k], axis), pb = Vector2.Dot(b[k], axis);
                minA = MathF.Min(minA, pa); maxA = MathF.Max(maxA, pa);
                minB = MathF.Min(minB, pb); maxB = MathF.Max(maxB, pb);
            }
            // The comparison is strict, so rectangles that just touch count as overlapping.
            if (maxA < minB || maxB < minA) return true;
        }
        return false;
    }
}
