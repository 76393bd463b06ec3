using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>What a camera does to its viewport before drawing.</summary>
public enum CameraClear
{
    /// <summary>Clears to the environment's sky.</summary>
    Sky,
    /// <summary>Clears to <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the picture, clears only depth (draws on top of earlier cameras).</summary>
    DepthOnly,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A viewpoint the renderer draws from: a perspective projection looking along the object's forward
/// (+Z) axis, +X to the right of the picture and +Y up. Cameras draw in ascending <see cref="depth"/>.
///
/// Coordinates: the viewport is a rect of the window normalised to 0..1 from the lower left
/// ((0, 0, 0.2, 0.2) is a small square in the lower-left corner). Screen points are pixels from the
/// lower left of the window; viewport points are 0..1 within the camera's viewport; in both, z is the
/// distance in front of the camera along its forward axis (negative behind it).
///
/// Matrices are System.Numerics row-vector matrices: clip = worldPoint × <see cref="WorldToCameraMatrix"/>
/// × <see cref="ProjectionMatrix"/> (so the product written the column way, projection × view, is
/// view × projection here). Camera space is left-handed (looking along +Z); clip depth runs −1 at the
/// near plane to +1 at the far plane.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    /// <summary>Drawing order: lower depth draws first.</summary>
    public float depth;
    /// <summary>Normalised viewport: x, y (from the lower left), width, height.</summary>
    public Vector4 viewport = new(0, 0, 1, 1);
    /// <summary>Layers drawn by this camera (bit n = layer n).</summary>
    public int cullingMask = -1;
    public CameraClear clearMode = CameraClear.Sky;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Whether the scene's fog shows in this camera's picture (a map looking down from far
    /// above leaves it out, or it would show nothing but fog).</summary>
    public bool fog = true;

    private bool _warned;

    protected override void OnEnable() => RenderSystem.Of(World).Register(this);
    protected override void OnDisable() => RenderSystem.Of(World).Unregister(this);

    /// <summary>The camera tagged "MainCamera" that is active and enabled; else the active camera
    /// drawn first; null when there is none.</summary>
    public static Camera? Main(World world) => world.GetSystem<RenderSystem>()?.MainCamera;

    // ---- sizes ----

    private (int w, int h) ScreenSize()
    {
        var display = Object.World?.Services.Display;
        int w = display?.Width ?? 1280, h = display?.Height ?? 720;
        return (Math.Max(1, w), Math.Max(1, h));
    }

    /// <summary>The camera's rect on a screen of the given size, in whole pixels from the lower left.</summary>
    public PixelRect PixelRectFor(int screenWidth, int screenHeight)
    {
        var v = viewport;
        if (!Finite.Is(v)) v = new Vector4(0, 0, 1, 1);
        float x0 = Math.Clamp(v.X, 0f, 1f), y0 = Math.Clamp(v.Y, 0f, 1f);
        float x1 = Math.Clamp(v.X + v.Z, 0f, 1f), y1 = Math.Clamp(v.Y + v.W, 0f, 1f);
        int px = (int)MathF.Round(x0 * screenWidth), py = (int)MathF.Round(y0 * screenHeight);
        int pw = (int)MathF.Round(x1 * screenWidth) - px, ph = (int)MathF.Round(y1 * screenHeight) - py;
        return new PixelRect(px, py, Math.Max(0, pw), Math.Max(0, ph));
    }

    public PixelRect PixelRect { get { var (w, h) = ScreenSize(); return PixelRectFor(w, h); } }
    public int pixelWidth => PixelRect.Width;
    public int pixelHeight => PixelRect.Height;

    /// <summary>Width over height of the camera's rect (1 when the rect is empty).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Width > 0 && r.Height > 0 ? (float)r.Width / r.Height : 1f;
        }
    }

    // ---- safe parameters: zero, negative or NaN settings never produce NaN ----

    internal float SafeFieldOfView
    {
        get
        {
            float f = fieldOfView;
            if (!float.IsFinite(f) || f < 0.01f || f > 179f) { Warn(); f = float.IsFinite(f) ? Math.Clamp(f, 0.01f, 179f) : 60f; }
            return f;
        }
    }

    internal (float near, float far) SafeClip
    {
        get
        {
            float n = nearClip, f = farClip;
            bool bad = false;
            if (!float.IsFinite(n) || n < 1e-4f) { n = float.IsFinite(n) ? 1e-4f : 0.3f; bad = true; }
            if (!float.IsFinite(f) || f <= n * 1.0001f) { f = float.IsFinite(f) && f > 0 ? MathF.Max(f, n * 2f) : 1000f; if (f <= n) f = n * 2f; bad = true; }
            if (bad) Warn();
            return (n, f);
        }
    }

    private void Warn()
    {
        if (_warned) return;
        _warned = true;
        Object.World?.Log.Warning($"Camera '{Name}' has unusable settings (field of view {fieldOfView}, clip {nearClip}..{farClip}); safe values are used");
    }

    // ---- matrices ----

    /// <summary>World to camera space: the inverse of the camera's position and rotation (scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var camToWorld = CameraToWorldMatrix;
            Matrix4x4.Invert(camToWorld, out var inv);
            return inv;
        }
    }

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>The perspective projection for this camera's current aspect.</summary>
    public Matrix4x4 ProjectionMatrix => GetProjectionMatrix(Aspect);

    /// <summary>worldPoint × this = clip position.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public Matrix4x4 GetProjectionMatrix(float aspect)
    {
        if (!float.IsFinite(aspect) || aspect <= 1e-6f) aspect = 1f;
        float f = 1f / MathF.Tan(SafeFieldOfView * MathHelpers.Deg2Rad * 0.5f);
        var (n, far) = SafeClip;
        return Perspective(f, aspect, n, far);
    }

    /// <summary>Left-handed perspective: camera-space z in [near, far] maps to clip depth [−1, 1], w = z.</summary>
    public static Matrix4x4 Perspective(float focal, float aspect, float near, float far)
    {
        float range = far - near;
        return new Matrix4x4(
            focal / aspect, 0, 0, 0,
            0, focal, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    // ---- points ----

    /// <summary>A world point as (0..1 across the viewport, 0..1 up it, distance in front).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        if (!Finite.Is(world)) return Vector3.Zero;
        var p = Vector3.Transform(world, WorldToCameraMatrix);
        float tan = MathF.Tan(SafeFieldOfView * MathHelpers.Deg2Rad * 0.5f);
        float z = p.Z;
        float zs = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
        float nx = p.X / (zs * tan * Aspect), ny = p.Y / (zs * tan);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, z);
    }

    /// <summary>The world point at the viewport point (x, y in 0..1) and distance z in front.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewportPoint)
    {
        if (!Finite.Is(viewportPoint)) return Transform.Position;
        float tan = MathF.Tan(SafeFieldOfView * MathHelpers.Deg2Rad * 0.5f);
        float z = viewportPoint.Z;
        var local = new Vector3((viewportPoint.X * 2f - 1f) * z * tan * Aspect, (viewportPoint.Y * 2f - 1f) * z * tan, z);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    /// <summary>A world point as (pixels from the left, pixels from the bottom, distance in front).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The world point at a screen pixel (from the lower left) and distance z in front.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var r = PixelRect;
        if (r.Width <= 0 || r.Height <= 0) return Transform.Position;
        return ViewportToWorldPoint(new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z));
    }

    /// <summary>The ray from the camera through a screen pixel: origin on the near plane, unit direction.</summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        var (near, _) = SafeClip;
        origin = ScreenToWorldPoint(new Vector3(screen, near));
        var far = ScreenToWorldPoint(new Vector3(screen, near + 1f));
        var d = far - origin;
        direction = d.LengthSquared() > 1e-20f ? Vector3.Normalize(d) : Transform.Forward;
    }

    public void ViewportPointToRay(Vector2 viewportPoint, out Vector3 origin, out Vector3 direction)
    {
        var (near, _) = SafeClip;
        origin = ViewportToWorldPoint(new Vector3(viewportPoint, near));
        var far = ViewportToWorldPoint(new Vector3(viewportPoint, near + 1f));
        var d = far - origin;
        direction = d.LengthSquared() > 1e-20f ? Vector3.Normalize(d) : Transform.Forward;
    }
}
