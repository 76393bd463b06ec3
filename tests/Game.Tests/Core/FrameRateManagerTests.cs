/*
 * Checks that FrameRateManager holds each frame to a fixed schedule by sleeping and then spinning
 * on RealClock, a clock the tests control. Deadlines are counted from the first NextFrameTime, so
 * the tests note that value before running frames.
 */
namespace CityRush.Game.Tests.Core;

public sealed class FrameRateManagerTests : GameTestWorld
{
    [Fact]
    public void Waking_turns_off_sync_and_lifts_the_engine_cap()
    {
        // Both start at other values, so the checks prove that waking changed them.
        Display.VSyncCount = 1;
        Display.TargetFrameRate = 30;
        World.CreateObject<FrameRateManager>("Pacer");
        Assert.Equal(0, Display.VSyncCount);
        Assert.Equal(9999, Display.TargetFrameRate);
    }

    [Fact]
    public void Each_frame_sleeps_until_10_ms_before_its_deadline_then_spins_to_it()
    {
        // Each read moves the clock on by 10 microseconds; without that, spinning until the
        // deadline would never end.
        RealClock.AdvancePerRead = 0.00001;
        var pacer = World.CreateObject<FrameRateManager>("Pacer");
        double start = pacer.NextFrameTime;
        for (int frame = 1; frame <= 5; frame++)
        {
            Frame();
            // Counted from the start and not from the last frame, so small overshoots can't add
            // up.
            double deadline = start + frame / 60.0;
            Assert.Equal(deadline, pacer.NextFrameTime, 9);
            Assert.True(RealClock.Elapsed >= deadline, $"frame {frame} ended before its deadline");
            Assert.True(RealClock.Elapsed < deadline + 0.001, $"frame {frame} overshot its deadline");
        }
        // a frame that took no time sleeps 1/60 s minus the 10 ms margin, truncated to whole ms
        Assert.Equal(5, RealClock.SleepCount);
        // 16.67 ms less 10 leaves 6.67, cut to 6, or 5 once the clock reads have used some of it.
        Assert.InRange(RealClock.LastSleepMilliseconds, 5, 6);
        Assert.InRange(RealClock.TotalSleptMilliseconds, 25, 30);
    }

    [Fact]
    public void After_a_stall_the_schedule_is_not_rebased_and_frames_catch_up_without_waiting()
    {
        RealClock.AdvancePerRead = 0.00001;
        var pacer = World.CreateObject<FrameRateManager>("Pacer");
        double start = pacer.NextFrameTime;
        Frame();
        RealClock.Advance(0.25); // a quarter-second stall: 15 frame periods
        int sleepsBefore = RealClock.SleepCount;
        int framesWithoutWait = 0;
        for (int i = 0; i < 30; i++)
        {
            double before = RealClock.Elapsed;
            Frame();
            if (RealClock.Elapsed - before < 0.001) framesWithoutWait++;
        }
        // One frame before the stall and 30 after it make 31 periods, with the stall itself adding
        // none.
        Assert.Equal(start + 31 / 60.0, pacer.NextFrameTime, 9);
        Assert.InRange(framesWithoutWait, 13, 15);
        // At least 13 of the 30 frames don't wait, so at most 17 can sleep.
        Assert.True(RealClock.SleepCount - sleepsBefore <= 17);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_unusable_target_rate_paces_nothing_and_warns_once(float rate)
    {
        var pacer = World.CreateObject<FrameRateManager>("Pacer", p => p.TargetFrameRate = rate);
        double next = pacer.NextFrameTime;
        for (int i = 0; i < 3; i++) Frame();
        // With no usable rate the deadline must not move at all, and three frames give one
        // warning, not three.
        Assert.Equal(next, pacer.NextFrameTime);
        Assert.Equal(0, RealClock.SleepCount);
        Assert.Equal(1, Log.Count(Engine.Diagnostics.LogLevel.Warning));
    }
}
