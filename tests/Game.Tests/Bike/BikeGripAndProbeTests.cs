using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;

namespace CityRush.Game.Tests.Bike;

/// <summary>Sideways grip with and without the hand brake, how far the wheels reach for the ground,
/// and which wheels lay skid marks.</summary>
public class BikeGripAndProbeTests
{
    /// <summary>Sideways speed lost in exactly one physics step of a bike sliding sideways at 3 m/s.</summary>
    private static float SidewaysLossInOneStep(bool handBrake)
    {
        var rig = new BikeRig().Settle(1f);
        if (handBrake) rig.Hold(Key.Space);
        var right = rig.Parts.Rotator!.Right;
        rig.Body.Velocity = right * 3f;
        rig.Body.AngularVelocity = Vector3.Zero;
        rig.Frame(rig.World.Time.FixedStep); // one frame of one step: the accumulator holds less than a step
        return 3f - Vector3.Dot(rig.Body.Velocity, right);
    }

    [Fact]
    public void Holding_the_hand_brake_leaves_the_share_of_the_grip_set_for_drifting()
    {
        float grip = SidewaysLossInOneStep(handBrake: false);
        float drift = SidewaysLossInOneStep(handBrake: true);
        Assert.InRange(grip, 0.1f, 3f);
        var settings = new BikeRig().Bike.bikeSettings;
        Assert.Equal(settings.driftFrictionFactor, drift / grip, 2);
    }

    public static TheoryData<string, float, bool> Reaches => new()
    {
        // wheel, ground this far short of (−) or past (+) the end of its probe, grounded
        { "front", -0.008f, true },
        { "front", 0.008f, false },
        { "rear", -0.008f, true },
        { "rear", 0.008f, false },
    };

    /// <summary>The probe starts a radius up the wheel mount's own axis and reaches radius + radius /
    /// cos(wheel angle) down it: a raked fork still finds the ground one radius below its mount.</summary>
    [Theory]
    [MemberData(nameof(Reaches))]
    public void A_wheel_probe_reaches_down_its_mount_for_radius_plus_radius_over_the_cosine_of_its_angle(string wheel, float past, bool grounded)
    {
        var rig = new BikeRig(ground: false);
        rig.Body.IsKinematic = true; // held where it is: only the probes are looked at
        rig.Frame();
        var g = rig.Bike.bikeGeometry;
        bool front = wheel == "front";
        var mount = front ? rig.Parts.FrontWheelParent! : rig.Parts.RearWheelParent!;
        float radius = front ? g.FrontWheelRadius : g.RearWheelRadius;
        float angle = front ? g.FrontWheelAngle : g.RearWheelAngle;
        var end = mount.Position + mount.Up * radius - mount.Up * (radius + radius / MathF.Cos(angle * MathHelpers.Deg2Rad));
        float top = end.Y - past;
        rig.World.CreateObject("Pad", new Vector3(end.X, top - 0.05f, end.Z))
            .AddComponent<BoxCollider>(b => b.Size = new Vector3(0.6f, 0.1f, 0.4f));
        rig.Frame();
        Assert.Equal(grounded, front ? rig.Bike.frontWheelIsGrounded : rig.Bike.rearWheelIsGrounded);
        Assert.False(front ? rig.Bike.rearWheelIsGrounded : rig.Bike.frontWheelIsGrounded);
    }

    [Fact]
    public void A_wheel_in_the_air_lays_no_skid_mark_while_the_other_slides_on_the_ground()
    {
        var rig = new BikeRig().Settle(1f);
        var marks = rig.Bike.skidmarkController!;
        rig.Hold(Key.LeftShift);
        for (int i = 0; i < 60; i++) { rig.SetForwardSpeed(10f); rig.Frame(); }
        Assert.True(rig.Bike.isDoingWheelie && !rig.Bike.frontWheelIsGrounded, "the front wheel is up");

        // a turning wheelie with the hand brake: the rear slides, the raised front swings sideways
        rig.Hold(Key.Space, Key.RightArrow);
        int before = marks.NextIndex;
        var laidAwayFromTheRear = new List<Vector3>();
        for (int i = 0; i < 40 && !rig.Bike.frontWheelIsGrounded; i++)
        {
            int from = marks.NextIndex;
            rig.Frame();
            var rear = rig.Parts.RearWheelParent!.Position;
            for (int k = from; k < marks.NextIndex; k++)
            {
                var p = marks.GetSection(k).Pos;
                if (Vector3.Distance(p with { Y = 0f }, rear with { Y = 0f }) > 0.6f) laidAwayFromTheRear.Add(p);
            }
        }
        Assert.True(marks.NextIndex > before, "the sliding rear wheel laid marks");
        Assert.Empty(laidAwayFromTheRear);
    }
}
