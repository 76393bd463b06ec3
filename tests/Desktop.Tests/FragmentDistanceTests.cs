/*
 * Checks that FragmentDistance can recover a point's distance from the eye out of what a fragment
 * knows: its window place and gl_FragCoord.w. Rasterise projects known points as GL would, Terms
 * prepares the projection and viewport, and Squared must give back the distance the point started
 * with. A second set of views must be refused by Terms.
 */
using System.Numerics;
using CityRush.Desktop.Rendering;
using CityRush.Engine.Rendering;

namespace CityRush.Desktop.Tests;

public class FragmentDistanceTests
{
    /// <summary>The window place and gl_FragCoord.w GL gives a point in eye space (x, y, z), through
    /// the projection and viewport as the renderer sets them.</summary>
    private static (Vector2 place, float inverseW) Rasterise(Vector3 eye, in Matrix4x4 projection, PixelRect viewport)
    {
        // With these perspective projections clip.W is the depth ahead of the eye, so its inverse
        // carries the depth.
        var clip = Vector4.Transform(new Vector4(eye, 1f), projection);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        // Maps -1 to 1 onto the viewport, offset included: the middle of the picture-in-picture
        // view lands at 900 + 160 = 1060 across and 40 + 160 = 200 up.
        var place = new Vector2(viewport.X + (ndc.X + 1f) * 0.5f * viewport.Width, viewport.Y + (ndc.Y + 1f) * 0.5f * viewport.Height);
        return (place, 1f / clip.W);
    }

    public static TheoryData<string, Matrix4x4, PixelRect> Views => new()
    {
        { "the game's camera, whole window", Camera.Perspective(1.732f, 16f / 9f, 0.3f, 1000f), new PixelRect(0, 0, 1280, 720) },
        { "a narrow lens at 1080p", Camera.Perspective(4f, 16f / 9f, 0.1f, 2000f), new PixelRect(0, 0, 1920, 1080) },
        { "a picture-in-picture viewport", Camera.Perspective(1.2f, 1f, 0.5f, 300f), new PixelRect(900, 40, 320, 320) },
        { "a right-handed projection", Matrix4x4.CreatePerspectiveFieldOfView(1f, 1.5f, 0.3f, 500f), new PixelRect(0, 0, 600, 400) },
    };

    [Theory, MemberData(nameof(Views))]
    public void The_distance_worked_out_from_a_pixel_s_place_and_depth_is_the_eye_s_distance(string what, Matrix4x4 projection, PixelRect viewport)
    {
        Assert.True(FragmentDistance.Terms(projection, viewport, out var terms), what);
        float ahead = projection.M34; // +1: the eye looks down +z, −1: down −z
        foreach (var eye in new[] { new Vector3(0, 0, 5), new Vector3(3, -2, 40), new Vector3(-60, 25, 180), new Vector3(1, 1, 0.6f), new Vector3(-200, -90, 700) })
        {
            // The points are listed with z as depth ahead; the sign puts them in front of either
            // kind of camera, so (0, 0, 5) becomes (0, 0, -5) for the right-handed one.
            var p = eye with { Z = eye.Z * ahead };
            var (place, inverseW) = Rasterise(p, projection, viewport);
            float d2 = FragmentDistance.Squared(terms, place, inverseW);
            // The tolerance grows with distance: (-60, 25, 180) is about 191.4 m off and may miss
            // by about 0.019 m.
            Assert.True(MathF.Abs(MathF.Sqrt(d2) - p.Length()) <= 1e-4f * p.Length(), $"{what}: {p} at {MathF.Sqrt(d2)} m, not {p.Length()}");
        }
    }

    /// <summary>
    /// Each view lacks something the sum needs: an orthographic W is 1 at every depth, an
    /// off-centre frustum has its axis away from the viewport's middle, a viewport of no width has
    /// no scale, and NaN spoils the terms.
    /// </summary>
    public static TheoryData<string, Matrix4x4, PixelRect> Refused => new()
    {
        { "orthographic", Matrix4x4.CreateOrthographic(20f, 10f, 0.1f, 100f), new PixelRect(0, 0, 640, 360) },
        { "an off-centre frustum", Matrix4x4.CreatePerspectiveOffCenter(-1f, 2f, -1f, 1f, 0.5f, 100f), new PixelRect(0, 0, 640, 360) },
        { "an empty viewport", Camera.Perspective(1.732f, 16f / 9f, 0.3f, 1000f), new PixelRect(0, 0, 0, 720) },
        { "a broken projection", Camera.Perspective(float.NaN, 16f / 9f, 0.3f, 1000f), new PixelRect(0, 0, 1280, 720) },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Projections_for_which_it_does_not_hold_keep_the_distance_from_the_corners(string what, Matrix4x4 projection, PixelRect viewport)
    {
        Assert.False(FragmentDistance.Terms(projection, viewport, out _), what);
    }
}
