using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Animation.Rigging;
using CityRush.Engine.Core;
using Velka;

namespace CityRush.Game.Scenes.Vehicles;

/// <summary>
/// Seats a rider on a bike template: a procedural humanoid under the bike's lean frame (so it leans
/// and pulls wheelies with the bike), its rig of constraints (hip follow, spine twist, two-bone legs
/// and arms, head aim), the pose markers the animation controller blends between, and the grips on
/// the handlebar. Markers live in the rider's own frame, beside the rig's targets, so a marker's
/// local pose is directly the pose its target takes.
///
/// Coordinates below are metres in the rider's frame: x right, y up from the road, z forward from a
/// point <see cref="SeatZ"/> ahead of the rear tyre's contact patch (the seat is at z ≈ 0.1, the
/// foot pegs at z ≈ 0.2, the grips at z ≈ 0.65).
/// </summary>
public static class RiderTemplate
{
    public const string RiderName = "Rider";
    /// <summary>Where the rider's frame sits along the bike, from the rear contact patch.</summary>
    public const float SeatZ = 0.45f;

    // ---- poses: positions (metres) and rotations (Euler degrees) of the markers ----
    // standing still: sat upright, bottom slid a little left, left boot on the road, right on its peg
    public static readonly Vector3 HipIdle = new(-0.07f, 1.06f, 0.07f), HipIdleEuler = new(-2f, 0f, 5f);
    public static readonly Vector3 SpineIdleEuler = new(10f, 0f, 3f);
    public static readonly Vector3 LeftFootIdle = new(-0.40f, 0.12f, 0.30f), RightFootIdle = new(0.24f, 0.47f, 0.22f);
    // riding: sat on the seat, leaning toward the bars, both boots on the pegs
    public static readonly Vector3 HipNormal = new(0f, 1.12f, 0.04f), HipNormalEuler = new(10f, 0f, 0f);
    public static readonly Vector3 SpineNormalEuler = new(20f, 0f, 0f);
    public static readonly Vector3 LeftFootRiding = new(-0.24f, 0.47f, 0.20f), RightFootRiding = new(0.24f, 0.47f, 0.20f);
    // fast: tucked in behind the fairing, bottom back, chest down on the tank
    public static readonly Vector3 HipFast = new(0f, 1.13f, -0.06f), HipFastEuler = new(18f, 0f, 0f);
    public static readonly Vector3 SpineFastEuler = new(40f, 0f, 0f);
    // flying: half stood up on the pegs
    public static readonly Vector3 HipAir = new(0f, 1.24f, 0.10f), HipAirEuler = new(8f, 0f, 0f);
    // rolling backwards: upright and forward on the seat, both boots on the road, paddling
    public static readonly Vector3 HipReverse = new(0f, 1.07f, 0.12f), HipReverseEuler = new(-4f, 0f, 0f);
    public static readonly Vector3 SpineReverseEuler = new(2f, 0f, 0f);
    public static readonly Vector3 LeftFootReverse = new(-0.42f, 0.14f, 0.28f), RightFootReverse = new(0.42f, 0.14f, 0.28f);
    // knees forward and a little out; elbows out and back
    public static readonly Vector3 LeftKneeHint = new(-0.30f, 0.85f, 0.85f), RightKneeHint = new(0.30f, 0.85f, 0.85f);
    public static readonly Vector3 LeftElbowHint = new(-0.65f, 1.25f, 0.15f), RightElbowHint = new(0.65f, 1.25f, 0.15f);

    /// <summary>The wrist on a grip, in the handlebar's frame (the bar's grips are at x = ±0.33, y 0.12,
    /// z −0.05): the hand's length runs forward and down along the grip's radius.</summary>
    public static readonly Vector3 GripWrist = new(0.31f, 0.16f, -0.12f);
    /// <summary>Pulling back on the bars while paddling backwards: wrists a little back and up.</summary>
    public static readonly Vector3 ReverseGripWrist = new(0.32f, 0.19f, -0.16f);

    /// <summary>Adds the rider to a bike template and wires it to the bike's controller and crash
    /// state. Returns the rider's root, or null (with one error line) when the bike lacks the frames
    /// a rider needs.</summary>
    public static SceneObject? AddTo(SceneObject bike, RiderLook look, Engine.Diagnostics.Log? log = null)
    {
        var controller = bike.GetComponent<VelkaBikeController>();
        var lean = controller?.bikeReferences.LeanTransform;
        var steering = controller?.bikeReferences.BikeSteering;
        if (controller == null || lean == null || steering == null)
        {
            log?.Error($"Bike '{bike.Name}' has no controller with a lean frame and a handlebar; it is ridden by nobody");
            return null;
        }

        var rider = lean.Object.AddChild(RiderName, new Vector3(0f, 0f, SeatZ));
        rider.Layer = bike.Layer;
        var body = ProceduralHumanoid.BuildOn(rider, look.Options());
        var rig = HumanoidRig.Build(body)!;
        // The markers hold the poses themselves, not offsets from the standing pose the rig was built in.
        rig.hipRig.maintainOffset = false;
        rig.spineRig.maintainOffset = false;
        rig.headRig.maintainOffset = false;
        rig.leftLegHint.LocalPosition = LeftKneeHint;
        rig.rightLegHint.LocalPosition = RightKneeHint;
        rig.leftHandHint.LocalPosition = LeftElbowHint;
        rig.rightHandHint.LocalPosition = RightElbowHint;
        rig.headLookAtTarget.LocalPosition = new Vector3(0f, 1.45f, 6f);

        var markers = rider.AddChild("PoseMarkers");
        Transform Marker(string name, Vector3 position, Vector3 euler = default)
        {
            var t = markers.AddChild(name, position).Transform;
            t.LocalRotation = MathHelpers.RotationFromEuler(euler);
            return t;
        }
        var spineAt = new Vector3(0f, 1.2f, 0f); // only the spine markers' rotations count
        var grips = steering.Object.AddChild("Grips");
        Transform Grip(string name, Vector3 wrist, float side)
        {
            var t = grips.AddChild(name, wrist with { X = wrist.X * side }).Transform;
            // the hand's length (its −Y) forward and down, its back up
            t.LocalRotation = MathHelpers.RotationFromEuler(-62f, 0f, 0f) * MathHelpers.RotationFromEuler(0f, 90f * side, 0f);
            return t;
        }

        var animation = rider.AddComponent<BikerAnimationController>(a =>
        {
            a.bikeController = controller;
            a.hipTarget_rig = rig.hipTarget;
            a.spineRootTarget_rig = rig.spineRootTarget;
            a.spineTipTarget_rig = rig.spineTipTarget;
            a.rightLegTarget_rig = rig.rightLegTarget;
            a.rightLegHint_rig = rig.rightLegHint;
            a.leftLegTarget_rig = rig.leftLegTarget;
            a.leftLegHint_rig = rig.leftLegHint;
            a.rightHandTarget_rig = rig.rightHandTarget;
            a.leftHandTarget_rig = rig.leftHandTarget;
            a.headLookAtTarget_rig = rig.headLookAtTarget;

            a.hipIdleTarget = Marker("HipIdle", HipIdle, HipIdleEuler);
            a.hipNormalSpeedTarget = Marker("HipNormalSpeed", HipNormal, HipNormalEuler);
            a.hipHighSpeedTarget = Marker("HipHighSpeed", HipFast, HipFastEuler);
            a.hipInAirTarget = Marker("HipInAir", HipAir, HipAirEuler);
            a.hipReverseTarget = Marker("HipReverse", HipReverse, HipReverseEuler);
            a.spineIdleTarget = Marker("SpineIdle", spineAt, SpineIdleEuler);
            a.spineNormalSpeedTarget = Marker("SpineNormalSpeed", spineAt, SpineNormalEuler);
            a.spineHighSpeedTarget = Marker("SpineHighSpeed", spineAt, SpineFastEuler);
            a.spineReverseTarget = Marker("SpineReverse", spineAt, SpineReverseEuler);
            a.leftlegIdleTarget = Marker("LeftFootIdle", LeftFootIdle);
            a.rightlegIdleTarget = Marker("RightFootIdle", RightFootIdle);
            a.leftlegInMotionTarget = Marker("LeftFootRiding", LeftFootRiding);
            a.rightlegInMotionTarget = Marker("RightFootRiding", RightFootRiding);
            a.leftlegReverseTarget = Marker("LeftFootReverse", LeftFootReverse);
            a.rightlegReverseTarget = Marker("RightFootReverse", RightFootReverse);
            a.leftHandTarget = Grip("LeftGrip", GripWrist, -1f);
            a.rightHandTarget = Grip("RightGrip", GripWrist, 1f);
            a.leftHandReverseTarget = Grip("LeftReverseGrip", ReverseGripWrist, -1f);
            a.rightHandReverseTarget = Grip("RightReverseGrip", ReverseGripWrist, 1f);
        });

        rider.AddComponent<BikerAnimationTargets>(t =>
        {
            t.hipIdleTarget = animation.hipIdleTarget; t.hipNormalSpeedTarget = animation.hipNormalSpeedTarget;
            t.hipHighSpeedTarget = animation.hipHighSpeedTarget; t.hipInAirTarget = animation.hipInAirTarget;
            t.hipReverseTarget = animation.hipReverseTarget;
            t.spineIdleTarget = animation.spineIdleTarget; t.spineNormalSpeedTarget = animation.spineNormalSpeedTarget;
            t.spineHighSpeedTarget = animation.spineHighSpeedTarget; t.spineReverseTarget = animation.spineReverseTarget;
            t.leftlegIdleTarget = animation.leftlegIdleTarget; t.leftlegInMotionTarget = animation.leftlegInMotionTarget;
            t.leftlegReverseTarget = animation.leftlegReverseTarget; t.rightlegIdleTarget = animation.rightlegIdleTarget;
            t.rightlegInMotionTarget = animation.rightlegInMotionTarget; t.rightlegReverseTarget = animation.rightlegReverseTarget;
            t.leftHandTarget = animation.leftHandTarget; t.rightHandTarget = animation.rightHandTarget;
            t.leftHandReverseTarget = animation.leftHandReverseTarget; t.rightHandReverseTarget = animation.rightHandReverseTarget;
        });
        rider.AddComponent<BikerRigReferences>(r =>
        {
            r.hipRig = rig.hipRig; r.spineRig = rig.spineRig; r.headRig = rig.headRig;
            r.RightLegRig = rig.rightLegRig; r.LeftLegRig = rig.leftLegRig;
            r.RightHandRig = rig.rightHandRig; r.LeftHandRig = rig.leftHandRig;
            r.hipTarget = rig.hipTarget; r.spineRootTarget = rig.spineRootTarget; r.spineTipTarget = rig.spineTipTarget;
            r.rightLegTarget = rig.rightLegTarget; r.rightLegHint = rig.rightLegHint;
            r.leftLegTarget = rig.leftLegTarget; r.leftLegHint = rig.leftLegHint;
            r.rightHandTarget = rig.rightHandTarget; r.rightHandHint = rig.rightHandHint;
            r.leftHandTarget = rig.leftHandTarget; r.leftHandHint = rig.leftHandHint;
            r.headLookAtTarget = rig.headLookAtTarget;
        });

        var crash = controller.bikeReferences.ragdollActivator;
        if (crash != null)
        {
            crash.characterAnimator = rider.GetComponent<Animator>();
            crash.driver = rider;
        }
        return rider;
    }
}
