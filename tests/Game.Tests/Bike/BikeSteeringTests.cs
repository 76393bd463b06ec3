/*
 * Measures how the steering keys turn, lean and spin the bike, largely by comparing the Rotator's
 * heading before and after a run of frames. TurnAt does this at a forced speed and also returns
 * the rig, so a test can read the bars, lean or steer input left by the last frame. Left is
 * negative and right positive, for headings and steer input alike. The burnout tests set no speed
 * and let the bike's own forces move it.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Game.Scenes.Vehicles;

namespace CityRush.Game.Tests.Bike;

/// <summary>Steering input, yaw by the bicycle model, lean, handlebar and the burnout spin.</summary>
public class BikeSteeringTests
{
    /// <summary>Heading change (degrees) over <paramref name="seconds"/> with the keys held, the bike
    /// moving at <paramref name="speed"/> (kept there by setting it every frame).</summary>
    private static (float turn, BikeRig rig) TurnAt(float speed, float seconds, params Key[] keys)
    {
        var rig = new BikeRig().Settle(1f);
        float start = rig.Heading;
        rig.Hold(keys);
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            // Setting the speed each frame also points the velocity along the new heading, so no
            // sideways slip is carried over and thrust or braking cannot alter the speed for long.
            rig.SetForwardSpeed(speed);
            rig.Frame();
        }
        return (rig.Heading - start, rig);
    }

    [Fact]
    public void Holding_both_steering_keys_steers_left()
    {
        // Left wins when both keys are down; they do not cancel out. The second run, with the left
        // key alone, provides the turn that the first has to match to a tenth of a degree.
        var (both, rigBoth) = TurnAt(8f, 0.5f, Key.LeftArrow, Key.RightArrow);
        var (left, _) = TurnAt(8f, 0.5f, Key.LeftArrow);
        Assert.Equal(-1, rigBoth.Bike.CurrentSteerInput);
        Assert.True(both < -5f, $"turned {both}");
        Assert.Equal(left, both, 1);
    }

    [Theory]
    [InlineData(Key.LeftArrow, -1)]
    [InlineData(Key.RightArrow, 1)]
    public void Riding_forward_turns_toward_the_steering_side_and_reversing_turns_the_other_way(Key key, int side)
    {
        var (forward, _) = TurnAt(2.5f, 0.5f, key);
        var (backward, _) = TurnAt(-2.5f, 0.5f, key);
        Assert.True(MathF.Sign(forward) == side && MathF.Abs(forward) > 2f, $"forward turned {forward}");
        Assert.True(MathF.Sign(backward) == -side && MathF.Abs(backward) > 2f, $"backward turned {backward}");
        // A precision of 0 compares whole degrees, so small differences between going forward and
        // backward are allowed.
        Assert.Equal(MathF.Abs(forward), MathF.Abs(backward), 0);
    }

    [Fact]
    public void The_yaw_rate_follows_the_turn_radius_of_the_wheelbase()
    {
        var rig = new BikeRig().Settle(1f);
        var bike = rig.Bike;
        rig.Hold(Key.RightArrow);
        rig.SetForwardSpeed(1f);
        rig.Frame(); // the first step measures the velocity
        float start = rig.Heading;
        for (int i = 0; i < 30; i++) { rig.SetForwardSpeed(1f); rig.Frame(); }

        // the wheelbase is taken when the bike wakes, with each wheel still at its parent and the bars straight
        float wheelbase = 2f * BikeTemplates.HalfWheelbase;
        // The steering angle shrinks or grows with speed through the curve, which is read at the
        // fraction of top speed being ridden, here 1 m/s.
        float angle = bike.bikeSettings.maxTurnAngle * bike.bikeCurves.SteeringCurve.Evaluate(1f / bike.bikeSettings.maxSpeed);
        // Bicycle model: radius = wheelbase / tan(angle), and yaw rate = speed / radius. For
        // example, a 1.5 m wheelbase at 45° gives a 1.5 m radius, so 1 m/s turns 0.67 rad/s or
        // 38.2°/s, which is 19.1° over the 30 frames.
        float radius = wheelbase / MathF.Tan(angle * MathHelpers.Deg2Rad);
        float expected = 1f / radius * MathHelpers.Rad2Deg * 30 * BikeRig.Dt;
        Assert.Equal(expected, rig.Heading - start, 2);
    }

    [Fact]
    public void Standing_still_the_steering_turns_the_bars_and_leans_a_little_but_the_bike_does_not_yaw()
    {
        var (turn, rig) = TurnAt(0f, 1f, Key.LeftArrow);
        Assert.InRange(turn, -0.01f, 0.01f);
        var bars = rig.Parts.BikeSteering!.LocalEulerAngles.Y;
        // Bars turned left read just under 360. They must have come at least 90 % of the way to
        // the full angle, with 0.5° allowed beyond it.
        Assert.InRange(bars, 360f - rig.Bike.bikeSettings.maxTurnAngle - 0.5f, 360f - rig.Bike.bikeSettings.maxTurnAngle * 0.9f);
        // lean at standstill is LeanCurve(0) of the full lean, toward the turn (positive Z rolls left)
        float expectedLean = rig.Bike.bikeCurves.LeanCurve.Evaluate(0f) * rig.Bike.bikeSettings.maxLeanAngle;
        Assert.Equal(expectedLean, rig.Bike.currentLeanAngle, 1);
    }

    [Fact]
    public void The_hand_brake_shows_a_full_counter_steer_on_the_bars()
    {
        var (_, rig) = TurnAt(0f, 1f, Key.RightArrow, Key.Space);
        float bars = rig.Parts.BikeSteering!.LocalEulerAngles.Y;
        // The right key is held, yet the bars must read just under 360, the side that the left key
        // gives without the brake, and at the full angle within half a degree.
        Assert.InRange(bars, 360f - rig.Bike.bikeSettings.maxTurnAngle - 0.5f, 360f - rig.Bike.bikeSettings.maxTurnAngle + 0.5f);
    }

    [Theory]
    [InlineData(Key.LeftArrow, -1)]
    [InlineData(Key.RightArrow, 1)]
    public void A_burnout_with_a_steering_key_spins_the_bike_on_the_spot_toward_that_side(Key key, int side)
    {
        var rig = new BikeRig().Settle(1f);
        var start = rig.Root.Transform.Position;
        float heading = rig.Heading;
        // Accelerate and reverse held together make the burnout, and the third key picks the side
        // it spins to.
        rig.Hold(Key.UpArrow, Key.DownArrow, key);
        rig.Run(3f);
        float turned = rig.Heading - heading;
        Assert.True(rig.Bike.isDoingBurnout);
        Assert.True(MathF.Sign(turned) == side && MathF.Abs(turned) > 10f, $"turned {turned}");
        // the rear swings round the front: sideways, opposite to the turn, and slowly
        var moved = rig.Root.Transform.Position - start;
        // The bike starts facing +Z, so world X is its sideways axis: a spin to the right has to
        // carry it toward −X.
        Assert.True(MathF.Sign(moved.X) == -side, $"moved {moved}");
        Assert.True(moved.Length() < 2f, $"moved {moved}");
    }

    [Fact]
    public void Accelerate_and_reverse_together_thrust_for_one_step_then_brake()
    {
        var rig = new BikeRig().Settle(1f);
        rig.Hold(Key.UpArrow, Key.DownArrow);
        rig.Frame(0.02f);
        // More than 0.15 m/s after a single 0.02 s step means an acceleration above 7.5 m/s², so
        // thrust did act before the brake took over.
        Assert.True(rig.ForwardSpeed > 0.15f, $"first step {rig.ForwardSpeed}");
        Assert.True(rig.Bike.isDoingBurnout);
        rig.Run(1f);
        Assert.InRange(rig.ForwardSpeed, -0.05f, 0.05f);
    }
}
