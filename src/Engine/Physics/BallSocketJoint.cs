using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityRush.Engine.Physics;

/// <summary>
/// A ball-and-socket pivot (shoulder, hip, neck): the bodies turn freely about the anchor within a
/// cone around <see cref="TwistAxis"/> and a twist range about it.
/// </summary>
public sealed class BallSocketJoint : Joint
{
    private Vector3 _twistAxis = Vector3.UnitX;
    private float _swingLimit = 45f;
    private float _twistMin = -30f;
    private float _twistMax = 30f;

    /// <summary>The bone's axis, in this object's local space: the cone is around it and twist is about it.</summary>
    public Vector3 TwistAxis
    {
        get => _twistAxis;
        set { if (!Finite.Is(value) || value.LengthSquared() < 1e-12f || value == _twistAxis) return; _twistAxis = value; Reform(); }
    }

    /// <summary>Half-angle of the swing cone in degrees; 180 or more leaves swing free.</summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set { if (!float.IsFinite(value) || value < 0f || value == _swingLimit) return; _swingLimit = value; Reform(); }
    }

    /// <summary>Twist range in degrees about the axis (a full turn or more leaves twist free).</summary>
    public float TwistMin
    {
        get => _twistMin;
        set { if (!float.IsFinite(value) || value == _twistMin) return; _twistMin = value; Reform(); }
    }

    public float TwistMax
    {
        get => _twistMax;
        set { if (!float.IsFinite(value) || value == _twistMax) return; _twistMax = value; Reform(); }
    }

    internal override void Form(JWorld world, JBody body, JBody connected, Vector3 worldAnchor, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(body, connected);
        socket.Initialize(worldAnchor);
        into.Add(socket);
        var axis = WorldAxis(_twistAxis);
        if (_swingLimit < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(body, connected);
            cone.Initialize(axis, AngularLimit.FromDegree(0f, _swingLimit));
            into.Add(cone);
        }
        float lo = MathF.Min(_twistMin, _twistMax), hi = MathF.Max(_twistMin, _twistMax);
        if (hi - lo < 360f)
        {
            var twist = world.CreateConstraint<TwistAngle>(body, connected);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Clamp(lo, -180f, 180f), Math.Clamp(hi, -180f, 180f)));
            into.Add(twist);
        }
    }
}
