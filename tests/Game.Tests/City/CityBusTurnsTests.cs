using CityRush.Game.Scenes.City;
using CityRush.Platform.Traffic;

namespace CityRush.Game.Tests.City;

public class CityBusTurnsTests
{
    [Fact]
    public void Every_turn_of_the_city_has_a_path_its_bus_can_take_on_its_wheels()
    {
        var parts = new CityGridPlan();
        var lanes = new LaneGraph(parts.Roads, CityRush.Game.Scenes.City.City.Bus);
        var missing = lanes.Junctions.SelectMany(j => j.Connectors).Select(id => lanes[id])
            .Where(c => c.Turn is TurnKind.Left or TurnKind.Right && c.LongVehiclePath < 0).Select(c => c.ToString()).ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing.Take(10)));
    }
}
