using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;

namespace CityRush.Platform.CameraRig;

/// <summary>
/// A viewpoint the real camera can take: it follows <see cref="follow"/> through its optional
/// <see cref="FollowOffsetBody"/>, turns to look at <see cref="lookAt"/> (damped by
/// <see cref="aimDamping"/>), sees with <see cref="fieldOfView"/>, and shakes through its optional
/// <see cref="NoiseChannel"/>, kept out of walls by its optional <see cref="CameraCollision"/>. Every enabled camera on an active object is updated each frame;
/// the <see cref="CameraRigDriver"/> shows the one with the highest <see cref="priority"/> (the
/// most recently activated among equals). Its object is moved to the smooth pose; the shake is
/// added only to <see cref="State"/>.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int priority = 10;
    public Transform? follow;
    public Transform? lookAt;
    /// <summary>Lens: vertical field of view, degrees (kept within 1..179).</summary>
    public float fieldOfView = 60f;
    /// <summary>Seconds of lag when turning toward the look-at target; 0 turns at once.</summary>
    public float aimDamping = 0.1f;
    /// <summary>How the driver blends to this camera; the driver's default when null.</summary>
    public CameraBlend? blendIn;

    private bool _stateValid;
    private float _lastGoodFov = 60f;
    private bool _warnedFov;

    /// <summary>Stamp of the last activation; later wins among equal priorities.</summary>
    internal long ActivationStamp { get; private set; }

    /// <summary>The view this camera offers this frame (shake included).</summary>
    public CameraPose State { get; private set; } = new(Vector3.Zero, Quaternion.Identity, 60f);

    /// <summary>The camera's follow-offset body, or null when it has none.</summary>
    public FollowOffsetBody? Body => GetComponent<FollowOffsetBody>();
    /// <summary>The camera's collision step, or null when it has none.</summary>
    public CameraCollision? Collision => GetComponent<CameraCollision>();
    /// <summary>The camera's noise channel, or null when it has none.</summary>
    public NoiseChannel? Noise => GetComponent<NoiseChannel>();

    /// <summary>True while a driver shows this camera (fully or as the incoming side of a blend).</summary>
    public bool IsLive { get; internal set; }

    protected override void OnWake() => _stateValid = false;

    protected override void OnEnable()
    {
        _stateValid = false; // no lag carried over from before the camera was switched off
        var system = CameraRigSystem.Of(World);
        ActivationStamp = system.NextStamp();
        system.Register(this);
    }

    protected override void OnDisable()
    {
        IsLive = false;
        Object.World?.GetSystem<CameraRigSystem>()?.Unregister(this);
    }

    /// <summary>Drops the lag: the next update puts the camera straight on its targets.</summary>
    public void ResetDamping() => _stateValid = false;

    /// <summary>The target jumped by <paramref name="delta"/>: the camera jumps with it, keeping its lag.</summary>
    public void TargetWarped(Vector3 delta)
    {
        if (Finite.Is(delta)) Transform.Position += delta;
    }

    internal void UpdateState(float deltaTime)
    {
        bool snap = !_stateValid;
        var position = Transform.Position;
        var body = Body;
        if (follow != null && !follow.Object.IsDestroyed && body != null && body.Enabled)
            position = body.Place(position, follow, deltaTime, snap);
        var target = lookAt != null && !lookAt.Object.IsDestroyed ? lookAt : follow != null && !follow.Object.IsDestroyed ? follow : null;
        var collision = Collision;
        if (target != null && collision != null && collision.Enabled) position = collision.Resolve(target, position);

        var rotation = Transform.Rotation;
        if (lookAt != null && !lookAt.Object.IsDestroyed)
        {
            var toward = lookAt.Position - position;
            if (toward.LengthSquared() > 1e-8f)
            {
                var wanted = MathHelpers.LookRotation(toward, Vector3.UnitY);
                rotation = snap ? wanted : Quaternion.Normalize(Quaternion.Slerp(rotation, wanted, Damping.Fraction(aimDamping, deltaTime)));
            }
        }
        Transform.SetPositionAndRotation(position, rotation);

        var shownPosition = position;
        var shownRotation = rotation;
        var noise = Noise;
        if (noise != null && noise.Enabled)
        {
            noise.Step(deltaTime, out var shakeOffset, out var shakeTurn);
            shownPosition += Vector3.Transform(shakeOffset, rotation);
            shownRotation = Quaternion.Normalize(rotation * shakeTurn);
        }
        State = new CameraPose(shownPosition, shownRotation, Lens());
        _stateValid = true;
    }

    private float Lens()
    {
        float fov = fieldOfView;
        if (!float.IsFinite(fov) || fov <= 0f)
        {
            if (!_warnedFov)
            {
                _warnedFov = true;
                Log.Warning($"Virtual camera '{Name}' was given field of view {fov}; keeping {_lastGoodFov}");
            }
            return _lastGoodFov;
        }
        _lastGoodFov = Math.Clamp(fov, 1f, 179f);
        return _lastGoodFov;
    }
}
