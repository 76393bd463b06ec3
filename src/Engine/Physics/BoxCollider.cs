/*
 * Keeps a box's full size and, when asked for shapes, scales it into a single Jitter box.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityRush.Engine.Physics;

/// <summary>A box of the given full size, centred on <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        // Zero or negative sizes are stored here; only BuildShapes rejects them.
        set { if (!Finite.Is(value) || value == _size) return; _size = value; ShapeChanged(); }
    }

    internal override string? BuildShapes(Vector3 scale, bool asProxy, List<RigidBodyShape> into)
    {
        // Size (1, 2, 1) at scale (-2, 1, 0) gives (2, 2, 0), refused for its zero side.
        var s = _size * AbsScale(scale);
        if (!IsUsable(s.X) || !IsUsable(s.Y) || !IsUsable(s.Z)) return $"box size {s} is not usable";
        into.Add(asProxy ? new BoxProxy(this, s) : new BoxShape(s));
        return null;
    }
}
