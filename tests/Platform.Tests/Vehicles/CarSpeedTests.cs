/*
 * Each test builds its own CarRig, whose tune callback sets the controller's fields before the
 * first physics step. It then holds pedal inputs with Drive and advances the world in fixed steps,
 * so a duration here is simulated time and not clock time. Inputs stay as last set until the next
 * Drive, and LaunchTo leaves the throttle fully down. RunUntil and LaunchTo return infinity when
 * their goal is not met, which is why results are checked with IsFinite. Car.speed is in km/h,
 * while the body's velocity is in m/s.
 */
using System.Numerics;
using CityRush.Platform.Vehicles;

namespace CityRush.Platform.Tests.Vehicles;

/// <summary>Speed, acceleration and braking, each measured on a straight flat road.</summary>
public class CarSpeedTests
{
    [Theory]
    [InlineData(120f, 0f)]
    [InlineData(120f, 400f)] // a nitro burn's extra torque must not carry the car past its limit
    [InlineData(200f, 0f)]
    public void A_car_tops_out_at_its_maximum_speed_and_never_passes_it(float maxKmh, float extraTorque)
    {
        var rig = new CarRig(tune: c => { c.maxspeed = maxKmh; c.maxEngineTorque = 350f + extraTorque; });
        rig.Drive(throttle: 1f);
        float highest = 0f;
        // The peak is sampled after each of the 1750 steps, because a brief overshoot that settles
        // back would not show in the final speed.
        for (int i = 0; i < 35 * 50; i++) { rig.Steps(1); highest = MathF.Max(highest, rig.Car.speed); }
        Assert.True(highest <= maxKmh, $"reached {highest} km/h with a limit of {maxKmh}");
        // The lower bound proves that the car really gets near its limit; a car that barely moved
        // would pass the check above.
        Assert.InRange(rig.Car.speed, maxKmh - 3f, maxKmh);
    }

    [Fact]
    public void The_time_to_100_kmh_falls_as_the_maximum_torque_rises()
    {
        // full traction assistance, so that the comparison is of the engines and not of wheel spin
        float Time(float torque) => new CarRig(tune: c => { c.maxEngineTorque = torque; c.tractionHelperStrength = 1f; }).LaunchTo(100f);
        // A launch that never reaches 100 km/h counts as infinity and would still satisfy low >
        // mid, so the slowest time is also checked to be finite.
        float low = Time(150f), mid = Time(250f), high = Time(400f);
        Assert.True(low > mid && mid > high, $"0-100 km/h: {low} s at 150 N·m, {mid} s at 250, {high} s at 400");
        Assert.True(float.IsFinite(low));
    }

    [Fact]
    public void Braking_distance_from_100_kmh_shrinks_as_the_brake_torque_rises()
    {
        float Distance(float torque)
        {
            var rig = new CarRig(tune: c => c.brakeTorque = torque);
            rig.LaunchTo(100f);
            // The start is read only once the car has reached 100 km/h, so the run-up is not part
            // of the distance.
            float start = rig.Car.Transform.Position.Z;
            rig.Drive(brake: 1f);
            // The run ends just above standstill because a brake held at rest selects reverse, and
            // backing up would shorten the measured distance.
            Assert.True(float.IsFinite(rig.RunUntil(() => rig.Car.Body!.Velocity.Length() < 0.3f, 60f)));
            return rig.Car.Transform.Position.Z - start;
        }
        float soft = Distance(1500f), medium = Distance(3000f), hard = Distance(4500f);
        // The upper bound used below is v²/(2a): 100 km/h is 27.8 m/s, and at 7 m/s² that gives
        // about 55 m.
        Assert.True(soft > medium && medium > hard, $"stopping distances {soft} m, {medium} m, {hard} m");
        // brakes this strong are beyond no tyre's grip: the hardest stop is still a real one (above 7 m/s²)
        Assert.InRange(hard, 20f, 27.8f * 27.8f / (2f * 7f));
    }

    [Fact]
    public void Brake_assistance_keeps_the_wheels_turning_and_stops_the_car_sooner()
    {
        (float distance, bool locked) Stop(bool assist)
        {
            var rig = new CarRig(tune: c => { c.brakeTorque = 25000f; c.brakeAssist = assist; });
            rig.LaunchTo(100f);
            float start = rig.Car.Transform.Position.Z;
            rig.Drive(brake: 1f);
            // The wheel is sampled ten steps into the stop, while the car is still moving fast; at
            // rest a wheel stands still with or without assistance.
            rig.Steps(10);
            bool locked = rig.Car.FrontLeftWheel!.AngularVelocity == 0f;
            rig.RunUntil(() => rig.Car.Body!.Velocity.Length() < 0.3f, 60f);
            return (rig.Car.Transform.Position.Z - start, locked);
        }
        var (withAssist, lockedWith) = Stop(true);
        var (without, lockedWithout) = Stop(false);
        Assert.False(lockedWith);
        Assert.True(lockedWithout);
        Assert.True(withAssist < without, $"{withAssist} m with assistance, {without} m with locked wheels");
    }

    [Fact]
    public void At_the_fastest_cars_top_speed_it_runs_steady_and_a_thin_wall_stops_it()
    {
        var rig = new CarRig(tune: c => { c.maxspeed = 350f; c.maxEngineTorque = 750f; });
        // start close to the top speed rather than spend a minute of steps getting there
        rig.Body.Velocity = new Vector3(0f, 0f, 340f / 3.6f);
        rig.Drive(throttle: 1f);
        float lowestUp = 1f;
        // The lowest up.y is kept over all 250 steps so that a passing wobble counts too; 0.99
        // corresponds to a tilt of about 8°.
        for (int i = 0; i < 250; i++) { rig.Steps(1); lowestUp = MathF.Min(lowestUp, rig.Car.Transform.Up.Y); }
        Assert.InRange(rig.Car.speed, 330f, 350f);
        Assert.True(lowestUp > 0.99f, $"the car rocked to up.y {lowestUp} at speed");
        Assert.True(rig.Car.IsGrounded);

        // The wall is placed relative to where the car is now. At 330 km/h (about 92 m/s) the car
        // covers the 60 m in some 0.65 s, well within the 2 s run. With a step of 0.02 s, for
        // example, it would move about 1.8 m per step, six times the wall's thickness, so checking
        // positions only at the ends of steps could miss the wall.
        float wallZ = rig.Car.Transform.Position.Z + 60f;
        rig.StaticBox(new Vector3(0f, 1f, wallZ), new Vector3(10f, 2f, 0.3f));
        rig.Seconds(2f);
        Assert.True(rig.Car.Transform.Position.Z < wallZ, $"the car went through the wall to z {rig.Car.Transform.Position.Z} (wall at {wallZ})");
        Assert.True(rig.Car.CrashCount > 0);
    }

    [Fact]
    public void Reverse_gear_has_a_negative_sign_and_drives_backwards()
    {
        var rig = new CarRig();
        // The car is placed 2 cm above its rest height, so it gets a second to settle before the
        // brake is applied at standstill.
        rig.Seconds(1f);
        rig.Drive(brake: 1f);
        rig.Seconds(3f);
        Assert.True(rig.Car.currentGear < 0);
        Assert.True(rig.Car.ForwardSpeed < -5f, $"forward speed {rig.Car.ForwardSpeed}");
        Assert.True(rig.Car.ForwardSpeed >= -rig.Car.reverseMaxSpeed - 0.5f);
        // the throttle brakes a reversing car and then drives it forwards in first gear
        rig.Drive(throttle: 1f);
        rig.Seconds(4f);
        // The gear is folded to -1 for reverse and 0 for anything else, so every forward gear
        // passes.
        Assert.Equal(0, rig.Car.currentGear < 0 ? -1 : 0);
        Assert.True(rig.Car.ForwardSpeed > 5f);
    }

    [Fact]
    public void A_killed_engine_gives_no_thrust_until_it_is_started_again()
    {
        var rig = new CarRig();
        rig.LaunchTo(60f);
        rig.Car.KillEngine();
        // The throttle is still fully down from LaunchTo, so only the stopped engine can keep the
        // speed from rising.
        float before = rig.Car.speed;
        rig.Seconds(2f);
        Assert.False(rig.Car.engineRunning);
        // the car only coasts: drag and rolling resistance take a little off, nothing adds
        Assert.True(rig.Car.speed < before, $"{before} km/h became {rig.Car.speed} with the engine off and the throttle held");
        rig.Car.StartEngine();
        float low = rig.Car.speed;
        rig.Seconds(2f);
        Assert.True(rig.Car.speed > low + 5f);
    }

    [Theory]
    [InlineData(nameof(CarController.maxEngineTorque), float.NaN)]
    [InlineData(nameof(CarController.maxspeed), float.PositiveInfinity)]
    [InlineData(nameof(CarController.maxspeed), -50f)]
    [InlineData(nameof(CarController.brakeTorque), float.NaN)]
    [InlineData(nameof(CarController.tractionHelperStrength), -1f)]
    public void An_unusable_setting_is_refused_with_a_warning_and_the_car_drives_on(string field, float value)
    {
        var rig = new CarRig(tune: c => c.maxspeed = 120f);
        rig.Seconds(0.5f);
        // The attribute can pass only constants, so the setting travels as a field name and is
        // reached by reflection; it has to name a public field of type float.
        var info = typeof(CarController).GetField(field)!;
        float good = (float)info.GetValue(rig.Car)!;
        info.SetValue(rig.Car, value);
        float seconds = rig.LaunchTo(100f, 30f);
        // The controller must have put the last good value back by itself: with maxspeed, the 120
        // set above returns after -50 was written.
        Assert.Equal(good, (float)info.GetValue(rig.Car)!);
        Assert.True(float.IsFinite(seconds), "the car no longer reaches 100 km/h");
        Assert.Contains(rig.World.Log.Recent(), e => e.Level == CityRush.Engine.Diagnostics.LogLevel.Warning && e.Message.Contains("refused"));
        rig.Drive(brake: 1f);
        Assert.True(float.IsFinite(rig.RunUntil(() => rig.Car.speed < 1f, 30f)), "the car no longer stops");
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, float.NaN)]
    [InlineData(-5f, float.NegativeInfinity)]
    public void Absurd_inputs_count_as_nothing(float throttle, float steer)
    {
        var rig = new CarRig();
        rig.Seconds(1f);
        // The start is taken after the car has settled, so its small drop is not counted as
        // movement. A NaN position would fail as well, since a comparison with NaN is false.
        var start = rig.Car.Transform.Position;
        rig.Drive(throttle: throttle, steer: steer, brake: float.NaN, handbrake: float.NaN);
        rig.Seconds(2f);
        Assert.True(Vector3.Distance(start, rig.Car.Transform.Position) < 0.05f);
        Assert.True(float.IsFinite(rig.Car.engineRPM));
    }
}
