using System.Collections;
using System.Globalization;
using CityRush.Engine;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Physics;
using CityRush.Engine.Timing;
using CityRush.Platform.Vehicles;

namespace CityRush.Game;

/// <summary>
/// The status of one of the player's vehicles: the speed bar, the nitro reserve (burns while the
/// nitro button is held, locks out when empty, refills after a delay), the nitro's effects and the
/// camera's wider view, the horn of traffic it hits, a collision damage figure, and putting the
/// vehicle upright.
/// </summary>
public sealed class Player : Component, ICollisionListener
{
    public const string TrafficCarTag = "TrafficCar";
    public const string TrafficBusTag = "TrafficBus";

    /// <summary>Configuration only; nothing reads it.</summary>
    public float maxAnimatorDistance = 70f;
    /// <summary>Speed label; the HUD hands it to the car's dashboard, which writes the speed into it.</summary>
    public TextLabel? kmhText;
    public ImageWidget? speedFillImage;
    /// <summary>Configuration only; nothing reads it.</summary>
    public SceneObject? speedBarCanvas;
    public bool usingNos;
    /// <summary>Nitro may be used; false from running empty until the reserve is full again.</summary>
    public bool nosAvailable = true;
    public float maxNos = 100f;
    public float currentNos = 100f;
    public float nosConsumptionRate = 10f;
    public float nosRefillRate = 20f;
    /// <summary>Seconds after a burn before the refill starts.</summary>
    public float nosRefillDelay = 2f;
    public SceneObject? playerAirEffect;
    public SceneObject? exhaustFlame;
    /// <summary>Declared; nothing changes or reads it (collisions only log a damage figure).</summary>
    public float maxHealth = 100f;
    public float currentHealth;

    private CarChaseCamera? carCam;
    private float defaultFieldOfView = 60f;
    private float nosFieldOfView = 65f;
    private RigidBody? rb;
    public CarController? controller;
    private TimedRoutine? refillRoutine;

    // the last values known to be usable, put back when something writes nonsense
    private float _goodMaxNos = 100f, _goodConsumption = 10f, _goodRefill = 20f, _goodDelay = 2f;

    public bool IsRefilling => refillRoutine != null;

    protected override void OnFirstFrame()
    {
        rb = GetComponent<RigidBody>();
        carCam = GameManager.instance?.carCamera?.GetComponentInChildren<CarChaseCamera>(includeInactive: true);
        controller = GetComponent<CarController>();
        SendGauge();
    }

    protected override void OnFrame()
    {
        Sanitise();
        NitroStateStep();
        SpeedStep();
    }

    // ---- nitro ----

    public void SetNosEffect(bool isActive)
    {
        if (isActive && nosAvailable) StartNosEffects();
        else StopNosEffects();
    }

    public float GetNosPercentage() => maxNos > 0f ? currentNos / maxNos : 0f;

    private void NitroStateStep()
    {
        if (usingNos && nosAvailable) Burn();
        var hud = UIManager.instance;
        var button = hud?.nosButton;
        if (button != null && !button.IsDestroyed)
        {
            if (button.Enabled != nosAvailable) button.Enabled = nosAvailable;
            var input = button.GetComponent<CarButtonInput>();
            if (input != null && input.Enabled != nosAvailable) input.Enabled = nosAvailable;
        }
    }

    private void Burn()
    {
        if (currentNos <= 0f) return;
        currentNos -= nosConsumptionRate * Time.FrameTime;
        if (currentNos <= 0f)
        {
            currentNos = 0f;
            nosAvailable = false;
            StopNosEffects();
        }
        SendGauge();
    }

    private void StartNosEffects()
    {
        usingNos = true;
        playerAirEffect?.SetActive(true);
        exhaustFlame?.SetActive(true);
        var pps = GameManager.instance?.mobilePPS;
        if (pps != null) pps.blur = true;
        UIManager.instance?.nosCamEffect?.SetActive(true);
        SoundManager.instance?.PlayNosSound();
        if (carCam != null) carCam.TPSMaximumFOV = nosFieldOfView;
        if (refillRoutine != null) { StopRoutine(refillRoutine); refillRoutine = null; }
    }

    private void StopNosEffects()
    {
        usingNos = false;
        playerAirEffect?.SetActive(false);
        UIManager.instance?.nosCamEffect?.SetActive(false);
        exhaustFlame?.SetActive(false);
        var pps = GameManager.instance?.mobilePPS;
        if (pps != null) pps.blur = false;
        if (carCam != null) carCam.TPSMaximumFOV = defaultFieldOfView;
        SoundManager.instance?.StopNosSound();
        if (currentNos < maxNos && refillRoutine == null) refillRoutine = StartRoutine(Refill(), "Refill");
    }

    private IEnumerator Refill()
    {
        yield return Wait.Seconds(nosRefillDelay);
        while (currentNos < maxNos && !usingNos)
        {
            currentNos = Math.Clamp(currentNos + nosRefillRate * Time.FrameTime, 0f, maxNos);
            if (currentNos >= maxNos)
            {
                currentNos = maxNos;
                nosAvailable = true;
            }
            SendGauge();
            yield return null;
        }
        refillRoutine = null;
    }

    private void SendGauge() => UIManager.instance?.NotifyNosUsage(GetNosPercentage());

    /// <summary>Refuses rates and capacities that are not numbers or below zero (logged, the last
    /// good value kept), and keeps the reserve within 0..capacity.</summary>
    private void Sanitise()
    {
        maxNos = Checked(maxNos, ref _goodMaxNos, "nitro capacity");
        nosConsumptionRate = Checked(nosConsumptionRate, ref _goodConsumption, "nitro consumption rate");
        nosRefillRate = Checked(nosRefillRate, ref _goodRefill, "nitro refill rate");
        nosRefillDelay = Checked(nosRefillDelay, ref _goodDelay, "nitro refill delay");
        if (float.IsNaN(currentNos))
        {
            Log.Warning($"Player '{Name}': nitro reserve NaN refused; set to 0");
            currentNos = 0f;
        }
        currentNos = Math.Clamp(currentNos, 0f, maxNos);
    }

    private float Checked(float value, ref float good, string what)
    {
        if (float.IsFinite(value) && value >= 0f) { good = value; return value; }
        Log.Warning($"Player '{Name}': {what} {value.ToString(CultureInfo.InvariantCulture)} refused; kept {good.ToString(CultureInfo.InvariantCulture)}");
        return good;
    }

    // ---- speed ----

    public void SpeedUI(float speed)
    {
        if (speedFillImage != null) speedFillImage.FillAmount = speed;
    }

    private void SpeedStep()
    {
        var c = controller;
        if (c == null || speedFillImage == null) return;
        speedFillImage.FillAmount = c.maxspeed > 0f ? c.speed / c.maxspeed : 0f;
    }

    // ---- collisions ----

    /// <summary>0 below 0.25, rising linearly to 3.5 at 2.5, and 3.5 above.</summary>
    public float CalculateCollisionDamage(float impactForce)
    {
        if (!(impactForce >= 0.25f)) return 0f;
        return MathF.Min((impactForce - 0.25f) / 2.25f, 1f) * 3.5f;
    }

    public void CollisionStarted(CollisionReport collision)
    {
        if (World.Scenes.ActiveIndex == SceneFlow.GamePlayBuildIndex)
        {
            float v = collision.RelativeVelocity.Length();
            float damage = CalculateCollisionDamage(v);
            Log.Info("Damage" + damage.ToString(CultureInfo.InvariantCulture));
        }
        // a traffic car's horn is on its shell, a child collider of its body: look at what was touched first
        var other = collision.Collider?.Object is { } touched && (touched.CompareTag(TrafficCarTag) || touched.CompareTag(TrafficBusTag))
            ? touched : collision.OtherObject;
        if ((other.CompareTag(TrafficCarTag) || other.CompareTag(TrafficBusTag)) && other.GetComponent<SoundSource>() is { } horn
            && !HornSounding(collision.OtherObject, horn.clip))
            horn.Play();
    }

    private readonly List<SoundSource> _horns = new();

    /// <summary>True while the vehicle hit already sounds this horn. A ram goes on touching for a
    /// moment after the hit, each new contact a collision of its own, and a bus is touched on its shell
    /// and its body, each with a horn: restarting on every one made the horn stutter.</summary>
    private bool HornSounding(SceneObject? vehicle, SoundClip? clip)
    {
        if (vehicle == null) return false;
        vehicle.GetComponentsInChildren(_horns);
        bool sounding = false;
        foreach (var h in _horns) sounding |= h.clip == clip && h.IsPlaying;
        _horns.Clear();
        return sounding;
    }

    // ---- upright ----

    /// <summary>Stands the vehicle up on its heading, at rest.</summary>
    public void PosReset()
    {
        var body = rb ?? GetComponent<RigidBody>();
        if (body == null) return;
        body.Interpolate = false;
        var f = Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathHelpers.Rad2Deg;
        if (!float.IsFinite(yaw)) yaw = 0f;
        Transform.Rotation = MathHelpers.RotationFromEuler(0f, yaw, 0f);
        body.Velocity = System.Numerics.Vector3.Zero;
        body.AngularVelocity = System.Numerics.Vector3.Zero;
        body.Interpolate = true;
    }
}
