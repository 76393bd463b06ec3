using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityRush.Engine.Physics;

/// <summary>A flat-ended cylinder along a local axis.</summary>
public sealed class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private ColliderAxis _direction = ColliderAxis.Y;

    public float Radius
    {
        get => _radius;
        set { if (!float.IsFinite(value) || value == _radius) return; _radius = value; ShapeChanged(); }
    }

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
        if (!IsUsable(r) || !IsUsable(h)) return $"cylinder radius {r} or height {h} is not usable";
        into.Add(asProxy ? new CylinderProxy(this, h, r) : new CylinderShape(h, r));
        return null;
    }
}
