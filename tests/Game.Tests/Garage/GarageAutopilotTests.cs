using System.Text.Json;
using CityRush.Game.Report;
using CityRush.Game.Scenes.Dev;

namespace CityRush.Game.Tests.Garage;

/// <summary>The garage autopilot from a fresh store to the city, read through the run report's garage section.</summary>
public class GarageAutopilotTests : GarageFixture
{
    [Fact]
    public void It_claims_day_1_buys_the_car_the_paint_and_two_speed_levels_then_drives_the_car_tuned()
    {
        World.AddSystem(new AutopilotSwitch(AutopilotSwitch.Garage));
        var report = RunReport.Attach(World, [new GarageSection()]);
        StartGame();
        Run(12.3f); // a step a second from 1 s, Play at 11 s, then its one-second loading screen
        Assert.Equal(1, World.Scenes.ActiveIndex);
        Run(6f); // the route's rest, then the launch

        var garage = JsonDocument.Parse(report.ToJson(World)).RootElement.GetProperty("sections").GetProperty("garage");
        Assert.Equal([1000, 250, 200, 400], garage.GetProperty("purchases").EnumerateArray().Select(p => p.GetProperty("price").GetInt32()));
        Assert.Equal("car 1", garage.GetProperty("purchases")[0].GetProperty("item").GetString());
        Assert.Equal(1850, garage.GetProperty("spent").GetInt32());
        Assert.Equal(500, garage.GetProperty("balanceBefore").GetInt32());
        Assert.Equal(150, garage.GetProperty("balanceAfter").GetInt32());
        Assert.Equal(1, garage.GetProperty("selectedCar").GetInt32());
        Assert.Equal("Car1", garage.GetProperty("drivenCar").GetString());
        Assert.Equal(2, garage.GetProperty("levels").GetProperty("speed").GetInt32());
        Assert.Equal(212, garage.GetProperty("maxSpeedKmh").GetDouble());
        Assert.True(garage.GetProperty("measuredTopSpeedKmh").GetDouble() > 20);
        Assert.Equal(CityRush.Game.Scenes.Garage.GarageCars.Palette[GarageAutopilot.Swatch],
            World.FindComponent<ModApplier>()!.paintMaterial!.Color);
    }
}
