using System.Numerics;
using CityRush.Engine.Physics;

namespace CityRush.Platform.Traffic;

public sealed partial class TrafficManager
{
    /// <summary>Cars within this distance of <see cref="player"/> drive as full physical bodies
    /// (they push and are pushed as the player's car is); farther ones are moved kinematically.
    /// 0 keeps every car kinematic.</summary>
    public float nearRadius;
    /// <summary>Whom the near ring is measured from (null: the centre).</summary>
    public CityRush.Engine.Core.Transform? player;
    /// <summary>Cars leave the near ring only this much beyond it, so none flickers at its edge.</summary>
    private const float NearHysteresis = 10f;
    /// <summary>A physical car pushed this far off its plan has been knocked off its lane.</summary>
    private const float KnockedOff = 2.5f;

    private Vector3 PlayerPosition => player != null && !player.Object.IsDestroyed ? player.Position : CentrePosition;

    /// <summary>Switches a car between its kinematic and its physical body as it enters and leaves
    /// the near ring: the physical body takes the lane's velocity at once, and going back the plan
    /// it followed all along takes over where the body is, so neither switch shows.</summary>
    private void UpdateNear(TrafficCar car)
    {
        var body = car.Body;
        if (body == null || !body.IsInPhysics || car.HeldByOthers) return;
        float d = FlatDistance(car.Transform.Position, PlayerPosition);
        bool near = nearRadius > 0f && (car.IsNear ? d < nearRadius + NearHysteresis : d < nearRadius);
        if (near == car.IsNear) return;
        car.IsNear = near;
        body.IsKinematic = !near;
        if (near) body.Velocity = car.Transform.Forward * car.Speed;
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
        if (held) { car.Speed = 0f; return true; }
        // released: pick the plan up at the body's own place on its lane
        var lane = lanes![car.LaneId];
        lane.DistanceTo(body.Position, out float along);
        car.Distance = along;
        body.Velocity = Vector3.Zero;
        return false;
    }

    /// <summary>Steers a physical car onto its planned pose for the next step by velocity, so it
    /// keeps its mass in every contact.</summary>
    private void DrivePhysical(TrafficCar car, RigidBody body, Vector3 position, Quaternion rotation, float dt)
    {
        var error = position - body.Position;
        if (error.Length() > KnockedOff) { MakeLoose(car); return; }
        body.Velocity = error / dt;
        body.AngularVelocity = Vector3.Zero;
        body.Rotation = rotation;
    }
}
