using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;

namespace Velka;

/// <summary>
/// Poses the rider on the bike without clips: every frame the hip, spine, feet and hand targets of
/// the rider's constraints move toward pose markers placed on the bike for the situation (standing
/// still, riding, riding fast, flying, rolling backwards), offset by the bike's lean; the knee hints
/// open with the lean, and the reverse foot markers paddle in opposite phase. The rig solver bends
/// the bones afterwards in the same frame. Nothing here allocates.
/// </summary>
public sealed class BikerAnimationController : Component
{
    public VelkaBikeController? bikeController;

    /// <summary>Sideways hip shift at full lean, metres.</summary>
    public float maxHipPosOffset = 0.2f;
    /// <summary>Hip roll at full lean, degrees.</summary>
    public float maxHipRotOffset = 20f;
    /// <summary>Spine roll at full lean, degrees.</summary>
    public float maxSpineRotOffset = 10f;
    /// <summary>Knee spread at full lean, metres.</summary>
    public float maxKneeOffset = 0.2f;
    /// <summary>Extra forward bend of the spine tip, degrees about X.</summary>
    public float spineTipOffset = 10f;
    /// <summary>Below this speed the rider takes the idle pose.</summary>
    public float normalSpeedThreshold = 1f;
    /// <summary>At or above this speed the rider takes the high-speed pose.</summary>
    public float highSpeedThreshold = 10f;
    /// <summary>Rate of the lean blend and of the knee hints.</summary>
    public float leanSpeed = 20f;
    /// <summary>Rate at which targets follow their markers.</summary>
    public float transitionSpeed = 5f;
    /// <summary>Allow the reverse poses and the paddling legs.</summary>
    public bool useReverseLegAnimation = true;
    public float reverseStepHeight = 0.25f;
    public float reverseStepDistance = 0.5f;
    /// <summary>Stride rate, radians per second of the step cycle.</summary>
    public float reverseStepSpeed = 5f;

    // the rider's constraint targets and hints
    public Transform? hipTarget_rig, spineRootTarget_rig, spineTipTarget_rig;
    public Transform? rightLegTarget_rig, rightLegHint_rig, leftLegTarget_rig, leftLegHint_rig;
    public Transform? rightHandTarget_rig, leftHandTarget_rig;
    /// <summary>The head's aim target (not moved here).</summary>
    public Transform? headLookAtTarget_rig;

    // pose markers on the bike
    public Transform? hipIdleTarget, hipNormalSpeedTarget, hipHighSpeedTarget, hipInAirTarget, hipReverseTarget;
    public Transform? spineIdleTarget, spineNormalSpeedTarget, spineHighSpeedTarget, spineReverseTarget;
    public Transform? leftlegIdleTarget, leftlegInMotionTarget, leftlegReverseTarget;
    public Transform? rightlegIdleTarget, rightlegInMotionTarget, rightlegReverseTarget;
    public Transform? leftHandTarget, rightHandTarget, leftHandReverseTarget, rightHandReverseTarget;

    /// <summary>Signed speed: the bike's speed, negative when it rolls backwards.</summary>
    public float currentSpeed;
    public float currentLeanAngle;

    private Vector3 leanPosOffsetForHip, leanRotOffsetForHip, leanRotOffsetForSpine;
    private Vector3 leftLegHint_InitalPos, rightLegHint_InitalPos;
    private Vector3 leftlegReverseTargetInitialPos, rightlegReverseTargetInitialPos;
    private float leanLerp;

    private bool _ready;

    /// <summary>0 with the steering released, 1 after it has been held a moment.</summary>
    public float LeanBlend => leanLerp;

    protected override void OnFirstFrame()
    {
        _ready = CheckSetup();
        if (!_ready) return;
        leftLegHint_InitalPos = leftLegHint_rig!.LocalPosition;
        rightLegHint_InitalPos = rightLegHint_rig!.LocalPosition;

        hipTarget_rig!.SetLocalPose(hipIdleTarget!.LocalPosition, hipIdleTarget.LocalRotation);
        spineRootTarget_rig!.LocalRotation = spineIdleTarget!.LocalRotation;
        spineTipTarget_rig!.LocalRotation = spineIdleTarget.LocalRotation;
        rightLegTarget_rig!.LocalPosition = rightlegIdleTarget!.LocalPosition;
        leftLegTarget_rig!.LocalPosition = leftlegIdleTarget!.LocalPosition;

        leftlegReverseTargetInitialPos = leftlegReverseTarget!.LocalPosition;
        rightlegReverseTargetInitialPos = rightlegReverseTarget!.LocalPosition;
    }

    protected override void OnFrame()
    {
        if (!_ready || !bikeController.Exists()) return;
        var bike = bikeController;
        float dt = Time.FrameTime;

        var v = bike.localBikeVelocity;
        float length = v.Length();
        currentSpeed = v.Z >= 0f ? length : -length;
        currentLeanAngle = bike.currentLeanAngle;

        // lean offsets
        float blend = MathHelpers.Clamp01(dt * leanSpeed);
        leanLerp += ((bike.CurrentSteerInput != 0 ? 1f : 0f) - leanLerp) * blend;
        float maxLean = bike.bikeSettings.maxLeanAngle;
        float q = maxLean != 0f ? currentLeanAngle / maxLean : 0f;
        if (!float.IsFinite(q)) q = 0f;
        float side = -q * maxHipPosOffset;
        leanPosOffsetForHip = new Vector3(side, -MathF.Abs(side * 0.5f), 0f);
        leanRotOffsetForHip = new Vector3(0f, 0f, q * maxHipRotOffset * leanLerp);
        leanRotOffsetForSpine = new Vector3(0f, 0f, q * maxSpineRotOffset);

        bool grounded = bike.bikeIsGrounded;
        bool reversing = currentSpeed < -0.5f && !bike.isDoingBurnout;
        bool reversePose = reversing && useReverseLegAnimation;
        bool slow = currentSpeed < normalSpeedThreshold;
        bool fast = currentSpeed >= highSpeedThreshold;

        // hip
        var hipMarker = !grounded ? hipInAirTarget
            : fast ? hipHighSpeedTarget
            : !slow ? hipNormalSpeedTarget
            : reversePose ? hipReverseTarget : hipIdleTarget;
        TransitionToTarget(hipTarget_rig!, hipMarker!, leanPosOffsetForHip, leanRotOffsetForHip);

        // spine: chosen by speed alone, in the air too
        var spineMarker = fast ? spineHighSpeedTarget
            : !slow ? spineNormalSpeedTarget
            : reversePose ? spineReverseTarget : spineIdleTarget;
        TransitionToTarget(spineRootTarget_rig!, spineMarker!, Vector3.Zero, leanRotOffsetForSpine);
        TransitionToTarget(spineTipTarget_rig!, spineMarker!, Vector3.Zero, leanRotOffsetForSpine + new Vector3(spineTipOffset, 0f, 0f));

        // feet
        Transform rightFoot, leftFoot;
        if (slow && grounded)
        {
            rightFoot = reversePose ? rightlegReverseTarget! : rightlegIdleTarget!;
            leftFoot = reversePose ? leftlegReverseTarget! : leftlegIdleTarget!;
        }
        else
        {
            rightFoot = rightlegInMotionTarget!;
            leftFoot = leftlegInMotionTarget!;
        }
        TransitionToTarget(rightLegTarget_rig!, rightFoot, Vector3.Zero, Vector3.Zero);
        TransitionToTarget(leftLegTarget_rig!, leftFoot, Vector3.Zero, Vector3.Zero);

        // hands: copied exactly, the grips move with the handlebar
        var rightGrip = reversing ? rightHandReverseTarget! : rightHandTarget!;
        var leftGrip = reversing ? leftHandReverseTarget! : leftHandTarget!;
        rightHandTarget_rig!.SetPositionAndRotation(rightGrip.Position, rightGrip.Rotation);
        leftHandTarget_rig!.SetPositionAndRotation(leftGrip.Position, leftGrip.Rotation);

        // knees open outward whichever way the bike leans
        float r = MathF.Abs(q);
        float spread = maxKneeOffset * r * MathF.Min(r, 1f);
        var leftGoal = leftLegHint_InitalPos - new Vector3(spread, 0f, 0f);
        var rightGoal = rightLegHint_InitalPos + new Vector3(spread, 0f, 0f);
        leftLegHint_rig!.LocalPosition = Vector3.Lerp(leftLegHint_rig.LocalPosition, leftGoal, blend);
        rightLegHint_rig!.LocalPosition = Vector3.Lerp(rightLegHint_rig.LocalPosition, rightGoal, blend);

        // the paddling cycle runs all the time, so the feet are mid-stride whenever it is shown
        float t = (float)Time.Time * reverseStepSpeed;
        leftlegReverseTarget!.LocalPosition = leftlegReverseTargetInitialPos +
            new Vector3(0f, reverseStepHeight * MathHelpers.Clamp01(MathF.Sin(t)), reverseStepDistance * MathF.Cos(t));
        rightlegReverseTarget!.LocalPosition = rightlegReverseTargetInitialPos +
            new Vector3(0f, reverseStepHeight * MathHelpers.Clamp01(MathF.Sin(t + MathF.PI)), reverseStepDistance * MathF.Cos(t + MathF.PI));
    }

    /// <summary>Moves a constraint target toward a marker: its position toward the marker's point
    /// <paramref name="PositionOffset"/> (in the marker's axes), its rotation toward the marker's
    /// rotation turned further by <paramref name="RotationOffset"/> (degrees, after the marker's own).</summary>
    public void TransitionToTarget(Transform target, Transform desiredTransform, Vector3 PositionOffset, Vector3 RotationOffset)
    {
        float f = MathHelpers.Clamp01(Time.FrameTime * transitionSpeed);
        var position = Vector3.Lerp(target.Position, desiredTransform.TransformPoint(PositionOffset), f);
        var rotation = MathHelpers.SlerpRotation(target.Rotation,
            desiredTransform.Rotation * MathHelpers.RotationFromEuler(RotationOffset), f);
        target.SetPositionAndRotation(position, rotation);
    }

    private bool CheckSetup()
    {
        string? missing = !bikeController.Exists() ? nameof(bikeController)
            : !hipTarget_rig.Exists() ? nameof(hipTarget_rig) : !spineRootTarget_rig.Exists() ? nameof(spineRootTarget_rig)
            : !spineTipTarget_rig.Exists() ? nameof(spineTipTarget_rig) : !rightLegTarget_rig.Exists() ? nameof(rightLegTarget_rig)
            : !rightLegHint_rig.Exists() ? nameof(rightLegHint_rig) : !leftLegTarget_rig.Exists() ? nameof(leftLegTarget_rig)
            : !leftLegHint_rig.Exists() ? nameof(leftLegHint_rig) : !rightHandTarget_rig.Exists() ? nameof(rightHandTarget_rig)
            : !leftHandTarget_rig.Exists() ? nameof(leftHandTarget_rig)
            : !hipIdleTarget.Exists() ? nameof(hipIdleTarget) : !hipNormalSpeedTarget.Exists() ? nameof(hipNormalSpeedTarget)
            : !hipHighSpeedTarget.Exists() ? nameof(hipHighSpeedTarget) : !hipInAirTarget.Exists() ? nameof(hipInAirTarget)
            : !hipReverseTarget.Exists() ? nameof(hipReverseTarget)
            : !spineIdleTarget.Exists() ? nameof(spineIdleTarget) : !spineNormalSpeedTarget.Exists() ? nameof(spineNormalSpeedTarget)
            : !spineHighSpeedTarget.Exists() ? nameof(spineHighSpeedTarget) : !spineReverseTarget.Exists() ? nameof(spineReverseTarget)
            : !leftlegIdleTarget.Exists() ? nameof(leftlegIdleTarget) : !leftlegInMotionTarget.Exists() ? nameof(leftlegInMotionTarget)
            : !leftlegReverseTarget.Exists() ? nameof(leftlegReverseTarget) : !rightlegIdleTarget.Exists() ? nameof(rightlegIdleTarget)
            : !rightlegInMotionTarget.Exists() ? nameof(rightlegInMotionTarget) : !rightlegReverseTarget.Exists() ? nameof(rightlegReverseTarget)
            : !leftHandTarget.Exists() ? nameof(leftHandTarget) : !rightHandTarget.Exists() ? nameof(rightHandTarget)
            : !leftHandReverseTarget.Exists() ? nameof(leftHandReverseTarget) : !rightHandReverseTarget.Exists() ? nameof(rightHandReverseTarget)
            : null;
        if (missing == null) return true;
        Log.Error($"BikerAnimationController on '{Name}' has no {missing}; the rider is not posed");
        return false;
    }
}
