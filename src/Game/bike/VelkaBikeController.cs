using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Engine.Timing;

namespace Velka;

/// <summary>
/// Drives one arcade motorcycle. The bike is a single rigid body without engine gravity; every push
/// (gravity, the suspension spring, sideways grip, thrust, brakes, rolling resistance) is an
/// acceleration for one physics step. The bike never turns through forces: the <c>Rotator</c> frame
/// is yawed each frame by a bicycle model and eased onto the ground plane, and the body's velocity is
/// read in that frame's axes. One downward ray per wheel gives contact, compression and the ground
/// normal. The handlebar, the lean and the wheelie are visual frames that follow the input.
///
/// Per frame: upright check, wheel probes, surface frame, Rotator alignment, steering, lean,
/// burnout spin, wheelie, then the effects (wheel spin, engine sound, slips, skid marks, smoke, skid
/// sound). Per step: velocity in Rotator axes, gravity, suspension, grip, thrust, burnout, gear count.
/// Neither allocates; only a gear change starts a short routine.
/// </summary>
public sealed partial class VelkaBikeController : Component
{
    public BikeInput bikeInput = new();
    public BikeReferences bikeReferences = new();
    public BikeGeometry bikeGeometry = new();
    public BikeSuspension bikeSuspension = new();
    public BikeSettings bikeSettings = new();
    public BikeCurves bikeCurves = new();
    public BikeAudio bikeAudio = new();
    public BikeEvents bikeEvents = new();

    /// <summary>Speeds in m/s above which the gear count goes up (kept as tuned with the engine pitch).</summary>
    public int[] gearSpeeds = { 40, 80, 120, 160, 220 };
    public int currentGear = 1;

    private float resetTimer;
    private bool isUpsideDown;

    private float maxFrontRaycastDistance, maxRearRaycastDistance;
    private float wheelbase;
    private float snapDistance, compressionForSnap;
    private Vector3 groundNormal, groundNormal_front, groundNormal_rear;
    private Vector3 projectedBikeForward, projectedBikeUp;
    public float projectedForwardOffsetAngle;
    private PhysicsHit frontWheelHit, rearWheelHit;

    public bool bikeIsGrounded, frontWheelIsGrounded, rearWheelIsGrounded;
    public bool isDoingWheelie;
    public bool canAccelerate = true;

    private float compression_f, compression_r, compression_Total;

    public Vector3 localBikeVelocity { get; set; }
    public int CurrentSteerInput { get; set; }
    public SkidmarkController? skidmarkController { get; set; }

    private bool wasGrounded, bikeSnappedToGround;
    private bool isApplyingBrake, isApplyingHandBrake;
    /// <summary>Forward velocity at the last thrust step (what a crash test reads).</summary>
    public float currentSpeed;
    private float currentSteerAngle, steerSmoother;

    public bool isDoingBurnout { get; set; }
    private bool isBournoutRotating;
    private float burnoutLerp, rotationAmount, rotationDirection;
    private float leanSmoother;
    public float currentLeanAngle { get; set; }

    private int currentGearTemp;

    /// <summary>The last gear reacted to. Setting it runs the gear-change reaction: a shift sound and
    /// a short pause in the thrust when riding on under power, and the engine volume back to half.</summary>
    public int CurrntGearProperty
    {
        get => currentGearTemp;
        set
        {
            currentGearTemp = value;
            var shift = bikeAudio.gearShiftSound;
            bool shiftPlaying = shift.Exists() && shift.IsPlaying;
            if (IsHeld(bikeInput.Accelerate, bikeInput.AccelerateButton) && localBikeVelocity.Z > 0f && !shiftPlaying && bikeIsGrounded)
            {
                bikeEvents.OnGearChange?.Invoke();
                if (shift.Exists()) shift.Play();
                StartRoutine(shiftingGear(), nameof(shiftingGear));
            }
            var engine = bikeAudio.engineSound;
            if (engine.Exists()) engine.volume = 0.5f;
        }
    }

    // ---- engine-side state, not part of the bike's configuration ----
    private InputSystem? _input;
    private PhysicsWorld? _physics;
    private bool _ready;
    private float _cosFront = 1f, _cosRear = 1f;

    /// <summary>True once the first frame found every part the bike needs; without them it stands still.</summary>
    public bool IsRunning => _ready;

    // ================= operations =================

    public void StartBike()
    {
        canAccelerate = true;
        if (bikeAudio.engineSound.Exists()) bikeAudio.engineSound.mute = false;
    }

    /// <summary>Cuts the thrust and mutes the engine; steering, lean, suspension and the reset go on.</summary>
    public void StopBike()
    {
        canAccelerate = false;
        if (bikeAudio.engineSound.Exists()) bikeAudio.engineSound.mute = true;
    }

    /// <summary><paramref name="originalVector"/> turned by <paramref name="degree"/> degrees about <paramref name="axis"/>.</summary>
    public Vector3 RotateVector(Vector3 originalVector, Vector3 axis, float degree) =>
        Vector3.Transform(originalVector, MathHelpers.AngleAxis(degree, axis));

    /// <summary>Takes <paramref name="factor"/> of the velocity along the projected up axis away
    /// (both ways, not only downward).</summary>
    public void reduceSurfaceNormalDownVelocity(float factor)
    {
        var rb = bikeReferences.BikeRb;
        if (!rb.Exists()) return;
        var v = rb.Velocity;
        var n = projectedBikeUp;
        float nn = Vector3.Dot(n, n);
        var p = nn < float.Epsilon ? Vector3.Zero : n * (Vector3.Dot(v, n) / nn);
        rb.Velocity = v - p * factor;
    }

    /// <summary>Stands the bike up on its current heading, lifted a little, with all motion removed.</summary>
    public void ResetBikePosition()
    {
        var t = Transform;
        t.Rotation = MathHelpers.RotationFromEuler(0f, t.EulerAngles.Y, 0f);
        t.Position += Vector3.UnitY * bikeSettings.resetHeightOffset;
        var rb = bikeReferences.BikeRb;
        if (rb.Exists())
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Log.Info("Bike reset!");
    }

    private System.Collections.IEnumerator shiftingGear()
    {
        canAccelerate = false;
        yield return Wait.Seconds(0.3f);
        canAccelerate = true;
    }

    // ================= engine hooks =================

    protected override void OnWake()
    {
        // a listener that fails is reported in the game's log, not lost on standard error
        bikeEvents?.OnTakeOff?.ReportTo(Log);
        bikeEvents?.OnGrounded?.ReportTo(Log);
        bikeEvents?.OnGearChange?.ReportTo(Log);
        SetupEffects();
    }

    protected override void OnFirstFrame()
    {
        _input = InputSystem.Of(World);
        _physics = PhysicsWorld.Of(World);
        _ready = CheckSetup();
        if (!_ready) return;
        var r = bikeReferences;
        var rb = r.BikeRb!;
        rb.ContinuousDetection = true;
        rb.Interpolate = true;
        rb.UseGravity = false;

        wasGrounded = bikeIsGrounded;
        var g = bikeGeometry;
        _cosFront = MathF.Cos(g.FrontWheelAngle * MathHelpers.Deg2Rad);
        _cosRear = MathF.Cos(g.RearWheelAngle * MathHelpers.Deg2Rad);
        maxFrontRaycastDistance = g.FrontWheelRadius + g.FrontWheelRadius / _cosFront;
        maxRearRaycastDistance = g.RearWheelRadius + g.RearWheelRadius / _cosRear;
        wheelbase = Vector3.Distance(r.FrontWheel!.Position, r.RearWheel!.Position);
        projectedBikeForward = r.Rotator!.Forward;
        projectedBikeUp = r.Rotator.Up;
        projectedForwardOffsetAngle = MathHelpers.VectorAngle(r.Rotator.Forward,
            MathHelpers.NormalizeOrZero(r.FrontWheelParent!.Position - r.RearWheelParent!.Position));
        if (skidmarkController.Exists()) skidmarkController.SkidmarkWidth = g.RearWheelWidth;
        if (!(wheelbase > 0f))
        {
            Log.Error($"Bike '{Name}': its wheels are at the same place, so it cannot steer; it stands still");
            _ready = false;
        }
    }

    protected override void OnFrame()
    {
        if (!_ready || !PartsStillThere()) return;
        CheckReset();
        var r = bikeReferences;
        var g = bikeGeometry;
        frontWheelIsGrounded = PlaceWheelOnGround(r.FrontWheelParent!, r.FrontWheel!, g.FrontWheelRadius, g.FrontWheelAngle,
            maxFrontRaycastDistance, out frontWheelHit, out groundNormal_front);
        rearWheelIsGrounded = PlaceWheelOnGround(r.RearWheelParent!, r.RearWheel!, g.RearWheelRadius, g.RearWheelAngle,
            maxRearRaycastDistance, out rearWheelHit, out groundNormal_rear);
        calculateSurfaceParams();
        AlignRotator(r.Rotator!, projectedBikeForward, projectedBikeUp);

        var input = bikeInput;
        CurrentSteerInput = IsHeld(input.SteeringLeft, input.SteeringLeftButton) ? -1
            : IsHeld(input.SteeringRight, input.SteeringRightButton) ? 1 : 0;
        steeringAnimation(CurrentSteerInput);
        AddTurning(CurrentSteerInput);
        if (CurrentSteerInput == 0) leaningAnimation(0);
        else if (bikeIsGrounded || bikeSettings.canLeanInAir) leaningAnimation(CurrentSteerInput);
        ApplyBurnoutRotation();
        wheelieAnimation();

        tireAnimation();
        UpdateEngineSound();
        CalculateWheelSlips();
        UpdateSkidmarks();
        UpdateTireSmoke();
        UpdateSkidSound();
    }

    protected override void OnPhysicsStep()
    {
        if (!_ready || !PartsStillThere()) return;
        var r = bikeReferences;
        localBikeVelocity = r.Rotator!.InverseTransformDirection(r.BikeRb!.Velocity);
        AddGravity();
        calculateSuspensionParams();
        AddSuspension();
        AddFriction();
        HandleAccelerationAndReverse();
        HandleBurnoutAndRotation();
        UpdateGearShift();
    }

    protected override void OnDestroy()
    {
        // the marks' owner lives beside the bike, not under it: it goes when the bike goes
        if (skidmarkController.Exists() && skidmarkController.Object.Transform.Parent == null) World.Destroy(skidmarkController.Object);
    }

    // ================= input =================

    /// <summary>A key held on the keyboard or a touch button held on the screen.</summary>
    private bool IsHeld(Key key, UiButton_Velka? button)
    {
        if (button != null && button.isPressed && button.Exists()) return true;
        var input = _input ??= InputSystem.Of(World);
        return input.GetKey(key);
    }

    // ================= set-up checks =================

    private bool CheckSetup()
    {
        var r = bikeReferences;
        if (r == null || bikeInput == null || bikeGeometry == null || bikeSuspension == null || bikeSettings == null ||
            bikeCurves == null || bikeAudio == null || bikeEvents == null || gearSpeeds == null)
        {
            Log.Error($"Bike '{Name}' is missing one of its settings records; it stands still");
            return false;
        }
        string? missing = !r.Rotator.Exists() ? "Rotator" : !r.WheelieTransform.Exists() ? "WheelieTransform"
            : !r.LeanTransform.Exists() ? "LeanTransform" : !r.FrontWheelParent.Exists() ? "FrontWheelParent"
            : !r.RearWheelParent.Exists() ? "RearWheelParent" : !r.FrontWheel.Exists() ? "FrontWheel"
            : !r.RearWheel.Exists() ? "RearWheel" : !r.BikeSteering.Exists() ? "BikeSteering"
            : !r.BikeRb.Exists() ? "BikeRb" : null;
        if (missing != null)
        {
            Log.Error($"Bike '{Name}' has no {missing} assigned; it stands still");
            return false;
        }
        if (bikeCurves.AccelerationCurve == null || bikeCurves.ReverseAccelerationCurve == null || bikeCurves.SteeringCurve == null ||
            bikeCurves.FrictionCurve == null || bikeCurves.LeanCurve == null)
        {
            Log.Error($"Bike '{Name}' is missing one of its curves; it stands still");
            return false;
        }
        var g = bikeGeometry;
        var s = bikeSettings;
        if (!(s.maxSpeed > 0f) || !(s.reverseMaxSpeed > 0f) || !(g.FrontWheelRadius > 0f) || !(g.RearWheelRadius > 0f) ||
            !(MathF.Abs(g.FrontWheelAngle) < 90f) || !(MathF.Abs(g.RearWheelAngle) < 90f))
        {
            Log.Error($"Bike '{Name}': speeds and wheel radii must be above 0 and wheel angles below 90; it stands still");
            return false;
        }
        if (!bikeAudio.engineSound.Exists() || !bikeAudio.gearShiftSound.Exists() || !bikeAudio.SkidSound.Exists())
            Log.Warning($"Bike '{Name}' is missing some of its sounds; it rides without them");
        return true;
    }

    /// <summary>A part destroyed while riding stops the bike rather than throwing every frame.</summary>
    private bool PartsStillThere()
    {
        var r = bikeReferences;
        if (r.Rotator.Exists() && r.WheelieTransform.Exists() && r.LeanTransform.Exists() && r.FrontWheelParent.Exists() &&
            r.RearWheelParent.Exists() && r.FrontWheel.Exists() && r.RearWheel.Exists() && r.BikeSteering.Exists() && r.BikeRb.Exists())
            return true;
        _ready = false;
        Log.Error($"Bike '{Name}' lost one of its parts; it stands still");
        return false;
    }
}
