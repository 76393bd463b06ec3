/*
 * Checks the sky drawn as a coarse grid of coloured bands against the same sky computed at each
 * point. CameraAt supplies the matrices, SkyBands.Build turns them and a lighting setup into row
 * heights and corner colours, and Drawn imitates on the CPU how those corners are blended on
 * screen. The other tests check that the rows span the screen in order and that a rolled camera is
 * turned away by Fits. No graphics context is needed.
 */
using System.Numerics;
using CityRush.Desktop.Rendering;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Desktop.Tests;

public class SkyBandsTests
{
    private static readonly LightingSetup Day = new()
    {
        SkyTop = RenderEnvironment.DefaultSkyColor, SkyHorizon = RenderEnvironment.DefaultHorizonColor,
        SkyGround = RenderEnvironment.DefaultGroundColor, FogColor = RenderEnvironment.DefaultFogColor,
    };

    /// <summary>
    /// Day's colours are kept, so fog is the only difference between the two setups.
    /// </summary>
    private static readonly LightingSetup Fog = Day with { Fog = true, FogMode = FogMode.ExponentialSquared, FogDensity = 0.0125f };

    /// <summary>A 60° camera at 16:9 turned by yaw, pitch and roll (degrees).</summary>
    private static (Matrix4x4 view, Matrix4x4 viewProjection) CameraAt(float yaw, float pitch, float roll)
    {
        var world = new World();
        var cam = world.CreateObject("Camera", new Vector3(3f, 1.7f, -5f)).AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClip = 500f; });
        // The rotation helper takes pitch before yaw, unlike this method's own parameters.
        cam.Transform.Rotation = MathHelpers.RotationFromEuler(pitch, yaw, roll);
        var view = cam.WorldToCameraMatrix;
        // Vectors are rows in System.Numerics, so the view comes first in the product.
        return (view, view * cam.GetProjectionMatrix(16f / 9f));
    }

    /// <summary>The colour the GL interpolates at a screen point: the band's two triangles, corner
    /// colours blended linearly in screen space (every corner sits at w = 1).</summary>
    private static Vector3 Drawn(SkyBands bands, float x, float y)
    {
        var rows = bands.Rows;
        // Finds the band holding y. The bound stops at the last band, so y = 1 still has an edge
        // above it.
        int r = 0;
        while (r + 2 < rows.Length && rows[r + 1] < y) r++;
        // At x = 1 the formula gives the last column, which has no right neighbour; the clamp
        // steps back one and u becomes 1. It relies on evenly spaced columns.
        int c = Math.Clamp((int)((x + 1f) / 2f * (SkyBands.Columns - 1)), 0, SkyBands.Columns - 2);
        float u = (x - SkyBands.ColumnX(c)) / (SkyBands.ColumnX(c + 1) - SkyBands.ColumnX(c));
        float v = (y - rows[r]) / (rows[r + 1] - rows[r]);
        Vector3 a = bands.ColorAt(r, c), b = bands.ColorAt(r, c + 1), e = bands.ColorAt(r + 1, c + 1), d = bands.ColorAt(r + 1, c);
        // triangles (a, b, e) below the diagonal and (a, e, d) above it
        return u >= v ? a + (b - a) * (u - v) + (e - a) * v : a + (e - a) * u + (d - a) * (v - u);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 8f)] // a chase camera looking a little down
    [InlineData(200f, -12f)] // looking up at the towers
    [InlineData(90f, 35f)]
    [InlineData(10f, -45f)]
    [InlineData(0f, 75f)] // from a helicopter, the horizon off the top of the screen
    [InlineData(0f, -80f)]
    public void The_bands_stay_within_two_percent_of_the_sky_worked_out_per_pixel(float yaw, float pitch)
    {
        var (view, viewProjection) = CameraAt(yaw, pitch, 0f);
        Assert.True(SkyBands.Fits(view));
        // The inverse leads from a screen point back to a viewing ray, whose height decides the
        // exact colour.
        Matrix4x4.Invert(viewProjection, out var inverse);
        foreach (var lighting in new[] { Day, Fog })
        {
            var bands = new SkyBands();
            bands.Build(viewProjection, lighting);
            float fog = SkyBands.FogAmount(lighting);
            float worst = 0f;
            for (int i = 0; i <= 160; i++)
                for (int j = 0; j <= 90; j++)
                {
                    // The grid is 161 by 91 points from -1 to 1 with both edges included, so the
                    // screen's borders and corners are tested as well.
                    float x = -1f + i / 80f, y = -1f + j / 45f;
                    var exact = SkyBands.ColorOf(SkyBands.RayY(inverse, x, y), lighting, fog);
                    var diff = Vector3.Abs(Drawn(bands, x, y) - exact);
                    // The worst single channel counts, so a good match in two channels cannot hide
                    // an error in the third.
                    worst = MathF.Max(worst, MathF.Max(diff.X, MathF.Max(diff.Y, diff.Z)));
                }
            Assert.True(worst <= 0.02f, $"worst {worst:F4} with {bands.RowCount} band edges");
        }
    }

    [Fact]
    public void The_bands_cover_the_screen_from_the_bottom_edge_to_the_top()
    {
        var bands = new SkyBands();
        foreach (float pitch in new[] { -89f, -20f, 0f, 3f, 60f, 89f })
        {
            // One instance is rebuilt for each pitch, so rows left from the previous camera would
            // show up here.
            bands.Build(CameraAt(0f, pitch, 0f).viewProjection, Day);
            var rows = bands.Rows;
            Assert.Equal(-1f, rows[0]);
            Assert.Equal(1f, rows[^1]);
            // Strictly rising edges mean no band has zero height, which Drawn would divide by.
            for (int i = 1; i < rows.Length; i++) Assert.True(rows[i] > rows[i - 1]);
        }
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(5f, true)]
    [InlineData(-30f, true)]
    public void A_rolled_camera_is_left_to_the_sky_worked_out_per_pixel(float roll, bool rolled)
    {
        // Half a degree of roll is still accepted and 5 is not, so the limit lies between them;
        // the negative case shows that direction does not matter.
        Assert.Equal(!rolled, SkyBands.Fits(CameraAt(40f, 10f, roll).view));
    }
}
