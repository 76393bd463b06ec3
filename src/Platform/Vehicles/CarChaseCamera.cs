using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace CityRush.Platform.Vehicles;

public enum CarCameraMode { Chase, Bonnet }

/// <summary>
/// The car camera: behind and above the target car (distance and height), its field of view widening
/// with speed up to the chase view's maximum, pulled in front of walls between it and the car; or a
/// view from the bonnet. The camera key switches between the two.
/// </summary>
public sealed class CarChaseCamera : Component
{
    public CarController? playerCar;
    public float TPSDistance = 6.2f;
    public float TPSHeight = 2.1f;
    public float TPSHeightDamping = 6f, TPSRotationDamping = 4f;
    /// <summary>Field of view of the chase view at speed; the nitro widens it.</summary>
    public float TPSMaximumFOV = 60f;
    public float TPSMinimumFOV = 52f;
    /// <summary>Speed (km/h) at which the chase view reaches its maximum field of view.</summary>
    public float fovFullSpeed = 120f;
    public Vector3 bonnetOffset = new(0f, 1.25f, 0.3f);
    public float bonnetFOV = 68f;
    public CarCameraMode cameraMode = CarCameraMode.Chase;
    public Key changeCameraKey = Key.C;
    /// <summary>What pulls the camera in (the car's own body is always skipped).</summary>
    public int collisionLayers = PhysicsLayers.DefaultRayCastLayers;

    private Camera? _camera;
    private float _yaw;
    private float _height;
    private bool _placed;
    private readonly PhysicsHit[] _hits = new PhysicsHit[8];
    private PhysicsWorld? _physics;

    public Camera? Camera => _camera;

    protected override void OnWake() => _camera = GetComponent<Camera>();

    protected override void OnEnable() => _placed = false;

    public void ChangeCamera() => cameraMode = cameraMode == CarCameraMode.Chase ? CarCameraMode.Bonnet : CarCameraMode.Chase;

    protected override void OnFrame()
    {
        if (InputSystem.Of(World).GetKeyDown(changeCameraKey)) ChangeCamera();
    }

    protected override void OnAfterFrame()
    {
        var car = playerCar;
        if (car == null || car.IsDestroyed) return;
        var target = car.Transform;
        float dt = Time.FrameTime;
        if (cameraMode == CarCameraMode.Bonnet)
        {
            Transform.SetPositionAndRotation(target.TransformPoint(bonnetOffset), target.Rotation);
            if (_camera != null) _camera.fieldOfView = bonnetFOV;
            _placed = false;
            return;
        }

        var flatForward = new Vector3(target.Forward.X, 0f, target.Forward.Z);
        // reversing, the camera stays behind the car's nose rather than swinging round
        float wantYaw = flatForward.LengthSquared() > 1e-6f ? MathF.Atan2(flatForward.X, flatForward.Z) * MathHelpers.Rad2Deg : _yaw;
        float wantHeight = target.Position.Y + TPSHeight;
        if (!_placed) { _yaw = wantYaw; _height = wantHeight; _placed = true; }
        _yaw = MathHelpers.LerpAngle(_yaw, wantYaw, TPSRotationDamping * dt);
        _height += (wantHeight - _height) * Math.Clamp(TPSHeightDamping * dt, 0f, 1f);

        var back = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathHelpers.Deg2Rad));
        var pivot = target.Position + Vector3.UnitY * 1.1f;
        var wanted = new Vector3(target.Position.X, _height, target.Position.Z) + back * TPSDistance;
        var toCamera = wanted - pivot;
        float length = toCamera.Length();
        var physics = _physics ??= PhysicsWorld.Of(World);
        if (length > 0.01f)
        {
            var dir = toCamera / length;
            int n = physics.RayCastAll(pivot, dir, _hits, length, collisionLayers, TriggerPolicy.Ignore);
            for (int i = 0; i < n; i++)
            {
                if (_hits[i].Body == car.Body) continue;
                wanted = pivot + dir * MathF.Max(0.5f, _hits[i].Distance - 0.3f);
                break;
            }
        }
        var look = MathHelpers.LookRotation(MathHelpers.NormalizeOrZero(pivot - wanted) is var f && f != Vector3.Zero ? f : Vector3.UnitZ);
        Transform.SetPositionAndRotation(wanted, look);

        if (_camera != null)
        {
            float share = Math.Clamp(MathF.Abs(car.speed) / MathF.Max(1f, fovFullSpeed), 0f, 1f);
            float fov = TPSMinimumFOV + (TPSMaximumFOV - TPSMinimumFOV) * share;
            _camera.fieldOfView = MathHelpers.MoveTowards(_camera.fieldOfView, fov, 20f * dt);
        }
    }
}
