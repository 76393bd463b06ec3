using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace Velka;

// What the ride looks and sounds like: spinning wheels, engine pitch and volume, tyre slip, skid
// marks, tyre smoke and the skid sound. Nothing here feeds back into the physics.
public sealed partial class VelkaBikeController
{
    private float forwardSlip_frontWheel, forwardSlip_rearWheel;
    private float sideSlip_frontWheel, sideSlip_rearWheel;
    private float TotalSlip_frontWheel, TotalSlip_rearWheel;
    private int skidmarkIndexFront = -1, skidmarkIndexRear = -1;
    private ParticleEmitter? tireSmoke_ps;

    /// <summary>Slip of the front and rear tyres this frame (0 when gripping, about 1 when sliding).</summary>
    public float FrontWheelSlip => TotalSlip_frontWheel;
    public float RearWheelSlip => TotalSlip_rearWheel;
    /// <summary>The rear wheel's smoke, when the bike has one.</summary>
    public ParticleEmitter? TireSmoke => tireSmoke_ps;

    /// <summary>Makes this bike's skid-mark owner (beside the bike, at the world origin) and its tyre smoke.</summary>
    private void SetupEffects()
    {
        var r = bikeReferences;
        if (r == null) return;
        if (r.skidmarksTemplate.Exists())
        {
            var marks = World.Clone(r.skidmarksTemplate);
            skidmarkController = marks.GetComponent<SkidmarkController>();
            if (skidmarkController == null)
                Log.Warning($"Bike '{Name}': the skid-mark template '{r.skidmarksTemplate.Name}' has no SkidmarkController; no skid marks");
        }
        else Log.Warning($"Bike '{Name}' has no skid-mark template assigned; no skid marks");

        if (!r.tireSmokeTemplate.Exists())
        {
            Log.Warning($"Bike '{Name}' has no tyre-smoke template assigned; no tyre smoke");
            return;
        }
        if (!r.RearWheel.Exists())
        {
            Log.Warning($"Bike '{Name}' has no rear wheel to put its tyre smoke on; no tyre smoke");
            return;
        }
        var smoke = World.Clone(r.tireSmokeTemplate, r.RearWheel);
        smoke.Transform.LocalPosition = new Vector3(0f, bikeGeometry.RearWheelRadius, 0f);
        tireSmoke_ps = smoke.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
        if (tireSmoke_ps != null) tireSmoke_ps.Stop();
        else Log.Warning($"Bike '{Name}': the tyre-smoke template '{r.tireSmokeTemplate.Name}' has no particle emitter; no tyre smoke");
    }

    /// <summary>Rolls the wheels with the forward speed; braked wheels stand, a burnout spins the rear flat out.</summary>
    private void tireAnimation()
    {
        var r = bikeReferences;
        var g = bikeGeometry;
        float dt = Time.FrameTime;
        float forward = localBikeVelocity.Z;
        float front = isApplyingBrake ? 0f : forward / g.FrontWheelRadius * dt * MathHelpers.Rad2Deg;
        Spin(r.FrontWheel!, r.FrontWheelParent!, front);

        float rear = isApplyingHandBrake || isApplyingBrake ? 0f : forward / g.RearWheelRadius * dt * MathHelpers.Rad2Deg;
        if (isDoingBurnout && MathF.Abs(forward) < 1f) rear = bikeSettings.maxSpeed / g.RearWheelRadius * dt * MathHelpers.Rad2Deg;
        Spin(r.RearWheel!, r.RearWheelParent!, rear);
    }

    /// <summary>Turns the wheel about its parent's right axis, keeping only the spin in its local rotation.</summary>
    private static void Spin(Transform wheel, Transform parent, float degrees)
    {
        wheel.RotateAround(wheel.Position, parent.Right, degrees);
        var q = wheel.LocalRotation;
        wheel.LocalRotation = new Quaternion(q.X, 0f, 0f, q.W);
    }

    /// <summary>Pitch follows speed within the gear (revving on the spot bounces off the limiter);
    /// volume rises while a pedal is held.</summary>
    private void UpdateEngineSound()
    {
        var engine = bikeAudio.engineSound;
        if (!engine.Exists()) return;
        float speed = Speed;
        var thresholds = gearSpeeds;
        int n = thresholds.Length;
        int g = currentGear;
        float gearTop = g == n || n == 0 ? bikeSettings.maxSpeed : thresholds[Math.Clamp(g, 0, n - 1)];
        float ratio = gearTop > 0f ? MathHelpers.Clamp01(speed / gearTop) : 1f;

        var input = bikeInput;
        bool accelerate = IsHeld(input.Accelerate, input.AccelerateButton);
        if (bikeIsGrounded)
        {
            float minPitch = bikeAudio.minPitch, maxPitch = bikeAudio.maxPitch;
            if (accelerate && speed < 5f && (isDoingBurnout || isApplyingHandBrake))
            {
                engine.pitch = MathHelpers.MoveTowards(engine.pitch, maxPitch, Time.FrameTime);
                if (engine.pitch > maxPitch - 0.05f) engine.pitch -= 0.2f;
            }
            else engine.pitch = MathHelpers.MoveTowards(engine.pitch, minPitch + (maxPitch - minPitch) * ratio, Time.FrameTime * 3f);
        }
        float target = accelerate || IsHeld(input.Reverse, input.ReverseButton) ? 1f : 0.5f;
        engine.volume = MathHelpers.MoveTowards(engine.volume, target, 0.01f);
    }

    private void CalculateWheelSlips()
    {
        if (isApplyingBrake) { forwardSlip_frontWheel = 1f; forwardSlip_rearWheel = 1f; }
        else if (isApplyingHandBrake || isDoingBurnout) { forwardSlip_frontWheel = 0f; forwardSlip_rearWheel = 1f; }
        else { forwardSlip_frontWheel = 0f; forwardSlip_rearWheel = 0f; }

        var r = bikeReferences;
        sideSlip_frontWheel = SideSlip(r.FrontWheelParent!);
        sideSlip_rearWheel = SideSlip(r.RearWheelParent!);

        bool slow = Speed < 1f;
        TotalSlip_frontWheel = slow ? 0f : MathF.Abs((forwardSlip_frontWheel + sideSlip_frontWheel) * 0.5f);
        TotalSlip_rearWheel = slow ? 0f : MathF.Abs((forwardSlip_rearWheel + sideSlip_rearWheel) * 0.5f);
        if (isDoingBurnout) TotalSlip_rearWheel = MathF.Abs((forwardSlip_rearWheel + sideSlip_rearWheel) * 0.5f);
        if (!bikeIsGrounded) { TotalSlip_frontWheel = 0f; TotalSlip_rearWheel = 0f; }
    }

    /// <summary>Sideways speed of the body's material at the wheel, as a share of the top speed.</summary>
    private float SideSlip(Transform wheelParent)
    {
        var s = MathHelpers.NormalizeOrZero(MathHelpers.ProjectOnPlane(wheelParent.Right, projectedBikeUp));
        float lateral = Vector3.Dot(s, bikeReferences.BikeRb!.VelocityAtPoint(wheelParent.Position));
        return MathF.Abs(lateral) < 0.01f ? 0f : lateral / bikeSettings.maxSpeed;
    }

    private void UpdateSkidmarks()
    {
        var marks = skidmarkController;
        if (!marks.Exists()) return;
        skidmarkIndexFront = frontWheelIsGrounded
            ? marks.AddSkidMark(frontWheelHit.Point, groundNormal_front, TotalSlip_frontWheel, skidmarkIndexFront) : -1;
        skidmarkIndexRear = rearWheelIsGrounded
            ? marks.AddSkidMark(rearWheelHit.Point, groundNormal_rear, TotalSlip_rearWheel, skidmarkIndexRear) : -1;
    }

    private void UpdateTireSmoke()
    {
        var smoke = tireSmoke_ps;
        if (!smoke.Exists()) return;
        // starting an emitter that already emits would restart its cycle every frame
        if (TotalSlip_rearWheel > 0.5f) { if (!smoke.IsEmitting) smoke.Play(); }
        else if (smoke.IsEmitting) smoke.Stop();
    }

    private void UpdateSkidSound()
    {
        var skid = bikeAudio.SkidSound;
        if (!skid.Exists()) return;
        float s = MathF.Max(TotalSlip_frontWheel, TotalSlip_rearWheel);
        skid.mute = s < 0.1f;
        skid.volume = s;
    }
}
