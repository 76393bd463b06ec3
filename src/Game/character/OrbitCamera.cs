using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Character;

/// <summary>One framing of the orbit camera.</summary>
public sealed class OrbitCameraState
{
    public string name = "Default";
    public float distance = 3.2f;
    /// <summary>Height of the pivot above the character's feet.</summary>
    public float height = 1.55f;
    /// <summary>Over-the-shoulder offset to the right.</summary>
    public float right = 0.4f;
    public float fieldOfView = 60f;
    public float minPitch = -40f, maxPitch = 65f;
}

/// <summary>
/// A third-person camera orbiting its target: yaw and pitch from the mouse (or arrow keys), framings
/// by state (default, aiming, crouch) blended over time, and a sphere cast from the pivot out to the
/// wanted spot so the camera stops short of any wall instead of looking through it.
/// </summary>
public class OrbitCamera : Component
{
    public Transform? target;
    public List<OrbitCameraState> states = new()
    {
        new OrbitCameraState(),
        new OrbitCameraState { name = "Aiming", distance = 1.6f, height = 1.55f, right = 0.6f, fieldOfView = 45f },
        new OrbitCameraState { name = "Crouch", distance = 2.8f, height = 1.05f, right = 0.45f },
    };
    /// <summary>How fast a new framing is blended in (per second).</summary>
    public float blendSpeed = 6f;
    public float followSmooth = 18f;
    public float collisionRadius = 0.22f;
    public int blockingLayers = CharacterLayers.CameraBlocking;
    public float yaw, pitch = 10f;
    public bool lockCamera;

    public OrbitCameraState currentState { get; private set; } = new();
    public string currentStateName { get; private set; } = "Default";
    /// <summary>Where the camera looks: the point under the screen's centre (the aim point's origin).</summary>
    public Vector3 pivot { get; private set; }
    /// <summary>True when this frame's spot was pulled in by a wall.</summary>
    public bool isBlocked { get; private set; }
    /// <summary>Frames in which the camera's near sphere overlapped something solid.</summary>
    public int framesInsideWall { get; private set; }

    private Camera? _camera;
    private OrbitCameraState _blend = new();
    private Vector3 _followed;
    private bool _started;
    private readonly Collider[] _overlaps = new Collider[4];

    public Camera? Camera => _camera ??= GetComponent<Camera>();

    protected override void OnWake() => _blend = Copy(states.Count > 0 ? states[0] : new OrbitCameraState());

    /// <summary>Switches to a framing by name (unknown names keep the current one, logged once).</summary>
    public void ChangeState(string stateName)
    {
        if (stateName == currentStateName) return;
        foreach (var s in states)
        {
            if (s.name != stateName) continue;
            currentState = s;
            currentStateName = s.name;
            return;
        }
        Log.Warning($"OrbitCamera on '{Name}': no camera state \"{stateName}\"");
    }

    public void ResetState() => ChangeState(states.Count > 0 ? states[0].name : "Default");

    /// <summary>Turns the view (degrees); pitch stays within the state's limits.</summary>
    public void RotateCamera(float dYaw, float dPitch)
    {
        if (lockCamera || !float.IsFinite(dYaw) || !float.IsFinite(dPitch)) return;
        yaw = (yaw + dYaw) % 360f;
        pitch = Math.Clamp(pitch + dPitch, _blend.minPitch, _blend.maxPitch);
    }

    /// <summary>The view's heading on the ground (for movement relative to the camera).</summary>
    public Vector3 FlatForward => Vector3.Transform(Vector3.UnitZ, MathHelpers.RotationFromEuler(0f, yaw, 0f));
    public Vector3 FlatRight => Vector3.Transform(Vector3.UnitX, MathHelpers.RotationFromEuler(0f, yaw, 0f));
    public Quaternion ViewRotation => MathHelpers.RotationFromEuler(pitch, yaw, 0f);

    protected override void OnAfterFrame()
    {
        if (target == null || target.Object.IsDestroyed) return;
        float dt = Time.FrameTime;
        if (!_started) { _followed = target.Position; _started = true; }
        float k = MathF.Min(1f, followSmooth * dt);
        _followed += (target.Position - _followed) * k;
        Blend(MathF.Min(1f, blendSpeed * dt));
        Place();
    }

    /// <summary>Places the camera at once where it belongs (after a teleport or on the first frame).</summary>
    public void Snap()
    {
        if (target == null) return;
        _followed = target.Position;
        _started = true;
        Blend(1f);
        Place();
    }

    private void Blend(float k)
    {
        var s = currentState;
        _blend.distance += (s.distance - _blend.distance) * k;
        _blend.height += (s.height - _blend.height) * k;
        _blend.right += (s.right - _blend.right) * k;
        _blend.fieldOfView += (s.fieldOfView - _blend.fieldOfView) * k;
        _blend.minPitch = s.minPitch; _blend.maxPitch = s.maxPitch;
        pitch = Math.Clamp(pitch, _blend.minPitch, _blend.maxPitch);
    }

    private void Place()
    {
        var physics = PhysicsWorld.Of(World);
        var rotation = ViewRotation;
        var head = _followed + Vector3.UnitY * _blend.height;
        // the shoulder offset first, so a wall at the side cannot swallow it
        var side = Vector3.Transform(Vector3.UnitX, rotation) * _blend.right;
        var shoulder = head + side;
        isBlocked = false;
        if (side.LengthSquared() > 1e-6f && physics.SphereCast(head, collisionRadius, Vector3.Normalize(side), out var sideHit, side.Length(), blockingLayers, TriggerPolicy.Ignore))
        {
            shoulder = head + Vector3.Normalize(side) * MathF.Max(0f, sideHit.Distance - 0.02f);
            isBlocked = true;
        }
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        float distance = _blend.distance;
        if (physics.SphereCast(shoulder, collisionRadius, back, out var hit, distance, blockingLayers, TriggerPolicy.Ignore))
        {
            distance = MathF.Max(0.05f, hit.Distance - 0.02f);
            isBlocked = true;
        }
        var position = shoulder + back * distance;
        pivot = shoulder;
        Transform.SetPositionAndRotation(position, rotation);
        if (Camera != null) Camera.fieldOfView = _blend.fieldOfView;
        if (physics.OverlapSphere(position, 0.08f, _overlaps, blockingLayers, TriggerPolicy.Ignore) > 0) framesInsideWall++;
    }

    private static OrbitCameraState Copy(OrbitCameraState s) => new()
    {
        name = s.name, distance = s.distance, height = s.height, right = s.right, fieldOfView = s.fieldOfView, minPitch = s.minPitch, maxPitch = s.maxPitch,
    };
}
