using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Desktop.Rendering;

/// <summary>
/// The fog of a camera as the four numbers the pixel stage takes. Every pixel works out
/// t = x·d² + y·d + z from its squared distance d², then its visibility is 2^t for the exponential
/// curves (w = 1) or t itself for the linear ramp (w = 0), clamped to 0..1. One formula for every
/// mode keeps the pixel stage free of branches (software GL runs every side of a branch), and the
/// usual squared-exponential fog needs neither a square root nor a natural exponential.
/// </summary>
public static class FogCurve
{
    private const float Log2E = 1.44269504f;

    public static Vector4 Terms(in LightingSetup l)
    {
        if (!l.Fog) return new Vector4(0f, 0f, 0f, 1f); // 2^0: fully visible
        float density = float.IsFinite(l.FogDensity) ? MathF.Max(0f, l.FogDensity) : 0f;
        return l.FogMode switch
        {
            FogMode.Exponential => new Vector4(0f, -density * Log2E, 0f, 1f),
            FogMode.ExponentialSquared => new Vector4(-density * density * Log2E, 0f, 0f, 1f),
            _ => Linear(l.FogStart, l.FogEnd),
        };
    }

    private static Vector4 Linear(float start, float end)
    {
        float span = MathF.Max(end - start, 1e-4f);
        return new Vector4(0f, -1f / span, end / span, 0f); // (end − d) / (end − start)
    }

    /// <summary>How much the fog may be off where it is worked out at a triangle's corners and blended
    /// between them (visibility, 0..1).</summary>
    public const float CornerBlendTolerance = 0.0085f;

    /// <summary>
    /// The longest triangle edge (metres) whose fog may be worked out at the corners. Squared-
    /// exponential fog bends by at most 2ρ² per square metre, so the blend between corners of a
    /// triangle with longest edge L is off by at most ρ²L²/3: within <see cref="CornerBlendTolerance"/>
    /// up to L = √(3·tolerance)/ρ. The other curves bend sharply next to the eye (their distance is
    /// not smooth there): never. Without fog: any.
    /// </summary>
    public static float LongestCornerBlendedEdge(in LightingSetup l)
    {
        if (!l.Fog) return float.PositiveInfinity;
        if (l.FogMode == FogMode.Linear) return 0f;
        float density = float.IsFinite(l.FogDensity) ? MathF.Max(0f, l.FogDensity) : 0f;
        if (density == 0f) return float.PositiveInfinity; // the curve is flat: fully visible everywhere
        return l.FogMode == FogMode.ExponentialSquared ? MathF.Sqrt(3f * CornerBlendTolerance) / density : 0f;
    }

    /// <summary>The pixel stage's visibility at distance <paramref name="d"/>, worked out the same way.</summary>
    public static float Visibility(Vector4 terms, float d)
    {
        float t = terms.X * d * d + terms.Y * d + terms.Z;
        return Math.Clamp(terms.W > 0.5f ? MathF.Pow(2f, t) : t, 0f, 1f);
    }
}
