/*
 * Checks what the player hears and sees of the bike: engine pitch and volume, wheel spin, tyre
 * slip, and the marks, smoke and squeal that follow from slip. Each test builds a BikeRig, usually
 * lets it settle on the ground, then holds keys or sets a speed and runs frames. Many expected
 * values are worked out from the rig's own settings and its frame length Dt, so they follow when
 * those change. The last tests cover missing or empty effect templates and the removal of the
 * marks with their bike.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Input;

namespace CityRush.Game.Tests.Bike;

/// <summary>Engine pitch and volume, wheel spin, tyre slip, skid marks, smoke and the skid sound.</summary>
public class BikeEffectsTests
{
    private static float Pitch(BikeRig rig) => rig.Bike.bikeAudio.engineSound!.pitch;

    /// <summary>
    /// The pitch rises by Dt each frame until it reaches maxPitch - 0.05, where it is knocked back
    /// by 0.2.
    /// </summary>
    [Theory]
    [InlineData(Key.DownArrow)] // a burnout
    [InlineData(Key.Space)]     // revving against the hand brake
    public void Revving_on_the_spot_climbs_to_the_limiter_and_bounces_back_by_0_2(Key with)
    {
        var rig = new BikeRig().Settle(1f);
        rig.Hold(Key.UpArrow, with);
        float max = rig.Bike.bikeAudio.maxPitch;
        float highest = 0f, previous = Pitch(rig);
        int bounces = 0;
        for (int i = 0; i < 240; i++)
        {
            rig.Frame();
            float p = Pitch(rig);
            highest = MathF.Max(highest, p);
            // An ordinary frame raises the pitch, so a fall of more than 0.1 can only be the
            // limiter.
            if (p < previous - 0.1f)
            {
                bounces++;
                // The frame that drops the pitch by 0.2 also adds its usual rise of Dt, so the
                // visible fall is 0.2 - Dt.
                Assert.Equal(0.2f - BikeRig.Dt, previous - p, 3);
            }
            previous = p;
        }
        Assert.True(highest <= max - 0.05f + 1e-4f, $"highest {highest}");
        // The pitch moves in steps of Dt, so its highest sample may lie up to one step below the
        // limiter, but no further.
        Assert.True(highest > max - 0.05f - BikeRig.Dt - 1e-4f, $"highest {highest}");
        Assert.True(bounces >= 3, $"{bounces} bounces");
    }

    [Theory]
    [InlineData(1, 39f / 80f)]  // below top gear the pitch follows the next gear's threshold
    [InlineData(2, 39f / 120f)]
    [InlineData(4, 39f / 220f)]
    [InlineData(5, 39f / 80f)]  // in top gear it follows the top speed
    public void The_pitch_follows_speed_within_the_gear(int gear, float ratio)
    {
        var rig = new BikeRig().Settle(1f);
        rig.Bike.currentGear = gear;
        // The speed is set again before each frame, so that drag cannot change it while the pitch
        // settles.
        for (int i = 0; i < 180; i++) { rig.SetForwardSpeed(39f); rig.Frame(); }
        var audio = rig.Bike.bikeAudio;
        Assert.Equal(gear, rig.Bike.currentGear);
        // The ratio is the share of the way from minPitch to maxPitch: 39 / 80 in first gear is
        // 0.4875, a little under halfway.
        Assert.Equal(audio.minPitch + (audio.maxPitch - audio.minPitch) * ratio, Pitch(rig), 2);
    }

    /// <summary>
    /// The volume moves by 0.01 a frame: ten frames take it from 0.5 to 0.6, sixty more would give
    /// 1.2 but stop at 1, and twenty without a pedal bring it down to 0.8.
    /// </summary>
    [Fact]
    public void The_volume_steps_toward_full_while_a_pedal_is_held_and_back_to_half_after()
    {
        var rig = new BikeRig().Settle(1f);
        var engine = rig.Bike.bikeAudio.engineSound!;
        Assert.Equal(0.5f, engine.volume, 3);
        rig.Hold(Key.UpArrow);
        rig.Frames(10);
        Assert.Equal(0.6f, engine.volume, 3);
        rig.Frames(60);
        Assert.Equal(1f, engine.volume, 3);
        rig.Release(Key.UpArrow);
        rig.Frames(20);
        Assert.Equal(0.8f, engine.volume, 3);
    }

    [Fact]
    public void A_burnout_at_standstill_spins_the_rear_flat_out_and_squeals_without_smoke()
    {
        var rig = new BikeRig().Settle(1f);
        rig.Hold(Key.UpArrow, Key.DownArrow);
        rig.Run(0.5f);
        var rear = rig.Parts.RearWheel!.LocalRotation;
        var front = rig.Parts.FrontWheel!.LocalRotation;
        rig.Frame();
        float rearTurn = MathHelpers.RotationAngle(rear, rig.Parts.RearWheel.LocalRotation);
        // Top speed over radius gives radians per second; Dt and Rad2Deg turn that into the
        // degrees of one frame, and whole turns are dropped.
        float fullSpeed = rig.Bike.bikeSettings.maxSpeed / rig.Bike.bikeGeometry.RearWheelRadius * BikeRig.Dt * MathHelpers.Rad2Deg % 360f;
        // RotationAngle measures the shorter way round, so a turn of 300 degrees would read as 60.
        // The smaller of the angle and its complement to 360 allows for that.
        Assert.Equal(MathF.Min(fullSpeed, 360f - fullSpeed), rearTurn, 1);
        Assert.Equal(0f, MathHelpers.RotationAngle(front, rig.Parts.FrontWheel.LocalRotation), 3);

        // A slip of exactly 0.5 is loud enough for the squeal but does not start the smoke, which
        // needs more than 0.5.
        Assert.Equal(0.5f, rig.Bike.RearWheelSlip, 3);
        Assert.False(rig.Bike.TireSmoke!.IsEmitting, "0.5 is not above 0.5");
        var skid = rig.Bike.bikeAudio.SkidSound!;
        Assert.False(skid.mute);
        Assert.Equal(0.5f, skid.volume, 3);
    }

    [Fact]
    public void Braking_hard_in_a_straight_line_marks_both_wheels_at_half_opacity()
    {
        var rig = new BikeRig().Settle(1f);
        rig.SetForwardSpeed(20f);
        rig.Hold(Key.DownArrow);
        rig.Frames(5);
        Assert.Equal(0.5f, rig.Bike.FrontWheelSlip, 2);
        Assert.Equal(0.5f, rig.Bike.RearWheelSlip, 2);
        rig.Frames(20);
        var marks = rig.Bike.skidmarkController!;
        Assert.True(marks.NextIndex >= 10, $"{marks.NextIndex} sections");
        for (int i = 0; i < marks.NextIndex; i++)
        {
            var s = marks.GetSection(i);
            // Half of 255 is 127.5, and the conversion to a byte cuts off the fraction.
            Assert.Equal((byte)127, s.Colour.a);
            Assert.Equal(0.02f, s.Pos.Y, 2);
        }
        // the braked front wheel stands still
        var front = rig.Parts.FrontWheel!.LocalRotation;
        // The rotation is taken just before a single frame, so even one frame of rolling would
        // show, although the bike itself is still moving.
        rig.Frame();
        Assert.Equal(0f, MathHelpers.RotationAngle(front, rig.Parts.FrontWheel.LocalRotation), 3);
    }

    [Fact]
    public void Sliding_sideways_on_the_hand_brake_smokes_the_rear_tyre_until_the_slide_ends()
    {
        var rig = new BikeRig().Settle(1f);
        rig.Hold(Key.Space);
        // Equal speed sideways and forwards makes a slide at 45 degrees, enough to push the rear
        // slip above the 0.5 that smoke needs.
        rig.Body.Velocity = new Vector3(20f, 0f, 20f);
        rig.Frame(0.02f);
        Assert.True(rig.Bike.RearWheelSlip > 0.5f, $"slip {rig.Bike.RearWheelSlip}");
        Assert.True(rig.Bike.TireSmoke!.IsEmitting);
        rig.Release(Key.Space);
        rig.Run(2f);
        Assert.False(rig.Bike.TireSmoke.IsEmitting);
    }

    [Fact]
    public void Rolling_slowly_leaves_no_marks_and_makes_no_skid_sound()
    {
        var rig = new BikeRig().Settle(1f);
        rig.Hold(Key.DownArrow);
        // The brake is held all the time, so without a new speed each frame the bike would soon
        // stop, and the test would say nothing about slow rolling.
        for (int i = 0; i < 60; i++) { rig.SetForwardSpeed(0.8f); rig.Frame(); }
        Assert.Equal(0, rig.Bike.skidmarkController!.NextIndex);
        Assert.True(rig.Bike.bikeAudio.SkidSound!.mute);
    }

    /// <summary>
    /// Compares one frame's turn with the speed the bike really had, read after the frame, and not
    /// with the 3 that was asked for. There is no correction for wrapping as in the burnout test,
    /// so the turn must stay below 180 degrees.
    /// </summary>
    [Fact]
    public void The_wheels_roll_with_the_forward_speed()
    {
        var rig = new BikeRig().Settle(1f);
        rig.SetForwardSpeed(3f);
        rig.Frame();
        var front = rig.Parts.FrontWheel!.LocalRotation;
        rig.SetForwardSpeed(3f);
        rig.Frame();
        float expected = rig.Bike.localBikeVelocity.Z / rig.Bike.bikeGeometry.FrontWheelRadius * BikeRig.Dt * MathHelpers.Rad2Deg;
        Assert.Equal(expected, MathHelpers.RotationAngle(front, rig.Parts.FrontWheel.LocalRotation), 1);
        var q = rig.Parts.FrontWheel.LocalRotation;
        // Y and Z of the quaternion stay at zero when the wheel turns about its X axis alone, so
        // steering or lean must not leak into its local rotation.
        Assert.Equal(0f, q.Y, 5);
        Assert.Equal(0f, q.Z, 5);
    }

    /// <summary>
    /// From 80 units up the bike is still airborne after 60 frames. Throttle and hand brake are
    /// held and the bike moves sideways, which on the ground would change the pitch and cause slip;
    /// here the pitch must stay at exactly 1.7.
    /// </summary>
    [Fact]
    public void In_the_air_the_pitch_holds_the_slips_are_zero_and_nothing_marks_smokes_or_squeals()
    {
        var rig = new BikeRig(at: new Vector3(0f, 80f, 0f));
        rig.Frame();
        rig.Bike.bikeAudio.engineSound!.pitch = 1.7f;
        rig.Body.Velocity = new Vector3(15f, 0f, 30f);
        rig.Hold(Key.UpArrow, Key.Space);
        rig.Frames(60);
        Assert.False(rig.Bike.bikeIsGrounded);
        Assert.Equal(1.7f, Pitch(rig));
        Assert.Equal(0f, rig.Bike.FrontWheelSlip);
        Assert.Equal(0f, rig.Bike.RearWheelSlip);
        Assert.Equal(0, rig.Bike.skidmarkController!.NextIndex);
        Assert.False(rig.Bike.TireSmoke!.IsEmitting);
        Assert.True(rig.Bike.bikeAudio.SkidSound!.mute);
    }

    [Fact]
    public void Without_effect_templates_the_bike_warns_and_rides_on()
    {
        var rig = new BikeRig(effects: false).Settle(1f);
        Assert.True(rig.World.Log.Contains("Bike 'VelkaStreetBike' has no skid-mark template assigned; no skid marks", LogLevel.Warning));
        Assert.True(rig.World.Log.Contains("Bike 'VelkaStreetBike' has no tyre-smoke template assigned; no tyre smoke", LogLevel.Warning));
        Assert.Null(rig.Bike.skidmarkController);
        Assert.Null(rig.Bike.TireSmoke);
        rig.SetForwardSpeed(20f);
        rig.Hold(Key.DownArrow);
        rig.Run(1f);
        // From 20 forwards, a second on the brake ends in reverse, so the bike still obeys its
        // keys without any effects.
        Assert.True(rig.ForwardSpeed < 0f);
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }

    /// <summary>
    /// The templates exist but are bare objects, so a check for null alone would let them through;
    /// the bike has to look for the component as well.
    /// </summary>
    [Fact]
    public void Templates_without_their_components_give_warnings_and_no_effect()
    {
        var rig = new BikeRig(effects: false, beforeClone: template =>
        {
            var refs = template.GetComponent<Velka.VelkaBikeController>()!.bikeReferences;
            refs.skidmarksTemplate = new SceneObject("EmptyMarks");
            refs.tireSmokeTemplate = new SceneObject("EmptySmoke");
        }).Settle(1f);
        Assert.Contains(rig.World.Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("'EmptyMarks' has no SkidmarkController"));
        Assert.Contains(rig.World.Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("'EmptySmoke' has no particle emitter"));
        rig.SetForwardSpeed(20f);
        rig.Hold(Key.DownArrow);
        rig.Run(1f);
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }

    /// <summary>
    /// The marks have no parent, so they stay in place while the bike rides away. For the same
    /// reason, destroying the bike does not take them along through the hierarchy, and they must be
    /// removed separately.
    /// </summary>
    [Fact]
    public void The_skid_marks_of_a_bike_go_when_the_bike_is_destroyed()
    {
        var rig = new BikeRig().Settle(0.2f);
        var marks = rig.Bike.skidmarkController!.Object;
        Assert.Null(marks.Transform.Parent);
        rig.World.Destroy(rig.Root);
        rig.Frame();
        Assert.True(marks.IsDestroyed);
    }
}
