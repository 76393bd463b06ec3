using System.Numerics;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game;

namespace Zeffrin;

/// <summary>
/// The player's helicopter: a rigid body lifted by the engine force (set from the propeller slider),
/// the lift fading to nothing as it nears the effective height; the stick turns it, pushes it
/// forward and tilts it. Fuel burns while the engine runs above idle; a dry tank winds the engine
/// down, and any collision with a dry tank blows the helicopter up. The physics step is in
/// HelicopterController.Flight.cs.
/// </summary>
public sealed partial class HelicopterController : Component, ICollisionListener
{
    public static HelicopterController? Instance;

    /// <summary>Rotor speed per unit of engine force, degrees a second: main and tail.</summary>
    public const float MainRotorPerForce = 80f, TailRotorPerForce = 40f;
    /// <summary>Engine force that gives the engine sound's pitch of 1, and the pitch's ceiling.</summary>
    public const float PitchPerForce = 40f, MaxPitch = 1.2f;
    /// <summary>At or below this engine force the engine idles: no fuel burns.</summary>
    public const float IdleForce = 5f;
    /// <summary>Below this lift the arcade model lets gravity have the helicopter.</summary>
    public const float ArcadeMinimumLift = 6f;
    /// <summary>Length of the ground probe, metres.</summary>
    public const float GroundProbeLength = 300f;

    public float Health = 100f;
    /// <summary>Engine sound; its pitch follows the engine force.</summary>
    public SoundSource? audioSource;
    /// <summary>The flying body: forces act on it, its height feeds the lift, its rotation carries the tilt.</summary>
    public RigidBody? HelicopterModel;
    public HeliRotorController? MainRotorController;
    public HeliRotorController? SubRotorController;
    public int GroundMaskLayer = 1;
    public float TurnForce = 3f;
    public float ForwardForce = 10f;
    public float ForwardTiltForce = 20f;
    public float TurnTiltForce = 30f;
    public float EffectiveHeight = 100f;
    public float Speed = 20f;
    public float turnTiltForcePercent = 1.5f;
    public ParticleEmitter? Particle_Motor_Left, Particle_Motor_Right;
    /// <summary>Stick input: x turn (negative left), y forward.</summary>
    public Vector2 hMove;
    /// <summary>Smoothed tilt in degrees: x roll, y pitch.</summary>
    public Vector2 hTilt;
    /// <summary>Smoothed yaw torque per unit of mass.</summary>
    public float hTurn;
    public bool IsOnGround;
    public SceneObject? HelicopterExplosionParticle;

    private float _engineForce;
    private float distanceToGround;
    private Vector3 pointToGround;

    /// <summary>Fuel burnt since the helicopter woke (what the run report sums).</summary>
    public float FuelBurnt { get; private set; }
    /// <summary>Game time the tank ran dry, or null while there is fuel.</summary>
    public double? DryAt { get; private set; }
    /// <summary>Game time of the explosion, or null.</summary>
    public double? ExplodedAt { get; private set; }
    public bool IsExploded => ExplodedAt != null;

    public float DistanceToGround => distanceToGround;
    public Vector3 PointToGround => pointToGround;

    /// <summary>Engine power: spins the rotors and sets the engine's pitch.</summary>
    public float EngineForce
    {
        get => _engineForce;
        set
        {
            if (!float.IsFinite(value)) { Log.Warning($"HelicopterController: refused engine force {value}"); return; }
            if (MainRotorController != null) MainRotorController.RotarSpeed = Math.Clamp(value * MainRotorPerForce, 0f, HeliRotorController.MaxSpeed);
            if (SubRotorController != null) SubRotorController.RotarSpeed = Math.Clamp(value * TailRotorPerForce, 0f, HeliRotorController.MaxSpeed);
            if (audioSource != null) audioSource.pitch = Math.Clamp(value / PitchPerForce, 0f, MaxPitch);
            _engineForce = value;
        }
    }

    protected override void OnWake() => Singleton.Claim(ref Instance, this, SingletonPolicy.Replaces);
    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    protected override void OnFirstFrame()
    {
        ForwardForce = Speed;
        MainRotorController = GetComponentInChildren<HeliRotorController>();
    }

    /// <summary>The propeller slider's value as engine power: sets the effective height and the engine force.</summary>
    public void MotorUpdate(float power)
    {
        if (Gasoline.Instance is { } tank && !(tank.CurrentFuel > 0f)) return;
        if (!float.IsFinite(power)) { Log.Warning($"HelicopterController: refused engine power {power}"); return; }
        if (power > 0f) EffectiveHeight = power;
        else EffectiveHeight = EffectiveHeight < 200f ? 0f : power;
        EngineForce = power / 10f;
        Particle_Motor_Left?.Play();
        Particle_Motor_Right?.Play();
    }

    /// <summary>A hit taken (enemy missiles): at no health left the tank empties and the fuel panel goes.</summary>
    public void GetDamage(int Damage)
    {
        if (Damage < 0) { Log.Warning($"HelicopterController: refused damage {Damage}"); return; }
        Health -= Damage;
        Log.Info($"The helicopter is hit: health {Health:0}");
        if (Health > 0f) return;
        if (Gasoline.Instance is { } tank) tank.CurrentFuel = 0f;
        GameCanvas.Instance?.GasolineUI?.SetActive(false);
    }

    public void CollisionStarted(CollisionReport collision)
    {
        if (collision.Collider.Object.CompareTag(HeliTags.Ground) || collision.OtherObject.CompareTag(HeliTags.Ground))
            IsOnGround = true;
        if (Gasoline.Instance is { CurrentFuel: 0f }) ExplodeHelicopter();
    }

    public void CollisionEnded(CollisionReport collision) => IsOnGround = false;

    /// <summary>The helicopter blows up: the chase view shows it, the explosion is left in its place,
    /// the helicopter goes a tenth of a second later and its screen at once.</summary>
    public void ExplodeHelicopter()
    {
        if (IsExploded) return;
        ExplodedAt = Time.Time;
        var system = HelicopterSystemManager.Instance;
        if (system?.cameraFPS is { ActiveSelf: true } cockpit)
        {
            cockpit.SetActive(false);
            system.cameraTPS?.SetActive(true);
        }
        if (HelicopterExplosionParticle != null)
            World.Clone(HelicopterExplosionParticle, Transform.Position, Quaternion.Identity);
        World.Destroy(Object, 0.1f);
        GameCanvas.Instance?.GameUI?.SetActive(false);
        Log.Info($"The helicopter exploded at {Time.Time:0.0} s (frame {Time.FrameCount})");
    }
}
