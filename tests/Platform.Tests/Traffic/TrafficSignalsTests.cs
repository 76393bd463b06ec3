/*
 * Sets the clock of a TrafficSignals by hand and reads back states and countdowns, so no world is
 * stepped and no car spawned. Each test builds its own crossroads, in which junction 0 is the
 * crossing and junctions 1 to 4 are the outer ends of its arms. Two signal groups take turns at
 * junction 0.
 */
using CityRush.Platform.Traffic;

namespace CityRush.Platform.Tests.Traffic;

public class TrafficSignalsTests
{
    [Fact]
    public void One_group_at_a_time_has_green_and_every_group_gets_it_each_cycle()
    {
        var lanes = new LaneGraph(TrafficRig.Crossroads());
        var signals = new TrafficSignals(lanes, green: 10f, amber: 3f, allRed: 2f);
        float cycle = signals.CycleSeconds(0);
        // Each of the two groups takes 10 + 3 + 2 = 15 s.
        Assert.Equal(30f, cycle);
        var sawGreen = new bool[2];
        int allRed = 0;
        for (float t = 0f; t < cycle; t += 0.1f)
        {
            signals.Time = t;
            var a = signals.StateOf(0, 0);
            var b = signals.StateOf(0, 1);
            // Amber counts as open here, so one group's amber may not overlap the other's green or
            // amber.
            Assert.False(a != SignalState.Red && b != SignalState.Red, $"both groups may go at {t}");
            if (a == SignalState.Green) sawGreen[0] = true;
            if (b == SignalState.Green) sawGreen[1] = true;
            if (a == SignalState.Red && b == SignalState.Red) allRed++;
        }
        Assert.All(sawGreen, Assert.True);
        // That is 4 s sampled every 0.1 s, about 40 samples; the margin absorbs rounding at the
        // edges.
        Assert.InRange(allRed, 35, 45); // 2 s of red all round after each of the two groups
    }

    [Fact]
    public void Green_turns_amber_then_red_and_the_countdowns_agree()
    {
        var lanes = new LaneGraph(TrafficRig.Crossroads());
        var signals = new TrafficSignals(lanes, green: 10f, amber: 3f, allRed: 2f);
        // find the start of group 0's green
        signals.Time = 0;
        float wait = signals.SecondsUntilGreen(0, 0);
        // Just past the change, so rounding cannot leave the clock on the red side.
        signals.Time = wait + 0.01;
        Assert.Equal(SignalState.Green, signals.StateOf(0, 0));
        Assert.Equal(13f, signals.SecondsUntilRed(0, 0), 1);
        signals.Time = wait + 11;
        Assert.Equal(SignalState.Amber, signals.StateOf(0, 0));
        Assert.Equal(2f, signals.SecondsUntilRed(0, 0), 1);
        signals.Time = wait + 14;
        Assert.Equal(SignalState.Red, signals.StateOf(0, 0));
        // A group already at red reports zero, not the time to its next red.
        Assert.Equal(0f, signals.SecondsUntilRed(0, 0));
        // 14 s into a 30 s cycle leaves 16 s.
        Assert.Equal(16f, signals.SecondsUntilGreen(0, 0), 1);
    }

    [Fact]
    public void Junctions_without_lights_are_always_open()
    {
        var lanes = new LaneGraph(TrafficRig.Crossroads());
        var signals = new TrafficSignals(lanes);
        for (int i = 0; i < 100; i++)
        {
            signals.Time = i * 0.7;
            Assert.Equal(SignalState.Green, signals.StateOf(1, 0));
        }
    }
}
