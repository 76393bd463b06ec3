using System.Numerics;
using System.Reflection;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>The suspension's spring, damper and snap, the lean's share of it and the fast alignment
/// at bottom-out; the sideways grip and drift; smoothed steering and leaning in the air. Each case
/// runs one physics step of a level bike on flat ground and reads the change of its velocity.</summary>
public class BikeSuspensionTests
{
    private const float Step = 0.02f;
    private const float Gravity = 9.81f;

    // the suspension's working values are the controller's own; the tests read them, never set them
    private static T Read<T>(VelkaBikeController bike, string field) =>
        (T)typeof(VelkaBikeController).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(bike)!;

    /// <summary>A settled bike lowered by <paramref name="sink"/> metres into its suspension (its body
    /// stays clear of the road), probed there for a frame, then given a vertical velocity.</summary>
    private static BikeRig Sunk(float sink, float verticalVelocity, Action<BikeSuspension>? tune = null)
    {
        var rig = new BikeRig(effects: false).Settle();
        tune?.Invoke(rig.Bike.bikeSuspension);
        rig.Root.Transform.Position -= new Vector3(0f, sink, 0f);
        rig.Body.Velocity = Vector3.Zero;
        rig.Frame(Step); // the probes see the bike where it now is
        rig.Body.Velocity = new Vector3(0f, verticalVelocity, 0f);
        return rig;
    }

    /// <summary>Blocks <paramref name="height"/> metres tall under both wheels, clear of the bike's
    /// body (which reaches 0.5 m fore and aft of its origin), so the suspension can bottom out
    /// without the body touching anything; the probes see them after one frame.</summary>
    private static (SceneObject rear, SceneObject front) OnBlocks(BikeRig rig, float height)
    {
        float z = rig.Root.Transform.Position.Z;
        SceneObject Block(string name, float zMin, float zMax)
        {
            var block = rig.World.CreateObject(name, new Vector3(0f, height / 2f, z + (zMin + zMax) / 2f));
            block.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, height, zMax - zMin));
            return block;
        }
        var blocks = (Block("RearBlock", -1.1f, -0.55f), Block("FrontBlock", 0.55f, 1.4f));
        rig.Body.Velocity = Vector3.Zero;
        rig.Frame(Step);
        return blocks;
    }

    /// <summary>What one grounded step does to the vertical velocity of a level, upright bike.</summary>
    private static float ExpectedVertical(BikeSuspension s, float compression, float v0, bool snapped, float leanCos = 1f)
    {
        float spring = s.SpringForce * (compression - compression * s.groundStickFactor);
        float limit = MathF.Abs(v0) / Step;
        float damping = compression < 0.05f ? 0f : Math.Clamp(v0 * s.DamperForce, -limit, limit);
        return v0 * (snapped ? 0.2f : 1f) + Step * (-Gravity + (spring - damping) * leanCos);
    }

    public static TheoryData<string, float, float, float, float> SpringCases => new()
    {
        // case, sink (m), vertical velocity, spring, damper
        { "at rest on the spring", 0f, 0f, 100f, 10f },
        { "moving down: the damper holds against it", 0.1f, -0.5f, 100f, 10f },
        { "moving up: the damper holds it back", 0.1f, 0.8f, 100f, 10f },
        { "a stiff damper is held to what stops the motion in a step", 0.1f, -0.05f, 100f, 1000f },
        { "a soft spring", 0.15f, -0.3f, 40f, 10f },
    };

    [Theory]
    [MemberData(nameof(SpringCases))]
    public void Each_grounded_step_pushes_along_the_ground_normal_with_the_spring_less_the_damper(
        string situation, float sink, float v0, float springForce, float damperForce)
    {
        var rig = Sunk(sink, v0, s => { s.SpringForce = springForce; s.DamperForce = damperForce; });
        rig.Frame(Step);
        var bike = rig.Bike;
        Assert.False(Read<bool>(bike, "bikeSnappedToGround"), situation);
        float c = Read<float>(bike, "compression_Total");
        Assert.InRange(c, 0.05f, bike.bikeSuspension.MaxCompression);
        Assert.Equal(ExpectedVertical(bike.bikeSuspension, c, v0, snapped: false), rig.Body.Velocity.Y, 3);
        Assert.Equal(0f, rig.Body.Velocity.X, 4);
    }

    [Fact]
    public void Leaning_takes_the_cosine_of_the_lean_off_the_suspension_push()
    {
        var rig = Sunk(0.1f, 0f);
        rig.Parts.LeanTransform!.LocalRotation = MathHelpers.RotationFromEuler(0f, 0f, 60f);
        rig.Frame(Step);
        float c = Read<float>(rig.Bike, "compression_Total");
        Assert.Equal(ExpectedVertical(rig.Bike.bikeSuspension, c, 0f, snapped: false, leanCos: 0.5f), rig.Body.Velocity.Y, 3);
    }

    [Fact]
    public void In_the_air_no_suspension_acts_only_gravity()
    {
        var rig = new BikeRig(effects: false, at: new Vector3(0f, 20f, 0f));
        rig.Frames(3);
        float before = rig.Body.Velocity.Y;
        rig.Frame(Step);
        Assert.False(rig.Bike.bikeIsGrounded);
        Assert.Equal(before - Gravity * Step, rig.Body.Velocity.Y, 4);
    }

    [Fact]
    public void A_bottomed_out_bike_snaps_up_once_losing_most_of_its_normal_velocity_and_rearms_when_it_comes_back()
    {
        var rig = new BikeRig(effects: false).Settle();
        var bike = rig.Bike;
        float y0 = rig.Root.Transform.Position.Y;
        var (rear, front) = OnBlocks(rig, 0.45f);
        float y1 = rig.Body.Position.Y; // the body's own pose: the drawn one is interpolated
        rig.Body.Velocity = new Vector3(0f, -3f, 0f);
        rig.Frame(Step);
        Assert.True(Read<float>(bike, "compressionForSnap") > bike.bikeSuspension.MaxCompression);
        Assert.True(Read<bool>(bike, "bikeSnappedToGround"));
        float c = Read<float>(bike, "compression_Total");
        float snap = Read<float>(bike, "snapDistance");
        Assert.True(snap > 0.01f, $"snap distance {snap}");
        // 80 % of the velocity along the ground's up is taken away before the step's pushes
        float expected = ExpectedVertical(bike.bikeSuspension, c, -3f, snapped: true);
        Assert.Equal(expected, rig.Body.Velocity.Y, 3);
        Assert.Equal(y1 + snap + expected * Step, rig.Body.Position.Y, 3);

        // held down, still bottomed out: no second snap while it stays above the travel
        rig.Root.Transform.Position = rig.Root.Transform.Position with { Y = y0 };
        rig.Body.Velocity = Vector3.Zero;
        rig.Frame(Step);
        rig.Root.Transform.Position = rig.Root.Transform.Position with { Y = y0 };
        rig.Body.Velocity = new Vector3(0f, -3f, 0f);
        rig.Frame(Step);
        Assert.True(Read<bool>(bike, "bikeSnappedToGround"));
        Assert.Equal(ExpectedVertical(bike.bikeSuspension, Read<float>(bike, "compression_Total"), -3f, snapped: false), rig.Body.Velocity.Y, 3);

        // back within the travel it re-arms, and the next bottom-out snaps again
        rig.World.DestroyNow(rear);
        rig.World.DestroyNow(front);
        rig.Settle(1f);
        Assert.False(Read<bool>(bike, "bikeSnappedToGround"));
        OnBlocks(rig, 0.45f);
        rig.Body.Velocity = new Vector3(0f, -3f, 0f);
        rig.Frame(Step);
        Assert.True(Read<bool>(bike, "bikeSnappedToGround"));
        Assert.Equal(ExpectedVertical(bike.bikeSuspension, Read<float>(bike, "compression_Total"), -3f, snapped: true), rig.Body.Velocity.Y, 3);
    }

    [Theory]
    [InlineData(true, 50f)]  // bottomed out: 50 × 0.02 s, the whole way in one frame
    [InlineData(false, 10f)] // on the spring: the ground rate
    public void The_Rotator_aligns_at_the_bottom_out_rate_or_the_ground_rate(bool bottomedOut, float rate)
    {
        var rig = new BikeRig(effects: false).Settle();
        if (bottomedOut)
        {
            OnBlocks(rig, 0.45f);
            rig.Frame(Step); // the step measures the bottom-out from the blocks
        }
        var rotator = rig.Parts.Rotator!;
        var levelUp = rotator.Up;
        rotator.Rotation = MathHelpers.AngleAxis(10f, rotator.Forward) * rotator.Rotation; // rolled 10° off the ground
        rig.Frame(Step);
        Assert.Equal(bottomedOut, Read<float>(rig.Bike, "compression_Total") > rig.Bike.bikeSuspension.MaxCompression);
        float left = MathHelpers.VectorAngle(rotator.Up, levelUp);
        Assert.InRange(left, 10f * MathF.Max(0f, 1f - rate * Step) - 0.5f, 10f * MathF.Max(0f, 1f - rate * Step) + 0.5f);
    }

    public static TheoryData<bool, float> GripCases => new()
    {
        { false, 2f },
        { true, 2f },   // drifting: half the grip
        { false, -6f },
        { true, -6f },
    };

    [Theory]
    [MemberData(nameof(GripCases))]
    public void Grip_takes_the_sideways_velocity_away_by_the_friction_curve_and_half_as_much_while_drifting(bool handBrake, float sideways)
    {
        var rig = new BikeRig(effects: false).Settle();
        if (handBrake) rig.Hold(Key.Space);
        rig.Body.Velocity = new Vector3(sideways, 0f, 0f);
        rig.Frame(Step);
        var s = rig.Bike.bikeSettings;
        float curve = rig.Bike.bikeCurves.FrictionCurve.Evaluate(MathF.Abs(sideways / s.maxSpeed));
        float factor = handBrake ? s.driftFrictionFactor : 1f;
        Assert.Equal(sideways - s.frictionCoefficient * sideways * curve * factor, rig.Body.Velocity.X, 3);
    }

    [Fact]
    public void Smoothed_steering_builds_the_turn_up_at_the_lerp_rate_and_then_turns_as_the_unsmoothed_one()
    {
        float[] PerFrameTurn(bool smoothed)
        {
            var rig = new BikeRig(effects: false).Settle(1f);
            rig.Bike.bikeSettings.useLerpTurning = smoothed;
            rig.Hold(Key.RightArrow);
            var turns = new float[20];
            for (int i = 0; i < turns.Length; i++)
            {
                rig.SetForwardSpeed(5f);
                float before = rig.Heading;
                rig.Frame();
                turns[i] = rig.Heading - before;
            }
            return turns;
        }
        var direct = PerFrameTurn(false);
        var smooth = PerFrameTurn(true);
        float lerp = new BikeSettings().turnLerpSpeed;
        // frame k holds (k + 1) × dt × 5 of full steering until it reaches 1 (after 0.2 s)
        for (int k = 0; k < 6; k++)
        {
            float share = MathF.Min(1f, (k + 1) * BikeRig.Dt * lerp);
            Assert.InRange(smooth[k] / direct[k], share - 0.02f, share + 0.02f);
        }
        Assert.Equal(direct[19], smooth[19], 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_air_the_lean_follows_the_steering_only_when_the_bike_may_lean_in_the_air(bool canLeanInAir)
    {
        var rig = new BikeRig(effects: false, at: new Vector3(0f, 40f, 0f));
        rig.Bike.bikeSettings.canLeanInAir = canLeanInAir;
        rig.Frames(2);
        rig.Hold(Key.RightArrow);
        rig.Frames(30);
        Assert.False(rig.Bike.bikeIsGrounded);
        if (canLeanInAir) Assert.True(rig.Bike.currentLeanAngle < -1f, $"lean {rig.Bike.currentLeanAngle}");
        else Assert.Equal(0f, rig.Bike.currentLeanAngle);

        // letting go in the air always brings the lean back
        rig.Release(Key.RightArrow);
        rig.Frames(60);
        Assert.Equal(0f, rig.Bike.currentLeanAngle, 2);
    }
}
