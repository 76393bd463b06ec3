using System.Numerics;

namespace CityRush.Engine.Physics;

/// <summary>A round collider laid along one local axis (capsules and cylinders): a radius across the
/// axis and a height along it, both in the object's scale.</summary>
public abstract class AxisCollider : Collider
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

    /// <summary>Radius and height after the object's scale.</summary>
    protected (float radius, float height) ScaledSize(Vector3 scale)
    {
        var (along, across) = AxisShapes.Scales(_direction, AbsScale(scale));
        return (_radius * across, _height * along);
    }
}
