using System.Numerics;
using CityRush.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRush.Engine.Physics;

/// <summary>
/// Makes its object a simulated rigid body: the colliders on the object and below it (down to the
/// next body) move with it. The body's origin is the object's origin and its centre of mass.
/// Angular velocities are in radians per second, in world axes.
///
/// The transform and the body stay in step: after each physics step the body's pose is written to
/// the transform, and anything else that moves the transform (a script, a moving parent) teleports
/// the body there before the next step. A kinematic body under a moving parent therefore rides along.
/// Bad numbers (NaN, infinity) are refused with a warning and the body keeps its last valid state.
/// </summary>
public sealed partial class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _interpolate;
    private bool _continuous;
    private BodyFreeze _freeze;
    // velocity given while the body is not in the physics world, handed over when it joins
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // ---- bookkeeping owned by the physics world ----
    internal int Id;
    internal int Serial;
    internal PhysicsWorld? Physics;
    internal JBody? Body;
    internal List<Collider> Colliders = new(2);
    internal int ListenerScanCount = -1;
    internal bool HasListeners;

    /// <summary>Mass in kilograms (above zero). The inertia follows the shapes of the solid colliders.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Warn($"refused mass {value}"); return; }
            _mass = value;
            if (IsLive) UpdateMassProperties();
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag
    {
        get => _drag;
        set { if (!float.IsFinite(value) || value < 0f) { Warn($"refused drag {value}"); return; } _drag = value; }
    }

    /// <summary>Angular drag: each step the angular velocity is divided by (1 + angular drag × step).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { if (!float.IsFinite(value) || value < 0f) { Warn($"refused angular drag {value}"); return; } _angularDrag = value; }
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity { get => _useGravity; set => _useGravity = value; }

    /// <summary>A kinematic body is moved only by its transform and by <see cref="MovePosition"/> /
    /// <see cref="MoveRotation"/>; forces do nothing to it, but it pushes dynamic bodies. Turning
    /// kinematic stops the body.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (value == _isKinematic) return;
            _isKinematic = value;
            if (!IsLive) return;
            var body = Body!;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            ClearPending();
            if (!value) UpdateMassProperties();
            body.SetActivationState(true);
        }
    }

    /// <summary>Draw the body between its last two step poses instead of jumping from step to step.</summary>
    public bool Interpolate
    {
        get => _interpolate;
        set { if (value == _interpolate) return; _interpolate = value; if (IsLive) ResetInterpolation(); }
    }

    /// <summary>Sweep the body's motion each step so that a fast body does not pass through thin walls.</summary>
    public bool ContinuousDetection
    {
        get => _continuous;
        set { _continuous = value; if (IsLive) Body!.EnableCcd = value; }
    }

    /// <summary>World axes along and about which the body may not move.</summary>
    public BodyFreeze Freeze
    {
        get => _freeze;
        set
        {
            _freeze = value & BodyFreeze.All;
            UpdateMasks();
            if (IsLive) Body!.AllowedMotion = ToMotionAxes(_freeze);
        }
    }

    /// <summary>World-space velocity. A kinematic body ignores what it is given.</summary>
    public Vector3 Velocity
    {
        get => IsLive ? Body!.Velocity : _velocity;
        set
        {
            if (!Finite.Is(value)) { Warn($"refused velocity {value}"); return; }
            if (!IsLive) { _velocity = value; return; }
            if (_isKinematic) return; // moved by its transform and by MovePosition only
            Body!.Velocity = value;
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => IsLive ? Body!.AngularVelocity : _angularVelocity;
        set
        {
            if (!Finite.Is(value)) { Warn($"refused angular velocity {value}"); return; }
            if (!IsLive) { _angularVelocity = value; return; }
            if (_isKinematic) return;
            Body!.AngularVelocity = value;
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>The body's simulated position (the transform may show an interpolated one). Setting it teleports.</summary>
    public Vector3 Position
    {
        get => IsLive ? Body!.Position : Transform.Position;
        set
        {
            if (!Finite.Is(value)) { Warn($"refused position {value}"); return; }
            Transform.Position = value;
            if (IsLive) TeleportToTransform();
        }
    }

    /// <summary>The body's simulated rotation. Setting it teleports.</summary>
    public Quaternion Rotation
    {
        get => IsLive ? (Quaternion)Body!.Orientation : Transform.Rotation;
        set
        {
            if (!Finite.Is(value)) { Warn($"refused rotation {value}"); return; }
            Transform.Rotation = value;
            if (IsLive) TeleportToTransform();
        }
    }

    /// <summary>True while the body sleeps: it does not move until something touches or pushes it.</summary>
    public bool IsSleeping => IsLive && !Body!.IsActive;

    /// <summary>True while the body is in the physics world (enabled, on an active object).</summary>
    public bool IsInPhysics => IsLive;

    /// <summary>The colliders that move with this body.</summary>
    public IReadOnlyList<Collider> AttachedColliders => IsLive ? Colliders : Array.Empty<Collider>();

    /// <summary>A clone arrives with the original's Jitter body; only the body whose Jitter body
    /// names it as its owner is live.</summary>
    internal bool IsLive => Body != null && ReferenceEquals(Body.Tag, this) && Body.IsValid;

    /// <summary>Velocity of the body's material at a world point, rotation included.</summary>
    public Vector3 VelocityAtPoint(Vector3 worldPoint)
    {
        if (!IsLive) return _velocity + Vector3.Cross(_angularVelocity, worldPoint - Transform.Position);
        var body = Body!;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, worldPoint - (Vector3)body.Position);
    }

    /// <summary>Moves a kinematic body to the point over the next step, pushing what is in the way.
    /// A dynamic body is teleported there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite.Is(position)) { Warn($"refused move to {position}"); return; }
        if (!IsLive || !_isKinematic) { Position = position; return; }
        _moveTarget = position;
        _hasMoveTarget = true;
    }

    /// <summary>Turns a kinematic body to the rotation over the next step; a dynamic body is teleported.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!Finite.Is(rotation) || rotation.LengthSquared() < 1e-12f) { Warn($"refused move to rotation {rotation}"); return; }
        rotation = Quaternion.Normalize(rotation);
        if (!IsLive || !_isKinematic) { Rotation = rotation; return; }
        _moveRotationTarget = rotation;
        _hasMoveRotationTarget = true;
    }

    /// <summary>Puts the body to sleep at once, with the bodies it rests on or touches that are not
    /// static; it wakes when touched, pushed or moved. A kinematic body does not sleep.</summary>
    public void Sleep()
    {
        if (!IsLive || _isKinematic) return;
        Body!.World.ForceSleepIsland(Body.Island);
        ClearPending();
    }

    public void WakeUp()
    {
        if (!IsLive) return;
        Body!.SetActivationState(true);
    }

    // ---- lifecycle ----

    protected override void OnWake()
    {
        // a clone arrives with the original's bookkeeping; it starts afresh
        Physics = null; Body = null; Colliders = new List<Collider>(2);
        ListenerScanCount = -1; HasListeners = false;
        ClearPending();
        Id = PhysicsWorld.NextId();
    }

    protected override void OnEnable() => PhysicsWorld.Of(World).AddBody(this);

    protected override void OnDisable()
    {
        if (IsLive)
        {
            // keep the motion so that re-enabling carries on
            _velocity = Body!.Velocity;
            _angularVelocity = Body.AngularVelocity;
        }
        Physics?.RemoveBody(this);
    }

    internal JVector StartVelocity => _velocity;
    internal JVector StartAngularVelocity => _angularVelocity;

    // 1 on the axes the body may move along / about, 0 on frozen ones
    private Vector3 _linearMask = Vector3.One, _angularMask = Vector3.One;

    private void UpdateMasks()
    {
        _linearMask = new Vector3((_freeze & BodyFreeze.PositionX) != 0 ? 0 : 1, (_freeze & BodyFreeze.PositionY) != 0 ? 0 : 1, (_freeze & BodyFreeze.PositionZ) != 0 ? 0 : 1);
        _angularMask = new Vector3((_freeze & BodyFreeze.RotationX) != 0 ? 0 : 1, (_freeze & BodyFreeze.RotationY) != 0 ? 0 : 1, (_freeze & BodyFreeze.RotationZ) != 0 ? 0 : 1);
    }

    internal static MotionAxes ToMotionAxes(BodyFreeze freeze)
    {
        var axes = MotionAxes.All;
        if ((freeze & BodyFreeze.PositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((freeze & BodyFreeze.PositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((freeze & BodyFreeze.PositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((freeze & BodyFreeze.RotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((freeze & BodyFreeze.RotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((freeze & BodyFreeze.RotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Sets mass and inertia: the solid colliders' shapes at unit density, scaled to <see cref="Mass"/>.</summary>
    internal void UpdateMassProperties()
    {
        var body = Body!;
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0f;
        float friction = 0f, bounce = 0f;
        bool anySolid = false;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            anySolid = true;
            friction = MathF.Max(friction, c.Friction);
            bounce = MathF.Max(bounce, c.Bounciness);
            if (!ReferenceEquals(c.MassShapes, c.Shapes) || c.MassShapeCount != c.Shapes.Count)
            {
                var sum = JSymmetricMatrix.Zero;
                float v = 0f;
                foreach (var shape in c.Shapes)
                {
                    shape.CalculateMassInertia(out var i, out _, out float m);
                    if (!float.IsFinite(m) || m <= 0f) continue;
                    sum += i;
                    v += m;
                }
                c.MassShapes = c.Shapes;
                c.MassShapeCount = c.Shapes.Count;
                c.MassInertia = sum;
                c.MassVolume = v;
            }
            inertia += c.MassInertia;
            volume += c.MassVolume;
        }
        if (volume > 1e-12f) inertia *= _mass / volume;
        else inertia = JSymmetricMatrix.Identity * (_mass / 6f); // a unit cube's inertia
        body.SetMassInertia(inertia, _mass);
        body.Friction = anySolid ? friction : 0.5f;
        body.Restitution = bounce;
    }

    // ---- warnings ----

    private double _lastWarnTime = double.NegativeInfinity;

    /// <summary>Logs a refusal, at most once a second per body so that a bad value every step does not flood the log.</summary>
    internal void Warn(string what)
    {
        var world = Object?.World;
        if (world == null) return;
        double now = world.Time.UnscaledTime;
        if (now - _lastWarnTime < 1.0) return;
        _lastWarnTime = now;
        string state = IsDestroyed ? " (the body was destroyed)" : "";
        world.Log.Warning($"RigidBody on '{Object!.Name}': {what}{state}");
    }
}
