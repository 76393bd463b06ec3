using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Desktop.Rendering;

/// <summary>
/// A pixel's distance from the eye worked out from its window place and depth, as the surface
/// shader's FOG_FROM_DEPTH variant does, instead of handed on from the triangle's corners (three
/// values fewer a corner for software GL to shade, set up per triangle and step across it).
/// Through a symmetric perspective projection the eye-space point is (a·w, b·w, ±w), w the clip
/// w (1 / gl_FragCoord.w) and (a, b) the pixel's place taken through the viewport and the
/// projection's scales, so its distance squared is (1 + a² + b²)·w².
/// </summary>
public static class FragmentDistance
{
    /// <summary>
    /// The terms that take a pixel's window place (gl_FragCoord.xy) to (a, b): a = x·kx + bx,
    /// b = y·ky + by, packed (kx, bx, ky, by). False unless the projection is a symmetric
    /// perspective one (clip w = ±z, no shear or offset), for which alone that holds.
    /// </summary>
    public static bool Terms(in Matrix4x4 projection, PixelRect viewport, out Vector4 terms)
    {
        terms = default;
        var p = projection;
        if (p.M14 != 0f || p.M24 != 0f || MathF.Abs(p.M34) != 1f || p.M44 != 0f || p.M31 != 0f || p.M32 != 0f || p.M41 != 0f || p.M42 != 0f) return false;
        if (!(MathF.Abs(p.M11) > 1e-6f) || !(MathF.Abs(p.M22) > 1e-6f) || viewport.Width <= 0 || viewport.Height <= 0) return false;
        // ndc = (place − origin) · 2 / size − 1, and eye x over w = ndc / M11
        float kx = 2f / (viewport.Width * p.M11), ky = 2f / (viewport.Height * p.M22);
        terms = new Vector4(kx, -(viewport.X * kx) - 1f / p.M11, ky, -(viewport.Y * ky) - 1f / p.M22);
        return float.IsFinite(terms.X) && float.IsFinite(terms.Y) && float.IsFinite(terms.Z) && float.IsFinite(terms.W);
    }

    /// <summary>The shader's sum: the squared distance of the pixel at <paramref name="place"/> whose
    /// gl_FragCoord.w is <paramref name="inverseW"/>.</summary>
    public static float Squared(Vector4 terms, Vector2 place, float inverseW)
    {
        var ab = new Vector2(place.X * terms.X + terms.Y, place.Y * terms.Z + terms.W);
        float w = 1f / inverseW;
        return (1f + Vector2.Dot(ab, ab)) * w * w;
    }
}
