/*
 * Checks that the triangles built for an image cover the right share of its rectangle, and that
 * the fill amount stays a usable number. The coverage test sums triangle areas instead of
 * comparing vertices, so it doesn't depend on how a shape is cut up.
 */
using System.Numerics;
using CityRush.Engine.Interface;

namespace CityRush.Engine.Tests.Interface;

public class GeometryTests
{
    /// <summary>
    /// Takes three points per triangle and adds half the absolute cross product of two edges, so
    /// winding doesn't matter. An empty list gives 0, and a count that isn't a multiple of three
    /// would index past the end. Overlapping triangles count twice, so a double-covered area shows
    /// up as too large a result.
    /// </summary>
    private static float Area(List<Vector2> tris)
    {
        float a = 0f;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var u = tris[i + 1] - tris[i];
            var v = tris[i + 2] - tris[i];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) * 0.5f;
        }
        return a;
    }

    [Theory]
    [InlineData(ImageShape.Rectangle, FillMethod.None, 0.3f, 1f)]
    [InlineData(ImageShape.Rectangle, FillMethod.Horizontal, 0.3f, 0.3f)]
    [InlineData(ImageShape.Rectangle, FillMethod.Vertical, 0.75f, 0.75f)]
    [InlineData(ImageShape.Rectangle, FillMethod.Radial, 0.25f, 0.25f)]
    [InlineData(ImageShape.Rectangle, FillMethod.Radial, 0.75f, 0.75f)] // a sweep goes by angle: quarters are quarters
    [InlineData(ImageShape.Rectangle, FillMethod.Horizontal, 0f, 0f)]
    [InlineData(ImageShape.Ellipse, FillMethod.None, 1f, 0.7846f)]      // π/4 as a 48-gon
    [InlineData(ImageShape.Ellipse, FillMethod.Radial, 0.5f, 0.3923f)]
    public void Fills_cover_the_fraction_of_the_shape_they_say(ImageShape shape, FillMethod method, float amount, float expectedFraction)
    {
        var f = new UiFixture();
        var image = InterfaceBuilder.AddImage(f.Canvas, "Image", Rgba.White, shape);
        // 200 by 100 gives the 20000 that the area is divided by below.
        image.Rect.SetSize(200, 100);
        image.fillMethod = method;
        image.FillAmount = amount;
        var tris = new List<Vector2>();
        ImageGeometry.Build(image, tris, new List<Vector2>());
        // Compared after rounding to two decimals, so the ellipse's 0.7846 counts as 0.78. With
        // FillMethod.None the amount of 0.3 has no effect and the whole rectangle is covered.
        Assert.Equal(expectedFraction, Area(tris) / 20000f, 2);
    }

    [Fact]
    public void A_fill_amount_of_nan_is_ignored_and_others_are_held_to_0_to_1()
    {
        var image = new UiFixture().Canvas.Object.AddComponent<ImageWidget>();
        image.FillAmount = 0.4f;
        // NaN must leave the earlier 0.4 in place; 7 is held at the upper bound instead.
        image.FillAmount = float.NaN;
        Assert.Equal(0.4f, image.FillAmount);
        image.FillAmount = 7f;
        Assert.Equal(1f, image.FillAmount);
    }
}
