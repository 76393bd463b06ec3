/*
 * Flies the helicopter test scene once under its autopilot and checks the outcome from two sides:
 * the phases seen frame by frame, and the figures in the run report. The fixture's constructor
 * does the whole flight, and xUnit builds it once for the class, so both tests read the same
 * finished run and must not change it. The autopilot switch and the report go in before the scene
 * loads, and the JSON is taken after the last frame.
 */
using System.Text.Json;
using CityRush.Game.Report;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Tests.Core;
using Zeffrin;

namespace CityRush.Game.Tests.Helicopter;

/// <summary>The heli autopilot's whole flight over the test ground, with the run report watching.</summary>
public sealed class HeliFlightRun : GameTestWorld
{
    public readonly HashSet<HeliAutopilot.Phase> Seen = new();
    public readonly List<HeliAutopilot.Phase> Order = new();
    public readonly string ReportJson;
    public readonly HeliAutopilot Pilot;

    public HeliFlightRun()
    {
        World.AddSystem(new AutopilotSwitch(AutopilotSwitch.Heli));
        var report = RunReport.Attach(World, [new HelicopterSection()]);
        World.Scenes.Load(World.Scenes.Register(HeliTestScene.Name, HeliTestScene.Build));
        Frame();
        Pilot = World.FindComponent<HeliAutopilot>()!;
        // The cap of 60 * 600 = 36,000 frames ends a flight that never finishes; the test then
        // fails on its Done assertion instead of hanging.
        for (int i = 0; i < 60 * 600 && Pilot.phase != HeliAutopilot.Phase.Done; i++)
        {
            Frame();
            // Add is true just for a phase not met before, so Order lists phases by first
            // appearance and a return to an earlier one leaves no trace.
            if (Seen.Add(Pilot.phase)) Order.Add(Pilot.phase);
        }
        ReportJson = report.ToJson(World);
    }
}

public class HeliAutopilotTests(HeliFlightRun run) : IClassFixture<HeliFlightRun>
{
    [Fact]
    public void The_flight_goes_through_its_phases_in_order_and_ends_in_the_explosion()
    {
        Assert.Equal(HeliAutopilot.Phase.Done, run.Pilot.phase);
        Assert.Equal(HeliAutopilot.Phase.Rest, run.Order[0]);
        Assert.Equal(HeliAutopilot.Phase.LiftOff, run.Order[1]);
        Assert.Equal(HeliAutopilot.Phase.Circuit, run.Order[2]);
        Assert.Contains(HeliAutopilot.Phase.Fight, run.Seen);
        Assert.Equal(HeliAutopilot.Phase.Done, run.Order[^1]);
        // Either outcome passes: the wreck is gone from the world, or its controller remains and
        // is marked exploded.
        Assert.True(run.World.FindComponent<HelicopterController>(includeInactive: true) is null or { IsExploded: true });
    }

    [Fact]
    public void The_run_report_balances_fuel_and_ammunition_and_times_the_dry_fall()
    {
        using var doc = JsonDocument.Parse(run.ReportJson);
        var heli = doc.RootElement.GetProperty("sections").GetProperty("helicopter");
        Assert.True(heli.GetProperty("present").GetBoolean());
        Assert.True(heli.GetProperty("exploded").GetBoolean());
        double used = heli.GetProperty("fuelUsed").GetDouble(), burnt = heli.GetProperty("fuelBurnSummed").GetDouble();
        Assert.InRange(used, burnt * 0.995, burnt * 1.005);
        // The flight ends on an empty tank, so the fuel used equals what it started with plus what
        // it picked up, to one decimal.
        Assert.Equal(heli.GetProperty("fuelStart").GetDouble() + heli.GetProperty("fuelPickedUp").GetDouble(), used, 1);
        foreach (var kind in new[] { "machineGun", "missiles" })
            Assert.True(heli.GetProperty("ammunition").GetProperty(kind).GetProperty("balances").GetBoolean(), kind);
        Assert.True(heli.GetProperty("missilesFired").GetInt32() > 0);
        Assert.True(heli.GetProperty("enemyHits").GetInt32() > 0);
        Assert.True(heli.GetProperty("enemiesDestroyed").GetInt32() >= 1);
        Assert.InRange(heli.GetProperty("dryToExplosionSeconds").GetDouble(), 0.5, 30);
        // the last hover, at full power, is where the lift formula puts it
        Assert.InRange(heli.GetProperty("peakHeightMetres").GetDouble(), 90, 110);
        Assert.True(heli.GetProperty("flightSeconds").GetDouble() > 60);
    }
}
