/*
 * Checks the flight model from the power slider to the motion of the body: lift and hover height,
 * stick response, fuel use, a dry tank, damage and refused input. Power runs to 100 and becomes an
 * engine force of a tenth of that, which in turn drives lift, fuel use, drag, rotors and engine
 * sound. Most tests set the power, run long enough for the motion to settle, and only then move
 * the stick or measure. HeliRig supplies the helicopter, its tank and its canvas, fresh for each
 * test case.
 */
using System.Numerics;
using CityRush.Engine.Input;
using Zeffrin;

namespace CityRush.Game.Tests.Helicopter;

public class FlightTests
{
    [Theory]
    [InlineData(100f)]
    [InlineData(60f)]
    public void The_slider_sets_the_hover_height_the_lift_gives(float power)
    {
        using var rig = new HeliRig();
        rig.Power(power);
        rig.Run(90f);
        float expected = rig.ExpectedHover(power);
        // After 90 s the climb has settled; 2% either way allows for what is left of the motion.
        Assert.InRange(rig.Height, expected * 0.98f, expected * 1.02f);
        Assert.False(rig.Body.UseGravity);
        Assert.Equal(power, rig.Heli.EffectiveHeight);
        Assert.Equal(power / 10f, rig.Heli.EngineForce, 4);
    }

    [Fact]
    public void Below_the_lift_threshold_the_helicopter_does_not_climb()
    {
        using var rig = new HeliRig();
        // engine force 0.7 × mass 8 = 5.6 at the ground: under the 6 the arcade model needs
        rig.Power(7f);
        rig.Run(10f);
        Assert.True(rig.Body.UseGravity);
        Assert.InRange(rig.Height, -0.05f, 0.05f);
    }

    [Fact]
    public void At_and_above_the_effective_height_there_is_no_lift()
    {
        using var rig = new HeliRig();
        rig.Power(50f);
        rig.Body.Position = new Vector3(0f, 50f, 0f);
        // The lift fades with height and stops at the effective height, 50 here. It does not turn
        // negative above it, so at 80 it is still 0.
        Assert.Equal(0f, rig.Heli.CurrentLift(rig.Body));
        rig.Body.Position = new Vector3(0f, 80f, 0f);
        Assert.Equal(0f, rig.Heli.CurrentLift(rig.Body));
        rig.Body.Position = new Vector3(0f, 25f, 0f);
        // Half way up, half the force is left: 5 × (1 - 25 / 50) = 2.5 per unit of mass.
        Assert.Equal(5f * 0.5f * rig.Body.Mass, rig.Heli.CurrentLift(rig.Body), 3);
    }

    [Fact]
    public void Full_forward_stick_settles_at_the_speed_the_drag_allows_and_back_stick_pushes_nothing()
    {
        using var rig = new HeliRig();
        rig.Power(100f);
        // Time to climb before the stick is pushed, as on the ground the stick gives no input.
        rig.Run(8f);
        rig.Stick(0f, 1f);
        rig.Run(12f);
        // forward force 20 per unit of mass against drag 1 (the engine burns): 20 m/s along the nose
        float speed = rig.Body.Velocity.Length();
        Assert.InRange(speed, 20f * 0.95f, 20f * 1.05f);
        Assert.Equal(1f, rig.Body.Drag);
        Assert.Equal(20f, rig.Heli.hTilt.Y, 0); // the nose down by the forward tilt

        rig.Stick(0f, -1f);
        rig.Run(15f);
        // With no backward push only the drag acts, and 15 s of it brings the 20 m/s close to
        // nothing.
        Assert.True(rig.Body.Velocity.Length() < 0.5f, $"back stick still moving at {rig.Body.Velocity.Length()} m/s");
    }

    [Fact]
    public void Turn_stick_yaws_and_rolls_the_helicopter()
    {
        using var rig = new HeliRig();
        rig.Power(100f);
        rig.Run(8f);
        float before = rig.Heli.Transform.EulerAngles.Y;
        rig.Stick(1f, 0f);
        rig.Run(3f);
        Assert.True(rig.Heli.hTurn > 2.5f);
        Assert.True(rig.Heli.hTilt.X > 25f, $"roll {rig.Heli.hTilt.X}");
        // Adding 360 before the remainder keeps a turn through north positive: from 350 to 20 is
        // -330, which becomes 30.
        float turned = (rig.Heli.Transform.EulerAngles.Y - before + 360f) % 360f;
        Assert.InRange(turned, 10f, 180f); // to the right
    }

    [Theory]
    [InlineData(100f, 10f, true, 1f)]
    [InlineData(50f, 5f, false, 0.5f)]   // exactly 5 idles: no fuel, drag 0.5
    public void Fuel_burns_above_idle_at_the_rate_the_engine_force_sets(float power, float force, bool burns, float drag)
    {
        using var rig = new HeliRig();
        rig.Power(power);
        rig.Run(10f);
        // Force × step × rate is the fuel for one physics step. At full power 10 s take about 5 of
        // the 100, as a full tank lasts some 200 s.
        float expected = burns ? force * rig.World.Time.FixedStep * rig.Tank.FuelConsumptionRate * StepsIn(rig, 10f) : 0f;
        Assert.Equal(100f - expected, rig.Tank.CurrentFuel, 1);
        // The helicopter's own total must agree with what is missing from the tank.
        Assert.Equal(expected, rig.Heli.FuelBurnt, 1);
        Assert.Equal(drag, rig.Body.Drag);
    }

    /// <summary>
    /// Rounded because the float division can land just beside the whole number of steps.
    /// </summary>
    private static float StepsIn(HeliRig rig, float seconds) => MathF.Round(seconds / rig.World.Time.FixedStep);

    [Fact]
    public void A_full_tank_at_full_power_lasts_two_hundred_seconds()
    {
        using var rig = new HeliRig();
        rig.Power(100f);
        rig.Run(199f);
        Assert.True(rig.Tank.CurrentFuel > 0f);
        rig.Run(1.5f);
        Assert.Equal(0f, rig.Tank.CurrentFuel);
        Assert.Equal(100f, rig.Heli.FuelBurnt, 0);
    }

    [Fact]
    public void A_dry_tank_winds_the_engine_down_and_the_slider_follows()
    {
        using var rig = new HeliRig();
        rig.Power(100f);
        rig.Run(10f);
        rig.Tank.CurrentFuel = 0f;
        rig.Frame();
        // Read after one frame on an empty tank, so the two frames that follow account for exactly
        // two factors of 0.975, about 0.951 together.
        float force = rig.Heli.EngineForce;
        rig.Frame();
        rig.Frame();
        Assert.Equal(force * 0.975f * 0.975f, rig.Heli.EngineForce, 3);
        // The slider is given the force itself, not ten times it as when the power is set.
        Assert.Equal(rig.Heli.EngineForce, rig.Canvas.slider_Propeller!.Value, 3);
        Assert.Equal(0f, rig.Body.Drag);
        // the motor update does nothing until fuel comes back
        rig.Canvas.UpdateMotorSlider(100f);
        // Had the call been accepted, 100 would have set the force to 10 again.
        Assert.True(rig.Heli.EngineForce < 10f);
        rig.Tank.Add_Gassoline(30f, null);
        rig.Power(80f);
        Assert.Equal(8f, rig.Heli.EngineForce, 3);
    }

    [Fact]
    public void A_dry_helicopter_explodes_on_its_next_contact()
    {
        using var rig = new HeliRig();
        rig.Power(100f);
        rig.Run(6f);
        rig.Heli.GetDamage(100); // health exactly 0: the tank empties, the fuel panel goes
        Assert.Equal(0f, rig.Tank.CurrentFuel);
        Assert.False(rig.Canvas.GasolineUI!.ActiveSelf);
        // Kept from before the crash, so the test can still ask whether the object was destroyed.
        var root = rig.Heli.Object;
        // the engine winds down, the helicopter drops and meets the ground
        rig.Run(15f);
        Assert.True(rig.Heli.IsExploded);
        Assert.True(root.IsDestroyed);
        Assert.Null(HelicopterController.Instance);
        Assert.False(rig.Canvas.GameUI!.ActiveSelf);
        Assert.NotNull(rig.World.FindObject("HelicopterExplosion"));
    }

    [Fact]
    public void The_engine_force_spins_the_rotors_and_pitches_the_engine_within_their_limits()
    {
        using var rig = new HeliRig();
        // A force of 50 is five times what full power gives, enough to push the values against
        // their limits.
        rig.Heli.EngineForce = 50f;
        Assert.Equal(3000f, rig.Heli.MainRotorController!.RotarSpeed);
        Assert.Equal(2000f, rig.Heli.SubRotorController!.RotarSpeed);
        Assert.Equal(1.2f, rig.Heli.audioSource!.pitch, 4);
        rig.Heli.EngineForce = 10f;
        Assert.Equal(800f, rig.Heli.MainRotorController.RotarSpeed);
        Assert.Equal(0.25f, rig.Heli.audioSource.pitch, 4);
    }

    [Fact]
    public void Keyboard_controls_move_the_slider_and_keep_the_last_stick_on_the_ground()
    {
        using var rig = new HeliRig(ControllerType.KeyboardMouse);
        rig.Keys.Hold(Key.Space).Hold(Key.LeftShift);
        rig.World.Run(0.2f, HeliRig.Dt);
        // Space wins over Left Shift: one up per physics step
        int steps = (int)MathF.Round(0.2f / rig.World.Time.FixedStep);
        // One step either way is allowed because frames and physics steps need not line up.
        Assert.InRange(rig.Canvas.slider_Propeller!.Value, steps - 1, steps + 1);
        rig.Keys.Release(Key.Space);
        rig.Frames(3);
        // With Space let go, Left Shift, held all along, takes over and lowers the slider.
        Assert.True(rig.Canvas.slider_Propeller.Value < steps - 1);
        rig.Keys.Release(Key.LeftShift);

        rig.Heli.hMove = new System.Numerics.Vector2(0.4f, 0.7f);
        rig.Heli.IsOnGround = true;
        rig.Keys.Hold(Key.W);
        rig.Frame();
        // W would change the stick in the air; on the ground the old value must survive the frame.
        Assert.Equal(new System.Numerics.Vector2(0.4f, 0.7f), rig.Heli.hMove);
    }

    [Fact]
    public void Touch_controls_on_the_ground_give_no_stick()
    {
        using var rig = new HeliRig();
        rig.Stick(1f, 1f);
        rig.Heli.IsOnGround = true;
        rig.Frame();
        // Unlike the keyboard, touch input clears the stick on the ground instead of keeping it.
        Assert.Equal(System.Numerics.Vector2.Zero, rig.Heli.hMove);
    }

    [Fact]
    public void Bad_values_are_refused_with_a_warning()
    {
        using var rig = new HeliRig();
        rig.Power(60f);
        rig.Heli.MotorUpdate(float.NaN);
        rig.Heli.GetDamage(-10);
        rig.Tank.Add_Gassoline(float.NaN, null);
        rig.Tank.Add_Gassoline(-5f, null);
        // Still the 60 / 10 = 6 set before the NaN.
        Assert.Equal(6f, rig.Heli.EngineForce, 3);
        Assert.Equal(100f, rig.Heli.Health);
        Assert.Equal(100f, rig.Tank.CurrentFuel);
        // Written straight into the field, past the checks in Add_Gassoline; the next frame turns
        // it into an empty tank.
        rig.Tank.CurrentFuel = float.NaN;
        rig.Frame();
        Assert.Equal(0f, rig.Tank.CurrentFuel);
        // The four refused calls above account for the four warnings.
        Assert.True(rig.Log.Count(CityRush.Engine.Diagnostics.LogLevel.Warning) >= 4);
    }

    [Fact]
    public void A_refuel_tops_the_tank_up_to_its_capacity()
    {
        using var rig = new HeliRig();
        rig.Tank.CurrentFuel = 90f;
        rig.Tank.Add_Gassoline(30f, null);
        // 90 + 30 would be 120; the tank stops at 100, and the text and slider show the capped
        // value.
        Assert.Equal(100f, rig.Tank.CurrentFuel);
        Assert.Equal("100", rig.Canvas.Text_CurrentFuel!.text);
        Assert.Equal(100f, rig.Canvas.Slider_CurrentFuel!.Value);
    }
}
