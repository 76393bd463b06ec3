using System.Numerics;
using CityRush.Engine.Core;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityRush.Engine.Physics;

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/> (or to the world when that is null).
/// The joint takes the bodies' poses at the moment it forms as its rest pose: it forms when it is
/// enabled and both bodies are in physics, so a ragdoll cloned from a template rests in the
/// template's pose however the clone is posed afterwards. Joined bodies do not collide with each
/// other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? _connectedBody;
    private Vector3 _anchor;
    private bool _enableCollision;

    // ---- bookkeeping owned by the physics world ----
    internal PhysicsWorld? Physics;
    internal RigidBody? BuiltBody, BuiltConnected;
    internal List<Constraint> Parts = new();

    /// <summary>The other body; null ties this body to a fixed point in the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set { if (value == _connectedBody) return; _connectedBody = value; Reform(); }
    }

    /// <summary>The joint's pivot, in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (!Finite.Is(value) || value == _anchor) return; _anchor = value; Reform(); }
    }

    /// <summary>Let the two joined bodies collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (value == _enableCollision) return; _enableCollision = value; Reform(); }
    }

    /// <summary>True while the joint holds its bodies together.</summary>
    public bool IsFormed => Parts.Count > 0 && Parts.TrueForAll(static p => p.IsValid);

    /// <summary>The world point the joint turns about.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    protected override void OnWake()
    {
        // a clone arrives with the original's constraints; it makes its own
        Physics = null; BuiltBody = BuiltConnected = null; Parts = new List<Constraint>();
    }

    protected override void OnEnable() => PhysicsWorld.Of(World).AddJoint(this);
    protected override void OnDisable() => Physics?.RemoveJoint(this);

    /// <summary>Re-forms the joint from the bodies' current poses (after a change of its settings).</summary>
    protected void Reform()
    {
        if (Physics == null || !IsActiveAndEnabled) return;
        Physics.UnformJoint(this);
        Physics.TryFormJoint(this);
    }

    /// <summary>Makes the Jitter constraints, from world-space anchor and axes at the current poses.</summary>
    internal abstract void Form(JWorld world, JBody body, JBody connected, Vector3 worldAnchor, List<Constraint> into);

    internal Vector3 WorldAxis(Vector3 localAxis)
    {
        var axis = Transform.TransformDirection(localAxis);
        return axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.UnitX;
    }
}
