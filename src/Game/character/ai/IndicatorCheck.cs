using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Rendering;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// Checks, after the frame was drawn, that each target marker sits where the drawn picture shows its
/// target: the target point goes through the view and projection matrices the lock-on camera was drawn
/// with this frame, and is compared with the marker's place on the screen. It shares nothing with the
/// code that places the markers, so a camera that moves after they were placed, a marker placed with
/// last frame's pose or a projection that disagrees with the drawing all show. Frames the camera turned
/// in count as an orbit and frames the player moved sideways as a strafe, each with its own largest error.
/// Frames not drawn (a run without a window) are not measured.
/// </summary>
public sealed class IndicatorCheck : IEngineSystem
{
    /// <summary>Degrees the view must turn in a frame to count as an orbit.</summary>
    public const float OrbitDegreesPerFrame = 0.05f;
    /// <summary>Sideways speed (m/s across the view) the player must move at to count as a strafe.</summary>
    public const float StrafeSpeed = 1f;

    public int Order => SystemOrder.IndicatorCheck;

    public float largestError { get; private set; }
    public float largestOrbitError { get; private set; }
    public float largestStrafeError { get; private set; }
    /// <summary>Markers measured (a marker in one frame is one sample).</summary>
    public int samples { get; private set; }
    public int orbitSamples { get; private set; }
    public int strafeSamples { get; private set; }
    /// <summary>The error of the last frame measured (the largest over its markers).</summary>
    public float lastFrameError { get; private set; }

    private Vector3 _lastForward, _lastPlayer;
    private bool _hasLast;

    public static IndicatorCheck Of(World world) => world.GetSystem<IndicatorCheck>() ?? world.AddSystem(new IndicatorCheck());

    public void EndFrame(World world)
    {
        var m = kvTargetManager.For(world);
        var cam = m?.LockOnCamera;
        if (m == null || cam == null || !m.IsOnAction || !m.UseIndicator) { _hasLast = false; return; }
        if (!FindDraw(world, cam, out var draw)) { _hasLast = false; return; }

        // the view's forward and right axes in the world, as drawn: the view matrix's columns
        var forward = new Vector3(draw.View.M13, draw.View.M23, draw.View.M33);
        var right = new Vector3(draw.View.M11, draw.View.M21, draw.View.M31);
        var player = m.playerTransform?.Position ?? Vector3.Zero;
        bool orbit = false, strafe = false;
        float dt = world.Time.FrameTime;
        if (_hasLast && dt > 0f)
        {
            float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(_lastForward)), -1f, 1f);
            orbit = MathF.Acos(cos) * 57.29578f > OrbitDegreesPerFrame;
            strafe = MathF.Abs(Vector3.Dot(player - _lastPlayer, Vector3.Normalize(right))) / dt > StrafeSpeed;
        }
        _lastForward = forward; _lastPlayer = player; _hasLast = true;

        float worst = 0f;
        int measured = 0;
        var list = m.targetIndicatorList;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t == null || t.IsDestroyed || t.tr == null || t.indicator == null || t.indicator.IsDestroyed || !t.indicator.Object.ActiveInHierarchy) continue;
            if (!Shown(t.indicator)) continue;
            var rect = t.indicator.GetComponent<ScreenRect>();
            if (rect == null) continue;
            var projected = draw.Project(t.tr.Position);
            if (!(projected.Z > 0f)) continue; // behind the camera: not in the picture
            var bounds = rect.ScreenBounds;
            var placed = bounds.Position + bounds.Size * rect.Pivot;
            float e = Vector2.Distance(placed, new Vector2(projected.X, projected.Y));
            if (!float.IsFinite(e)) continue;
            measured++;
            if (e > worst) worst = e;
        }
        if (measured == 0) return;
        lastFrameError = worst;
        samples += measured;
        if (worst > largestError) largestError = worst;
        if (orbit) { orbitSamples += measured; if (worst > largestOrbitError) largestOrbitError = worst; }
        if (strafe) { strafeSamples += measured; if (worst > largestStrafeError) largestStrafeError = worst; }
    }

    /// <summary>A marker over its target: the selected or the plain on-screen widget is up (the
    /// off-screen pointer sits at the edge by design and is not measured).</summary>
    private static bool Shown(kvIndicator ind) =>
        (ind.onSelectedRect != null && ind.onSelectedRect.Object.ActiveInHierarchy) || (ind.onScreenRect != null && ind.onScreenRect.Object.ActiveInHierarchy);

    private static bool FindDraw(World world, Camera cam, out DrawnCamera draw)
    {
        var drawn = RenderSystem.Of(world).DrawnCameras;
        long frame = world.Time.FrameCount;
        for (int i = 0; i < drawn.Count; i++)
            if (drawn[i].Camera == cam && drawn[i].WorldFrame == frame) { draw = drawn[i]; return true; }
        draw = default;
        return false;
    }
}
