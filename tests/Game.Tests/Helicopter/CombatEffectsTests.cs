/*
 * Checks the timed events of the combat zone: the rocket that is launched at the helicopter's
 * position, and the fuel tank that goes up with an enemy. Both tests step a HeliRig through the
 * delays and look just before and just after the moment something should happen.
 */
using System.Numerics;
using CityRush.Game.Scenes.Glue;
using Zeffrin;

namespace CityRush.Game.Tests.Helicopter;

/// <summary>The combat zone's rocket and fuel tank, as the scenes place them.</summary>
public class CombatEffectsTests
{
    [Theory]
    [InlineData(false, true)]   // hovering where it was at the launch: the rocket catches it
    [InlineData(true, false)]   // gone on at full stick: the rocket blows up behind it
    public void The_rocket_waits_sixteen_seconds_after_boarding_then_blows_up_where_the_helicopter_was(bool moveOn, bool hit)
    {
        using var rig = new HeliRig(zone: new Vector3(0f, 0f, 250f));
        // With no range the enemies hold their fire, so a loss of health can only come from the
        // rocket.
        foreach (var e in rig.Parts.Enemies) e.Range = 0f;
        var rocket = rig.Parts.Rocket;
        var warhead = rocket.GetComponent<RocketWarhead>()!;
        rig.Power(40f);
        double boarded = rig.World.Time.Time;
        rig.Run(15.8f);
        Assert.False(rocket.Launched, $"launched by {rig.World.Time.Time - boarded:0.00} s; active {rocket.Object.ActiveSelf}");
        while (!rocket.Launched && rig.World.Time.Time - boarded < 16.5) rig.Frame();
        Assert.InRange(rig.World.Time.Time - boarded, 15.95, 16.1);
        var target = rocket.LaunchTarget!.Value;
        Assert.InRange(Vector3.Distance(target, rig.Heli.Transform.Position), 0f, 0.5f);
        if (moveOn) rig.Stick(0f, 1f);
        // 4.9 s and then 0.2 s more bracket an explosion about 5 s after the launch.
        rig.Run(4.9f);
        Assert.False(warhead.Exploded);
        rig.Run(0.2f);
        Assert.True(warhead.Exploded);
        Assert.InRange(Vector3.Distance(rocket.Transform.Position, target), 0f, 0.01f);
        Assert.Equal(hit, warhead.HitHelicopter);
        Assert.Equal(hit ? 75f : 100f, rig.Heli.Health);
    }

    [Fact]
    public void The_fuel_tank_beside_an_enemy_bursts_when_it_blows_up_and_dissolves_away()
    {
        using var rig = new HeliRig();
        var tank = rig.Parts.FuelTank;
        rig.Run(10f);
        Assert.False(tank.Enabled);
        Assert.False(tank.IsDestroyed);
        rig.Parts.Enemies[0].GetDamage(100);
        rig.Run(7.4f);
        Assert.False(tank.Object.IsDestroyed);
        rig.Run(0.5f);
        Assert.True(tank.Object.IsDestroyed);
    }
}
