using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Tests.Logging;

public class FrameAllocationStatsTests
{
    private const int Warm = FrameAllocationStats.WarmUpFrames, Window = FrameAllocationStats.ReadEveryFrames;

    /// <summary>A process counter that the test moves by hand: each frame allocates what it is told.</summary>
    private sealed class Counter
    {
        public long Total;
        public readonly FrameAllocationStats Stats;
        public Counter() => Stats = new FrameAllocationStats(() => Total);
        public void Frames(int n, long bytesEach)
        {
            for (int i = 0; i < n; i++) { Total += bytesEach; Stats.EndFrame(); }
        }
    }

    [Fact]
    public void The_warm_up_is_left_out_and_only_whole_windows_count()
    {
        var c = new Counter();
        c.Frames(Warm, 10_000);      // loading and first-use work: not measured
        c.Frames(2 * Window, 8);     // settled frames
        c.Frames(Window / 2, 1_000); // half a window at the end: not read yet
        Assert.Equal(2 * Window, c.Stats.SteadyFrames);
        Assert.Equal(8, c.Stats.MeanBytesPerFrame, 6);
        Assert.Equal(8, c.Stats.WorstWindowBytesPerFrame, 6);
    }

    [Fact]
    public void A_burst_raises_the_worst_window_and_the_mean_but_not_the_quiet_windows()
    {
        var c = new Counter();
        c.Frames(Warm + 3 * Window, 0);
        c.Total += 60_000; // one frame builds something
        c.Frames(Window, 0);
        Assert.Equal(4 * Window, c.Stats.SteadyFrames);
        Assert.Equal(60_000.0 / (4 * Window), c.Stats.MeanBytesPerFrame, 6);
        Assert.Equal(60_000.0 / Window, c.Stats.WorstWindowBytesPerFrame, 6);
        Assert.Equal(0, c.Stats.MedianWindowBytesPerFrame);
    }

    [Theory]
    [InlineData(new long[] { 0, 0, 0, 24 * Window, 0 }, 0)]               // one object, once: the median is quiet
    [InlineData(new long[] { 24 * Window, 24 * Window, 0, 48 * Window }, 24)] // an object every frame in most windows
    [InlineData(new long[] { 5_000_000, 5_000_000, 5_000_000 }, FrameAllocationStats.MedianBins)] // off the scale
    public void The_median_window_shows_what_most_seconds_allocate(long[] bytesPerWindow, int median)
    {
        var c = new Counter();
        c.Frames(Warm, 0);
        foreach (long bytes in bytesPerWindow)
        {
            c.Total += bytes;
            c.Frames(Window, 0);
        }
        Assert.Equal(median, c.Stats.MedianWindowBytesPerFrame);
    }

    [Fact]
    public void A_restart_warms_up_again_and_keeps_what_was_measured()
    {
        var c = new Counter();
        c.Frames(Warm + Window, 4);
        c.Frames(Window / 3, 4);
        c.Stats.Restart(); // a scene load: what it builds is not a frame's cost
        c.Frames(Warm, 50_000);
        c.Frames(Window, 4);
        Assert.Equal(2 * Window, c.Stats.SteadyFrames);
        Assert.Equal(4, c.Stats.MeanBytesPerFrame, 6);
    }

    [Fact]
    public void Before_any_settled_window_the_figures_are_zero()
    {
        var c = new Counter();
        c.Frames(Warm + Window - 1, 100);
        Assert.Equal(0, c.Stats.SteadyFrames);
        Assert.Equal(0, c.Stats.MeanBytesPerFrame);
        Assert.Equal(0, c.Stats.WorstWindowBytesPerFrame);
    }
}
