using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Physics;

namespace Velka;

// The per-step work: every push is an acceleration for one step, whatever the bike's mass.
public sealed partial class VelkaBikeController
{
    private void Push(Vector3 acceleration) => bikeReferences.BikeRb!.AddForce(acceleration, ForceKind.Acceleration);

    private void AddGravity() => Push(new Vector3(0f, -bikeSettings.gravity, 0f));

    private void calculateSuspensionParams()
    {
        compression_f = frontWheelIsGrounded
            ? MathHelpers.Clamp01((maxFrontRaycastDistance - frontWheelHit.Distance) / maxFrontRaycastDistance) : 0f;
        compression_r = rearWheelIsGrounded
            ? MathHelpers.Clamp01((maxRearRaycastDistance - rearWheelHit.Distance) / maxRearRaycastDistance) : 0f;
        compression_Total = MathHelpers.Clamp01((compression_f + compression_r) * 0.5f);
        float cf = _cosFront, cr = _cosRear;
        compressionForSnap = (compression_f * cf + compression_r * cr) * 0.5f;
        snapDistance = (cf * maxFrontRaycastDistance + cr * maxRearRaycastDistance) * 0.5f *
                       (compressionForSnap - bikeSuspension.MaxCompression);
    }

    /// <summary>The spring and damper along the ground normal (without its sideways part), and the
    /// snap that lifts a bottomed-out bike back out of the ground once.</summary>
    private void AddSuspension()
    {
        var r = bikeReferences;
        var rb = r.BikeRb!;
        var sus = bikeSuspension;
        var n = frontWheelIsGrounded && rearWheelIsGrounded ? groundNormal
            : rearWheelIsGrounded ? rearWheelHit.Normal
            : Vector3.UnitY;
        var axle = MathHelpers.NormalizeOrZero(r.FrontWheelParent!.Position - r.RearWheelParent!.Position);
        float s = Vector3.Dot(r.Rotator!.Up, Transform.Up);
        var v = MathHelpers.NormalizeOrZero(Vector3.UnitY * s);
        var side = MathHelpers.NormalizeOrZero(Vector3.Cross(axle, v));
        var d = MathHelpers.NormalizeOrZero(MathHelpers.ProjectOnPlane(n, side));

        float step = Time.FixedStep;
        float vn = Vector3.Dot(d, rb.Velocity);
        float spring = sus.SpringForce * (compression_Total - compression_Total * sus.groundStickFactor);
        float limit = MathF.Abs(vn) / step;
        float damping = compression_Total < 0.05f ? 0f : Math.Clamp(vn * sus.DamperForce, -limit, limit);
        var force = d * (spring - damping);

        if (!bikeIsGrounded) return;

        if (compressionForSnap > sus.MaxCompression)
        {
            if (!bikeSnappedToGround)
            {
                rb.Position += projectedBikeUp * snapDistance;
                reduceSurfaceNormalDownVelocity(0.8f);
                bikeSnappedToGround = true;
            }
        }
        else bikeSnappedToGround = false;

        float leanZ = r.LeanTransform!.LocalEulerAngles.Z;
        Push(force * MathF.Cos(MathF.Abs(leanZ) * MathHelpers.Deg2Rad));
    }

    /// <summary>Takes the sideways velocity away (less of it while drifting), pushing at the bike's origin.</summary>
    private void AddFriction()
    {
        if (!bikeIsGrounded || isBournoutRotating) return;
        var s = bikeSettings;
        float factor = IsHeld(bikeInput.HandBrake, bikeInput.HandBrakeButton) ? s.driftFrictionFactor : 1f;
        float sideways = localBikeVelocity.X;
        float a = s.frictionCoefficient * -sideways / Time.FixedStep * bikeCurves.FrictionCurve.Evaluate(MathF.Abs(sideways / s.maxSpeed));
        bikeReferences.BikeRb!.AddForceAtPosition(bikeReferences.Rotator!.Right * (a * factor), Transform.Position, ForceKind.Acceleration);
    }

    /// <summary>Drive, brake, reverse, hand brake or rolling resistance along the ground-projected forward axis.</summary>
    private void HandleAccelerationAndReverse()
    {
        if (!bikeIsGrounded || !canAccelerate || isDoingBurnout) return;
        var s = bikeSettings;
        var input = bikeInput;
        float step = Time.FixedStep;
        currentSpeed = localBikeVelocity.Z;
        float thrust;
        if (IsHeld(input.HandBrake, input.HandBrakeButton))
        {
            thrust = currentSpeed < 0f ? s.handBrakeDeceleration : -s.handBrakeDeceleration;
            isApplyingHandBrake = true;
        }
        else if (IsHeld(input.Accelerate, input.AccelerateButton))
        {
            isApplyingHandBrake = false;
            if (currentSpeed >= 0f)
            {
                thrust = MathF.Min(s.acceleration * bikeCurves.AccelerationCurve.Evaluate(Speed / s.maxSpeed), (s.maxSpeed - currentSpeed) / step);
                isApplyingBrake = false;
            }
            else
            {
                thrust = s.deceleration;
                isApplyingBrake = true;
            }
        }
        else if (IsHeld(input.Reverse, input.ReverseButton))
        {
            isApplyingHandBrake = false;
            if (currentSpeed >= 0f)
            {
                thrust = -s.deceleration;
                isApplyingBrake = true;
            }
            else
            {
                thrust = MathF.Max(-s.reverseAcceleration * bikeCurves.ReverseAccelerationCurve.Evaluate(Speed / s.reverseMaxSpeed),
                    -(s.reverseMaxSpeed + currentSpeed) / step);
                isApplyingBrake = false;
            }
        }
        else
        {
            thrust = 0f;
            AddRollingResistance();
            isApplyingHandBrake = false;
            isApplyingBrake = false;
        }

        if (isApplyingHandBrake)
        {
            // the hand brake may stop the bike within a step but never sends it the other way
            float limit = MathF.Abs(currentSpeed / step);
            thrust = Math.Clamp(thrust, -limit, limit);
        }
        Push(MathHelpers.ProjectOnPlane(projectedBikeForward, groundNormal) * thrust);
    }

    private void AddRollingResistance() => PushAgainstMotion(bikeSettings.rollingResistance);

    private void ApplyBrake() => PushAgainstMotion(bikeSettings.deceleration);

    /// <summary>A push of <paramref name="c"/> against the forward motion that fades near standstill
    /// instead of sending the bike the other way.</summary>
    private void PushAgainstMotion(float c)
    {
        float forward = localBikeVelocity.Z;
        var push = MathHelpers.ProjectOnPlane(projectedBikeForward, groundNormal) * (forward >= 0f ? -c : c);
        Push(MathHelpers.ClampMagnitude(push, c * MathF.Abs(forward)));
    }

    /// <summary>Both pedals on the ground: brake hard; with a steering input near standstill the
    /// rear swings round the front wheel while the frame spin turns the Rotator.</summary>
    private void HandleBurnoutAndRotation()
    {
        var input = bikeInput;
        bool accelerate = IsHeld(input.Accelerate, input.AccelerateButton);
        bool reverse = IsHeld(input.Reverse, input.ReverseButton);
        bool left = IsHeld(input.SteeringLeft, input.SteeringLeftButton);
        bool right = IsHeld(input.SteeringRight, input.SteeringRightButton);
        float candidate = left ? -1f : 1f;

        isDoingBurnout = accelerate && reverse && frontWheelIsGrounded && rearWheelIsGrounded;
        isBournoutRotating = accelerate && reverse && (left || right) && Speed < 1f;
        if (!isDoingBurnout) return;

        ApplyBrake();
        isApplyingBrake = true;
        if (isBournoutRotating)
        {
            var r = bikeReferences;
            float step = Time.FixedStep;
            rotationDirection = candidate;
            burnoutLerp = MathHelpers.MoveTowards(burnoutLerp, 1f, step * bikeSettings.burnoutSmoothness);
            rotationAmount = bikeSettings.burnoutRotationSpeed * step;
            float swing = Vector3.Distance(r.FrontWheel!.Position, r.Rotator!.Position) * rotationAmount;
            r.BikeRb!.Velocity = r.Rotator.Right * (-rotationDirection * swing * burnoutLerp);
        }
        else
        {
            burnoutLerp = 0f;
            rotationAmount = 0f;
        }
    }

    /// <summary>Walks the gear thresholds up from the lowest: the gear of the highest one passed in a row.</summary>
    private void UpdateGearShift()
    {
        float speed = Speed;
        var thresholds = gearSpeeds;
        // The walk sets the gear of every threshold the speed passes, from the lowest up, so a bike
        // that slows to between two thresholds is set back to the lower gear (and the next rise
        // past a threshold shifts again, with its sound); below the first threshold the walk does
        // nothing and the gear is kept. That is the counting the gear sound and the pitch were
        // tuned on; a bike that never shifted down would ride at low pitch in a high gear.
        for (int i = 0; i < thresholds.Length && speed > thresholds[i]; i++) currentGear = i + 1;
        if (currentGear != CurrntGearProperty) CurrntGearProperty = currentGear;
    }
}
