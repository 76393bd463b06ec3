/*
 * Checks how frame times become game time and fixed physics steps. StepsPerFrame feeds a world a
 * list of frame times and counts the steps run in each. The two data tables give the expected
 * counts for uneven, scaled, stalled and capped frames. The remaining tests cover bad input, the
 * separate scaled and unscaled clocks, and long runs that need no real waiting.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Timing;

namespace CityRush.Engine.Tests.Core;

public class FrameTimingTests
{
    /// <summary>
    /// Adds its own recorder and takes the difference of its step count around each Step, so the
    /// result has one number per frame time, in the same order.
    /// </summary>
    private static int[] StepsPerFrame(World world, IEnumerable<float> frameTimes)
    {
        var counter = world.CreateObject("Counter").Record(new List<string>(), "C");
        var counts = new List<int>();
        foreach (var dt in frameTimes)
        {
            int before = counter.PhysicsSteps;
            world.Step(dt);
            counts.Add(counter.PhysicsSteps - before);
        }
        return counts.ToArray();
    }

    /// <summary>
    /// Time left over after whole steps is carried to the next frame. In the second row 0.005 +
    /// 0.015 makes one step, 0.05 makes two and leaves 0.01, and 0.011 is too little for another.
    /// At 2.5× a 0.02 s frame adds 0.05, so the frames alternate between two steps and three. The
    /// stall leaves 0.333 s, which holds 16 whole steps.
    /// </summary>
    public static TheoryData<float[], float, int[]> UnevenFrames => new()
    {
        // frame times                          time scale   steps run in each frame (fixed step 0.02 s)
        { [0.01f, 0.01f, 0.01f, 0.01f],            1f,      [0, 1, 0, 1] },
        { [0.005f, 0.015f, 0.05f, 0.001f],         1f,      [0, 1, 2, 0] },
        { [0.1f],                                  1f,      [5] },
        { [0.039f, 0.001f, 0.019f],                1f,      [1, 1, 0] },
        { [0.02f, 0.02f, 0.02f, 0.02f],            2.5f,    [2, 3, 2, 3] },   // 2.5× playback
        { [0.02f, 0.02f],                          0f,      [0, 0] },         // paused
        { [5f],                                    1f,      [16] },           // a 5 s stall is cut to 1/3 s
    };

    /// <summary>
    /// Whole steps above the cap are dropped and counted, while the part of a step left over is
    /// still carried. In the third row 0.005 s more remains after each frame: 0.005, 0.01, 0.015.
    /// The fourth frame then owes two steps, runs one and drops one. A cap of 0 means no limit.
    /// </summary>
    public static TheoryData<float[], int, int[], long> CappedFrames => new()
    {
        // frame times                     cap   steps run in each frame            steps dropped
        { [0.1f, 0.015f],                   1,   [1, 0],                            4 },  // the 0.1 s frame's excess is not carried
        { [0.05f, 0.03f, 0.01f],            2,   [2, 2, 0],                         0 },  // under the cap nothing is lost
        { [0.025f, 0.025f, 0.025f, 0.025f], 1,   [1, 1, 1, 1],                      1 },  // 40 fps on one step: slow motion
        { [0.1f],                           0,   [5],                               0 },  // no cap
    };

    [Theory]
    [MemberData(nameof(CappedFrames))]
    public void A_cap_on_steps_per_frame_drops_the_steps_a_slow_frame_still_owes(float[] frames, int cap, int[] expected, long dropped)
    {
        var world = new World();
        // Set before any frame runs, so the cap holds from the first one on.
        world.Time.MaximumStepsPerFrame = cap;
        Assert.Equal(expected, StepsPerFrame(world, frames));
        Assert.Equal(dropped, world.Time.DroppedSteps);
    }

    [Theory]
    [MemberData(nameof(UnevenFrames))]
    public void Physics_steps_run_zero_or_more_times_a_frame_to_keep_up_with_scaled_time(float[] frames, float timeScale, int[] expected)
    {
        var world = new World();
        world.Time.TimeScale = timeScale;
        Assert.Equal(expected, StepsPerFrame(world, frames));
    }

    [Fact]
    public void A_second_of_sixtieth_frames_runs_exactly_fifty_steps_and_a_settable_step_changes_the_count()
    {
        var world = new World();
        // Sixty float frames do not add up to exactly one second, yet the last step falls right at
        // that point. The exact 50 would show a step lost or gained to rounding.
        Assert.Equal(50, StepsPerFrame(world, Enumerable.Repeat(1f / 60f, 60)).Sum());
        var fine = new World();
        fine.Time.FixedStep = 0.01f;
        Assert.Equal(100, StepsPerFrame(fine, Enumerable.Repeat(1f / 60f, 60)).Sum());
        Assert.Equal(1.0, fine.Time.FixedTime, 4);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void An_unusable_frame_time_counts_as_zero_and_is_logged_once(float bad)
    {
        var world = new World();
        // The same bad value comes twice: both frames are counted, but there is a single warning,
        // so a lasting fault does not flood the log.
        Assert.Equal([0, 0], StepsPerFrame(world, [bad, bad]));
        Assert.Equal(0.0, world.Time.Time);
        Assert.Equal(0f, world.Time.FrameTime);
        Assert.Equal(2, world.Time.FrameCount);
        Assert.Equal(1, world.Log.Count(LogLevel.Warning));
        // A good frame afterwards must move the clock normally. Had NaN or infinity got into the
        // running total, it would never recover.
        world.Step(0.1f);
        Assert.Equal(0.1, world.Time.Time, 6);
    }

    [Fact]
    public void The_clock_keeps_scaled_and_unscaled_time_apart()
    {
        var world = new World();
        world.Run(1f);
        world.Time.TimeScale = 0.5f;
        world.Run(1f);
        world.Time.TimeScale = 0f;
        world.Run(1f);
        // One second at full speed, one at half and one paused: 1 + 0.5 + 0 = 1.5 of game time
        // against 3 unscaled. The 180 frames show that paused frames are counted too.
        Assert.Equal(1.5, world.Time.Time, 3);
        Assert.Equal(3.0, world.Time.UnscaledTime, 3);
        Assert.Equal(180, world.Time.FrameCount);
        // These describe the last frame, which was paused: scaled it lasted nothing, unscaled a
        // full sixtieth.
        Assert.Equal(0f, world.Time.FrameTime);
        Assert.Equal(1f / 60f, world.Time.UnscaledFrameTime, 6);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Unusable_time_scales_and_steps_are_refused(float bad)
    {
        // Starts from values that differ from the usual ones, so keeping them shows that the bad
        // value was ignored and not replaced by a default.
        var time = new GameTime { TimeScale = 2f, FixedStep = 0.01f };
        time.TimeScale = bad;
        time.FixedStep = bad;
        Assert.Equal(2f, time.TimeScale);
        Assert.Equal(0.01f, time.FixedStep);
    }

    [Fact]
    public void Eighty_seconds_of_game_time_run_in_a_test_without_waiting()
    {
        var world = new World();
        // Run advances the clock in sixtieths without sleeping, and 80 × 60 gives the 4800 frames.
        // The time is compared to two decimals because that many float frame times add up with a
        // small error.
        world.Run(80f);
        Assert.Equal(80.0, world.Time.Time, 2);
        Assert.Equal(4800, world.Time.FrameCount);
    }
}
