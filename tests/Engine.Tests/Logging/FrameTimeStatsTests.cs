/*
 * Checks the frame-time summary: count, mean, maximum and percentiles, along with the input it
 * must ignore or survive.
 */
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Tests.Logging;

public class FrameTimeStatsTests
{
    [Fact]
    public void Mean_and_95th_percentile_come_from_the_frames_recorded()
    {
        var stats = new FrameTimeStats();
        // 95 quick frames and 5 slow ones: the 95th percentile is still a quick frame, the 96th is not
        for (int i = 0; i < 95; i++) stats.Add(10);
        // The mean is (95 × 10 + 5 × 40) / 100 = 11.5.
        for (int i = 0; i < 5; i++) stats.Add(40);
        Assert.Equal(100, stats.Count);
        Assert.Equal(11.5, stats.MeanMilliseconds, 6);
        // Percentiles may read up to one bin width high, hence the range; the 1e-9 absorbs
        // rounding.
        Assert.InRange(stats.Percentile(0.95), 10, 10 + FrameTimeStats.BinMilliseconds + 1e-9);
        Assert.InRange(stats.Percentile(0.96), 40, 40 + FrameTimeStats.BinMilliseconds + 1e-9);
        Assert.Equal(40, stats.MaxMilliseconds);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    [InlineData(double.PositiveInfinity)]
    public void Unusable_durations_are_left_out(double ms)
    {
        var stats = new FrameTimeStats();
        stats.Add(5);
        // Had the bad value been counted, the count would be 2 and the mean would move off 5.
        stats.Add(ms);
        Assert.Equal(1, stats.Count);
        Assert.Equal(5, stats.MeanMilliseconds);
    }

    [Fact]
    public void A_frame_longer_than_the_bins_still_counts_at_its_length()
    {
        var stats = new FrameTimeStats();
        stats.Add(5000);
        Assert.Equal(5000, stats.Percentile(0.95));
        // With no frames recorded the percentile is 0.
        Assert.Equal(0, new FrameTimeStats().Percentile(0.95));
    }
}
