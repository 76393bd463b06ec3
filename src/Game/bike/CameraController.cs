using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Platform.CameraRig;

namespace Velka;

/// <summary>
/// The chase cameras of one bike: the active virtual camera pulls back and widens its lens with
/// speed, shakes above <see cref="shakeSpeedThreshold"/>, and stays clear of the ground; C cycles the
/// cameras, and the crash code can hand the follow target to the rider's body and back.
/// </summary>
public sealed class CameraController : Component
{
    public List<VirtualCamera?> cameras = new();
    public VelkaBikeController? bikeController;
    /// <summary>Layer mask of what counts as ground under the camera (layer 0 only).</summary>
    public int groundLayer = 1;
    public float minHeightAboveGround = 1.2f;
    public float groundPushStrength = 5f;
    public Vector3 baseOffset = new(0f, 1.5f, -3f);
    public float speedDistanceFactor = 0.3f;
    public float cameraResponseSpeed = 5f;
    public float shakeSpeedThreshold = 50f;
    public float maxShakeAmplitude = 1.2f;
    public float maxShakeFrequency = 2f;
    public float minFOV = 60f;
    public float maxFOV = 80f;

    private int currentCameraIndex;
    private List<FollowOffsetBody?> transposers = new();
    private List<NoiseChannel?> noiseComponents = new();
    private List<Transform?> initialFollowTargets = new();
    private List<Transform?> initialLookAtTargets = new();
    private List<Vector3> originalOffsets = new();
    private float currentFOV = 60f;

    public int CurrentCameraIndex => currentCameraIndex;
    public VirtualCamera? ActiveCamera => currentCameraIndex < cameras.Count ? cameras[currentCameraIndex] : null;
    public float CurrentFieldOfView => currentFOV;

    protected override void OnWake()
    {
        // authored under the bike for convenience; it must not ride along with it
        Transform.SetParent(null, keepWorldPose: true);
        transposers = new List<FollowOffsetBody?>(cameras.Count);
        noiseComponents = new List<NoiseChannel?>(cameras.Count);
        initialFollowTargets = new List<Transform?>(cameras.Count);
        initialLookAtTargets = new List<Transform?>(cameras.Count);
        originalOffsets = new List<Vector3>(cameras.Count);
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            FollowOffsetBody? body = null;
            NoiseChannel? noise = null;
            if (cam.Exists())
            {
                cam.Object.SetActive(i == currentCameraIndex);
                body = cam.Body;
                noise = cam.Noise;
            }
            transposers.Add(body);
            noiseComponents.Add(noise);
            originalOffsets.Add(body?.followOffset ?? Vector3.Zero);
            if (body != null) body.followOffset = baseOffset;
            initialFollowTargets.Add(cam?.follow);
            initialLookAtTargets.Add(cam?.lookAt);
        }
        currentFOV = minFOV;
    }

    protected override void OnFrame()
    {
        var bike = bikeController;
        if (!bike.Exists()) return;
        if (InputSystem.Of(World).GetKeyDown(Key.C)) SwitchToNextCamera();
        var crash = bike.bikeReferences?.ragdollActivator;
        // While the rider is thrown the shake stops and the lens holds the width it had at the
        // crash (the bike's speed reading is frozen then, so a lens following it would mean
        // nothing); the follow distance still blends, after the frame.
        if (crash.Exists() && crash.isRagdollActivated)
        {
            ResetShake();
            return;
        }
        UpdateShake(bike);
        UpdateFieldOfView(bike);
    }

    protected override void OnAfterFrame()
    {
        var bike = bikeController;
        if (!bike.Exists()) return;
        float dt = Time.FrameTime;
        var body = Active(transposers);
        if (body != null)
        {
            var wanted = baseOffset * (1f + SpeedRatio(bike) * speedDistanceFactor);
            body.followOffset = Vector3.Lerp(body.followOffset, wanted, MathHelpers.Clamp01(dt * cameraResponseSpeed));
            KeepAboveGround(body, dt);
        }
        var position = Transform.Position;
        if (position.Y < minHeightAboveGround) Transform.Position = position with { Y = minHeightAboveGround };
    }

    private void KeepAboveGround(FollowOffsetBody body, float dt)
    {
        var position = Transform.Position;
        var physics = PhysicsWorld.Of(World);
        if (physics.RayCast(position + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var hit, minHeightAboveGround + 0.5f, groundLayer, TriggerPolicy.Ignore))
        {
            float floor = hit.Point.Y + minHeightAboveGround;
            if (position.Y < floor) Transform.Position = position + Vector3.UnitY * ((floor - position.Y) * groundPushStrength * dt);
        }
        var offset = body.followOffset;
        if (offset.Y < minHeightAboveGround)
            body.followOffset = offset with { Y = offset.Y + (minHeightAboveGround - offset.Y) * MathHelpers.Clamp01(dt * 5f) };
    }

    private void UpdateShake(VelkaBikeController bike)
    {
        var noise = Active(noiseComponents);
        if (noise == null) return;
        float speed = bike.localBikeVelocity.Length();
        float maxSpeed = bike.bikeSettings.maxSpeed;
        if (speed > shakeSpeedThreshold && MathHelpers.VectorAngle(bike.Transform.Up, Vector3.UnitY) < 45f)
        {
            float span = maxSpeed - shakeSpeedThreshold;
            float k = span == 0f ? 0f : MathHelpers.Clamp01((speed - shakeSpeedThreshold) / span);
            noise.amplitudeGain = maxShakeAmplitude * k;
            noise.frequencyGain = maxShakeFrequency * k;
        }
        else
        {
            float f = MathHelpers.Clamp01(Time.FrameTime * 5f);
            noise.amplitudeGain += (0f - noise.amplitudeGain) * f;
            noise.frequencyGain += (0f - noise.frequencyGain) * f;
        }
    }

    private void UpdateFieldOfView(VelkaBikeController bike)
    {
        float wanted = minFOV + SpeedRatio(bike) * (maxFOV - minFOV);
        currentFOV += (wanted - currentFOV) * MathHelpers.Clamp01(Time.FrameTime * cameraResponseSpeed);
        var cam = ActiveCamera;
        if (cam.Exists()) cam.fieldOfView = currentFOV;
    }

    private static float SpeedRatio(VelkaBikeController bike)
    {
        float maxSpeed = bike.bikeSettings.maxSpeed;
        return maxSpeed == 0f ? 0f : MathHelpers.Clamp01(bike.localBikeVelocity.Length() / maxSpeed);
    }

    private T? Active<T>(List<T?> perCamera) where T : class =>
        currentCameraIndex < perCamera.Count ? perCamera[currentCameraIndex] : null;

    // ================= operations =================

    /// <summary>Makes the next camera of the set the live one (wrapping) and stills the shake.</summary>
    public void SwitchToNextCamera()
    {
        int count = cameras.Count;
        if (count == 0) return;
        var current = ActiveCamera;
        if (current.Exists()) current.Object.SetActive(false);
        currentCameraIndex = (currentCameraIndex + 1) % count;
        var next = cameras[currentCameraIndex];
        if (next.Exists()) next.Object.SetActive(true);
        ResetShake();
    }

    /// <summary>Every camera follows and looks at the given targets (the rider's body after a crash).</summary>
    public void SetCameraTarget(Transform? followTarget, Transform? lookAtTarget)
    {
        foreach (var cam in cameras)
        {
            if (!cam.Exists()) continue;
            cam.follow = followTarget;
            cam.lookAt = lookAtTarget;
        }
        ResetShake();
    }

    /// <summary>Every camera gets its scene targets and scene follow offset back.</summary>
    public void ResetCameraTarget()
    {
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.Exists()) continue;
            if (i < initialFollowTargets.Count) cam.follow = initialFollowTargets[i];
            if (i < initialLookAtTargets.Count) cam.lookAt = initialLookAtTargets[i];
            var body = i < transposers.Count ? transposers[i] : null;
            if (body != null && i < originalOffsets.Count) body.followOffset = originalOffsets[i];
        }
        ResetShake();
    }

    public void ResetShake()
    {
        foreach (var noise in noiseComponents)
        {
            if (noise == null) continue;
            noise.amplitudeGain = 0f;
            noise.frequencyGain = 0f;
        }
    }
}
