using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityRush.Engine.Physics;

/// <summary>A hinge (knee, elbow, door): the bodies turn about one axis through the anchor, within limits if asked.</summary>
public sealed class RevoluteJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private float _minAngle = -90f;
    private float _maxAngle = 90f;

    /// <summary>The hinge axis, in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { if (!Finite.Is(value) || value.LengthSquared() < 1e-12f || value == _axis) return; _axis = value; Reform(); }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set { if (value == _useLimits) return; _useLimits = value; Reform(); }
    }

    /// <summary>Lowest angle in degrees from the rest pose.</summary>
    public float MinAngle
    {
        get => _minAngle;
        set { if (!float.IsFinite(value) || value == _minAngle) return; _minAngle = value; Reform(); }
    }

    /// <summary>Highest angle in degrees from the rest pose.</summary>
    public float MaxAngle
    {
        get => _maxAngle;
        set { if (!float.IsFinite(value) || value == _maxAngle) return; _maxAngle = value; Reform(); }
    }

    internal override void Form(JWorld world, JBody body, JBody connected, Vector3 worldAnchor, List<Constraint> into)
    {
        float lo = Math.Clamp(MathF.Min(_minAngle, _maxAngle), -180f, 180f);
        float hi = Math.Clamp(MathF.Max(_minAngle, _maxAngle), -180f, 180f);
        var limit = _useLimits ? AngularLimit.FromDegree(lo, hi) : AngularLimit.Full;
        var hinge = new HingeJoint(world, body, connected, worldAnchor, WorldAxis(_axis), limit);
        foreach (var part in hinge.Constraints) into.Add(part);
    }
}
