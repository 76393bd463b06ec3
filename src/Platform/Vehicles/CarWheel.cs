using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Platform.Vehicles;

/// <summary>
/// One wheel of a car: a ray from this object (the top of the suspension) down the car's up axis
/// finds the ground; the suspension spring and damper push the car's body there, and the tyre's
/// grip drives, brakes and steers it. The car controller does the sums each physics step; this
/// holds the wheel's shape, its settings and what it found. The visual wheel (<see cref="model"/>,
/// with its rims as children) is moved along the suspension, steered and spun.
/// </summary>
public sealed class CarWheel : Component
{
    public float radius = 0.34f;
    /// <summary>Suspension travel in metres.</summary>
    public float suspensionDistance = 0.2f;
    /// <summary>Spring stiffness, newtons per metre of compression.</summary>
    public float springForce = 38000f;
    /// <summary>Damping, newtons per metre per second of compression speed.</summary>
    public float damperForce = 3800f;
    /// <summary>Tilt of the wheel's top inwards (negative) or outwards, degrees; shown on the model.</summary>
    public float camber;
    public float wheelMass = 20f;
    /// <summary>Grip coefficient of the tyre on ordinary road.</summary>
    public float friction = 1.1f;
    public Transform? model;

    // what the car controller works out each step
    public bool IsGrounded { get; internal set; }
    public PhysicsHit Hit;
    /// <summary>Compression of the spring in metres (0 fully extended).</summary>
    public float Compression { get; internal set; }
    public float SuspensionForce { get; internal set; }
    /// <summary>Spin rate in radians per second (positive rolls forward).</summary>
    public float AngularVelocity { get; internal set; }
    public float Rpm => AngularVelocity * 9.549297f;
    /// <summary>Steering angle in degrees (positive turns right).</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Longitudinal slip ratio (positive spinning, −1 locked while moving).</summary>
    public float ForwardSlip { get; internal set; }
    /// <summary>Lateral slip: sideways over forward speed at the contact.</summary>
    public float SidewaysSlip { get; internal set; }
    /// <summary>Combined slip over the tyre's peak (above 1 the tyre slides).</summary>
    public float CombinedSlip { get; internal set; }
    public float SpinAngle { get; internal set; }
    public bool Disabled { get; set; }

    internal float LastCompression;
    /// <summary>Put on the road rather than arrived there: the next grounded step starts the damper afresh.</summary>
    internal bool Placed = true;
    internal float MotorTorque, BrakeTorque;
    internal bool Locked, Spinning, HandBraked;
    internal int SkidIndex = -1;

    internal CarController? Owner;
    /// <summary>The suspension top in the car's own frame, taken when the car wakes.</summary>
    internal Vector3 LocalAnchor;

    // a car whose controller is switched off still stands on its wheels, braked
    protected override void OnPhysicsStep()
    {
        var owner = Owner;
        if (owner != null && !owner.IsDestroyed && !owner.Enabled && owner.Wheels.Count > 0 && owner.Wheels[0] == this)
            owner.ParkedStep();
    }

    public float Inertia => 0.5f * wheelMass * radius * radius;

    /// <summary>Where the visual wheel's centre is: the hit point plus a radius, or fully extended in the air.</summary>
    public float CentreDrop => IsGrounded ? MathF.Min(Hit.Distance - radius, suspensionDistance) : suspensionDistance;

    /// <summary>Settles refused values back to something a wheel can be.</summary>
    internal void Sanitise(Engine.Diagnostics.Log log)
    {
        if (!float.IsFinite(radius) || radius <= 0.05f) { log.Warning($"Wheel '{Name}': radius {radius} refused; 0.34 used"); radius = 0.34f; }
        if (!float.IsFinite(suspensionDistance) || suspensionDistance < 0f) { log.Warning($"Wheel '{Name}': suspension distance {suspensionDistance} refused; 0.2 used"); suspensionDistance = 0.2f; }
        if (!float.IsFinite(camber)) camber = 0f;
        camber = Math.Clamp(camber, -20f, 20f);
    }
}
