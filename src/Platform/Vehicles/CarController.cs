using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace CityRush.Platform.Vehicles;

public enum DriveWheels { Rear, Front, All }

/// <summary>
/// A car on one rigid body and four ray-cast wheels: suspension, tyre grip with slip, an engine
/// torque curve with automatic gears and a rev limiter, brakes and a hand brake on the rear wheels,
/// steering that narrows with speed, anti-roll on each axle. Its inputs (throttle, brake, steering,
/// hand brake) come from the player's keys and on-screen controls while <see cref="canControl"/> is
/// on, and from code otherwise. Maximum torque, maximum speed, brake torque and traction assistance
/// are read on every step, so the garage and the nitro can change them at any time; the car's own
/// start never overwrites them.
/// </summary>
public sealed partial class CarController : Component, ICollisionListener
{
    // ---- wheels ----
    public CarWheel? FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel;
    public DriveWheels driveWheels = DriveWheels.Rear;

    // ---- engine and gears ----
    /// <summary>Maximum engine torque in newton metres (the nitro adds to it while it burns).</summary>
    public float maxEngineTorque = 350f;
    /// <summary>Maximum speed in km/h; the engine stops pulling as the car reaches it.</summary>
    public float maxspeed = 200f;
    public float minEngineRPM = 900f, maxEngineRPM = 7000f;
    /// <summary>Torque share (0..1) over engine speed / <see cref="maxEngineRPM"/>.</summary>
    public KeyedCurve engineTorqueCurve = KeyedCurve.FromPoints((0f, 0.75f), (0.55f, 1f), (1f, 0.8f));
    /// <summary>Forward gear ratios, lowest first; the final drive is set so top gear at the rev
    /// limit is a little above the maximum speed.</summary>
    public float[] gearRatios = [3.2f, 2.1f, 1.5f, 1.15f, 0.92f];
    public float reverseGearRatio = 3.2f;
    public float reverseMaxSpeed = 35f;
    public float gearShiftDelay = 0.15f;
    /// <summary>The engine's own rotating inertia, kg m²; through the gears it slows wheel spin.</summary>
    public float engineInertia = 0.15f;

    // ---- brakes, steering, handling ----
    /// <summary>Brake torque of the whole car in newton metres, shared between the four wheels.</summary>
    public float brakeTorque = 4000f;
    public float handbrakeTorque = 6000f;
    /// <summary>Traction assistance, 0..1: how much it cuts wheel spin.</summary>
    public float tractionHelperStrength = 0.1f;
    /// <summary>Brake assistance: the foot brake does not lock the wheels.</summary>
    public bool brakeAssist = true;
    public float steerAngle = 38f;
    /// <summary>The steering angle at <see cref="highspeedsteerAngleAtspeed"/> and above.</summary>
    public float highspeedsteerAngle = 8f;
    public float highspeedsteerAngleAtspeed = 140f;
    /// <summary>Steering input change per second.</summary>
    public float steeringSpeed = 4f;
    public float antiRoll = 9000f;
    public float peakSlipRatio = 0.12f, peakSlipAngle = 9f, slideGrip = 0.72f;
    /// <summary>Sideways grip at speed as a share of the low-speed grip (softens the bite at speed).</summary>
    public float lateralStiffnessAtSpeed = 0.3f;
    public float airDrag = 0.3f, rollingResistance = 0.015f;
    /// <summary>What the wheels stand on (the car's own body is always skipped).</summary>
    public int groundLayers = PhysicsLayers.DefaultRayCastLayers;

    // ---- inputs ----
    /// <summary>Whether the player's keys and on-screen controls drive the car.</summary>
    public bool canControl = true;
    public float throttleInput, brakeInput, steerInput, handbrakeInput;
    public Key gasKey = Key.W, brakeKey = Key.S, leftKey = Key.A, rightKey = Key.D, handbrakeKey = Key.Space;
    /// <summary>On-screen controls the player drives with, when present.</summary>
    public CarMobileControls? mobileControls;
    /// <summary>Set on the player's own cars: enabling one makes it the active player vehicle.</summary>
    public bool isPlayerVehicle;

    // ---- sound and effects ----
    public SoundSource? engineSound, skidSound, crashSound, gearShiftSound;
    public float maxEngineSoundVolume = 0.7f;
    public float minEnginePitch = 0.55f, maxEnginePitch = 1.9f;
    public ParticleEmitter? tyreSmoke;
    public CarSkidmarks? skidmarks;

    // ---- state ----
    public bool engineRunning = true;
    public int currentGear { get; private set; }
    public float engineRPM { get; private set; }
    /// <summary>Forward speed in km/h (negative backwards).</summary>
    public float ForwardSpeed { get; private set; }
    /// <summary>Speed of the body in km/h.</summary>
    public float speed { get; private set; }
    /// <summary>The highest speed the drivetrain reaches in top gear at the rev limit, km/h.</summary>
    public float topSpeed => MathF.Max(0f, maxspeed) * TopGearMargin;
    public bool IsGrounded { get; private set; }
    /// <summary>The foot brake or the hand brake is on (the brake lights show it).</summary>
    public bool IsBraking { get; private set; }
    /// <summary>Hits hard enough to count as a crash (see <see cref="crashSpeed"/>).</summary>
    public int CrashCount { get; private set; }
    /// <summary>Every time the body started touching something.</summary>
    public int ContactCount { get; private set; }
    /// <summary>Relative speed (m/s) from which a hit counts as a crash and sounds like one.</summary>
    public float crashSpeed = 10f;
    public RigidBody? Body => _rb;

    private const float TopGearMargin = 1.05f;
    private RigidBody? _rb;
    private CarWheel[] _wheels = [];
    private float _shiftTimer;
    private InputSystem? _input;
    private bool _reversing;
    private bool _shifted;

    public IReadOnlyList<CarWheel> Wheels => _wheels;

    protected override void OnWake()
    {
        _rb = GetComponent<RigidBody>();
        if (_rb == null) Log.Warning($"Car '{Name}' has no rigid body; it cannot drive");
        var list = new List<CarWheel>(4);
        foreach (var w in new[] { FrontLeftWheel, FrontRightWheel, RearLeftWheel, RearRightWheel })
            if (w.Exists()) { w!.Sanitise(Log); list.Add(w); }
        if (list.Count < 4) Log.Warning($"Car '{Name}' has {list.Count} of its four wheels; it drives on those");
        _wheels = list.ToArray();
        foreach (var w in _wheels) { w.Owner = this; w.LocalAnchor = Transform.InverseTransformPoint(w.Transform.Position); }
        _input = World.GetSystem<InputSystem>();
        if (gearRatios == null || gearRatios.Length == 0) gearRatios = [1f];
    }

    protected override void OnEnable()
    {
        if (isPlayerVehicle) VehicleManager.Of(World).activePlayerVehicle = this;
        Placed();
    }

    /// <summary>Tells the wheels the car was put where it is (not driven there): their springs start
    /// from the compression they find. Call after moving the body by hand.</summary>
    public void Placed()
    {
        foreach (var w in _wheels) w.Placed = true;
    }

    protected override void OnDisable()
    {
        // a disabled car rests on its suspension; its sounds stop
        if (engineSound.Exists()) engineSound!.volume = 0f;
        if (skidSound.Exists()) skidSound!.volume = 0f;
        if (tyreSmoke.Exists()) tyreSmoke!.Stop();
    }

    public void KillEngine() { engineRunning = false; }
    public void StartEngine() { engineRunning = true; }

    /// <summary>Lifts every wheel off the road for good (a wrecked car).</summary>
    public void DisableAllWheels()
    {
        foreach (var w in _wheels) { w.Disabled = true; w.IsGrounded = false; }
    }

    protected override void OnFrame()
    {
        if (canControl) ReadPlayerInput();
        UpdateEffects(Time.FrameTime);
    }

    private void ReadPlayerInput()
    {
        float gas = 0f, brake = 0f, steer = 0f, hand = 0f;
        var input = _input ??= World.GetSystem<InputSystem>();
        if (input != null)
        {
            if (input.GetKey(gasKey)) gas = 1f;
            if (input.GetKey(brakeKey)) brake = 1f;
            if (input.GetKey(leftKey)) steer -= 1f;
            if (input.GetKey(rightKey)) steer += 1f;
            if (input.GetKey(handbrakeKey)) hand = 1f;
        }
        var mobile = mobileControls;
        if (mobile.Exists() && mobile!.IsActiveAndEnabled)
        {
            gas = MathF.Max(gas, mobile.Gas);
            brake = MathF.Max(brake, mobile.Brake);
            hand = MathF.Max(hand, mobile.HandBrake);
            if (steer == 0f) steer = mobile.Steer;
        }
        throttleInput = gas;
        brakeInput = brake;
        handbrakeInput = hand;
        // steering moves towards the keys at a finite rate, and back to the middle twice as fast
        float rate = steeringSpeed * (steer == 0f || MathF.Sign(steer) != MathF.Sign(steerInput) ? 2f : 1f);
        steerInput = MathHelpers.MoveTowards(steerInput, steer, rate * Time.FrameTime);
    }

    public void CollisionStarted(CollisionReport collision)
    {
        ContactCount++;
        DamageFrom(collision);
        float impact = collision.RelativeVelocity.Length();
        if (!(impact >= crashSpeed)) return;
        CrashCount++;
        if (crashSound.Exists())
            crashSound!.PlayOneShot(crashSound.clip, Math.Clamp(impact / 15f, 0.2f, 1f));
    }
}
