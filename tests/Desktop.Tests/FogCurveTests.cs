/*
 * Checks FogCurve, which turns a LightingSetup into terms once and then gives, from those terms,
 * the share of a thing still visible at a distance: 1 is clear, 0 is all fog. The tests compare it
 * with the plain curves in Reference, hold the city's own fog and far clip to limits, and cover
 * settings that amount to no fog. The last two are about LongestCornerBlendedEdge, the length up
 * to which fog may be worked out at an edge's corners and blended between them.
 */
using CityRush.Desktop.Rendering;
using CityRush.Engine.Rendering;

namespace CityRush.Desktop.Tests;

public class FogCurveTests
{
    // the fog's defining curves, worked out the plain way
    private static float Reference(FogMode mode, float density, float start, float end, float d) => mode switch
    {
        FogMode.Exponential => MathF.Exp(-density * d),
        FogMode.ExponentialSquared => MathF.Exp(-(density * d) * (density * d)),
        _ => Math.Clamp((end - d) / MathF.Max(end - start, 1e-4f), 0f, 1f),
    };

    [Theory]
    [InlineData(FogMode.ExponentialSquared, 0.0052f, 0f, 300f)] // the city's day fog
    [InlineData(FogMode.ExponentialSquared, 0.0125f, 0f, 300f)]
    [InlineData(FogMode.Exponential, 0.01f, 0f, 300f)]
    [InlineData(FogMode.Linear, 0f, 20f, 300f)]
    [InlineData(FogMode.Linear, 0f, 50f, 50f)] // no ramp: a wall at the end
    public void The_single_formula_follows_each_fog_curve_from_the_eye_to_past_the_far_clip(FogMode mode, float density, float start, float end)
    {
        var terms = FogCurve.Terms(new LightingSetup { Fog = true, FogMode = mode, FogDensity = density, FogStart = start, FogEnd = end });
        // 49.9 and 50.1 stand either side of the wall at 50: there Reference divides by 1e-4, so
        // 0.1 short gives 1000, clamped to 1, and 0.1 past gives 0. Results must agree to four
        // decimals.
        foreach (float d in new[] { 0f, 1f, 10f, 49.9f, 50.1f, 120f, 250f, 400f, 1500f })
            Assert.Equal(Reference(mode, density, start, end, d), FogCurve.Visibility(terms, d), 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // the low-memory tier: thicker fog for a nearer far clip
    public void The_city_s_one_fog_leaves_almost_nothing_to_see_at_the_far_clip(bool lowMemory)
    {
        // Density and far clip are read from the game's own constants, so changing one without the
        // other can fail here.
        float density = lowMemory ? CityRush.Game.Scenes.Gameplay.CityScene.LowMemoryFog : CityRush.Game.Scenes.Gameplay.CityScene.DayFog;
        float farClip = lowMemory ? CityRush.Game.MemoryTiers.LowMemoryCarCameraFarClip : CityRush.Game.Scenes.Gameplay.CityScene.ViewDistance;
        // The mode is the one a new RenderEnvironment starts with, so a change of that default is
        // tested too.
        var terms = FogCurve.Terms(new LightingSetup { Fog = true, FogMode = new RenderEnvironment().fogMode, FogDensity = density });
        // This bound fails when the fog is too thin, the one at 40 m when it is too thick.
        Assert.True(FogCurve.Visibility(terms, farClip) < 0.05f, $"{FogCurve.Visibility(terms, farClip):0.000} of a thing at the far clip shows");
        // and the street ahead still reads clearly
        Assert.True(FogCurve.Visibility(terms, 40f) > 0.75f, $"only {FogCurve.Visibility(terms, 40f):0.00} of a thing 40 m off shows");
    }

    /// <summary>
    /// Each row takes the fog away differently: switched off despite a good density, then a density
    /// of zero, not a number, or negative. The result must be exactly 1, even at 5000 m.
    /// </summary>
    [Theory]
    [InlineData(false, FogMode.ExponentialSquared, 0.02f)]
    [InlineData(true, FogMode.Exponential, 0f)]
    [InlineData(true, FogMode.ExponentialSquared, float.NaN)]
    [InlineData(true, FogMode.ExponentialSquared, -1f)]
    public void Without_fog_or_without_a_usable_density_everything_stays_fully_visible(bool fog, FogMode mode, float density)
    {
        var terms = FogCurve.Terms(new LightingSetup { Fog = fog, FogMode = mode, FogDensity = density });
        foreach (float d in new[] { 0f, 100f, 5000f })
            Assert.Equal(1f, FogCurve.Visibility(terms, d));
    }

    [Theory]
    [InlineData(0.0052f)] // the city's day fog
    [InlineData(0.0125f)] // the low-memory tier's
    [InlineData(0.05f)]
    public void Fog_blended_between_the_corners_of_an_edge_of_the_allowed_length_stays_within_the_tolerance(float density)
    {
        var lighting = new LightingSetup { Fog = true, FogMode = FogMode.ExponentialSquared, FogDensity = density };
        var terms = FogCurve.Terms(lighting);
        float length = FogCurve.LongestCornerBlendedEdge(lighting);
        // Holds the largest gap found between blended and true visibility over all the edges
        // tried.
        float worst = 0f;
        // edges passing the eye at every distance, the eye level with any point along them
        foreach (float passBy in new[] { 0f, 0.5f, 5f, 30f, 100f, 300f })
            for (float along = -length; along <= length; along += length / 16f)
                for (float t = 0f; t <= 1f; t += 1f / 32f)
                {
                    // The edge lies on a straight line that passes the eye at passBy, and x is
                    // measured along it from the nearest point, so the distance is the hypotenuse:
                    // 40 along and 30 aside make 50. Starting from -length to length takes in
                    // edges that approach the eye, straddle that point and lead away.
                    float s = along + t * length, s0 = along, s1 = along + length;
                    float Vis(float x) => FogCurve.Visibility(terms, MathF.Sqrt(x * x + passBy * passBy));
                    float blended = Vis(s0) + (Vis(s1) - Vis(s0)) * t;
                    worst = MathF.Max(worst, MathF.Abs(blended - Vis(s)));
                }
        Assert.InRange(worst, 0f, FogCurve.CornerBlendTolerance);
    }

    /// <summary>
    /// Infinity means an edge of any length may be blended, 0 that none may. The linear row expects
    /// 0 although its density is 0, because start and end shape that curve, not density.
    /// </summary>
    [Theory]
    [InlineData(false, FogMode.ExponentialSquared, 0.02f, float.PositiveInfinity)]
    [InlineData(true, FogMode.ExponentialSquared, 0f, float.PositiveInfinity)]
    [InlineData(true, FogMode.ExponentialSquared, float.NaN, float.PositiveInfinity)]
    [InlineData(true, FogMode.Exponential, 0.01f, 0f)] // bends sharply next to the eye: always per pixel
    [InlineData(true, FogMode.Linear, 0f, 0f)]
    public void Without_fog_any_edge_may_be_blended_and_the_sharp_curves_never(bool fog, FogMode mode, float density, float expected)
    {
        var lighting = new LightingSetup { Fog = fog, FogMode = mode, FogDensity = density, FogStart = 10f, FogEnd = 200f };
        Assert.Equal(expected, FogCurve.LongestCornerBlendedEdge(lighting));
    }
}
