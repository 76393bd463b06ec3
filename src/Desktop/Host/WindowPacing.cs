using CityRush.Engine.Core;

namespace CityRush.Desktop.Host;

/// <summary>
/// How the window's frames drive the world's clock. A frame runs at most one physics step: a slow
/// frame is not followed by a slower one that catches up on steps, so below 50 frames a second
/// the simulation slows down instead of falling further behind (the dropped steps are counted,
/// and bodies that interpolate are still drawn part of the way into the next step). The
/// autopilots ride fixed 1/60 s frames so that a ride, and a screenshot at frame N, are the same
/// whatever the drawing speed.
/// </summary>
public static class WindowPacing
{
    public const float FixedFrame = 1f / 60f;

    public static void Configure(World world) => world.Time.MaximumStepsPerFrame = 1;

    /// <summary>The frame time to tick with: the first frame and every autopilot frame are a
    /// sixtieth of a second, any other the time the window measured.</summary>
    public static float FrameTime(DesktopOptions options, int frame, float measured) =>
        frame == 0 || options.Autopilot ? FixedFrame : measured;
}
