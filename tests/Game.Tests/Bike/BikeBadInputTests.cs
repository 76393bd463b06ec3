/*
 * Puts the bike through input that could bring in a division by zero, a NaN or an endless
 * catch-up, and checks that it either rides on with finite numbers or stops with a logged message.
 * Most faults are planted through beforeClone, which changes the template before the rig makes its
 * bike from it. Tests of a riding bike end in AssertSane, while tests of a broken one check
 * IsRunning and the log. Throughout, the world's count of unhandled errors shows whether an
 * exception escaped.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Input;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>Frame times of 0 and after a stall, degenerate frames, missing parts and falling off the world.</summary>
public class BikeBadInputTests
{
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// NaN spreads through later sums without throwing, so the numbers are tested directly, next to
    /// the count of errors that did throw.
    /// </summary>
    private static void AssertSane(BikeRig rig)
    {
        Assert.True(Finite(rig.Root.Transform.Position), $"position {rig.Root.Transform.Position}");
        Assert.True(Finite(rig.Body.Velocity), $"velocity {rig.Body.Velocity}");
        Assert.True(Finite(rig.Bike.localBikeVelocity));
        Assert.True(float.IsFinite(rig.Parts.Rotator!.Rotation.W));
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }

    /// <summary>
    /// The bike is already moving and has keys held, so any step that ignored the frame time would
    /// show. The positions are compared exactly, with no tolerance for drift.
    /// </summary>
    [Fact]
    public void Frames_of_zero_length_change_nothing()
    {
        var rig = new BikeRig().Settle(1f);
        rig.SetForwardSpeed(10f);
        rig.Frame(0.02f);
        rig.Hold(Key.UpArrow, Key.LeftArrow, Key.LeftShift);
        var position = rig.Root.Transform.Position;
        var rotator = rig.Parts.Rotator!.Rotation;
        for (int i = 0; i < 30; i++) rig.Frame(0f);
        Assert.Equal(position, rig.Root.Transform.Position);
        Assert.Equal(rotator, rig.Parts.Rotator.Rotation);
        AssertSane(rig);
    }

    /// <summary>
    /// At a speed of 20 a full 30 seconds would carry the bike some 600 units. The limits of 17
    /// steps and 10 units show that most of the stall is dropped, and the lower limits show that
    /// the frame still moves the bike.
    /// </summary>
    [Fact]
    public void A_huge_frame_after_a_stall_runs_a_bounded_number_of_steps_and_the_bike_rides_on()
    {
        var rig = new BikeRig().Settle(1f);
        rig.Hold(Key.UpArrow);
        rig.SetForwardSpeed(20f);
        rig.Frame();
        var before = rig.Root.Transform.Position;
        double fixedBefore = rig.World.Time.FixedTime;
        rig.Frame(30f);
        // The steps are counted from the growth of the fixed clock; rounding removes the small
        // floating-point error of the division.
        int steps = (int)Math.Round((rig.World.Time.FixedTime - fixedBefore) / rig.World.Time.FixedStep);
        Assert.InRange(steps, 1, 17);
        Assert.InRange(Vector3.Distance(before, rig.Root.Transform.Position), 0.1f, 10f);
        rig.Run(1f);
        Assert.True(rig.Bike.bikeIsGrounded);
        AssertSane(rig);
    }

    /// <summary>
    /// A direction pointing straight up leaves a zero vector once it is flattened to the ground,
    /// and normalising that gives NaN. Starting 50 units up keeps the ground from correcting the
    /// pose at once.
    /// </summary>
    [Fact]
    public void A_Rotator_pointing_straight_up_in_the_air_gives_no_invalid_numbers()
    {
        var rig = new BikeRig(at: new Vector3(0f, 50f, 0f));
        rig.Frame();
        rig.Parts.Rotator!.Rotation = MathHelpers.RotationFromEuler(-90f, 0f, 0f);
        rig.Hold(Key.UpArrow, Key.RightArrow);
        rig.Frames(60);
        AssertSane(rig);
    }

    /// <summary>
    /// The missing part must lead to a readable error and a stopped bike, not to a null reference
    /// in each frame while the throttle is held.
    /// </summary>
    [Fact]
    public void A_bike_missing_a_required_part_says_so_and_stands_still()
    {
        var rig = new BikeRig(beforeClone: t => t.GetComponent<VelkaBikeController>()!.bikeReferences.Rotator = null);
        rig.Hold(Key.UpArrow);
        rig.Run(1f);
        Assert.True(rig.World.Log.Contains("Bike 'VelkaStreetBike' has no Rotator assigned; it stands still", LogLevel.Error));
        Assert.False(rig.Bike.IsRunning);
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }

    /// <summary>
    /// Two settings are zero themselves, and the third is an angle of 90 degrees, whose cosine is
    /// zero. The count of exactly one error after a second of frames shows that the message is not
    /// repeated.
    /// </summary>
    [Theory]
    [InlineData("maxSpeed")]
    [InlineData("wheelRadius")]
    [InlineData("wheelAngle")]
    public void Settings_that_would_divide_by_zero_stop_the_bike_with_an_error(string what)
    {
        var rig = new BikeRig(beforeClone: t =>
        {
            var bike = t.GetComponent<VelkaBikeController>()!;
            switch (what)
            {
                case "maxSpeed": bike.bikeSettings.maxSpeed = 0f; break;
                case "wheelRadius": bike.bikeGeometry.RearWheelRadius = 0f; break;
                default: bike.bikeGeometry.FrontWheelAngle = 90f; break;
            }
        });
        rig.Hold(Key.UpArrow);
        rig.Run(1f);
        Assert.False(rig.Bike.IsRunning);
        Assert.Equal(1, rig.World.Log.Count(LogLevel.Error));
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }

    /// <summary>
    /// Both references point to the same wheel, so the distance between the wheels is zero and
    /// gives no steering geometry.
    /// </summary>
    [Fact]
    public void Wheels_at_one_point_cannot_steer_and_the_bike_stands_still()
    {
        var rig = new BikeRig(beforeClone: t =>
        {
            var refs = t.GetComponent<VelkaBikeController>()!.bikeReferences;
            refs.FrontWheel = refs.RearWheel;
        });
        rig.Run(0.5f);
        Assert.False(rig.Bike.IsRunning);
        Assert.True(rig.World.Log.Contains("Bike 'VelkaStreetBike': its wheels are at the same place, so it cannot steer; it stands still"));
    }

    /// <summary>
    /// The part was there at the start and goes missing later, so a check made just once at
    /// start-up would not catch it. One logged error in a whole second means that the bike stops at
    /// the first sign.
    /// </summary>
    [Fact]
    public void A_part_destroyed_while_riding_stops_the_bike_without_errors_every_frame()
    {
        var rig = new BikeRig().Settle(0.5f);
        rig.World.Destroy(rig.Parts.FrontWheel!.Object);
        rig.Run(1f);
        Assert.False(rig.Bike.IsRunning);
        Assert.Equal(1, rig.World.Log.Count(LogLevel.Error));
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }

    /// <summary>
    /// There is no ground, so the bike falls again after being put back. After 25 seconds it must
    /// still be between -61 and 1, which a single rescue or none could hardly give, and it must
    /// face its first heading of 45 degrees.
    /// </summary>
    [Fact]
    public void A_bike_that_falls_off_the_world_is_put_back_where_it_started()
    {
        var start = new Vector3(3f, 0.7f, 4f);
        var rig = new BikeRig(at: start, heading: 45f, ground: false);
        rig.Run(5f);
        Assert.Contains(rig.World.Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("fell off the world"));
        rig.Run(20f);
        AssertSane(rig);
        Assert.InRange(rig.Root.Transform.Position.Y, -61f, 1f);
        Assert.Equal(45f, rig.Root.Transform.EulerAngles.Y, 1);
    }
}
