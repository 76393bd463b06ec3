/*
 * Measures how keys turn into forward speed: thrust, reverse, hand brake, coasting, gear changes
 * and stopping the engine. Most tests settle a BikeRig, set its forward speed directly, hold keys
 * and then step it, so they start at the speed of interest without having to ride up to it. Frames
 * of length Step are used where a result depends on counting physics steps. Gear tests also listen
 * to OnGearChange and look at the shift sound and canAccelerate.
 */
using CityRush.Engine.Input;

namespace CityRush.Game.Tests.Bike;

/// <summary>Drive, reverse, hand brake, gear reaction and shift pause on flat ground.</summary>
public class BikeThrustTests
{
    /// <summary>
    /// In seconds; a frame of this length runs one physics step, so 50 of them make one second.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>A settled bike moving straight ahead at <paramref name="speed"/> with the keys held, run for one physics step.</summary>
    private static BikeRig OneStepAt(float speed, params Key[] keys)
    {
        // Settling comes first so that the suspension is at rest; the speed set after it is then
        // what the single step starts from.
        var rig = new BikeRig().Settle();
        rig.SetForwardSpeed(speed);
        rig.Hold(keys);
        rig.Frame(Step);
        return rig;
    }

    /// <summary>
    /// At 79.999 only 0.001 m/s is left below the limit of 80, so a full step of thrust would
    /// overshoot unless it is cut to fit. The second assertion rules out a limit kept by braking.
    /// </summary>
    [Theory]
    [InlineData(79.9f)]
    [InlineData(79.999f)]
    [InlineData(80f)]
    [InlineData(60f)]
    public void Accelerating_never_carries_the_bike_past_its_top_speed_within_a_step(float start)
    {
        var rig = OneStepAt(start, Key.UpArrow);
        Assert.True(rig.ForwardSpeed <= rig.Bike.bikeSettings.maxSpeed + 1e-3f, $"{start} → {rig.ForwardSpeed}");
        Assert.True(rig.ForwardSpeed > start - 1e-3f, "accelerating below the top speed never slows the bike");
    }

    /// <summary>
    /// The same limit in reverse: -2.999 leaves 0.001 m/s before -3, and -1 leaves plenty of room.
    /// </summary>
    [Theory]
    [InlineData(-2.9f)]
    [InlineData(-2.999f)]
    [InlineData(-3f)]
    [InlineData(-1f)]
    public void Reversing_never_carries_the_bike_past_its_reverse_top_speed_within_a_step(float start)
    {
        var rig = OneStepAt(start, Key.DownArrow);
        Assert.True(rig.ForwardSpeed >= -rig.Bike.bikeSettings.reverseMaxSpeed - 1e-3f, $"{start} → {rig.ForwardSpeed}");
    }

    [Fact]
    public void Reverse_held_from_standstill_brakes_then_backs_up_to_the_reverse_limit_and_stays_there()
    {
        var rig = new BikeRig().Settle();
        rig.Hold(Key.DownArrow);
        // Keeps the lowest speed of all the frames, so a brief overshoot is caught even when the
        // final speed is in range.
        float lowest = 0f;
        for (int i = 0; i < 300; i++)
        {
            rig.Frame();
            lowest = MathF.Min(lowest, rig.ForwardSpeed);
        }
        Assert.InRange(rig.ForwardSpeed, -3.01f, -2.9f);
        Assert.True(lowest >= -3.01f, $"lowest {lowest}");
    }

    [Fact]
    public void The_hand_brake_at_rest_gives_no_thrust()
    {
        var rig = new BikeRig().Settle();
        rig.Hold(Key.Space);
        rig.Run(2f);
        Assert.InRange(rig.ForwardSpeed, -1e-3f, 1e-3f);
        // The speed is read only at the end; the position also shows any creep during the two
        // seconds.
        Assert.InRange(rig.Root.Transform.Position.Z, -1e-3f, 1e-3f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0.1f)]
    [InlineData(12f)]
    public void The_hand_brake_stops_the_bike_but_never_sends_it_the_other_way(float start)
    {
        var rig = new BikeRig().Settle();
        rig.SetForwardSpeed(start);
        rig.Hold(Key.Space);
        for (int i = 0; i < 180; i++)
        {
            rig.Frame();
            // Fails only when the speed has the opposite sign and is at least 1e-3 in size. From a
            // start of 0.1, -0.0005 passes as noise and -0.01 fails; zero has sign 0 and so
            // passes.
            Assert.True(MathF.Sign(rig.ForwardSpeed) != -MathF.Sign(start) || MathF.Abs(rig.ForwardSpeed) < 1e-3f,
                $"frame {i}: {start} → {rig.ForwardSpeed}");
        }
        Assert.InRange(rig.ForwardSpeed, -1e-2f, 1e-2f);
    }

    [Fact]
    public void Coasting_slows_the_bike_by_its_rolling_resistance()
    {
        var rig = new BikeRig().Settle();
        rig.SetForwardSpeed(20f);
        rig.Frame(Step);
        // Taken after a first step, so the loop below covers exactly 50 coasting steps. They last
        // 50 × 0.02 = 1 s, so the loss equals rollingResistance × 1.
        float before = rig.ForwardSpeed;
        for (int i = 0; i < 50; i++) rig.Frame(Step);
        Assert.Equal(before - rig.Bike.bikeSettings.rollingResistance * 50 * Step, rig.ForwardSpeed, 2);
    }

    [Theory]
    [InlineData(41f, false)]
    [InlineData(79f, false)]
    [InlineData(81f, true)]
    public void The_gear_reaction_comes_when_the_speed_first_passes_80_not_40(float speed, bool reacts)
    {
        var rig = new BikeRig().Settle();
        int shifts = 0;
        // The listener is added after settling, so nothing raised during start-up is counted.
        rig.Bike.bikeEvents.OnGearChange!.AddListener(() => shifts++);
        var shiftSound = rig.Bike.bikeAudio.gearShiftSound!;

        rig.SetForwardSpeed(speed);
        rig.Hold(Key.UpArrow);
        rig.Frame(Step);

        Assert.Equal(reacts ? 1 : 0, shifts);
        // At 41 the first threshold of 40 is passed and the gear is 1, the same as before, so
        // nothing reacts. At 81 the gear becomes 2, which raises the event, plays the sound and
        // blocks acceleration.
        Assert.Equal(reacts ? 2 : 1, rig.Bike.currentGear);
        Assert.Equal(reacts ? 2 : 1, rig.Bike.CurrntGearProperty);
        Assert.Equal(!reacts, rig.Bike.canAccelerate);
        Assert.Equal(reacts, shiftSound.IsPlaying);
    }

    [Fact]
    public void Below_the_first_threshold_the_gear_is_kept_and_between_thresholds_the_walk_sets_it_again()
    {
        // The pairs below are (shifts, gear). The event count stays at 1 through the drop to gear
        // 1, and rises to 2 only when 81 is reached again from gear 1 with the throttle held.
        var rig = new BikeRig().Settle();
        int shifts = 0;
        rig.Bike.bikeEvents.OnGearChange!.AddListener(() => shifts++);
        rig.Hold(Key.UpArrow);
        rig.SetForwardSpeed(81f);
        rig.Frame(Step);
        Assert.Equal((1, 2), (shifts, rig.Bike.currentGear));
        rig.Release(Key.UpArrow);

        rig.SetForwardSpeed(30f); // not recounted from nothing: the gear stays
        rig.Frame(Step);
        Assert.Equal((1, 2), (shifts, rig.Bike.currentGear));

        rig.SetForwardSpeed(50f); // the walk passes 40 only: gear 1, and with no throttle no shift sound
        rig.Frame(Step);
        Assert.Equal((1, 1, 1), (shifts, rig.Bike.currentGear, rig.Bike.CurrntGearProperty));

        rig.Run(1f); // the shift sound has ended
        rig.Hold(Key.UpArrow);
        rig.SetForwardSpeed(81f);
        rig.Frame(Step);
        Assert.Equal((2, 2), (shifts, rig.Bike.currentGear));
    }

    [Fact]
    public void The_shift_pause_cuts_the_thrust_for_0_3_s_so_the_bike_coasts_without_rolling_resistance()
    {
        var rig = new BikeRig().Settle();
        rig.SetForwardSpeed(81f);
        rig.Hold(Key.UpArrow);
        rig.Frame(Step);
        Assert.False(rig.Bike.canAccelerate);
        // The throttle is let go so that thrust cannot hide the rolling resistance later. The
        // shift step and the 13 after it come to 0.28 s, still inside the pause; ten more make
        // 0.48 s, past its end.
        rig.Release(Key.UpArrow);
        float start = rig.ForwardSpeed;

        for (int i = 0; i < 13; i++) rig.Frame(Step); // 0.26 s of the pause
        Assert.False(rig.Bike.canAccelerate);
        Assert.Equal(start, rig.ForwardSpeed, 3);

        for (int i = 0; i < 10; i++) rig.Frame(Step); // the pause is over: rolling resistance again
        Assert.True(rig.Bike.canAccelerate);
        Assert.True(rig.ForwardSpeed < start - 0.05f, $"{start} → {rig.ForwardSpeed}");
    }

    [Fact]
    public void The_first_step_runs_the_gear_reaction_once_and_sets_the_engine_to_half_volume()
    {
        // There is no Settle here, because the frame below has to be the bike's first step. The
        // volume starts at 0.9 so that 0.5 can only come from that step.
        var rig = new BikeRig();
        var engine = rig.Bike.bikeAudio.engineSound!;
        engine.volume = 0.9f;
        rig.Frame(Step);
        Assert.Equal(1, rig.Bike.CurrntGearProperty);
        Assert.Equal(0.5f, engine.volume, 2);
        Assert.True(rig.Bike.canAccelerate, "no thrust was asked for, so there is no shift pause");
    }

    [Fact]
    public void A_stopped_bike_has_no_thrust_and_a_muted_engine_until_started_again()
    {
        var rig = new BikeRig().Settle();
        rig.Bike.StopBike();
        // The key stays down through StartBike, so the bike must pull away again without a new
        // press.
        rig.Hold(Key.UpArrow);
        rig.Run(1f);
        Assert.InRange(rig.ForwardSpeed, -1e-3f, 1e-3f);
        Assert.True(rig.Bike.bikeAudio.engineSound!.mute);

        rig.Bike.StartBike();
        rig.Run(1f);
        Assert.False(rig.Bike.bikeAudio.engineSound.mute);
        Assert.True(rig.ForwardSpeed > 5f);
    }
}
