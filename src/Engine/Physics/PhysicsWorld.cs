using System.Numerics;
using CityRush.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace CityRush.Engine.Physics;

/// <summary>
/// The world's rigid-body physics, on Jitter2: bodies, colliders, joints, queries, and the contact
/// and trigger reports. It steps once per fixed step, after the components' physics-step calls;
/// reports go out right after, on the main thread.
///
/// Gravity, pushes and drag are applied by this layer itself just before each solver step, so that an
/// acceleration a held for one step changes a body's velocity by exactly a × step (Jitter's own force
/// path lags a step). Jitter's world is handedness-neutral, so our left-handed vectors pass through
/// unchanged.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    private static int _nextId;
    [ThreadStatic] private static PhysicsWorld? _current;

    private readonly World _world;
    private readonly JWorld _jitter;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly Dictionary<int, Collider> _collidersById = new();
    private readonly Dictionary<ulong, Collider> _collidersByShape = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Joint> _joints = new();
    private int _serial;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    public PhysicsWorld(World world)
    {
        _world = world;
        _jitter = new JWorld
        {
            Gravity = JVector.Zero, // applied by this layer, see BeforeStep
            BroadPhaseFilter = new PairFilter(this),
        };
        _current = this;
        InitialiseQueries();
    }

    /// <summary>Jitter keeps its bodies in unmanaged memory that nothing else frees; a world that is
    /// simply dropped (a test's, an old game session's) gives it back here. A constructor that threw
    /// leaves no Jitter world behind, and a finaliser that throws ends the process.</summary>
    ~PhysicsWorld() => _jitter?.Dispose();

    /// <summary>The physics world of the given world, made on first use.</summary>
    public static PhysicsWorld Of(World world) =>
        world.GetSystem<PhysicsWorld>() ?? world.AddSystem(new PhysicsWorld(world));

    /// <summary>The physics world this thread used last (the game's, on the main thread). For plain
    /// objects that run queries with no scene object at hand.</summary>
    public static PhysicsWorld? Current => _current is { IsDisposed: false } ? _current : null;

    public int Order => SystemOrder.Physics;

    public World World => _world;

    /// <summary>The underlying Jitter world (benchmarks and diagnostics).</summary>
    internal JWorld Jitter => _jitter;

    public bool IsDisposed { get; private set; }

    // ---- settings ----

    public Vector3 Gravity
    {
        get => _gravity;
        set { if (Finite.Is(value)) _gravity = value; else Warn(WarningKind.Settings, $"refused gravity {value}"); }
    }

    /// <summary>Whether queries with <see cref="TriggerPolicy.UseGlobal"/> see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Which layers collide with which.</summary>
    public LayerCollisionMatrix LayerCollisions { get; } = new();

    /// <summary>Solver passes per step (more is stiffer and slower).</summary>
    public int SolverIterations
    {
        get => _jitter.SolverIterations.solver;
        set { if (value is >= 1 and <= 64) _jitter.SolverIterations = (value, _jitter.SolverIterations.relaxation); }
    }

    /// <summary>Whether bodies that come to rest fall asleep (they wake when touched or pushed).</summary>
    public bool AllowSleep
    {
        get => _jitter.AllowDeactivation;
        set => _jitter.AllowDeactivation = value;
    }

    /// <summary>Milliseconds the physics library spent in each stage of the last step (a diagnostic;
    /// index with <see cref="StepStage"/>).</summary>
    public ReadOnlySpan<double> LastStepStages => _jitter.DebugTimings;

    /// <summary>The name of a stage of <see cref="LastStepStages"/>.</summary>
    public static string StepStage(int index) => ((JWorld.Timings)index).ToString();

    /// <summary>Step the solver on Jitter's worker threads. Off by default: one thread is deterministic.</summary>
    public bool MultiThreaded { get; set; }

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    internal static int NextId() => Interlocked.Increment(ref _nextId);

    internal Collider? ColliderAt(int id) => _collidersById.TryGetValue(id, out var c) ? c : null;

    internal Collider? ColliderOf(ulong shapeId) => _collidersByShape.TryGetValue(shapeId, out var c) ? c : null;

    // ================= bodies =================

    internal void AddBody(RigidBody b)
    {
        if (IsDisposed || b.IsLive) return;
        var t = b.Transform;
        var jb = _jitter.CreateRigidBody();
        jb.Tag = b;
        jb.AffectedByGravity = false;
        jb.Damping = (0f, 0f);
        jb.Position = t.Position;
        jb.Orientation = t.Rotation;
        jb.MotionType = b.Motion;
        jb.EnableCcd = b.ContinuousDetection;
        jb.AllowedMotion = RigidBody.ToMotionAxes(b.Freeze);
        b.Physics = this;
        b.Body = jb;
        b.Serial = ++_serial;
        b.Colliders = new List<Collider>(2);
        b.UpdateMassProperties();
        if (!b.IsKinematic)
        {
            jb.Velocity = b.StartVelocity;
            jb.AngularVelocity = b.StartAngularVelocity;
        }
        b.WrittenVersion = t.Version;
        b.TeleportToTransform();
        _bodies.Add(b);
        _fullRefresh = true;

        // colliders already in physics below this body now move with it
        foreach (var c in b.Object.GetComponentsInChildren<Collider>())
            if (c.IsLive && c.Owner != b && ResolveOwner(c) == b) Reattach(c);
        BuildJointsOf(b);
    }

    internal void RemoveBody(RigidBody b)
    {
        if (!b.IsLive) return;
        var colliders = b.Colliders.ToArray();
        foreach (var c in colliders) Detach(c);
        DropJointsOf(b);
        _jitter.Remove(b.Body!);
        b.Body = null;
        b.Physics = null;
        _bodies.Remove(b);
        _fullRefresh = true;
        // its colliders fall to the next body up, or become static
        foreach (var c in colliders) if (c.IsLive) Attach(c);
    }

    /// <summary>The nearest enabled body on the collider's object or above it.</summary>
    private static RigidBody? ResolveOwner(Collider c)
    {
        if (c.StaticOnly) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var list = t.Object.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is RigidBody b && b.IsLive) return b;
        }
        return null;
    }

    // ================= colliders =================

    internal void AddCollider(Collider c)
    {
        if (IsDisposed || c.IsLive) return;
        c.Physics = this;
        c.Serial = ++_serial;
        _collidersById[c.Id] = c;
        _colliders.Add(c);
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.IsLive) return;
        Detach(c);
        _collidersById.Remove(c.Id);
        _colliders.Remove(c);
        c.Physics = null;
    }

    /// <summary>Called when a collider is destroyed: forget the pairs it was told to ignore.</summary>
    internal void ForgetCollider(Collider c)
    {
        RemoveCollider(c);
        if (c.IgnoredPartners == null) return;
        foreach (int other in c.IgnoredPartners)
        {
            _ignoredPairs.Remove(PairKey(c.Id, other));
            if (_collidersById.TryGetValue(other, out var o)) o.IgnoredPartners?.Remove(c.Id);
        }
        c.IgnoredPartners = null;
    }

    internal void RebuildCollider(Collider c)
    {
        if (!c.IsLive) return;
        Detach(c);
        Attach(c);
    }

    private void Reattach(Collider c)
    {
        Detach(c);
        Attach(c);
    }

    internal void MaterialChanged(Collider c)
    {
        if (!c.IsLive) return;
        if (c.Owner != null) c.Owner.UpdateMassProperties();
        else if (c.StaticBody != null)
        {
            c.StaticBody.Friction = c.Friction;
            c.StaticBody.Restitution = c.Bounciness;
        }
    }

    /// <summary>Builds the collider's Jitter shapes and puts them on its body, or on a static body of its own.</summary>
    private void Attach(Collider c)
    {
        var t = c.Transform;
        _fullRefresh = true;
        if (t.ColliderWatch != this) { t.ColliderWatch = this; t.ColliderWatchNoted = false; }
        var scale = t.LossyScale;
        c.SeenScale = scale;
        c.SeenParent = t.Parent;
        c.SeenVersion = t.Version;
        c.Refused = false;
        var owner = ResolveOwner(c);
        if (c.StaticOnly && c.Transform.Parent != null && FindBodyAbove(c) != null)
            Warn(WarningKind.Shape, $"{c.GetType().Name} on '{c.Object.Name}' is static geometry; it does not move with the body above it");

        var shapes = new List<RigidBodyShape>(1);
        var (framePosition, frameRotation) = ShapeFrame(c);
        string? problem;
        if (owner != null)
        {
            var body = owner.Body!;
            var inverse = Quaternion.Inverse(owner.Transform.Rotation);
            var relPosition = Vector3.Transform(framePosition - owner.Transform.Position, inverse);
            var relRotation = Quaternion.Normalize(inverse * frameRotation);
            c.RelativePosition = relPosition;
            c.RelativeRotation = relRotation;
            if (IsIdentityFrame(relPosition, relRotation)) problem = c.BuildShapes(scale, asProxy: true, shapes);
            else
            {
                var inner = new List<RigidBodyShape>(1);
                problem = c.BuildShapes(scale, asProxy: false, inner);
                var rotation = JMatrix.CreateFromQuaternion(relRotation);
                JVector translation = relPosition;
                foreach (var s in inner) shapes.Add(new OffsetProxy(c, s, translation, rotation));
            }
            if (problem == null)
            {
                body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                c.Shapes = shapes;
                c.Owner = owner;
                owner.Colliders.Add(c);
                owner.UpdateMassProperties();
            }
        }
        else
        {
            problem = c.BuildShapes(scale, asProxy: true, shapes);
            if (problem == null)
            {
                var jb = _jitter.CreateRigidBody();
                jb.Tag = c;
                jb.Position = framePosition;
                jb.Orientation = frameRotation;
                jb.MotionType = MotionType.Static;
                jb.Friction = c.Friction;
                jb.Restitution = c.Bounciness;
                jb.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
                c.StaticBody = jb;
                c.Shapes = shapes;
            }
        }
        if (problem != null)
        {
            c.Refused = true;
            Warn(WarningKind.Shape, $"{c.GetType().Name} on '{c.Object.Name}': {problem}; it takes no part in physics until that is fixed");
            return;
        }
        foreach (var s in c.Shapes) _collidersByShape[s.ShapeId] = c;
        if (c.IsTrigger) _triggers.Add(c);
    }

    private void Detach(Collider c)
    {
        _fullRefresh = true;
        foreach (var s in c.Shapes) _collidersByShape.Remove(s.ShapeId);
        var owner = c.Owner;
        if (owner != null)
        {
            if (owner.IsLive)
            {
                var body = owner.Body!;
                foreach (var s in c.Shapes) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                owner.Colliders.Remove(c);
                owner.UpdateMassProperties();
            }
        }
        else if (c.StaticBody != null && c.StaticBody.IsValid) _jitter.Remove(c.StaticBody);
        c.Shapes = new List<RigidBodyShape>(1);
        c.Owner = null;
        c.StaticBody = null;
        _triggers.Remove(c);
    }

    private static RigidBody? FindBodyAbove(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<RigidBody>() is { IsLive: true } b) return b;
        return null;
    }

    /// <summary>Where the collider's shape sits in the world: its centre, and its object's axes turned
    /// to the shape's own axis.</summary>
    internal static (Vector3 position, Quaternion rotation) ShapeFrame(Collider c)
    {
        var t = c.Transform;
        return (t.TransformPoint(c.Center), Quaternion.Normalize(t.Rotation * c.ShapeAxisRotation));
    }

    private static bool IsIdentityFrame(Vector3 p, Quaternion q) =>
        p.LengthSquared() < 1e-10f && MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    // ================= housekeeping =================

    internal void Warn(WarningKind kind, string message) => _warnings.Warn(_world, kind, message);

    private readonly WarningGate _warnings = new();

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _jitter.Dispose();
        GC.SuppressFinalize(this);
    }
}
