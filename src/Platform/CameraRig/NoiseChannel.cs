using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;

namespace CityRush.Platform.CameraRig;

/// <summary>
/// The noise (shake) channel of a virtual camera: its <see cref="profile"/> scaled in size by
/// <see cref="amplitudeGain"/> and in speed by <see cref="frequencyGain"/>. Gains of 0 hold the
/// camera still. The shake is added to the view only; the camera's object keeps its smooth place,
/// so following and damping are not disturbed. Optional on a camera.
/// </summary>
public sealed class NoiseChannel : Component
{
    public NoiseProfile profile = NoiseProfile.Handheld();
    public float amplitudeGain = 1f;
    public float frequencyGain = 1f;

    private float _time;

    /// <summary>Advances the shake by a frame and gives its offsets in the camera's axes.</summary>
    internal void Step(float deltaTime, out Vector3 positionOffset, out Quaternion rotationOffset)
    {
        float amp = float.IsFinite(amplitudeGain) ? amplitudeGain : 0f;
        float freq = float.IsFinite(frequencyGain) ? MathF.Max(0f, frequencyGain) : 0f;
        // the clock runs at the frequency gain, so changing the gain never jumps the shake's phase
        if (float.IsFinite(deltaTime) && deltaTime > 0f) _time += deltaTime * freq;
        if (_time > 1e5f) _time -= 1e5f;
        if (amp == 0f || profile == null)
        {
            positionOffset = Vector3.Zero;
            rotationOffset = Quaternion.Identity;
            return;
        }
        profile.Sample(_time, out var p, out var r);
        positionOffset = p * amp;
        r *= amp;
        rotationOffset = MathHelpers.RotationFromEuler(r.X, r.Y, r.Z);
    }
}
