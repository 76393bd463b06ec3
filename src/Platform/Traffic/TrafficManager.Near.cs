using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Physics;
using CityRush.Platform.Vehicles;

namespace CityRush.Platform.Traffic;

public sealed partial class TrafficManager
{
    /// <summary>Cars within this distance of <see cref="player"/> drive as full physical bodies
    /// (on their wheels, when they have a car controller); farther ones are moved kinematically.
    /// 0 keeps every car kinematic.</summary>
    public float nearRadius;
    /// <summary>Whom the near ring is measured from (null: the centre).</summary>
    public CityRush.Engine.Core.Transform? player;
    /// <summary>Cars leave the near ring only this much beyond it, so none flickers at its edge.</summary>
    private const float NearHysteresis = 10f;
    /// <summary>A physical car pushed this far off its plan has been knocked off its lane.</summary>
    private const float KnockedOff = 2.5f;

    // how a car on its wheels follows its plan: metres of lag become m/s of extra speed, m/s of
    // speed error become m/s² asked of the pedals, and the pedals' reach in m/s²
    private const float LagGain = 1.5f, SpeedGain = 3f, ThrottleReach = 4f, BrakeReach = 7f;

    /// <summary>Cars farther than this from the player have their bodies moved only every
    /// <see cref="farMoveEvery"/>-th step (each car on its own beat): at that distance, in the
    /// fog, a car that moves twice as far half as often looks the same, and every move costs the
    /// physics a broadphase update of the car's three colliders. Their plans still advance every step.</summary>
    public float farMoveRadius = 110f;
    public int farMoveEvery = 2;

    /// <summary>Cars switched between their kinematic and their physical body so far.</summary>
    public int NearSwitches { get; private set; }

    private bool SkipsThisStep(TrafficCar car)
    {
        if (farMoveEvery <= 1 || !(farMoveRadius > 0f)) return false;
        if ((car.PoolIndex + _stepCount) % farMoveEvery == 0) return false;
        return FlatDistance(car.Transform.Position, PlayerPosition) > farMoveRadius;
    }

    private Vector3 PlayerPosition => player != null && !player.Object.IsDestroyed ? player.Position : CentrePosition;

    /// <summary>Switches a car between its kinematic and its physical body as it enters and leaves
    /// the near ring: the physical body takes the lane's velocity at once, and going back the plan
    /// picks up where the body is, so neither switch shows.</summary>
    private void UpdateNear(TrafficCar car)
    {
        var body = car.Body;
        if (body == null || !body.IsInPhysics || car.HeldByOthers) return;
        float d = FlatDistance(car.Transform.Position, PlayerPosition);
        bool near = nearRadius > 0f && (car.IsNear ? d < nearRadius + NearHysteresis : d < nearRadius);
        if (near == car.IsNear) return;
        car.IsNear = near;
        NearSwitches++;
        if (!near) PickUpAtBody(car, body);
        body.IsKinematic = !near;
        if (near && car.isBus)
        {
            // a bus's middle runs along its path, not where its nose points, and in a turn its
            // body already swings round at the path's rate
            float ahead = car.Distance + 0.5f, behind = car.Distance - 0.5f;
            body.Velocity = Flat(PathPoint(car, ahead) - PathPoint(car, behind)) * car.Speed;
            body.AngularVelocity = new Vector3(0f, SignedAngle(PathHeading(car, behind), PathHeading(car, ahead)) * car.Speed, 0f);
        }
        else if (near) body.Velocity = car.Transform.Forward * car.Speed;
        ReleasePedals(car.Controller);
    }

    /// <summary>Puts the plan where a car's body is along its lane (when the lane holds it) and at
    /// the body's pace, so the kinematic drive that follows starts from there: the body trails its
    /// plan a little as it brakes or pulls away, and taking the plan's speed would be a step.</summary>
    private void PickUpAtBody(TrafficCar car, RigidBody body)
    {
        var lane = lanes![car.LaneId];
        lane.DistanceTo(body.Position, out float along);
        if (along > 0.01f && along < lane.Length - 0.01f) car.Distance = along;
        // a bus's middle runs along its path at an angle to its nose in a turn: its pace is the
        // path's way, as its driver measures it
        var way = car.isBus ? Flat(PathPoint(car, car.Distance + 0.5f) - PathPoint(car, car.Distance - 0.5f)) : Flat(car.Transform.Forward);
        float pace = Vector3.Dot(body.Velocity, way);
        if (float.IsFinite(pace)) car.Speed = Math.Clamp(pace, 0f, lane.SpeedLimit);
    }

    private static void ReleasePedals(CarController? controller)
    {
        if (controller == null) return;
        controller.canControl = false;
        controller.throttleInput = controller.brakeInput = controller.steerInput = controller.handbrakeInput = 0f;
    }

    /// <summary>Notices a body made kinematic by someone else (the switching code freezing a car):
    /// the car holds still until its body is physical again, then carries on from where it stands.</summary>
    private bool CheckHeld(TrafficCar car)
    {
        var body = car.Body;
        if (body == null || !body.IsInPhysics) return false;
        bool held = car.IsNear && body.IsKinematic;
        if (held == car.HeldByOthers) return held;
        car.HeldByOthers = held;
        ReleasePedals(car.Controller);
        if (held) { car.Speed = 0f; return true; }
        // released: pick the plan up at the body's own place on its lane
        var lane = lanes![car.LaneId];
        lane.DistanceTo(body.Position, out float along);
        car.Distance = along;
        body.Velocity = Vector3.Zero;
        return false;
    }

    /// <summary>Drives a physical car onto its planned pose for the next step: on its wheels with
    /// the pedals and the steering when it has a car controller, else by velocity, so either way it
    /// keeps its mass in every contact.</summary>
    private void DrivePhysical(TrafficCar car, RigidBody body, Vector3 position, Quaternion rotation, float dt)
    {
        var error = position - body.Position;
        error.Y = 0f;
        if (error.Length() > KnockedOff) { MakeLoose(car); return; }
        var controller = car.Controller;
        if (controller != null && controller.Enabled) { Steer(car, body, controller, error, rotation); return; }
        body.Velocity = error / dt;
        body.AngularVelocity = Vector3.Zero;
        body.Rotation = rotation;
    }

    /// <summary>
    /// The traffic's driver on a car controller: the pedals hold the planned speed (plus a little
    /// to make up any lag behind the plan, with the plan's own acceleration fed forward); the
    /// steering takes the bend of the path where the car is, and corrects what is left of its
    /// heading and its offset from the path, as a driver keeps to the middle of the lane.
    /// </summary>
    private void Steer(TrafficCar car, RigidBody body, CarController controller, Vector3 error, Quaternion planRotation)
    {
        var rotation = body.Rotation;
        var forward = Flat(Vector3.Transform(Vector3.UnitZ, rotation));
        var planForward = Vector3.Transform(Vector3.UnitZ, planRotation);
        // a bus's middle runs along its path at an angle to its nose in a turn: its speed and its
        // lag are measured along the path
        var along = forward;
        if (car.isBus) { along = Flat(PathPoint(car, car.Distance + 0.5f) - PathPoint(car, car.Distance - 0.5f)); planForward = along; }
        float v = Vector3.Dot(body.Velocity, along);
        float lag = Vector3.Dot(error, planForward);

        float wanted = MathF.Max(0f, car.Speed + LagGain * lag);
        float accel = SpeedGain * (wanted - v) + car.PlanAcceleration;
        float throttle = 0f, brake = 0f, hand = 0f;
        if (wanted < 0.05f && v < 1f)
        {
            // standing: the hand brake holds it, and the foot stays light so the gearbox never
            // takes a held brake pedal for a wish to reverse
            hand = 1f; brake = 0.4f;
        }
        else if (accel > 0f) throttle = Math.Clamp(accel / ThrottleReach, 0f, 1f);
        else brake = Math.Clamp(-accel / BrakeReach, 0f, v < 0.6f ? 0.45f : 1f);

        if (car.Wheelbase <= 0f) car.Wheelbase = Wheelbase(controller, car.length);
        float wheelbase = car.Wheelbase;
        // the plan's pose where the body is along the path, and the path's bend there
        float at = car.Distance - lag;
        Heading(car, at, out var centre, out var heading);
        Heading(car, at - BendSpan, out _, out var before);
        Heading(car, at + BendSpan, out _, out var after);
        float bend = SignedAngle(before, after) / (2f * BendSpan);            // radians per metre, + to the right
        var fromPath = body.Position - centre;
        float offset = fromPath.X * heading.Z - fromPath.Z * heading.X;   // + right of the path
        // a car whose middle runs round a bend faces a little out of it (its rear axle runs inside),
        // and needs the lock of the rear axle's tighter circle; a bus's path says how it faces
        float half = Math.Clamp(0.5f * wheelbase * bend, -0.9f, 0.9f);
        float headingError = SignedAngle(forward, heading) - (car.isBus ? 0f : MathF.Atan(half));   // + the path turns right of the nose
        float lockForBend = MathF.Atan(wheelbase * bend / MathF.Sqrt(1f - half * half));
        float speed = MathF.Max(MathF.Abs(v), 2f);
        float steer = lockForBend + headingError - MathF.Atan(OffsetGain * offset / speed);
        float steerDegrees = steer * MathHelpers.Rad2Deg;
        float kmh = MathF.Abs(v) * 3.6f;
        float limit = controller.steerAngle + (controller.highspeedsteerAngle - controller.steerAngle) *
                      Math.Clamp(kmh / MathF.Max(1f, controller.highspeedsteerAngleAtspeed), 0f, 1f);
        controller.canControl = false;
        controller.throttleInput = throttle;
        controller.brakeInput = brake;
        controller.handbrakeInput = hand;
        controller.steerInput = limit > 0.1f ? Math.Clamp(steerDegrees / limit, -1f, 1f) : 0f;
    }

    /// <summary>Metres either side of the car over which the path's bend is measured.</summary>
    private const float BendSpan = 1.5f;
    /// <summary>How hard the steering works off a sideways offset from the path (per second).</summary>
    private const float OffsetGain = 2.5f;

    /// <summary>The plan's pose at distance <paramref name="s"/> on the car's path: where its centre
    /// would be and which way it would face.</summary>
    private void Heading(TrafficCar car, float s, out Vector3 centre, out Vector3 heading)
    {
        if (car.isBus) { centre = PathPoint(car, s); heading = PathHeading(car, s); return; }
        float axle = car.length * 0.27f;
        var ahead = PathPoint(car, s + axle);
        var behind = PathPoint(car, s - axle);
        centre = (ahead + behind) * 0.5f;
        heading = Flat(ahead - behind);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.UnitZ;
    }

    /// <summary>The angle turning ground direction <paramref name="from"/> to <paramref name="to"/>,
    /// radians, positive to the right (heading +Z, right is +X).</summary>
    private static float SignedAngle(Vector3 from, Vector3 to) =>
        MathF.Atan2(from.Z * to.X - from.X * to.Z, from.X * to.X + from.Z * to.Z);

    private static float Wheelbase(CarController controller, float length)
    {
        var front = controller.FrontLeftWheel;
        var rear = controller.RearLeftWheel;
        if (front == null || rear == null) return length * 0.6f;
        var t = controller.Transform;
        float wb = t.InverseTransformPoint(front.Transform.Position).Z - t.InverseTransformPoint(rear.Transform.Position).Z;
        return wb > 0.5f ? wb : length * 0.6f;
    }
}
