using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityRush.Engine.Physics;

/// <summary>A capsule along a local axis; <see cref="Height"/> is the whole length, end caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private ColliderAxis _direction = ColliderAxis.Y;

    public float Radius
    {
        get => _radius;
        set { if (!float.IsFinite(value) || value == _radius) return; _radius = value; ShapeChanged(); }
    }

    /// <summary>Tip-to-tip length; a height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => _height;
        set { if (!float.IsFinite(value) || value == _height) return; _height = value; ShapeChanged(); }
    }

    public ColliderAxis Direction
    {
        get => _direction;
        set { if (value == _direction) return; _direction = value; ShapeChanged(); }
    }

    internal override Quaternion ShapeAxisRotation => AxisShapes.RotationFor(_direction);

    internal override string? BuildShapes(Vector3 scale, bool asProxy, List<RigidBodyShape> into)
    {
        var (along, across) = AxisShapes.Scales(_direction, AbsScale(scale));
        float r = _radius * across;
        float h = _height * along;
        if (!IsUsable(r) || !float.IsFinite(h)) return $"capsule radius {r} is not usable";
        float length = MathF.Max(0f, h - 2f * r);
        if (length < 1e-4f) into.Add(asProxy ? new SphereProxy(this, r) : new SphereShape(r));
        else into.Add(asProxy ? new CapsuleProxy(this, r, length) : new CapsuleShape(r, length));
        return null;
    }
}
