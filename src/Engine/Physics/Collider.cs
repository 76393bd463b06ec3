using System.Numerics;
using CityRush.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRush.Engine.Physics;

/// <summary>
/// A shape that takes part in physics. A collider belongs to the nearest enabled
/// <see cref="RigidBody"/> on its object or above it; with none it is static and stays where its
/// transform puts it (moving the transform moves it). A trigger collider pushes nothing: it only
/// reports what enters, stays and leaves. Sizes are in the object's local units and follow its scale.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    private float _friction = 0.5f;
    private float _bounciness;

    // ---- bookkeeping owned by the physics world ----
    internal int Id;
    internal int Serial;
    internal PhysicsWorld? Physics;
    internal RigidBody? Owner;
    internal JBody? StaticBody;
    internal List<RigidBodyShape> Shapes = new(1);
    // the shapes' summed inertia and volume, worked out once per set of shapes (a hull's takes the
    // physics library a sampling of its whole surface, a millisecond for a car's body): a body made
    // dynamic again, as a traffic car entering the player's ring is, reads them from here
    internal List<RigidBodyShape>? MassShapes;
    internal int MassShapeCount;
    internal JSymmetricMatrix MassInertia;
    internal float MassVolume;
    internal bool Refused;
    internal int SeenVersion = -1;
    internal Transform? SeenParent;
    internal Vector3 SeenScale;
    internal Vector3 RelativePosition;
    internal Quaternion RelativeRotation = Quaternion.Identity;
    internal int ListenerScanCount = -1;
    internal bool HasListeners;
    internal List<int>? IgnoredPartners;

    /// <summary>Offset of the shape's centre from the object's origin, in its local axes.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (!Finite.Is(value) || value == _center) return; _center = value; ShapeChanged(); }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (value == _isTrigger) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Sliding friction; two touching sides use the larger of their values (a body uses the largest of its colliders').</summary>
    public float Friction
    {
        get => _friction;
        set { if (!float.IsFinite(value) || value < 0f || value == _friction) return; _friction = value; Physics?.MaterialChanged(this); }
    }

    /// <summary>0 (no bounce) to 1 (fully elastic); two touching sides use the larger value.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { if (!float.IsFinite(value) || value == _bounciness) return; _bounciness = Math.Clamp(value, 0f, 1f); Physics?.MaterialChanged(this); }
    }

    /// <summary>The body this collider moves with; null for a static collider.</summary>
    public RigidBody? AttachedBody => IsLive ? Owner : null;

    /// <summary>True while the collider is in the physics world (enabled, on an active object, with a usable size).</summary>
    public bool IsInPhysics => IsLive && Shapes.Count > 0;

    /// <summary>The world-space box around the collider (zero when it is not in the physics world).</summary>
    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            if (!IsInPhysics) return default;
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++)
            {
                var b = Shapes[i].WorldBoundingBox;
                box = new Jitter2.LinearMath.JBoundingBox(
                    Jitter2.LinearMath.JVector.Min(box.Min, b.Min), Jitter2.LinearMath.JVector.Max(box.Max, b.Max));
            }
            return (box.Min, box.Max);
        }
    }

    /// <summary>A clone arrives with a copy of the original's bookkeeping until it wakes; only the
    /// collider the physics world has under this id counts as in it.</summary>
    internal bool IsLive => Physics != null && ReferenceEquals(Physics.ColliderAt(Id), this);

    /// <summary>The rotation from the object's axes to the Jitter shape's own axes (capsules and cylinders run along Y there).</summary>
    internal virtual Quaternion ShapeAxisRotation => Quaternion.Identity;

    /// <summary>Static only: the collider never joins a body.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Makes the Jitter shapes for the given scale; <paramref name="asProxy"/> false makes a
    /// plain inner shape to be wrapped in an offset. Returns a reason when the size is unusable.</summary>
    internal abstract string? BuildShapes(Vector3 scale, bool asProxy, List<RigidBodyShape> into);

    protected override void OnWake()
    {
        // a clone arrives with the original's bookkeeping; it starts afresh
        ResetBookkeeping();
        Id = PhysicsWorld.NextId();
    }

    protected override void OnEnable() => PhysicsWorld.Of(World).AddCollider(this);
    protected override void OnDisable() => Physics?.RemoveCollider(this);
    protected override void OnDestroy() => World.GetSystem<PhysicsWorld>()?.ForgetCollider(this);

    internal void ResetBookkeeping()
    {
        Physics = null; Owner = null; StaticBody = null; Refused = false;
        Shapes = new List<RigidBodyShape>(1);
        SeenVersion = -1; SeenParent = null; ListenerScanCount = -1; HasListeners = false;
        IgnoredPartners = null;
    }

    /// <summary>Rebuilds the shape after a change of size, centre or trigger flag.</summary>
    protected void ShapeChanged()
    {
        if (Physics != null && IsActiveAndEnabled) Physics.RebuildCollider(this);
    }

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));

    internal static bool IsUsable(float v) => float.IsFinite(v) && v > 1e-6f;

    public override string ToString() => $"{Object?.Name}.{GetType().Name}";
}
