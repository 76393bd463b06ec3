/*
 * Puts a bike through wheelies, free fall and a ramp jump, and checks the grounded and wheelie
 * states, velocity and attitude it ends up with. Each test builds its own BikeRig, either settled
 * on the flat ground or spawned high enough to stay airborne until the test ends, then holds
 * scripted keys and steps frames. RideAt serves the tests that need a steady speed. Limits such as
 * the wheelie angle, gravity and the air rates are read from the bike's own settings, so retuning
 * them moves the expectations too.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Game.Scenes.Dev;

namespace CityRush.Game.Tests.Bike;

/// <summary>Wheelies, ramps, flight and landing.</summary>
public class BikeGroundAndAirTests
{
    /// <summary>
    /// SetForwardSpeed replaces the whole velocity before each frame, so neither thrust nor falling
    /// speed builds up from one frame to the next. With speed 0 the bike is held in place while its
    /// probes keep working.
    /// </summary>
    private static void RideAt(BikeRig rig, float speed, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            rig.SetForwardSpeed(speed);
            rig.Frame();
        }
    }

    [Fact]
    public void A_wheelie_let_go_of_with_the_front_wheel_up_lasts_until_the_front_wheel_lands()
    {
        var rig = new BikeRig().Settle(1f);
        rig.Hold(Key.LeftShift);
        RideAt(rig, 10f, 60);
        Assert.True(rig.Bike.isDoingWheelie);
        Assert.False(rig.Bike.frontWheelIsGrounded);
        Assert.True(rig.Bike.rearWheelIsGrounded);
        float pitch = rig.Parts.WheelieTransform!.LocalEulerAngles.X;
        // Euler angles read from 0 to 360 and nose up is negative, so a wheelie at a limit of 30°
        // would read 330. The band lets it overshoot by 0.5° or fall short by 2°.
        Assert.InRange(pitch, 360f - rig.Bike.bikeSettings.maxWheelieAngle - 0.5f, 360f - rig.Bike.bikeSettings.maxWheelieAngle + 2f);

        rig.Release(Key.LeftShift);
        int airborneFrontFrames = 0;
        for (int i = 0; i < 120; i++)
        {
            RideAt(rig, 10f, 1);
            if (!rig.Bike.frontWheelIsGrounded)
            {
                airborneFrontFrames++;
                Assert.True(rig.Bike.isDoingWheelie, $"frame {i}: the wheelie ended with the front wheel still up");
            }
        }
        // Without a frame that had the front wheel up after the release, the check inside the loop
        // would have passed without testing anything.
        Assert.True(airborneFrontFrames > 0);
        Assert.True(rig.Bike.frontWheelIsGrounded);
        Assert.False(rig.Bike.isDoingWheelie);
    }

    [Fact]
    public void A_trigger_volume_under_the_wheels_is_not_ground()
    {
        var rig = new BikeRig().Settle(1f);
        float rest = rig.Root.Transform.Position.Y;
        // a checkpoint pad of the missions: a trigger slab 0.3 m thick lying on the road
        var pad = rig.World.CreateObject("CheckpointPad", new Vector3(0f, 0.15f, 0f));
        pad.AddComponent<CityRush.Engine.Physics.BoxCollider>(b => { b.Size = new Vector3(6f, 0.3f, 6f); b.IsTrigger = true; });
        // Ninety frames give the bike 1.5 s to climb. Had the probes taken the slab for ground,
        // the bike would no longer sit at the rest height read before the pad appeared.
        RideAt(rig, 0f, 90);
        Assert.True(rig.Bike.bikeIsGrounded);
        Assert.Equal(rest, rig.Root.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_wheelie_starts_only_with_the_rear_wheel_on_the_ground()
    {
        var rig = new BikeRig(at: new Vector3(0f, 30f, 0f));
        rig.Hold(Key.LeftShift);
        // Half a second of falling from 30 m covers only about 1.2 m, so the wheels stay clear of
        // the ground throughout.
        rig.Frames(30);
        Assert.False(rig.Bike.bikeIsGrounded);
        Assert.False(rig.Bike.isDoingWheelie);
    }

    [Fact]
    public void In_the_air_only_gravity_acts_whatever_is_held()
    {
        var rig = new BikeRig(at: new Vector3(0f, 60f, 0f));
        // Frames of 0.02 s match the physics step, so each pass of the loop compares the velocity
        // across one step. At 1/60 s some frames would hold no step and show no change.
        rig.Frame(0.02f);
        rig.Body.Velocity = new Vector3(3f, 0f, 10f);
        rig.Hold(Key.UpArrow, Key.LeftArrow, Key.Space);
        var before = rig.Body.Velocity;
        for (int i = 0; i < 40; i++)
        {
            rig.Frame(0.02f);
            Assert.False(rig.Bike.bikeIsGrounded);
            var after = rig.Body.Velocity;
            var change = after - before;
            Assert.Equal(0f, change.X, 4);
            Assert.Equal(-rig.Bike.bikeSettings.gravity * 0.02f, change.Y, 4);
            Assert.Equal(0f, change.Z, 4);
            before = after;
        }
    }

    [Fact]
    public void In_the_air_the_Rotator_levels_toward_world_up_at_the_air_rate()
    {
        var rig = new BikeRig(at: new Vector3(0f, 100f, 0f));
        rig.Frame();
        var rotator = rig.Parts.Rotator!;
        rotator.Rotation = MathHelpers.RotationFromEuler(30f, 0f, 0f);
        rig.Frame();
        // One frame takes away the share rate × Dt of the tilt. A rate of 3, for example, would
        // leave 30 × (1 − 3/60) = 28.5°.
        float expected = 30f * (1f - rig.Bike.bikeSettings.alignRotatorSpeed_Air * BikeRig.Dt);
        Assert.Equal(expected, MathHelpers.RotationAngle(rotator.Rotation, Quaternion.Identity), 1);

        rig.Frames(90);
        Assert.False(rig.Bike.bikeIsGrounded);
        Assert.True(MathHelpers.RotationAngle(rotator.Rotation, Quaternion.Identity) < 0.2f);
    }

    [Fact]
    public void Without_steering_in_the_air_the_heading_holds_and_with_it_the_bike_turns_at_the_air_rate()
    {
        var rig = new BikeRig(at: new Vector3(0f, 100f, 0f));
        rig.Frame();
        rig.Hold(Key.RightArrow);
        rig.Run(1f);
        Assert.InRange(rig.Heading, -0.01f, 0.01f);

        // The key stays held across both runs, so this setting is the only thing that changes. The
        // heading is still about 0 here, which lets the next reading stand for the degrees turned
        // in one second.
        rig.Bike.bikeSettings.canSteerInAir = true;
        rig.Run(1f);
        Assert.InRange(rig.Heading, rig.Bike.bikeSettings.turnSpeedInAir * 0.97f, rig.Bike.bikeSettings.turnSpeedInAir * 1.03f);
    }

    [Fact]
    public void Riding_up_a_ramp_pitches_the_Rotator_with_it_then_the_bike_flies_levels_and_lands_riding_on()
    {
        var rig = new BikeRig().Settle(1f);
        const float angle = 15f;
        BikeTestGround.Ramp(rig.World, new Vector3(0f, 0f, 20f), angle, 8f);
        int takeOffs = 0, landings = 0;
        // Listening starts only after the bike has settled, so touching down at spawn is not
        // counted as a landing.
        rig.Bike.bikeEvents.OnTakeOff!.AddListener(() => takeOffs++);
        rig.Bike.bikeEvents.OnGrounded!.AddListener(() => landings++);

        float steepest = 0f;
        bool flew = false;
        rig.SetForwardSpeed(16f);
        rig.Hold(Key.UpArrow);
        for (int i = 0; i < 360; i++)
        {
            rig.Frame();
            var f = rig.Parts.Rotator!.Forward;
            // The clamp keeps rounding from pushing the sine past ±1, where Asin returns NaN.
            float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f)) * MathHelpers.Rad2Deg;
            // Airborne frames and those from z = 25 on are left out, so neither the flight nor the
            // landing can set the maximum that is compared with the ramp's angle.
            if (rig.Bike.bikeIsGrounded && rig.Root.Transform.Position.Z < 25f) steepest = MathF.Max(steepest, pitch);
            flew |= !rig.Bike.bikeIsGrounded;
            Assert.True(float.IsFinite(rig.Root.Transform.Position.Y));
        }
        Assert.InRange(steepest, angle - 2f, angle + 2f);
        Assert.True(flew);
        Assert.Equal(1, takeOffs);
        Assert.Equal(1, landings);
        Assert.True(rig.Bike.frontWheelIsGrounded && rig.Bike.rearWheelIsGrounded);
        Assert.InRange(rig.Root.Transform.Position.Y, 0.5f, 0.9f);
    }
}
