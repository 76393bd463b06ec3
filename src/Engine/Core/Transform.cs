using System.Numerics;

namespace CityRush.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, in the game's
/// left-handed frame (X right, Y up, Z forward). Rotations are unit quaternions; rotating a vector
/// is q·v·q⁻¹ with System.Numerics' component layout, which gives the game's numbers directly
/// (a +90° turn about Y takes forward to right). World values are cached and recomputed lazily.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();

    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _worldPosition;

    /// <summary>Increments whenever this transform's world pose may have changed.</summary>
    public int Version { get; private set; }

    public SceneObject Object { get; }

    internal Transform(SceneObject owner) => Object = owner;

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public int SiblingIndex
    {
        get => _parent != null ? _parent.ChildList.IndexOf(this) : Object.World?.RootIndexOf(Object) ?? 0;
        set
        {
            if (_parent == null) { Object.World?.SetRootIndex(Object, value); return; }
            var list = _parent.ChildList;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (!Finite.Is(value)) return; _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { if (!Finite.Is(value)) return; _localRotation = NormalizeSafe(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (!Finite.Is(value)) return; _localScale = value; MarkDirty(); }
    }

    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        if (!Finite.Is(position) || !Finite.Is(rotation)) return;
        _localPosition = position; _localRotation = NormalizeSafe(rotation); MarkDirty();
    }

    // ---- world pose ----

    public Matrix4x4 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            if (!Finite.Is(value)) return;
            var local = _parent == null ? value : _parent.InverseTransformPoint(value);
            if (!Finite.Is(local)) return; // a parent scaled to zero has no inverse
            _localPosition = local;
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (!Finite.Is(value)) return;
            var q = NormalizeSafe(value);
            _localRotation = _parent == null ? q : NormalizeSafe(Quaternion.Inverse(_parent.Rotation) * q);
            MarkDirty();
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (!Finite.Is(position) || !Finite.Is(rotation)) return;
        var q = NormalizeSafe(rotation);
        if (_parent == null) { _localPosition = position; _localRotation = q; }
        else
        {
            var local = _parent.InverseTransformPoint(position);
            if (Finite.Is(local)) _localPosition = local; // a parent scaled to zero has no inverse
            _localRotation = NormalizeSafe(Quaternion.Inverse(_parent.Rotation) * q);
        }
        MarkDirty();
    }

    /// <summary>World scale, read off the world matrix (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = LocalToWorld;
            return new Vector3(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set { if (value.LengthSquared() > 1e-12f) Rotation = MathHelpers.LookRotation(value, Vector3.UnitY); }
    }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Euler angles in degrees, each in [0, 360), read back as Z then X then Y.</summary>
    public Vector3 EulerAngles
    {
        get => MathHelpers.ToEuler(Rotation);
        set => Rotation = MathHelpers.RotationFromEuler(value.X, value.Y, value.Z);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathHelpers.ToEuler(LocalRotation);
        set => LocalRotation = MathHelpers.RotationFromEuler(value.X, value.Y, value.Z);
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>Rotates a local direction into world axes (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>Like <see cref="TransformDirection"/> but scaled, as offsets are.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocal);

    // ---- moves ----

    public void Translate(Vector3 delta, bool inWorldAxes = false) =>
        Position += inWorldAxes ? delta : TransformDirection(delta);

    /// <summary>Rotates by the given angle (degrees) about an axis in world or local axes.</summary>
    public void Rotate(Vector3 axis, float degrees, bool inWorldAxes = false)
    {
        if (axis.LengthSquared() < 1e-12f || !float.IsFinite(degrees)) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathHelpers.Deg2Rad);
        if (inWorldAxes) Rotation = q * Rotation;
        else LocalRotation = LocalRotation * q;
    }

    /// <summary>Rotates by Euler degrees (Z, X, Y order) in local axes, or world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool inWorldAxes = false)
    {
        var q = MathHelpers.RotationFromEuler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z);
        if (inWorldAxes) Rotation = q * Rotation;
        else LocalRotation = LocalRotation * q;
    }

    /// <summary>Turns about a world axis through a world point, moving and rotating.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f || !float.IsFinite(degrees)) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathHelpers.Deg2Rad);
        var pos = point + Vector3.Transform(Position - point, q);
        SetPositionAndRotation(pos, q * Rotation);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathHelpers.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    // ---- parenting ----

    /// <summary>Sets the parent. With <paramref name="keepWorldPose"/> the object stays where it is in
    /// the world; without it, its local values are kept and it moves with the new parent.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this)) return; // never make a cycle
        Vector3 pos = default; Quaternion rot = default; Vector3 scale = default;
        if (keepWorldPose) { pos = Position; rot = Rotation; scale = LossyScale; }

        bool wasRoot = _parent == null;
        _parent?.ChildList.Remove(this);
        _parent = parent;
        if (Object.World != null) Object.World.HierarchyVersion++;
        parent?.ChildList.Add(this);
        Object.World?.OnParentChanged(Object, wasRoot, parent == null);

        if (keepWorldPose)
        {
            if (parent == null) { _localPosition = pos; _localRotation = rot; _localScale = scale; }
            else
            {
                var local = parent.InverseTransformPoint(pos);
                _localPosition = Finite.Is(local) ? local : Vector3.Zero; // a parent scaled to zero has no inverse
                _localRotation = NormalizeSafe(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        Object.OnHierarchyChanged();
    }

    /// <summary>Finds a descendant by name, depth first; a path "a/b" walks child names.</summary>
    public Transform? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            Transform? t = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                Transform? next = null;
                if (t != null) foreach (var c in t.ChildList) if (c.Object.Name == part) { next = c; break; }
                t = next;
                if (t == null) return null;
            }
            return t;
        }
        foreach (var c in ChildList)
        {
            if (c.Object.Name == nameOrPath) return c;
            var deep = c.Find(nameOrPath);
            if (deep != null) return deep;
        }
        return null;
    }

    // ---- internals ----

    /// <summary>Links a freshly copied child without any pose or activation bookkeeping.</summary>
    internal void AdoptChild(Transform child)
    {
        child._parent = this;
        if (child.Object.World != null) child.Object.World.HierarchyVersion++;
        ChildList.Add(child);
        child.MarkDirty();
    }

    /// <summary>The physics world that follows the colliders on this transform, told of each change
    /// so that a step looks at the colliders that moved rather than at all of them.</summary>
    internal Physics.PhysicsWorld? ColliderWatch;
    /// <summary>Already on <see cref="ColliderWatch"/>'s list of moved transforms for its next step.</summary>
    internal bool ColliderWatchNoted;

    /// <summary>The merged static drawers on this transform, told when it moves (see
    /// <see cref="Rendering.StaticBatcher"/>): the batcher looks only at what moved.</summary>
    internal Rendering.StaticBatcher.Member? StaticMembers;

    private void MarkDirty()
    {
        if (ColliderWatch != null && !ColliderWatchNoted) ColliderWatch.NoteMoved(this);
        for (var m = StaticMembers; m != null; m = m.NextOnTransform) m.Note();
        if (_worldDirty) { Version++; return; }
        _worldDirty = true;
        Version++;
        for (int i = 0; i < ChildList.Count; i++) ChildList[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = NormalizeSafe(_parent.Rotation * _localRotation);
        }
        _worldPosition = new Vector3(_localToWorld.M41, _localToWorld.M42, _localToWorld.M43);
        _worldDirty = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal static Quaternion NormalizeSafe(Quaternion q)
    {
        float len = q.Length();
        return len < 1e-12f || !float.IsFinite(len) ? Quaternion.Identity : Quaternion.Multiply(q, 1f / len);
    }

}
