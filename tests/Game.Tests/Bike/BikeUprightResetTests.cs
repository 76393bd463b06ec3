/*
 * Checks the timer that stands a tipped bike up again. Each test settles a bike, rolls it over by
 * setting the root's rotation, and runs frames until "Bike reset!" shows up in the world's log or
 * the frames run out. The cases vary roll, speed and the autoReset setting around the limits that
 * start, restart or block the count.
 */
using System.Numerics;
using CityRush.Engine;

namespace CityRush.Game.Tests.Bike;

/// <summary>A slow bike left on its side is stood up after the reset delay; a fast one never is.</summary>
public class BikeUprightResetTests
{
    /// <summary>
    /// The bike is tipped after settling, so it starts at rest. The heading of 30 is not zero, so a
    /// reset that lost it would show.
    /// </summary>
    private static BikeRig OnItsSide(float roll = 90f, float heading = 30f)
    {
        var rig = new BikeRig().Settle(1f);
        rig.Root.Transform.Rotation = MathHelpers.RotationFromEuler(0f, heading, roll);
        return rig;
    }

    /// <summary>Runs frames, holding the body at a horizontal speed when one is given; returns the
    /// frame count at which "Bike reset!" appeared, or −1.</summary>
    private static int FramesUntilReset(BikeRig rig, int maxFrames, float? speed = null)
    {
        // The whole log is searched, so after a first reset a further call would return 1 at once.
        // Only the horizontal velocity is replaced; the vertical part is left to gravity and
        // contacts.
        for (int i = 1; i <= maxFrames; i++)
        {
            if (speed is float s) rig.Body.Velocity = new Vector3(s, rig.Body.Velocity.Y, 0f);
            rig.Frame();
            if (rig.World.Log.Contains("Bike reset!")) return i;
        }
        return -1;
    }

    /// <summary>
    /// 299 degrees is the same as -61, so the last two cases lie one degree past the limit on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(61f)]
    [InlineData(299f)]
    public void A_bike_on_its_side_at_rest_is_stood_up_after_3_s_lifted_with_its_heading_kept_and_still(float roll)
    {
        var rig = OnItsSide(roll);
        int frame = 0;
        float heightBefore = 0f;
        for (int i = 1; i <= 200 && frame == 0; i++)
        {
            // Read before each frame, so when the loop ends it holds the height from just before
            // the reset, to which the lift is added.
            heightBefore = rig.Root.Transform.Position.Y;
            rig.Frame();
            if (rig.World.Log.Contains("Bike reset!")) frame = i;
        }
        Assert.InRange(frame * BikeRig.Dt, 2.99f, 3.02f);
        var euler = rig.Root.Transform.EulerAngles;
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(0f, euler.Z, 3);
        Assert.Equal(30f, euler.Y, 2);
        Assert.Equal(heightBefore + rig.Bike.bikeSettings.resetHeightOffset, rig.Root.Transform.Position.Y, 2);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.Equal(Vector3.Zero, rig.Body.AngularVelocity);
    }

    /// <summary>
    /// 300.1 degrees is -59.9, just inside the limit on the other side. The 300 frames allowed are
    /// well beyond the 200 within which a bike on its side is stood up.
    /// </summary>
    [Theory]
    [InlineData(59.9f)]
    [InlineData(300.1f)]
    [InlineData(30f)]
    public void A_roll_of_60_or_less_each_way_is_not_on_its_side(float roll)
    {
        var rig = OnItsSide(roll);
        Assert.Equal(-1, FramesUntilReset(rig, 300));
    }

    [Theory]
    [InlineData(4.9f, true)]
    [InlineData(5.3f, false)]
    [InlineData(12f, false)]
    public void The_reset_timer_runs_only_at_5_m_s_or_less(float speed, bool resets)
    {
        var rig = OnItsSide();
        int frame = FramesUntilReset(rig, 300, speed);
        Assert.Equal(resets, frame > 0);
    }

    [Fact]
    public void A_moment_faster_than_the_limit_starts_the_count_again()
    {
        var rig = OnItsSide();
        // Two runs of 150 frames would be enough for a reset if the count carried on. The second
        // run still returns -1 because the burst at 8 m/s cleared it, and the next 60 frames then
        // complete the delay.
        Assert.Equal(-1, FramesUntilReset(rig, 150));
        rig.Body.Velocity = new Vector3(8f, 0f, 0f);
        rig.Frame(0.02f);
        Assert.Equal(-1, FramesUntilReset(rig, 150));
        Assert.InRange(FramesUntilReset(rig, 60), 1, 60);
    }

    [Fact]
    public void Without_auto_reset_the_bike_stays_on_its_side()
    {
        var rig = OnItsSide();
        rig.Bike.bikeSettings.autoReset = false;
        Assert.Equal(-1, FramesUntilReset(rig, 400));
        Assert.Equal(90f, rig.Root.Transform.EulerAngles.Z, 2);
    }
}
