using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace Velka;

// The per-frame work of the ride: the upright check, the wheel probes, the ground-aligned frame,
// steering, yaw, lean, the burnout spin and the wheelie.
public sealed partial class VelkaBikeController
{
    private float Speed => localBikeVelocity.Length();

    /// <summary>Counts the time a slow bike lies on its side and stands it up after <c>resetDelay</c>.</summary>
    private void CheckReset()
    {
        var s = bikeSettings;
        if (s.autoReset && Speed <= s.minResetSpeed)
        {
            float z = Transform.EulerAngles.Z;
            isUpsideDown = z > 60f && z < 300f;
            if (isUpsideDown)
            {
                resetTimer += Time.FrameTime;
                if (resetTimer >= s.resetDelay)
                {
                    ResetBikePosition();
                    resetTimer = 0f;
                }
                return;
            }
        }
        resetTimer = 0f;
    }

    /// <summary>Casts the wheel's probe down its parent's axis and puts the wheel on the ground, or
    /// lets it hang back toward the parent when nothing is under it.</summary>
    private bool PlaceWheelOnGround(Transform wheelParent, Transform wheel, float radius, float wheelAngle,
        float maxRaycastDistance, out PhysicsHit hit, out Vector3 normal)
    {
        var up = wheelParent.Up;
        var origin = wheelParent.Position + up * radius;
        // trigger volumes (checkpoints, zones) are not ground: a wheel never stands on one
        if (_physics!.RayCast(origin, -up, out hit, maxRaycastDistance, PhysicsLayers.DefaultRayCastLayers, TriggerPolicy.Ignore))
        {
            float cos = MathF.Cos(wheelAngle * MathHelpers.Deg2Rad);
            wheel.LocalPosition = new Vector3(0f, radius + radius / cos - hit.Distance, 0f);
            normal = hit.Normal;
            return true;
        }
        wheel.LocalPosition = Vector3.Lerp(wheel.LocalPosition, Vector3.Zero, MathHelpers.Clamp01(Time.FrameTime * 20f));
        normal = Vector3.UnitY;
        return false;
    }

    /// <summary>The ground normal and the axes the Rotator is eased toward; raises the take-off and
    /// landing hooks on a change of contact.</summary>
    private void calculateSurfaceParams()
    {
        var r = bikeReferences;
        var rotator = r.Rotator!;
        bikeIsGrounded = frontWheelIsGrounded || rearWheelIsGrounded;
        groundNormal = frontWheelIsGrounded && rearWheelIsGrounded ? MathHelpers.NormalizeOrZero(groundNormal_front + groundNormal_rear)
            : frontWheelIsGrounded ? groundNormal_front
            : rearWheelIsGrounded ? groundNormal_rear
            : Vector3.UnitY;

        if (bikeIsGrounded)
        {
            var f = MathHelpers.NormalizeOrZero(r.FrontWheel!.Position - r.RearWheel!.Position);
            var right = rotator.Right;
            projectedBikeForward = MathHelpers.NormalizeOrZero(MathHelpers.ProjectOnPlane(f, right));
            var flatRight = MathHelpers.NormalizeOrZero(MathHelpers.ProjectOnPlane(right, Vector3.UnitY));
            var u = MathHelpers.NormalizeOrZero(MathHelpers.ProjectOnPlane(groundNormal, flatRight));
            projectedBikeUp = MathHelpers.NormalizeOrZero(MathHelpers.ProjectOnPlane(u, projectedBikeForward));
        }

        if (rearWheelIsGrounded && isDoingWheelie)
        {
            projectedBikeForward = MathHelpers.NormalizeOrZero(MathHelpers.ProjectOnPlane(rotator.Forward, Vector3.UnitY));
            projectedBikeUp = Vector3.UnitY;
        }
        else if (!bikeIsGrounded)
        {
            projectedBikeForward = MathHelpers.NormalizeOrZero(MathHelpers.ProjectOnPlane(rotator.Forward, groundNormal));
            projectedBikeUp = groundNormal;
        }

        if (bikeIsGrounded != wasGrounded)
        {
            if (bikeIsGrounded) bikeEvents.OnGrounded?.Invoke();
            else bikeEvents.OnTakeOff?.Invoke();
            wasGrounded = bikeIsGrounded;
        }
    }

    /// <summary>Eases the Rotator toward the projected axes; fast when the suspension bottoms out.</summary>
    private void AlignRotator(Transform rotator, Vector3 projectedForward, Vector3 projectedUp)
    {
        var targetForward = RotateVector(projectedForward, -rotator.Right, projectedForwardOffsetAngle);
        var target = MathHelpers.LookRotation(targetForward, projectedUp);
        var s = bikeSettings;
        float rate = compression_Total > bikeSuspension.MaxCompression ? 50f
            : bikeIsGrounded ? s.alignRotatorSpeed_Ground : s.alignRotatorSpeed_Air;
        rotator.Rotation = MathHelpers.SlerpRotation(rotator.Rotation, target, rate * Time.FrameTime);
    }

    /// <summary>Turns the handlebar; the hand brake shows a full counter-steer.</summary>
    private void steeringAnimation(int direction)
    {
        var s = bikeSettings;
        currentSteerAngle = s.maxTurnAngle * bikeCurves.SteeringCurve.Evaluate(MathF.Abs(localBikeVelocity.Z) / s.maxSpeed);
        float shown = IsHeld(bikeInput.HandBrake, bikeInput.HandBrakeButton) ? -s.maxTurnAngle : currentSteerAngle;
        var bars = bikeReferences.BikeSteering!;
        bars.LocalRotation = MathHelpers.SlerpRotation(bars.LocalRotation,
            MathHelpers.RotationFromEuler(0f, shown * direction, 0f), Time.FrameTime * s.steeringAnimationSpeed);
    }

    /// <summary>Yaws the Rotator as a bicycle of this wheelbase would turn at this speed (so reversing
    /// turns the other way), or at a fixed rate in the air when that is allowed.</summary>
    private void AddTurning(int direction)
    {
        var s = bikeSettings;
        float dt = Time.FrameTime;
        steerSmoother = s.useLerpTurning ? MathHelpers.MoveTowards(steerSmoother, direction, dt * s.turnLerpSpeed) : direction;
        var rotator = bikeReferences.Rotator!;
        if (bikeIsGrounded)
        {
            float factor = IsHeld(bikeInput.HandBrake, bikeInput.HandBrakeButton) ? s.driftTurnFactor : 1f;
            float delta = steerSmoother * currentSteerAngle * MathHelpers.Deg2Rad;
            if (MathF.Abs(delta) < 0.01f) return;
            float turnRadius = wheelbase / MathF.Tan(delta);
            rotator.Rotate(projectedBikeUp, factor * (localBikeVelocity.Z / turnRadius) * dt * MathHelpers.Rad2Deg, inWorldAxes: true);
        }
        else if (s.canSteerInAir)
        {
            rotator.Rotate(Vector3.UnitY, steerSmoother * dt * s.turnSpeedInAir, inWorldAxes: true);
        }
    }

    /// <summary>Rolls the lean frame into the turn, more with speed.</summary>
    private void leaningAnimation(int direction)
    {
        var s = bikeSettings;
        float dt = Time.FrameTime;
        leanSmoother = MathHelpers.MoveTowards(leanSmoother, direction, dt * 10f);
        float k = bikeCurves.LeanCurve.Evaluate(Speed / s.maxSpeed);
        float leanAngle = -leanSmoother * k * s.maxLeanAngle;
        var lean = bikeReferences.LeanTransform!;
        lean.LocalRotation = MathHelpers.SlerpRotation(lean.LocalRotation, MathHelpers.RotationFromEuler(0f, 0f, leanAngle),
            dt * s.leaningAnimationSpeed);
        currentLeanAngle = leanAngle;
    }

    /// <summary>The frame's share of the burnout spin, scaled from the per-step amount.</summary>
    private void ApplyBurnoutRotation()
    {
        if (!isBournoutRotating) return;
        float degrees = Time.FrameTime / Time.FixedStep * burnoutLerp * rotationDirection * rotationAmount;
        bikeReferences.Rotator!.Rotate(Vector3.UnitY, degrees, inWorldAxes: true);
    }

    /// <summary>Lifts the front while the wheelie input is held on the rear wheel; a wheelie let go of
    /// in the air lasts until the front wheel lands.</summary>
    private void wheelieAnimation()
    {
        bool held = IsHeld(bikeInput.Wheelie, bikeInput.WheelieButton);
        if (held && rearWheelIsGrounded) isDoingWheelie = true;
        if (!held && frontWheelIsGrounded) isDoingWheelie = false;
        float target = isDoingWheelie && held ? -bikeSettings.maxWheelieAngle : 0f;
        var wheelie = bikeReferences.WheelieTransform!;
        float x = wheelie.LocalEulerAngles.X;
        float pitch = MathHelpers.LerpAngle(x, target, MathHelpers.Clamp01(Time.FrameTime * bikeSettings.wheelieAnimationSpeed));
        wheelie.LocalRotation = MathHelpers.RotationFromEuler(pitch, 0f, 0f);
    }
}
