using CityRush.Engine;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;

namespace Velka;

/// <summary>The keys and on-screen buttons that ride the bike. A key left at <see cref="Key.None"/>
/// is never held; a missing button reads as released.</summary>
[Serializable]
public sealed class BikeInput
{
    public Key Accelerate, Reverse, HandBrake, SteeringLeft, SteeringRight, Wheelie;
    public UiButton_Velka? AccelerateButton, ReverseButton, HandBrakeButton, SteeringLeftButton, SteeringRightButton, WheelieButton;
}

/// <summary>The parts of the bike the controller moves and reads.</summary>
[Serializable]
public sealed class BikeReferences
{
    /// <summary>Turning, ground-aligned frame; the bike's velocity is measured in its axes.</summary>
    public Transform? Rotator;
    public Transform? WheelieTransform;
    public Transform? LeanTransform;
    /// <summary>Origins and axes of the wheel probes (the fully extended wheel positions).</summary>
    public Transform? FrontWheelParent, RearWheelParent;
    /// <summary>Wheel meshes: moved along their probes and spun.</summary>
    public Transform? FrontWheel, RearWheel;
    public Transform? BikeSteering;
    public RigidBody? BikeRb;
    /// <summary>Optional: cloned on wake as the owner of this bike's skid marks.</summary>
    public SceneObject? skidmarksTemplate;
    /// <summary>Optional: cloned on wake onto the rear wheel as its smoke.</summary>
    public SceneObject? tireSmokeTemplate;
    public CameraController? cameraController;
    public RagdollActivator? ragdollActivator;
}

/// <summary>Wheel sizes (metres) and probe cone angles (degrees).</summary>
[Serializable]
public sealed class BikeGeometry
{
    public float FrontWheelRadius = 0.5f;
    public float RearWheelRadius = 0.5f;
    public float RearWheelWidth = 0.5f;
    public float FrontWheelAngle = 15f;
    public float RearWheelAngle = 0f;
}

[Serializable]
public sealed class BikeSuspension
{
    public float SpringForce = 100f;
    public float DamperForce = 10f;
    public float groundStickFactor = 0.2f;
    /// <summary>Fraction of the probe length beyond which the body is snapped up out of the ground.</summary>
    public float MaxCompression = 0.5f;
}

/// <summary>Speeds in metres per second, angles in degrees, rates per second.</summary>
[Serializable]
public sealed class BikeSettings
{
    public float maxSpeed = 80f;
    public float reverseMaxSpeed = 3f;
    public float acceleration = 10f;
    public float reverseAcceleration = 5f;
    public float deceleration = 40f;
    public float handBrakeDeceleration = 10f;
    public float maxTurnAngle = 20f;
    public bool useLerpTurning;
    public float turnLerpSpeed = 5f;
    public float steeringAnimationSpeed = 5f;
    public bool canSteerInAir;
    public bool canLeanInAir;
    public float turnSpeedInAir = 50f;
    public float maxLeanAngle = 40f;
    public float leaningAnimationSpeed = 5f;
    public float frictionCoefficient = 0.5f;
    public float driftFrictionFactor = 0.5f;
    public float driftTurnFactor = 2f;
    public float rollingResistance = 1f;
    public float gravity = 9.81f;
    public float burnoutRotationSpeed = 10f;
    public float burnoutSmoothness = 1f;
    public float maxWheelieAngle = 30f;
    public float wheelieAnimationSpeed = 3f;
    public float alignRotatorSpeed_Ground = 10f;
    public float alignRotatorSpeed_Air = 5f;
    public bool autoReset = true;
    public float resetDelay = 3f;
    public float minResetSpeed = 5f;
    public float resetHeightOffset = 0.5f;
}

/// <summary>Curves evaluated at speed ratios (see each field). The defaults have flat tangents.</summary>
[Serializable]
public sealed class BikeCurves
{
    /// <summary>At speed / maxSpeed: share of the forward thrust.</summary>
    public KeyedCurve AccelerationCurve = KeyedCurve.FromPoints((0f, 1f), (0.5f, 0.8f), (1f, 0.5f));
    /// <summary>At speed / reverseMaxSpeed: share of the reverse thrust.</summary>
    public KeyedCurve ReverseAccelerationCurve = KeyedCurve.FromPoints((0f, 1f), (1f, 0.2f));
    /// <summary>At |forward velocity| / maxSpeed: share of the steering angle.</summary>
    public KeyedCurve SteeringCurve = KeyedCurve.FromPoints((0f, 1f), (1f, 0.3f));
    /// <summary>At |sideways velocity / maxSpeed|: share of the sideways grip.</summary>
    public KeyedCurve FrictionCurve = KeyedCurve.FromPoints((0f, 1f), (0.1f, 0.5f), (1f, 0.1f));
    /// <summary>At speed / maxSpeed: share of the full lean.</summary>
    public KeyedCurve LeanCurve = KeyedCurve.FromPoints((0f, 0.2f), (1f, 1f));
}

[Serializable]
public sealed class BikeAudio
{
    public SoundSource? engineSound;
    public SoundSource? gearShiftSound;
    public SoundSource? SkidSound;
    public float minPitch = 0.5f;
    public float maxPitch = 2f;
}

/// <summary>Hooks the scene binds listeners to; a missing hook is skipped.</summary>
[Serializable]
public sealed class BikeEvents
{
    public GameEvent? OnTakeOff = new();
    public GameEvent? OnGrounded = new();
    public GameEvent? OnGearChange = new();
}
