/*
 * Turns the driver's inputs into forces on the rigid body, once per physics step. OnPhysicsStep
 * takes the body's pose, chooses gear and engine speed from the spin the wheels had after the last
 * step, and shares out motor and brake torque. Suspension runs for the whole set of wheels before
 * the first Tyre call, because a tyre's grip comes from its SuspensionForce and its holding force
 * from the count of grounded, braked wheels. AngularVelocity, LastCompression, Spinning and Locked
 * carry over between steps. ParkedStep runs the same chain with no engine or steering.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Physics;

namespace CityRush.Platform.Vehicles;

// The physics step: gears and engine, then each wheel's suspension and tyre, then anti-roll and air drag.
public sealed partial class CarController
{
    /// <summary>
    /// Reused by each suspension ray, so its contents last only until the next wheel's cast; what
    /// must survive is copied to the wheel's Hit.
    /// </summary>
    private readonly PhysicsHit[] _hits = new PhysicsHit[8];
    /// <summary>
    /// Torque for the driven wheels together, negative in reverse and zero during a gear change.
    /// </summary>
    private float _wheelTorqueTotal;

    /// <summary>The ratio from engine to wheels in the given forward gear (or reverse for −1).</summary>
    public float OverallRatio(int gear)
    {
        float r = _wheels.Length > 0 ? _wheels[0].radius : 0.34f;
        float top = MathF.Max(1f, maxspeed) / 3.6f * TopGearMargin;
        // The final drive is worked back from the speed limit: top gear reaches maxEngineRPM at
        // maxspeed times TopGearMargin. With 7000 rpm, a 0.34 m wheel and 200 km/h, the top gear's
        // overall ratio is about 4.49 divided by the margin. Raising maxspeed therefore lengthens
        // all the gears and weakens the pull in each.
        float finalDrive = maxEngineRPM * (MathF.PI / 30f) * r / (top * gearRatios[^1]);
        return (gear < 0 ? reverseGearRatio : gearRatios[Math.Clamp(gear, 0, gearRatios.Length - 1)]) * finalDrive;
    }

    protected override void OnPhysicsStep()
    {
        var rb = _rb;
        if (rb == null || !rb.IsInPhysics) return;
        // a kinematic car is moved by hand: when it is let go its springs start from where it stands
        if (rb.IsKinematic) { Placed(); return; }
        // Must come before the settings are used: the gearing and rev shares below divide by
        // maxEngineRPM and need it finite and above minEngineRPM.
        CheckSettings();
        float dt = Time.FixedStep;
        // the body's own pose, not the transform's: an interpolated car is drawn a little behind it
        BeginPose(rb, out var up, out var fwd, out var right);
        var v = rb.Velocity;
        float forwardMs = Vector3.Dot(v, fwd);
        // ForwardSpeed is signed, negative when rolling backwards; speed is the size of the whole
        // velocity, sideways and vertical motion included.
        ForwardSpeed = forwardMs * 3.6f;
        speed = v.Length() * 3.6f;

        float throttle = Clean01(throttleInput), brake = Clean01(brakeInput), hand = Clean01(handbrakeInput);
        float steer = float.IsFinite(steerInput) ? Math.Clamp(steerInput, -1f, 1f) : 0f;

        // S brakes to a stop, then drives backwards; W brakes a reversing car
        if (!_reversing && brake > 0.5f && throttle < 0.1f && hand < 0.5f && forwardMs < 0.4f && engineRunning) _reversing = true;
        else if (_reversing && (throttle > 0.1f || brake < 0.1f) && forwardMs > -0.4f) _reversing = false;
        // The pedals swap roles only near a standstill: reverse engages below 0.4 m/s forwards and
        // is left once the car rolls back slower than 0.4 m/s.
        float drive = _reversing ? brake : throttle;
        float footBrake = _reversing ? throttle : brake;
        if (!engineRunning) drive = 0f;
        IsBraking = footBrake > 0.05f || hand > 0.05f;

        // Runs before the torque is worked out, which reads the gear, engine speed and shift timer
        // set here.
        UpdateGearAndEngine(drive, dt);

        float limit = _reversing ? reverseMaxSpeed : maxspeed;
        // Pull fades over the last 3 km/h: with a limit of 200 it is full up to 196.5 and gone at
        // 199.5. Tyre reads the stored value to hold back a spinning wheel too.
        float fade = _limiterFade = Math.Clamp((limit - 0.5f - MathF.Abs(ForwardSpeed)) / 3f, 0f, 1f);
        float revCut = Math.Clamp((maxEngineRPM - engineRPM) / 150f, 0f, 1f);
        float engineTorque = (float.IsFinite(maxEngineTorque) ? MathF.Max(0f, maxEngineTorque) : 0f) * PowerShare;
        _wheelTorqueTotal = _shiftTimer > 0f ? 0f
            : engineTorque * engineTorqueCurve.Evaluate(engineRPM / maxEngineRPM) * drive * OverallRatio(currentGear) * fade * revCut;
        if (_reversing) _wheelTorqueTotal = -_wheelTorqueTotal;

        // Lock narrows linearly with speed. With 38 degrees at rest and 10 at 100 km/h, a car
        // doing 50 can steer 24.
        float angleLimit = steerAngle + (highspeedsteerAngle - steerAngle) *
                           Math.Clamp(MathF.Abs(ForwardSpeed) / MathF.Max(1f, highspeedsteerAngleAtspeed), 0f, 1f);
        float steerDegrees = steer * angleLimit;

        int driven = DrivenCount;
        float totalBrake = (float.IsFinite(brakeTorque) ? MathF.Max(0f, brakeTorque) : 0f) * footBrake;
        int count = _wheels.Length;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var w = _wheels[i];
            w.SteerAngle = IsFront(w) ? steerDegrees : 0f;
            w.MotorTorque = IsDriven(w) && driven > 0 ? _wheelTorqueTotal / driven : 0f;
            // The foot brake is split over all the wheels, while the hand brake adds its full
            // torque to each rear wheel: 4000 on the pedal gives 1000 per wheel, 6000 on the lever
            // gives 6000 per rear wheel.
            w.BrakeTorque = totalBrake / count;
            w.HandBraked = IsRear(w) && hand > 0f;
            if (w.HandBraked) w.BrakeTorque += handbrakeTorque * hand;
            Suspension(rb, w, up, dt);
            any |= w.IsGrounded;
        }
        IsGrounded = any;
        // Needs the fresh compression of both wheels on the axle. Its force is not added to
        // SuspensionForce, so it does not change tyre grip directly.
        AntiRoll(rb, FrontLeftWheel, FrontRightWheel, up);
        AntiRoll(rb, RearLeftWheel, RearRightWheel, up);
        _brakedWheels = 0;
        for (int i = 0; i < count; i++) if (_wheels[i].IsGrounded && _wheels[i].BrakeTorque > 0f) _brakedWheels++;
        for (int i = 0; i < count; i++) Tyre(rb, _wheels[i], up, fwd, right, dt);

        // Drag grows with the square of speed, using the velocity read at the start of the step.
        if (airDrag > 0f && float.IsFinite(airDrag)) rb.AddForce(-v * (v.Length() * airDrag));
    }

    /// <summary>The step of a switched-off car: it rests on its springs with every wheel braked.</summary>
    internal void ParkedStep()
    {
        var rb = _rb;
        if (rb == null || !rb.IsInPhysics) return;
        if (rb.IsKinematic) { Placed(); return; }
        float dt = Time.FixedStep;
        BeginPose(rb, out var up, out var fwd, out var right);
        foreach (var w in _wheels)
        {
            w.SteerAngle = 0f;
            w.MotorTorque = 0f;
            // The stronger of the two brakes holds each wheel. HandBraked stays false, so
            // brakeAssist can still keep these wheels from locking.
            w.BrakeTorque = MathF.Max(brakeTorque, handbrakeTorque);
            w.HandBraked = false;
            Suspension(rb, w, up, dt);
        }
        AntiRoll(rb, FrontLeftWheel, FrontRightWheel, up);
        AntiRoll(rb, RearLeftWheel, RearRightWheel, up);
        _brakedWheels = 0;
        foreach (var w in _wheels) if (w.IsGrounded) _brakedWheels++;
        foreach (var w in _wheels) Tyre(rb, w, up, fwd, right, dt);
    }

    private float _limiterFade = 1f;
    private int _brakedWheels;
    private PhysicsWorld? _physics;
    /// <summary>
    /// Set by BeginPose; Anchor gives stale positions if it is called before that in a step.
    /// </summary>
    private Vector3 _bodyPosition;
    private Quaternion _bodyRotation = Quaternion.Identity;

    private void BeginPose(RigidBody rb, out Vector3 up, out Vector3 fwd, out Vector3 right)
    {
        _bodyPosition = rb.Position;
        _bodyRotation = rb.Rotation;
        up = Vector3.Transform(Vector3.UnitY, _bodyRotation);
        fwd = Vector3.Transform(Vector3.UnitZ, _bodyRotation);
        right = Vector3.Transform(Vector3.UnitX, _bodyRotation);
    }

    /// <summary>The top of a wheel's suspension in the world, from the body's pose this step.</summary>
    private Vector3 Anchor(CarWheel w) => _bodyPosition + Vector3.Transform(w.LocalAnchor, _bodyRotation);

    /// <summary>
    /// Tested for finiteness first, because Math.Clamp passes NaN through.
    /// </summary>
    private static float Clean01(float x) => float.IsFinite(x) ? Math.Clamp(x, 0f, 1f) : 0f;

    private int DrivenCount
    {
        get { int n = 0; foreach (var w in _wheels) if (IsDriven(w)) n++; return n; }
    }

    private bool IsFront(CarWheel w) => w == FrontLeftWheel || w == FrontRightWheel;
    private bool IsRear(CarWheel w) => w == RearLeftWheel || w == RearRightWheel;
    /// <summary>
    /// A wheel outside the four named slots is driven only in the All mode.
    /// </summary>
    private bool IsDriven(CarWheel w) => driveWheels == DriveWheels.All || (driveWheels == DriveWheels.Front ? IsFront(w) : IsRear(w));

    private void UpdateGearAndEngine(float drive, float dt)
    {
        // Two averages over the driven wheels, in rad/s: spin is how fast they really turn, road
        // how fast they would turn without slip. Spin sets the revs, road the gear.
        float spin = 0f, road = 0f;
        int n = 0;
        foreach (var w in _wheels)
            if (IsDriven(w)) { spin += MathF.Abs(w.AngularVelocity); road += MathF.Abs(ForwardSpeed / 3.6f) / w.radius; n++; }
        if (n > 0) { spin /= n; road /= n; }
        if (_shiftTimer > 0f) _shiftTimer -= dt;

        if (_reversing) currentGear = -1;
        else
        {
            if (currentGear < 0) currentGear = 0;
            // the gearbox shifts on road speed, so spinning wheels do not run it up through the gears
            float rpmHere = road * OverallRatio(currentGear) * 9.549297f;
            // Shifts up at 93% of maximum revs, and down only when the lower gear would run below
            // 70%. At 7000 rpm that is 6510 and 4900, a gap that stops the box hunting between two
            // gears. Far over the limit the delay shrinks to 0.02 s, so it climbs quickly to a
            // fitting gear.
            if (currentGear < gearRatios.Length - 1 && rpmHere > maxEngineRPM * 0.93f && _shiftTimer <= 0f)
            { currentGear++; _shiftTimer = rpmHere > maxEngineRPM * 1.2f ? 0.02f : gearShiftDelay; _shifted = true; }
            else if (currentGear > 0 && road * OverallRatio(currentGear - 1) * 9.549297f < maxEngineRPM * 0.7f && _shiftTimer <= 0f)
            { currentGear--; _shiftTimer = gearShiftDelay * 0.5f; }
        }
        float fromWheels = spin * OverallRatio(currentGear) * 9.549297f;
        // below the first gear's pull the clutch slips and the engine revs with the throttle
        float target = MathF.Max(fromWheels, minEngineRPM + drive * 0.3f * (maxEngineRPM - minEngineRPM));
        if (!engineRunning) target = 0f;
        // Revs move by at most 15000 rpm per second and stay within range, so the torque curve is
        // read at a share no higher than 1. With 900 to 7000 rpm, full throttle at a standstill
        // aims for 2730.
        engineRPM = Math.Clamp(MathHelpers.MoveTowards(engineRPM, target, 15000f * dt), engineRunning ? minEngineRPM : 0f, maxEngineRPM);
    }

    private void Suspension(RigidBody rb, CarWheel w, Vector3 up, float dt)
    {
        // Cleared first, so a wheel that leaves early keeps no force from the last step.
        w.IsGrounded = false;
        w.SuspensionForce = 0f;
        if (w.Disabled || !w.IsActiveAndEnabled) { w.Compression = w.LastCompression = 0f; return; }
        var anchor = Anchor(w);
        // The ray reaches the tyre's lowest point at full droop: 0.2 m of travel and a 0.34 m
        // radius make 0.54 m.
        float length = w.suspensionDistance + w.radius;
        var physics = _physics ??= PhysicsWorld.Of(World);
        int hits = physics.RayCastAll(anchor, -up, _hits, length, groundLayers, TriggerPolicy.Ignore);
        for (int i = 0; i < hits; i++)
        {
            if (_hits[i].Body == rb) continue; // the car's own body
            w.Hit = _hits[i];
            w.IsGrounded = true;
            break;
        }
        if (!w.IsGrounded) { w.Compression = w.LastCompression = 0f; return; }

        // A hit at 0.45 m on that 0.54 m ray is 0.09 m of compression, or 3420 N from a 38000 N/m
        // spring. Past full travel the bump stop adds six times the stiffness.
        float compression = MathF.Max(0f, length - w.Hit.Distance);
        float spring = w.springForce * MathF.Min(compression, w.suspensionDistance);
        if (compression > w.suspensionDistance) spring += w.springForce * 6f * (compression - w.suspensionDistance); // bump stop
        // a wheel placed on the road (a car put down, set upright, switched on) has not moved into its
        // compression: its first step has no damper speed, or the car would hop as if it had landed
        if (w.Placed) { w.LastCompression = compression; w.Placed = false; }
        float damper = w.damperForce * (compression - w.LastCompression) / dt;
        w.LastCompression = compression;
        w.Compression = compression;
        // The strut can only push: without the floor, a fast rebound would let the damper pull the
        // car down to the road.
        float force = MathF.Max(0f, spring + damper);
        w.SuspensionForce = force;
        rb.AddForceAtPosition(up * force, anchor);
    }

    private void AntiRoll(RigidBody rb, CarWheel? left, CarWheel? right, Vector3 up)
    {
        if (left == null || right == null || !(antiRoll > 0f)) return;
        // Compression counts as a share of travel. At 0.15 m left and 0.05 m right of 0.2 m, the
        // difference is 0.5, so half of antiRoll lifts the left side and presses down the right.
        // An airborne wheel counts as zero and takes no force.
        float cl = left.IsGrounded ? left.Compression / MathF.Max(0.01f, left.suspensionDistance) : 0f;
        float cr = right.IsGrounded ? right.Compression / MathF.Max(0.01f, right.suspensionDistance) : 0f;
        float force = (Math.Clamp(cl, 0f, 1.5f) - Math.Clamp(cr, 0f, 1.5f)) * antiRoll;
        if (left.IsGrounded) rb.AddForceAtPosition(up * force, Anchor(left));
        if (right.IsGrounded) rb.AddForceAtPosition(up * -force, Anchor(right));
    }

    /// <summary>
    /// Works in two modes. A gripping tyre supplies the force the motion asks for, within its grip;
    /// one marked Spinning or Locked is driven by its slip, and its spin is integrated from the
    /// torques.
    /// </summary>
    private void Tyre(RigidBody rb, CarWheel w, Vector3 up, Vector3 fwd, Vector3 right, float dt)
    {
        float r = w.radius;
        bool driven = IsDriven(w);
        // a driven wheel turns the engine with it: its inertia through the gears adds to the wheel's
        float ratio = OverallRatio(currentGear);
        float inertia = w.Inertia + (driven ? engineInertia * ratio * ratio / MathF.Max(1, DrivenCount) : 0f);
        // In gear, the wheel cannot outrun the engine's maximum revs; during a shift that tie is
        // dropped.
        float omegaLimit = driven && _shiftTimer <= 0f ? maxEngineRPM / (ratio * 9.549297f) : 400f;
        if (!w.IsGrounded)
        {
            // in the air the wheel spins up under the engine and stops under the brakes
            float wAir = w.AngularVelocity + w.MotorTorque / inertia * dt;
            // The extra 5 lets a free wheel slow down even with no brake on.
            w.AngularVelocity = Math.Clamp(MathHelpers.MoveTowards(wAir, 0f, (w.BrakeTorque + 5f) / inertia * dt), -400f, 400f);
            w.ForwardSlip = w.SidewaysSlip = w.CombinedSlip = 0f;
            w.Locked = w.Spinning = false;
            return;
        }

        var n = w.Hit.Normal;
        var turn = Quaternion.CreateFromAxisAngle(up, w.SteerAngle * MathHelpers.Deg2Rad);
        // Steered directions are laid flat on the contact surface, so tyre forces act along the
        // road even when the body leans.
        var wf = MathHelpers.NormalizeOrZero(MathHelpers.ProjectOnPlane(Vector3.Transform(fwd, turn), n));
        var ws = MathHelpers.NormalizeOrZero(MathHelpers.ProjectOnPlane(Vector3.Transform(right, turn), n));
        var centre = Anchor(w) - up * w.CentreDrop;
        var pv = rb.VelocityAtPoint(w.Hit.Point);
        float vLong = Vector3.Dot(pv, wf), vLat = Vector3.Dot(pv, ws);
        float grip = w.friction * w.SuspensionForce;
        float mEff = rb.Mass / MathF.Max(1, _wheels.Length);
        var gravity = (_physics ??= PhysicsWorld.Of(World)).Gravity;

        // The floor of 1 m/s keeps both slips finite at a standstill.
        float vd = MathF.Max(MathF.Abs(vLong), 1f);
        float kappa = (w.AngularVelocity * r - vLong) / vd;
        float tanA = vLat / vd;
        float peakTan = MathF.Tan(peakSlipAngle * MathHelpers.Deg2Rad);
        float sigma = TyreModel.CombinedSlip(kappa, peakSlipRatio, tanA, peakTan);
        float cap = grip * TyreModel.GripAt(sigma, slideGrip);

        float kLat = 1f + (lateralStiffnessAtSpeed - 1f) * Math.Clamp(MathF.Abs(vLong) / 20f, 0f, 1f);
        // The force that would end the sideways motion within this step and cancel gravity across
        // the wheel. Sliding at 0.1 m/s with 337.5 kg on the wheel and a 0.02 s step, that is
        // about 1690 N before kLat.
        float fyDemand = -(vLat / dt + Vector3.Dot(gravity, ws)) * mEff * kLat;
        float tcs = Math.Clamp(float.IsFinite(tractionHelperStrength) ? tractionHelperStrength : 0f, 0f, 1f);
        float torque = w.MotorTorque;
        float fx, fy;
        // The flags come from an earlier step, so a tyre starts to slide only after the gripping
        // branch has found its force short.
        bool sliding = MathF.Abs(kappa) > peakSlipRatio && (w.Spinning || w.Locked);
        if (sliding)
        {
            // the tyre slides along: its force follows the slip, and the wheel's spin answers to what is left
            float share = sigma > 1e-6f ? MathF.Abs(kappa / peakSlipRatio) / sigma : 1f;
            fx = MathF.Sign(kappa) * cap * share;
            float latCap = cap * (sigma > 1e-6f ? MathF.Abs(tanA / peakTan) / sigma : 0f);
            fy = Math.Clamp(fyDemand, -latCap, latCap);
            // Traction help cuts torque progressively, in full measure at twice the peak slip; a
            // strength of 0.1 then removes 10%.
            if (w.Spinning && torque != 0f) torque *= 1f - tcs * Math.Clamp((MathF.Abs(kappa) - peakSlipRatio) / peakSlipRatio, 0f, 1f);
            // at the speed limit a spinning wheel may not push the car on past it
            if (_limiterFade <= 0f && fx * vLong > 0f) { fx = 0f; w.AngularVelocity = vLong / r; }
            float omega = w.AngularVelocity + (torque - fx * r) / inertia * dt;
            omega = MathHelpers.MoveTowards(omega, 0f, w.BrakeTorque / inertia * dt);
            omega = Math.Clamp(omega, -omegaLimit, omegaLimit);
            float rolling = vLong / r;
            // back to gripping once the spin has come back to the road speed
            if (MathF.Sign(omega - rolling) != MathF.Sign(w.AngularVelocity - rolling)) { omega = rolling; w.Spinning = w.Locked = false; }
            w.AngularVelocity = omega;
            if (w.Locked && w.BrakeTorque <= 0f) w.Locked = false;
        }
        else
        {
            float driveF = torque / r;
            // Capped at what stops the wheel's share of the mass in one step, so rolling
            // resistance cannot push the car backwards.
            float rollF = -MathF.Sign(vLong) * MathF.Min(rollingResistance * w.SuspensionForce, MathF.Abs(vLong) * mEff / dt);
            // Cornering has first call on the grip; driving gets what is left of the circle, or
            // nothing if the sideways demand uses it up.
            float capX = MathF.Sqrt(MathF.Max(0f, cap * cap - fyDemand * fyDemand));
            if (tcs > 0f && MathF.Abs(driveF) > capX) driveF = driveF + (MathF.Sign(driveF) * capX - driveF) * tcs;
            // to hold the car the braked wheels share all of its weight along the slope, not a quarter each
            float mStop = w.BrakeTorque > 0f ? rb.Mass / MathF.Max(1, _brakedWheels) : mEff;
            // The force that halts the car in this step against slope and engine. Brakes supply it
            // only up to their limit, so they hold a stopped car without shoving it back.
            float stop = -(vLong / dt + Vector3.Dot(gravity, wf)) * mStop - driveF;
            float brakeLimit = w.BrakeTorque / r;
            float brakeF = Math.Clamp(stop, -brakeLimit, brakeLimit);
            float fxDemand = driveF + brakeF + rollF;
            fx = fxDemand; fy = fyDemand;
            TyreModel.LimitToCircle(ref fx, ref fy, cap);
            float rolling = vLong / r;
            // The part of the demand that grip could not deliver; above 1 N the wheel may start to
            // lock or spin.
            float unmet = MathF.Abs(fxDemand) - MathF.Abs(fx);
            w.AngularVelocity = rolling;
            if (unmet > 1f && MathF.Abs(fxDemand) > 1f)
            {
                bool braking = MathF.Abs(brakeF) > MathF.Abs(driveF);
                // With brakeAssist on, a foot-braked wheel keeps rolling at road speed; the hand
                // brake can still lock it.
                if (braking && (w.HandBraked || !brakeAssist))
                {
                    w.AngularVelocity = MathHelpers.MoveTowards(rolling, 0f, MathF.Max(0f, w.BrakeTorque - MathF.Abs(fx) * r) / inertia * dt);
                    w.Locked = MathF.Abs(vLong) > 0.5f;
                }
                else if (!braking)
                {
                    w.AngularVelocity = Math.Clamp(rolling + (torque - fx * r) / inertia * dt, -omegaLimit, omegaLimit);
                    w.Spinning = true;
                }
            }
        }

        // Measured again from the updated spin, for the skid effects to read.
        w.ForwardSlip = (w.AngularVelocity * r - vLong) / vd;
        w.SidewaysSlip = tanA;
        w.CombinedSlip = TyreModel.CombinedSlip(w.ForwardSlip, peakSlipRatio, tanA, peakTan);
        if (!(float.IsFinite(fx) && float.IsFinite(fy))) return;
        rb.AddForceAtPosition(wf * fx + ws * fy, centre);
    }
}
