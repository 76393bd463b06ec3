using CityRush.Game.Scenes.Dev;
using CityRush.Game.Tests.Bike;
using CityRush.Platform.Traffic;

namespace CityRush.Game.Tests.City;

/// <summary>The city tour (--autopilot city), whose views are the city's screenshots.</summary>
public class CityTourTests
{
    [Fact]
    public void The_junction_view_shows_a_queue_held_at_red_with_no_car_crossing_on_red_or_too_close()
    {
        using var g = new GamePlayRig(onBike: false, beforeLoad: w => w.AddSystem(new AutopilotSwitch(AutopilotSwitch.City)));
        var traffic = TrafficManager.Of(g.World)!;
        const int queueView = 4;
        int start = CityTour.WarmUpFrames + queueView * CityTour.FramesPerView;
        while (g.World.Time.FrameCount < start + 120) g.Frames(1);
        // the four lined up: (near the camera, on their wheels, barely rolling) on one lane, the first at its stop line, and that light red
        var queue = traffic.ActiveCars.Where(c => c.Speed < 0.5f).GroupBy(c => c.LaneId).Where(l => l.Any(c => c.isBus))
            .OrderByDescending(l => l.Count()).FirstOrDefault();
        Assert.True(queue != null, "no bus waits in a queue");
        var lane = traffic.lanes![queue.Key];
        var waiting = queue.ToList();
        Assert.True(waiting.Count >= 4, $"{waiting.Count} waiting; on the lane: {string.Join(", ", traffic.ActiveCars.Where(c => c.LaneId == lane.Id).Select(c => $"{lane.Length - c.Distance:0.0} m {c.Speed:0.00} m/s"))}");
        Assert.Equal(SignalState.Red, traffic.Signals!.StateFor(lane));
        Assert.True(lane.Length - waiting.Max(c => c.Distance) < 6f, "nobody waits at the stop line");
        for (int i = 0; i < CityTour.FramesPerView - 150; i++) g.Frames(1);
        Assert.Equal(0, traffic.RedLightViolations);
        Assert.True(traffic.MinimumGapSeen >= 2f, $"two cars came within {traffic.MinimumGapSeen:0.00} m");
    }
}
