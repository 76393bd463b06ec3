using CityRush.Desktop.Host;
using CityRush.Engine.Core;

namespace CityRush.Desktop.Tests;

/// <summary>The window's frames against the physics clock: a slow frame never runs two steps.</summary>
public class WindowPacingTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    public static TheoryData<float[], int[], long> Frames => new()
    {
        // frame times (s)                  physics steps in each frame    steps dropped
        { [1f / 60f, 1f / 60f, 1f / 60f],   [0, 1, 1],                      0 },  // 60 fps: the steps keep up
        { [0.1f, 0.015f, 0.015f],           [1, 0, 1],                      4 },  // a hitch: one step, the rest dropped, not carried
        { [0.04f, 0.04f, 0.04f, 0.04f],     [1, 1, 1, 1],                   4 },  // 25 fps: one step a frame, the game slows
        { [0.3f, 0.3f],                     [1, 1],                         28 }, // a stall: still one step
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_of_the_window_runs_one_physics_step_at_most(float[] frames, int[] steps, long dropped)
    {
        var world = new World();
        WindowPacing.Configure(world);
        var counter = world.CreateObject("Counter").AddComponent<StepCounter>();
        var seen = new List<int>();
        foreach (var dt in frames)
        {
            int before = counter.Steps;
            world.Step(dt);
            seen.Add(counter.Steps - before);
        }
        Assert.Equal(steps, seen);
        Assert.Equal(dropped, world.Time.DroppedSteps);
    }

    [Theory]
    [InlineData(false, 0, 0.2f, WindowPacing.FixedFrame)] // the first frame: no frame before it to measure
    [InlineData(false, 5, 0.2f, 0.2f)]                    // played: the time the window measured
    [InlineData(true, 5, 0.2f, WindowPacing.FixedFrame)]  // an autopilot rides fixed frames however slow the drawing
    public void The_frame_time_is_the_measured_one_except_for_the_first_frame_and_the_autopilots(bool autopilot, int frame, float measured, float expected)
    {
        var options = DesktopOptions.Parse(autopilot ? ["--autopilot", "drive"] : []);
        Assert.Equal(expected, WindowPacing.FrameTime(options, frame, measured));
    }
}
