/*
 * Checks the camera's conversions between world, viewport and screen, its handling of unusable
 * settings, and the choice of main camera. MakeCamera builds a world with one camera for the
 * geometry tests, and the RoundTrips table feeds both the there-and-back test and the comparison
 * with the projection matrix. Screen points are in pixels from the lower left and viewport points
 * are fractions of the camera's own rectangle. Both carry the distance in front of the camera in
 * Z, which is what makes the way back possible.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Euler angles and field of view are in degrees. The viewport is x, y, width and height as
    /// fractions of the screen, and null leaves the camera's default in place.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, Vector4? viewport = null)
    {
        var world = new World();
        var cam = world.CreateObject("Cam", position).AddComponent<Camera>();
        cam.Transform.Rotation = MathHelpers.RotationFromEuler(euler.X, euler.Y, euler.Z);
        cam.fieldOfView = fov;
        if (viewport.HasValue) cam.viewport = viewport.Value;
        return cam;
    }

    /// <summary>
    /// Each point lies in front of its camera, as the matrix test divides by the clip-space w,
    /// which is zero or negative beside or behind it. The rows vary tilt, narrow and wide fields,
    /// and partial viewports.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector4, Vector3> RoundTrips => new()
    {
        // camera position, camera euler angles, field of view, viewport, world point
        { Vector3.Zero, Vector3.Zero, 60f, new(0, 0, 1, 1), new(1, 2, 10) },
        { new(5, 3, -20), new(10, 30, 0), 75f, new(0, 0, 1, 1), new(-4, 0.5f, 3) },
        { new(0, 50, 0), new(90, 0, 0), 40f, new(0, 0, 0.2f, 0.3f), new(7, 0, -9) },
        { new(-3, 1, 2), new(-20, 200, 15), 10f, new(0.5f, 0.25f, 0.5f, 0.5f), new(-3.2f, 1.1f, 0.5f) },
        { new(100, 2, 100), new(0, 45, 0), 120f, new(0, 0, 1, 1), new(101, 2, 101.5f) },
    };

    [Theory, MemberData(nameof(RoundTrips))]
    public void World_to_screen_and_back_returns_the_point(Vector3 pos, Vector3 euler, float fov, Vector4 viewport, Vector3 point)
    {
        var cam = MakeCamera(pos, euler, fov, viewport);
        var screen = cam.WorldToScreenPoint(point);
        var back = cam.ScreenToWorldPoint(screen);
        // The tolerance grows with depth, because a small rounding error in pixels spreads out
        // with distance: 1 mm up to 1 m away, 5 cm at 50 m.
        Assert.True(Vector3.Distance(point, back) < 1e-3f * MathF.Max(1f, screen.Z), $"{point} -> {screen} -> {back}");

        var vp = cam.WorldToViewportPoint(point);
        Assert.True(Vector3.Distance(point, cam.ViewportToWorldPoint(vp)) < 1e-3f * MathF.Max(1f, vp.Z));
    }

    [Theory, MemberData(nameof(RoundTrips))]
    public void Screen_point_agrees_with_the_projection_matrix(Vector3 pos, Vector3 euler, float fov, Vector4 viewport, Vector3 point)
    {
        var cam = MakeCamera(pos, euler, fov, viewport);
        var clip = Vector4.Transform(new Vector4(point, 1), cam.ViewProjectionMatrix);
        var vp = cam.WorldToViewportPoint(point);
        // Dividing by w gives -1..1 across the view, and × 0.5 + 0.5 turns that into 0..1, so the
        // centre 0 becomes 0.5. The viewport's place on the screen does not enter into it, even
        // for the rows with a partial viewport.
        Assert.Equal(clip.X / clip.W * 0.5f + 0.5f, vp.X, 3);
        Assert.Equal(clip.Y / clip.W * 0.5f + 0.5f, vp.Y, 3);
        Assert.Equal(clip.W, vp.Z, 3); // w is the distance in front
    }

    [Fact]
    public void Looking_along_z_right_is_right_and_up_is_up_on_screen()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero); // 1280 x 720 headless screen
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 640f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 360f); // pixels counted from the bottom
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0f);  // behind
        // the top edge of the view at distance 10 is tan(30°) × 10 up
        var top = cam.WorldToScreenPoint(new Vector3(0, 10f * MathF.Tan(MathF.PI / 6f), 10));
        Assert.Equal(720f, top.Y, 1);
    }

    [Fact]
    public void Corner_viewport_maps_into_its_pixel_square()
    {
        // the radar: a 200 px square in the lower left of a 1280 x 720 screen
        var cam = MakeCamera(new Vector3(0, 30, 0), new Vector3(90, 0, 0), viewport: new Vector4(0, 0, 200f / 1280f, 200f / 720f));
        // The fractions multiply back to whole pixels: 200/1280 × 1280 and 200/720 × 720.
        Assert.Equal(new PixelRect(0, 0, 200, 200), cam.PixelRect);
        var below = cam.WorldToScreenPoint(Vector3.Zero);
        // The point straight below the camera lands in the middle of the 200 px square, not of the
        // whole screen, and its depth is the camera's height of 30.
        Assert.Equal(100f, below.X, 2);
        Assert.Equal(100f, below.Y, 2);
        Assert.Equal(30f, below.Z, 3);
        // looking straight down with up = +Z: a point further along +Z is higher on the screen
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 5)).Y > 100f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(5, 0, 0)).X > 100f);
    }

    [Fact]
    public void Screen_ray_passes_through_the_point_it_was_aimed_at()
    {
        var cam = MakeCamera(new Vector3(2, 5, -8), new Vector3(15, -20, 0));
        var target = new Vector3(-1, 0.5f, 6);
        var s = cam.WorldToScreenPoint(target);
        cam.ScreenPointToRay(new Vector2(s.X, s.Y), out var origin, out var dir);
        Assert.Equal(1f, dir.Length(), 4);
        // Measured from the returned origin and not from the camera's position, so the check holds
        // wherever along the line the ray begins.
        var toTarget = Vector3.Normalize(target - origin);
        // A dot product of 0.99999 between unit vectors allows about a quarter of a degree.
        Assert.True(Vector3.Dot(dir, toTarget) > 0.99999f);
    }

    /// <summary>
    /// Field of view, near and far: zero, NaN and negative angles, a near plane at zero, NaN
    /// planes, far in front of near, and an oversized angle with a negative near and an infinite
    /// far.
    /// </summary>
    public static TheoryData<float, float, float> BadSettings => new()
    {
        { 0f, 0.3f, 1000f },
        { float.NaN, 0.3f, 1000f },
        { -30f, 0.3f, 1000f },
        { 60f, 0f, 1000f },
        { 60f, float.NaN, float.NaN },
        { 60f, 5f, 1f },
        { 500f, -1f, float.PositiveInfinity },
    };

    [Theory, MemberData(nameof(BadSettings))]
    public void Unusable_settings_give_finite_results(float fov, float near, float far)
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov);
        cam.nearClip = near;
        cam.farClip = far;
        var p = cam.ProjectionMatrix;
        // Every element is checked, since a single NaN or infinity in the matrix would spread to
        // whatever is transformed by it.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(float.IsFinite(p[r, c]), $"projection [{r},{c}] = {p[r, c]}");
        var s = cam.WorldToScreenPoint(new Vector3(0.5f, 0.5f, 10));
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(s.Z));
        var w = cam.ScreenToWorldPoint(new Vector3(100, 100, 5));
        Assert.True(float.IsFinite(w.X) && float.IsFinite(w.Y) && float.IsFinite(w.Z));
        // a point at the camera itself and a NaN point
        var at = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y));
        // A NaN point has a fixed answer, exactly zero, and is not passed on as NaN.
        Assert.Equal(Vector3.Zero, cam.WorldToScreenPoint(new Vector3(float.NaN, 0, 1)));
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_first_drawn()
    {
        var world = new World();
        // A world without cameras gives null, so callers have to allow for it.
        Assert.Null(Camera.Main(world));
        var a = world.CreateObject("A").AddComponent<Camera>(c => c.depth = 2);
        var b = world.CreateObject("B").AddComponent<Camera>(c => c.depth = -1);
        // With no tag set, the lowest depth wins, -1 before 2, although A was created first.
        Assert.Same(b, Camera.Main(world));
        a.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main(world));
        // An inactive camera is passed over even when tagged, and the choice falls back to drawing
        // order.
        a.Object.SetActive(false);
        Assert.Same(b, Camera.Main(world));
    }
}
