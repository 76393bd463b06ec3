using System.Numerics;
using CityRush.Engine;

namespace CityRush.Platform.Vehicles;

// What the drive looks and sounds like: wheels moved, steered and spun, engine pitch and volume,
// tyre skid sound, smoke and marks. Nothing here feeds back into the physics.
public sealed partial class CarController
{
    /// <summary>The hardest slide of the grounded tyres this frame, 0 (gripping) to 1.</summary>
    public float SkidAmount { get; private set; }

    private void UpdateEffects(float dt)
    {
        var up = Transform.Up;
        float skid = 0f;
        var rotation = Transform.Rotation;
        foreach (var w in _wheels)
        {
            w.SpinAngle = (w.SpinAngle + w.AngularVelocity * dt * MathHelpers.Rad2Deg) % 360f;
            var model = w.model;
            if (model != null)
            {
                model.Position = w.Transform.Position - up * w.CentreDrop;
                float side = Vector3.Dot(w.Transform.Position - Transform.Position, Transform.Right) < 0f ? -1f : 1f;
                model.Rotation = rotation * MathHelpers.RotationFromEuler(w.SpinAngle, w.SteerAngle, -w.camber * side);
            }
            float wheelSkid = w.IsGrounded ? Math.Clamp((w.CombinedSlip - 1.2f) / 1.5f, 0f, 1f) : 0f;
            if (wheelSkid < 0.05f && w.IsGrounded && w.Locked && speed > 5f) wheelSkid = 0.8f;
            skid = MathF.Max(skid, wheelSkid);
            var marks = skidmarks;
            if (marks != null && marks.IsActiveAndEnabled)
                w.SkidIndex = wheelSkid > 0.1f && w.IsGrounded
                    ? marks.AddMark(w.Hit.Point, w.Hit.Normal, wheelSkid, w.SkidIndex)
                    : -1;
        }
        SkidAmount = skid;

        float rpmShare = Math.Clamp((engineRPM - minEngineRPM) / MathF.Max(1f, maxEngineRPM - minEngineRPM), 0f, 1f);
        if (engineSound != null)
        {
            // mostly the revs, partly the road speed: the note climbs through the gears as the car gathers pace
            float speedShare = Math.Clamp(MathF.Abs(speed) / MathF.Max(1f, maxspeed), 0f, 1f);
            engineSound.pitch = minEnginePitch + (maxEnginePitch - minEnginePitch) * (0.6f * rpmShare + 0.4f * speedShare);
            float load = Math.Clamp(MathF.Max(throttleInput, _reversing ? brakeInput : 0f), 0f, 1f);
            engineSound.volume = engineRunning ? Math.Clamp(maxEngineSoundVolume, 0f, 1f) * (0.45f + 0.55f * load) : 0f;
        }
        if (skidSound != null) skidSound.volume = skid * 0.8f;
        if (_shifted)
        {
            _shifted = false;
            if (gearShiftSound != null && engineRunning) gearShiftSound.PlayOneShot(gearShiftSound.clip, 0.6f);
        }
        if (tyreSmoke != null)
        {
            tyreSmoke.rate = skid * 60f;
            if (skid > 0.2f && !tyreSmoke.IsEmitting) tyreSmoke.Play();
            else if (skid <= 0.2f && tyreSmoke.IsEmitting) tyreSmoke.Stop();
            if (skid > 0.2f)
                foreach (var w in _wheels)
                    if (IsRear(w) && w.IsGrounded) { tyreSmoke.Transform.Position = w.Hit.Point; break; }
        }
    }
}
