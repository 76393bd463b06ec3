/*
 * Lets the scripted pilot ride in a GamePlayRig, and checks both the ride and the way the pilot
 * feeds its keys into the game. Ride advances the rig one frame at a time and gathers what
 * happened into a Record, which the lap test compares with the expected sequence. The other two
 * tests look at the chain of input sources, where the autopilot sits on top of the key aliases and
 * those on top of the raw keys. They remove one link and check that the rest still passes keys on.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Scenes.Vehicles;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>The scripted ride: a whole lap through the same keys and buttons as a player, headless.</summary>
public class AutopilotTests
{
    /// <summary>
    /// The flags stay set once they have been seen, and the lists gain an entry only on a change,
    /// so they read as a sequence of phases and bikes. SpeedAtCrash is NaN until the first crash.
    /// </summary>
    private sealed class Record
    {
        public bool Burnout, Wheelie, Smoke, Marks;
        public float Highest, FastestGrounded, SpeedAtCrash = float.NaN;
        public readonly List<BikeAutopilot.Phase> Phases = new();
        public readonly List<string> Bikes = new();
    }

    private static Record Ride(GamePlayRig g, int frames)
    {
        var r = new Record();
        var pilot = g.Autopilot!;
        for (int i = 0; i < frames; i++)
        {
            g.Frames(1);
            var bike = g.Bike;
            if (r.Phases.Count == 0 || r.Phases[^1] != pilot.CurrentPhase) r.Phases.Add(pilot.CurrentPhase);
            if (r.Bikes.Count == 0 || r.Bikes[^1] != bike.Name) r.Bikes.Add(bike.Name);
            // A bike object that is switched off is taken as crashed. The NaN test keeps the speed
            // from the first such frame, and the effects of a bike that is off are not sampled.
            if (!bike.Object.ActiveSelf) { if (float.IsNaN(r.SpeedAtCrash)) r.SpeedAtCrash = bike.currentSpeed; continue; }
            r.Burnout |= bike.isDoingBurnout;
            r.Wheelie |= bike.isDoingWheelie;
            r.Smoke |= bike.TireSmoke?.IsEmitting == true;
            // Without a skid-mark controller the comparison with null is false, so a missing part
            // counts as no marks.
            r.Marks |= bike.skidmarkController?.NextIndex > 0;
            if (pilot.CurrentPhase == BikeAutopilot.Phase.Flight) r.Highest = MathF.Max(r.Highest, bike.Transform.Position.Y);
            if (bike.bikeIsGrounded) r.FastestGrounded = MathF.Max(r.FastestGrounded, bike.localBikeVelocity.Length());
        }
        return r;
    }

    [Fact]
    public void A_lap_rides_every_move_crashes_into_the_wall_and_starts_again_on_the_other_bike()
    {
        using var g = new GamePlayRig(autopilot: true);
        // 2160 frames must cover a whole lap and the start of the next one, yet end before the
        // bikes are swapped again, because the list of bikes below has to match exactly.
        var r = Ride(g, 60 * 36);

        BikeAutopilot.Phase[] lap =
        [
            BikeAutopilot.Phase.Rest, BikeAutopilot.Phase.Burnout, BikeAutopilot.Phase.Settle, BikeAutopilot.Phase.Cruise,
            BikeAutopilot.Phase.Slide, BikeAutopilot.Phase.Brake, BikeAutopilot.Phase.Wheelie, BikeAutopilot.Phase.Approach,
            BikeAutopilot.Phase.Flight, BikeAutopilot.Phase.Charge, BikeAutopilot.Phase.Crashed, BikeAutopilot.Phase.GetOn,
            BikeAutopilot.Phase.StandUp, BikeAutopilot.Phase.Reset, BikeAutopilot.Phase.NextBike, BikeAutopilot.Phase.Rest,
        ];
        // Just the first sixteen phases are compared. The last of them is the Rest of the second
        // lap, and whatever follows it is free.
        Assert.Equal(lap, r.Phases.Take(lap.Length));
        Assert.True(r.Burnout, "burnout");
        Assert.True(r.Smoke, "tyre smoke");
        Assert.True(r.Marks, "skid marks");
        Assert.True(r.Wheelie, "wheelie");
        Assert.True(r.Highest > BikeTemplates.RestHeight + 2.5f, $"off the jump, up to {r.Highest}");
        // A comparison with NaN is false, so a ride without a crash fails here too.
        Assert.True(r.SpeedAtCrash >= RagdollActivator.CrashSpeed, $"crashed at {r.SpeedAtCrash}");
        Assert.Contains(g.Log.Recent(), e => e.Message == "Bike Reset to Ground");
        Assert.Equal([BikeTemplates.StreetBikeName, BikeTemplates.DirtBikeName], r.Bikes);
        Assert.Equal(1, g.Autopilot!.Lap);
        // the reset button put the first bike back at the spawn
        var street = g.Switcher.bikes[0]!;
        Assert.Equal(District.SpawnPoint.Z, street.Transform.Position.Z, 1);
        Assert.Equal(0, g.World.UnhandledErrorCount);
        Assert.DoesNotContain(g.Log.Recent(), e => e.Level >= Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void The_autopilot_holds_keys_as_a_player_does_and_lets_go_of_them_when_it_is_removed()
    {
        using var g = new GamePlayRig(autopilot: true);
        var input = InputSystem.Of(g.World);
        g.Frames(60 * 8); // cruising up the boulevard
        Assert.Equal(BikeAutopilot.Phase.Cruise, g.Autopilot!.CurrentPhase);
        // The pilot may have let go of the throttle at this moment, which is accepted if the bike
        // is already faster than 20.
        Assert.True(input.GetKey(g.Bike.bikeInput.Accelerate) || g.Bike.localBikeVelocity.Z > 20f);

        g.World.Destroy(g.Autopilot!.Object);
        // The removal is checked after further frames have run, so the world has had time to carry
        // it out.
        g.Frames(2);
        Assert.False(input.GetKey(g.Bike.bikeInput.Accelerate));
        Assert.False(input.GetKey(g.Bike.bikeInput.SteeringLeft));
        Assert.False(input.GetKey(g.Bike.bikeInput.SteeringRight));
        Assert.IsType<KeyAliases>(input.Source); // the arrows still ride
        g.Keys.Hold(Key.UpArrow);
        g.Frames(1);
        // Holding the up arrow must show as W, which proves that the aliases are back in use and
        // not merely in place.
        Assert.True(input.GetKey(Key.W));
    }

    /// <summary>
    /// Takes out the middle link, where the test above took out the top one. The autopilot must
    /// stay the source and be joined to the raw keys, or it would go on reading from a destroyed
    /// component.
    /// </summary>
    [Fact]
    public void Overlays_leave_the_chain_whichever_goes_first()
    {
        using var g = new GamePlayRig(autopilot: true);
        var input = InputSystem.Of(g.World);
        var aliases = g.World.FindComponent<KeyAliases>()!;
        g.Frames(2);
        Assert.Same(g.Autopilot, input.Source);
        g.World.Destroy(aliases);
        g.Frames(1);
        Assert.Same(g.Autopilot, input.Source);
        Assert.Same(g.Keys, g.Autopilot!.Inner);
        // A key held on the raw keys has to come through the autopilot, which shows that it adds
        // to the player's input and does not replace it.
        g.Keys.Hold(Key.W);
        g.Frames(1);
        Assert.True(input.GetKey(Key.W));
    }
}
