/*
 * Exercises the player's nitro reserve against simulated time. Helpers and scene objects inherited
 * through NitroRig press and release the boost, advance frames and expose the car, camera, gauge
 * and effects. A test usually notes a value, presses or writes a public field, lets time pass,
 * then compares the reserve, the torque or the effects. Results are only seen at frame ends, so
 * durations are checked within a few frames, while torque and a resting reserve must match
 * exactly.
 */
using CityRush.Engine.Diagnostics;

namespace CityRush.Game.Tests.Gameplay;

/// <summary>The nitro reserve, its lock-out and refill, its effects, and the torque the HUD adds while it burns.</summary>
public class PlayerNitroTests : NitroRig
{
    /// <summary>
    /// Unit of tolerance for the timings: a threshold crossed inside a frame is noticed only at its
    /// end.
    /// </summary>
    private const float Frame60 = 1f / 60f;

    [Fact]
    public void Held_from_full_it_burns_10_s_then_locks_out_until_the_reserve_is_full_again()
    {
        float torque = Car.maxEngineTorque;
        Press();
        Assert.True(Status.usingNos);
        Assert.Equal(torque + NitroTorque, Car.maxEngineTorque);
        // A full reserve of 100 gone in 10 s means a burn of 10 a second; the 200 reserve further
        // down lasts 20 s by the same rate.
        float burn = SecondsUntil(() => !Status.nosAvailable);
        Assert.InRange(burn, 10f - 2 * Frame60, 10f + 2 * Frame60);
        Frame(); // the button follows on the next frame
        Assert.False(Status.usingNos);
        Assert.False(Air.ActiveSelf || Flame.ActiveSelf || CamEffect.ActiveSelf || Blur.blur);
        Assert.Equal(60f, CarCam.TPSMaximumFOV);
        Assert.False(NosButton.Enabled);
        Assert.False(NosInput.isPressed);
        // putting the button away released it: the boost is off and the torque exactly as before
        Assert.Equal(torque, Car.maxEngineTorque);

        // 2 s of delay and 5 s of refill at 20 a second: usable again 7 s after running empty
        float refill = SecondsUntil(() => Status.nosAvailable);
        Assert.InRange(refill, 7f - 3 * Frame60, 7f + 3 * Frame60);
        Frame();
        Assert.True(NosButton.Enabled && NosInput.Enabled);
        Assert.Equal(1f, Gauge.FillAmount);
    }

    [Fact]
    public void Released_at_half_the_refill_starts_2_s_later_and_is_full_25_s_after_that()
    {
        Press();
        SecondsUntil(() => Status.currentNos <= 50f);
        Release();
        // The wait ends on the first frame at or under 50, so the real level is read here and the
        // expected time is worked out from it.
        float level = Status.currentNos;
        Assert.True(Status.IsRefilling);
        // Stays just inside the 2 s delay, which is why the level must be exactly unchanged.
        Run(1.9f);
        Assert.Equal(level, Status.currentNos);
        float full = SecondsUntil(() => Status.currentNos >= Status.maxNos);
        // The 1.9 s already waited counts toward the total. From a level of 50 that is 2 + 50 / 20
        // = 4.5 s, of which the refill itself takes 2.5 s.
        Assert.InRange(1.9f + full, 2f + (100f - level) / 20f - 3 * Frame60, 2f + (100f - level) / 20f + 3 * Frame60);
        Assert.Equal(Status.currentNos / Status.maxNos, Gauge.FillAmount, 4);
    }

    [Fact]
    public void Pressing_during_the_refill_stops_it_and_a_release_waits_the_delay_again()
    {
        Press();
        Run(3f);
        Release();
        Run(2.5f); // refilling now
        Press();
        Assert.False(Status.IsRefilling);
        Run(0.5f);
        Release();
        float level = Status.currentNos;
        // Shorter than the 2 s delay, so a level that rose here would mean the delay had not
        // started afresh at the second release.
        Run(1.5f);
        Assert.Equal(level, Status.currentNos);
    }

    [Fact]
    public void Burning_widens_the_car_cameras_view_from_60_to_65_and_turns_the_effects_on()
    {
        Assert.Equal(60f, CarCam.TPSMaximumFOV);
        Press();
        Frame();
        Assert.Equal(65f, CarCam.TPSMaximumFOV);
        Assert.True(Air.ActiveSelf && Flame.ActiveSelf && CamEffect.ActiveSelf && Blur.blur && NitroSound.IsPlaying);
        Release();
        Assert.Equal(60f, CarCam.TPSMaximumFOV);
        Assert.False(Air.ActiveSelf || Flame.ActiveSelf || CamEffect.ActiveSelf || Blur.blur || NitroSound.IsPlaying);
    }

    [Fact]
    public void A_reserve_of_200_set_mid_scene_burns_for_20_s()
    {
        Run(1f);
        // Capacity and reserve go up together, because a reserve above its capacity is cut back to
        // it on the next frame.
        Status.maxNos = Status.currentNos = 200f; // as the garage's nitro level does
        Press();
        float burn = SecondsUntil(() => !Status.nosAvailable, 40f);
        Assert.InRange(burn, 20f - 2 * Frame60, 20f + 2 * Frame60);
    }

    [Theory]
    [InlineData(350.1f)] // 350.1 + 400 − 400 is not 350.1 in single precision
    [InlineData(430.3f)]
    [InlineData(750f)]
    public void The_torque_comes_back_exactly_after_many_burns(float level)
    {
        Car.maxEngineTorque = level;
        // The 25 burns of 0.1 s use roughly a quarter of the reserve, so the lock-out never
        // interferes, and the 0.05 s pauses are too short for a refill to start.
        for (int i = 0; i < 25; i++) { Press(); Run(0.1f); Release(); Run(0.05f); }
        Assert.Equal(level, Car.maxEngineTorque);
    }

    [Fact]
    public void A_torque_change_during_a_burn_is_kept_when_the_boost_comes_off()
    {
        Car.maxEngineTorque = 350f;
        Press();
        // Putting back a torque remembered at the press would give 350 and lose this upgrade; the
        // expected result is 350 + 80 = 430.
        Car.maxEngineTorque += 80f; // the garage raised the engine level meanwhile
        Release();
        Assert.Equal(430f, Car.maxEngineTorque);
    }

    [Theory]
    [InlineData(nameof(Player.nosConsumptionRate), float.NaN)]
    [InlineData(nameof(Player.nosConsumptionRate), -10f)]
    [InlineData(nameof(Player.nosRefillRate), float.NaN)]
    [InlineData(nameof(Player.maxNos), -1f)]
    [InlineData(nameof(Player.maxNos), float.PositiveInfinity)]
    [InlineData(nameof(Player.nosRefillDelay), float.NegativeInfinity)]
    public void Unusable_rates_and_capacities_are_refused_with_a_log_line(string field, float value)
    {
        // Reflection lets one test body cover several fields; they have to stay public for this
        // lookup to find them.
        var info = typeof(Player).GetField(field)!;
        float before = (float)info.GetValue(Status)!;
        info.SetValue(Status, value);
        Frame();
        Assert.Equal(before, (float)info.GetValue(Status)!);
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("refused"));
        Press();
        Run(2f);
        // The refused value must leave no trace in later burning either. A NaN reserve fails this
        // check too, as .NET orders NaN below every number.
        Assert.InRange(Status.currentNos, 0f, Status.maxNos);
    }

    [Theory]
    [InlineData(500f, 100f)]
    [InlineData(-20f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_reserve_never_leaves_0_to_its_capacity(float written, float kept)
    {
        Status.currentNos = written;
        Frame();
        Assert.Equal(kept, Status.currentNos);
    }
}
