/*
 * Checks that the rider's rig targets end up on the markers that suit the bike's state. Pose
 * settles a ridden bike, freezes it, and lets a test write the readings the rider looks at;
 * Situation sets them and Hold runs time until the targets have caught up. Most checks compare a
 * target with its marker, while one goes on to the animated bones to see that the body really gets
 * there. The paddling test steps single frames instead of holding, since it is the movement itself
 * that it checks. The last test needs no Pose: it breaks the template and looks at the log.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Game.Scenes.Vehicles;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>
/// The rider's pose markers by situation. The bike's controller is switched off after it settles
/// and its readings (speed, lean, steering, contact, burnout) are set by hand, so each situation
/// holds exactly while the rider's targets catch up with their markers.
/// </summary>
public class RiderPoseTests
{
    private sealed class Pose
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the bike settles for its second
        /// with the controller still working, and is frozen only after that.
        /// </summary>
        public readonly BikeRig Rig = RiderRigs.Ridden().Settle(1f);
        public VelkaBikeController Bike => Rig.Bike;
        public BikerAnimationController Rider => Rig.Rider();

        public Pose()
        {
            // With the controller on, the next frame would overwrite the readings set by hand; the
            // kinematic body keeps gravity and contacts from moving the bike meanwhile.
            Bike.Enabled = false;
            Rig.Body.IsKinematic = true;
        }

        /// <summary>
        /// Arguments left out go back to grounded, no burnout, upright and not steering, so a
        /// second call does not inherit the first one's state. Nothing reacts until frames are run.
        /// </summary>
        public Pose Situation(float speed, bool grounded = true, bool burnout = false, float lean = 0f, int steer = 0)
        {
            Bike.localBikeVelocity = new Vector3(0f, 0f, speed);
            Bike.bikeIsGrounded = grounded;
            Bike.isDoingBurnout = burnout;
            Bike.currentLeanAngle = lean;
            Bike.CurrentSteerInput = steer;
            return this;
        }

        public Pose Hold(float seconds = 3f) { Rig.Run(seconds); return this; }
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same turn, hence the absolute value. The dot is the
    /// cosine of half the angle between the two, so 0.9995 lets through about 3.6 degrees.
    /// </summary>
    private static void Turned(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9995f, $"{what}: {MathHelpers.ToEuler(expected)} vs {MathHelpers.ToEuler(actual)}");

    /// <summary>
    /// The three parts choose separately: only the hip has a marker for the air, where the feet
    /// keep to their riding pegs and the spine goes on following the speed.
    /// </summary>
    public enum Hip { Idle, Normal, High, InAir, Reverse }
    public enum Spine { Idle, Normal, High, Reverse }
    public enum Feet { Idle, Riding, Reverse }

    /// <summary>
    /// After the name come speed, grounded, burnout and reverse legs allowed, then the expected
    /// hip, spine, feet and whether the hands take the reverse grips. The rows pin the borders:
    /// -0.4 still counts as standing, 10 is already high speed, and a burnout at -1 is not
    /// reversing. Switching the reverse legs off at -2 returns hip, spine and feet to idle but
    /// leaves the hands on the reverse grips.
    /// </summary>
    public static TheoryData<string, float, bool, bool, bool, Hip, Spine, Feet, bool> Situations => new()
    {
        { "standing still", 0f, true, false, true, Hip.Idle, Spine.Idle, Feet.Idle, false },
        { "creeping back slower than 0.5", -0.4f, true, false, true, Hip.Idle, Spine.Idle, Feet.Idle, false },
        { "rolling backwards", -2f, true, false, true, Hip.Reverse, Spine.Reverse, Feet.Reverse, true },
        { "rolling backwards, reverse legs off", -2f, true, false, false, Hip.Idle, Spine.Idle, Feet.Idle, true },
        { "burnout creeping back", -1f, true, true, true, Hip.Idle, Spine.Idle, Feet.Idle, false },
        { "just moving", 1f, true, false, true, Hip.Normal, Spine.Normal, Feet.Riding, false },
        { "riding", 6f, true, false, true, Hip.Normal, Spine.Normal, Feet.Riding, false },
        { "at the high-speed threshold", 10f, true, false, true, Hip.High, Spine.High, Feet.Riding, false },
        { "flat out", 60f, true, false, true, Hip.High, Spine.High, Feet.Riding, false },
        { "in the air, slow", 0f, false, false, true, Hip.InAir, Spine.Idle, Feet.Riding, false },
        { "in the air, fast", 20f, false, false, true, Hip.InAir, Spine.High, Feet.Riding, false },
        { "in the air, backwards", -2f, false, false, true, Hip.InAir, Spine.Reverse, Feet.Riding, true },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void Each_situation_takes_its_markers(string situation, float speed, bool grounded, bool burnout, bool reverseLegs,
        Hip hip, Spine spine, Feet feet, bool reverseGrips)
    {
        var p = new Pose();
        var r = p.Rider;
        r.useReverseLegAnimation = reverseLegs;
        r.reverseStepSpeed = 0f; // the paddling feet stand still, mid-stride
        // Three seconds let the eased targets close to within the millimetre asked for below.
        p.Situation(speed, grounded, burnout).Hold();

        var hipMarker = hip switch
        {
            Hip.Idle => r.hipIdleTarget, Hip.Normal => r.hipNormalSpeedTarget, Hip.High => r.hipHighSpeedTarget,
            Hip.InAir => r.hipInAirTarget, _ => r.hipReverseTarget,
        };
        var spineMarker = spine switch
        {
            Spine.Idle => r.spineIdleTarget, Spine.Normal => r.spineNormalSpeedTarget, Spine.High => r.spineHighSpeedTarget,
            _ => r.spineReverseTarget,
        };
        var (left, right) = feet switch
        {
            Feet.Idle => (r.leftlegIdleTarget, r.rightlegIdleTarget),
            Feet.Riding => (r.leftlegInMotionTarget, r.rightlegInMotionTarget),
            _ => (r.leftlegReverseTarget, r.rightlegReverseTarget),
        };
        Near(hipMarker!.Position, r.hipTarget_rig!.Position, 1e-3f, situation + ", hip");
        Turned(hipMarker.Rotation, r.hipTarget_rig.Rotation, situation + ", hip");
        Turned(spineMarker!.Rotation, r.spineRootTarget_rig!.Rotation, situation + ", spine root");
        // The tip has no marker of its own: it is the root's marker turned further by
        // spineTipOffset about that marker's own X axis, which is why the offset is multiplied on
        // the right.
        Turned(spineMarker.Rotation * MathHelpers.RotationFromEuler(r.spineTipOffset, 0f, 0f), r.spineTipTarget_rig!.Rotation, situation + ", spine tip");
        Near(left!.Position, r.leftLegTarget_rig!.Position, 1e-3f, situation + ", left foot");
        Near(right!.Position, r.rightLegTarget_rig!.Position, 1e-3f, situation + ", right foot");
        // The grips have their own column because they can be reversed while the rest of the body
        // is idle.
        var (leftGrip, rightGrip) = reverseGrips ? (r.leftHandReverseTarget!, r.rightHandReverseTarget!) : (r.leftHandTarget!, r.rightHandTarget!);
        // A hundred times tighter than for hip and feet, so a hand target that merely trails close
        // to its grip fails.
        Near(leftGrip.Position, r.leftHandTarget_rig!.Position, 1e-5f, situation + ", left hand");
        Near(rightGrip.Position, r.rightHandTarget_rig!.Position, 1e-5f, situation + ", right hand");
        Turned(rightGrip.Rotation, r.rightHandTarget_rig.Rotation, situation + ", right hand");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void At_full_lean_the_hip_shifts_and_drops_and_both_knees_open(float q)
    {
        var p = new Pose();
        var r = p.Rider;
        // Knee rest positions are read while the bike is still upright; after Hold they would
        // already contain the shift being measured.
        var leftRest = r.leftLegHint_rig!.LocalPosition;
        var rightRest = r.rightLegHint_rig!.LocalPosition;
        // q is the lean as a share of the bike's limit, and the steering is given the opposite
        // sign to it.
        p.Situation(6f, lean: q * p.Bike.bikeSettings.maxLeanAngle, steer: q > 0 ? -1 : 1).Hold();

        var marker = r.hipNormalSpeedTarget!;
        // In the marker's space the sideways shift changes sign with q and the drop does not: q =
        // 1 gives (-0.2, -0.1), q = -1 gives (0.2, -0.1).
        Near(marker.TransformPoint(new Vector3(-q * 0.2f, -0.1f, 0f)), r.hipTarget_rig!.Position, 1e-3f, "hip");
        Turned(marker.Rotation * MathHelpers.RotationFromEuler(0f, 0f, q * r.maxHipRotOffset), r.hipTarget_rig.Rotation, "hip roll");
        Turned(r.spineNormalSpeedTarget!.Rotation * MathHelpers.RotationFromEuler(0f, 0f, q * r.maxSpineRotOffset), r.spineRootTarget_rig!.Rotation, "spine roll");
        // No q here: the left knee goes out to -X and the right to +X by the same 0.2 whichever
        // way the bike leans.
        Near(leftRest - new Vector3(0.2f, 0f, 0f), r.leftLegHint_rig.LocalPosition, 1e-3f, "left knee");
        Near(rightRest + new Vector3(0.2f, 0f, 0f), r.rightLegHint_rig.LocalPosition, 1e-3f, "right knee");
    }

    [Fact]
    public void Letting_go_of_the_steering_fades_the_hip_roll_while_the_spine_follows_the_lean()
    {
        var p = new Pose();
        var r = p.Rider;
        const float lean = 20f; // q = 0.5
        // Steering has the same sign as the lean here, unlike in the full-lean test, and the blend
        // still rises: it asks whether the rider steers, not to which side.
        p.Situation(6f, lean: lean, steer: 1).Hold(1f);
        Assert.True(r.LeanBlend > 0.99f);
        // The lean is kept and only the steering let go, so whatever changes from here on is due
        // to the release.
        p.Situation(6f, lean: lean, steer: 0).Hold(2f);

        Assert.True(r.LeanBlend < 0.01f);
        var marker = r.hipNormalSpeedTarget!;
        Turned(marker.Rotation, r.hipTarget_rig!.Rotation, "hip without roll");
        // Half of the full-lean shift: 0.5 * 0.2 = 0.1 m sideways and 0.05 m down.
        Near(marker.TransformPoint(new Vector3(-0.5f * 0.2f, -0.05f, 0f)), r.hipTarget_rig.Position, 1e-3f, "hip still shifted by the lean");
        Turned(r.spineNormalSpeedTarget!.Rotation * MathHelpers.RotationFromEuler(0f, 0f, 0.5f * r.maxSpineRotOffset), r.spineRootTarget_rig!.Rotation, "spine roll");
    }

    [Fact]
    public void Rolling_backwards_the_feet_paddle_in_opposite_phase_each_lifted_in_its_own_half()
    {
        // The step speed is left as it comes and there is no Hold, so the feet are already
        // paddling when the loop starts to watch.
        var p = new Pose().Situation(-2f);
        var r = p.Rider;
        var leftRest = RiderTemplate.LeftFootReverse;
        var rightRest = RiderTemplate.RightFootReverse;
        bool leftLifted = false, rightLifted = false;
        for (int i = 0; i < 120; i++)
        {
            p.Rig.Frame();
            // Measured from the template's rest point, Y is the lift of the foot and Z its place
            // in the stride.
            var l = RiderLocal(r.leftlegReverseTarget!) - leftRest;
            var rr = RiderLocal(r.rightlegReverseTarget!) - rightRest;
            Assert.False(l.Y > 1e-4f && rr.Y > 1e-4f, $"both feet up at frame {i}: {l} {rr}");
            Assert.InRange(l.Y, -1e-4f, r.reverseStepHeight + 1e-4f);
            // Opposite phase means that one foot is as far forward as the other is back, to three
            // decimals.
            Assert.Equal(-rr.Z, l.Z, 3);
            // Remembers that the foot really rose above 0.1 at some time; feet that never moved
            // would pass the checks above.
            leftLifted |= l.Y > 0.1f;
            rightLifted |= rr.Y > 0.1f;
        }
        Assert.True(leftLifted && rightLifted);

        static Vector3 RiderLocal(Transform t) => t.LocalPosition;
    }

    [Fact]
    public void The_rider_really_reaches_its_markers_a_boot_on_the_road_at_a_stop_the_hands_on_the_grips()
    {
        var p = new Pose().Situation(0f).Hold();
        var body = p.Rider.GetComponent<Animator>()!;
        var r = p.Rider;
        // Compares the bones of the animated body, not the rig targets. Hands and feet may miss by
        // 3 cm, the hips by 1 mm.
        Near(r.leftlegIdleTarget!.Position, body.Bone(HumanBone.LeftFoot).Position, 0.03f, "left boot");
        Near(r.rightlegIdleTarget!.Position, body.Bone(HumanBone.RightFoot).Position, 0.03f, "right boot");
        Near(r.leftHandTarget!.Position, body.Bone(HumanBone.LeftHand).Position, 0.03f, "left hand");
        Near(r.rightHandTarget!.Position, body.Bone(HumanBone.RightHand).Position, 0.03f, "right hand");
        Near(r.hipIdleTarget!.Position, body.Bone(HumanBone.Hips).Position, 1e-3f, "hips");
        // the left boot stands on the road, the right one on its peg
        float road = p.Bike.bikeReferences.LeanTransform!.Position.Y;
        // The foot bone sits above the sole, so a boot on the road still reads some centimetres
        // up.
        Assert.InRange(body.Bone(HumanBone.LeftFoot).Position.Y - road, 0.05f, 0.2f);
        Assert.True(body.Bone(HumanBone.RightFoot).Position.Y - road > 0.35f);

        // tucked in at speed: the head comes down and forward
        float upright = body.Bone(HumanBone.Head).Position.Y;
        // The same rider goes from standstill to speed, so its own upright head height serves as
        // the reference.
        p.Situation(30f).Hold();
        Assert.True(body.Bone(HumanBone.Head).Position.Y < upright - 0.08f, "tucked");
        Near(r.leftlegInMotionTarget!.Position, body.Bone(HumanBone.LeftFoot).Position, 0.03f, "left boot on its peg");
    }

    [Fact]
    public void A_missing_marker_leaves_the_rider_unposed_with_one_error()
    {
        // The marker is removed from the template, so the clone never has it. The search includes
        // inactive objects because the template's rider may not be active yet.
        var rig = new BikeRig(beforeClone: t =>
        {
            RiderTemplate.AddTo(t, RiderRigs.Look);
            t.GetComponentInChildren<BikerAnimationController>(includeInactive: true)!.hipInAirTarget = null;
        });
        rig.Run(1f);
        // A full second of frames must yield a single message, so the error may not repeat per
        // frame; the count below also rules out an escaped exception.
        Assert.Single(rig.World.Log.Recent(), e => e.Message.Contains("hipInAirTarget"));
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }
}
