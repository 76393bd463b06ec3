using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityRush.Engine.Physics;

/// <summary>A capsule along a local axis; <see cref="AxisCollider.Height"/> is the whole tip-to-tip length,
/// end caps included, and a height below twice the radius makes a sphere.</summary>
public sealed class CapsuleCollider : AxisCollider
{
    internal override string? BuildShapes(Vector3 scale, bool asProxy, List<RigidBodyShape> into)
    {
        var (r, h) = ScaledSize(scale);
        if (!IsUsable(r) || !float.IsFinite(h)) return $"capsule radius {r} is not usable";
        float length = MathF.Max(0f, h - 2f * r);
        if (length < 1e-4f) into.Add(asProxy ? new SphereProxy(this, r) : new SphereShape(r));
        else into.Add(asProxy ? new CapsuleProxy(this, r, length) : new CapsuleShape(r, length));
        return null;
    }
}
