using CityRush.Game.Scenes.City;
using CityRush.Platform.Traffic;

namespace CityRush.Game.Tests.City;

public class CityBusTurnsTests
{
    [Fact]
    public void A_bus_can_drive_on_from_nearly_every_lane_of_the_city_by_ways_it_can_take_on_its_wheels()
    {
        var lanes = new LaneGraph(new CityGridPlan().Roads, CityRush.Game.Scenes.City.City.Bus);
        var turns = lanes.Junctions.SelectMany(j => j.Connectors).Select(id => lanes[id]).Where(c => c.Turn is TurnKind.Left or TurnKind.Right).ToList();
        // a bus keeps to the lanes it can drive on from, by ways it can take: nearly all of them
        var trapped = lanes.StreetLanes.Where(id => !lanes[id].LongVehicleCanLeave).ToList();
        Assert.True(trapped.Count <= lanes.StreetLanes.Count / 20, $"a bus cannot drive on from {trapped.Count} of {lanes.StreetLanes.Count} lanes");
        foreach (int id in lanes.StreetLanes.Except(trapped))
            Assert.Contains(lanes[id].Next, c => lanes[c].LongVehicleMayTake(lanes));
        // and nearly every turn of the grid is one a bus can make
        Assert.True(turns.Count(c => c.LongVehiclePath >= 0) >= turns.Count * 0.95f, $"{turns.Count(c => c.LongVehiclePath < 0)} of {turns.Count} turns have no path for a bus");
    }
}
