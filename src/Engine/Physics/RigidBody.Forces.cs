using System.Numerics;
using Jitter2.LinearMath;

namespace CityRush.Engine.Physics;

public sealed partial class RigidBody
{
    // continuous pushes gathered until the next step
    private Vector3 _force, _acceleration, _torque, _angularAcceleration;
    private bool _hasPending;

    /// <summary>Pushes the body in world axes. Force and acceleration act over the next step;
    /// impulse and velocity change act at once.</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (!CanPush(force, "force")) return;
        ApplyLinear(force, kind);
    }

    /// <summary>Pushes the body along its own axes.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceKind kind = ForceKind.Force)
    {
        if (!CanPush(localForce, "relative force")) return;
        ApplyLinear(Vector3.Transform(localForce, Rotation), kind);
    }

    /// <summary>Pushes the body at a world point: off the centre the push also turns it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceKind kind = ForceKind.Force)
    {
        if (!CanPush(force, "force") || !CanPush(worldPoint, "force position")) return;
        ApplyLinear(force, kind);
        var arm = worldPoint - (Vector3)Body!.Position;
        // an acceleration or velocity change at a point turns the body as the matching force or impulse would
        var turn = Vector3.Cross(arm, kind is ForceKind.Acceleration or ForceKind.VelocityChange ? force * _mass : force);
        ApplyAngular(turn, kind is ForceKind.Acceleration ? ForceKind.Force : kind is ForceKind.VelocityChange ? ForceKind.Impulse : kind);
    }

    /// <summary>Turns the body about a world axis. Force and impulse go through the inertia;
    /// acceleration and velocity change are angular rates whatever the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceKind kind = ForceKind.Force)
    {
        if (!CanPush(torque, "torque")) return;
        ApplyAngular(torque, kind);
    }

    /// <summary>Turns the body about one of its own axes.</summary>
    public void AddRelativeTorque(Vector3 localTorque, ForceKind kind = ForceKind.Force)
    {
        if (!CanPush(localTorque, "relative torque")) return;
        ApplyAngular(Vector3.Transform(localTorque, Rotation), kind);
    }

    /// <summary>
    /// Pushes the body away from an explosion. The push points from the explosion's apparent centre
    /// (the centre lowered by <paramref name="upwardsModifier"/>, which lifts what it pushes) to the
    /// body, and fades linearly from full strength at the centre to nothing at <paramref name="radius"/>;
    /// a body farther away is not pushed. A radius of 0 pushes with full strength at any distance.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 center, float radius, float upwardsModifier = 0f, ForceKind kind = ForceKind.Force)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier) || !Finite.Is(center))
        {
            Warn($"refused explosion force {strength} at {center}, radius {radius}, upwards {upwardsModifier}");
            return;
        }
        if (!IsLive || _isKinematic || radius < 0f) return;
        var position = (Vector3)Body!.Position;
        float distance = Vector3.Distance(position, center);
        if (radius > 0f && distance > radius) return;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        var away = position - (center - Vector3.UnitY * upwardsModifier);
        var direction = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
        ApplyLinear(direction * (strength * falloff), kind);
    }

    private bool CanPush(Vector3 v, string what)
    {
        if (!Finite.Is(v)) { Warn($"refused {what} {v}"); return false; }
        if (IsDestroyed) { Warn($"ignored {what}"); return false; }
        return IsLive && !_isKinematic;
    }

    private void ApplyLinear(Vector3 v, ForceKind kind)
    {
        switch (kind)
        {
            case ForceKind.Force: _force += v; _hasPending = true; break;
            case ForceKind.Acceleration: _acceleration += v; _hasPending = true; break;
            case ForceKind.Impulse: ChangeVelocity(Scale(v, Body!.Data.InverseMassVector)); break;
            case ForceKind.VelocityChange: ChangeVelocity(v); break;
        }
        Body!.SetActivationState(true);
    }

    private void ApplyAngular(Vector3 v, ForceKind kind)
    {
        switch (kind)
        {
            case ForceKind.Force: _torque += v; _hasPending = true; break;
            case ForceKind.Acceleration: _angularAcceleration += v; _hasPending = true; break;
            case ForceKind.Impulse:
                {
                    JVector w = v;
                    ChangeAngularVelocity(JVector.Transform(w, Body!.Data.InverseInertiaWorld));
                    break;
                }
            case ForceKind.VelocityChange: ChangeAngularVelocity(v); break;
        }
        Body!.SetActivationState(true);
    }

    private void ChangeVelocity(Vector3 delta) => Body!.Velocity = (Vector3)Body.Velocity + delta;
    private void ChangeAngularVelocity(Vector3 delta) => Body!.AngularVelocity = (Vector3)Body.AngularVelocity + delta;

    private static Vector3 Scale(Vector3 v, JVector s) => new(v.X * s.X, v.Y * s.Y, v.Z * s.Z);

    private void ClearPending()
    {
        _force = _acceleration = _torque = _angularAcceleration = Vector3.Zero;
        _hasPending = false;
        _hasMoveTarget = _hasMoveRotationTarget = false;
    }
}
