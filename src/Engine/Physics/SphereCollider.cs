/*
 * Builds a single sphere from the radius and scale, or returns a refusal message and adds nothing.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityRush.Engine.Physics;

/// <summary>A sphere; under a non-uniform scale its radius follows the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        // Non-finite values are dropped silently; zero or negative ones are stored and meet
        // IsUsable only once scaled.
        set { if (!float.IsFinite(value) || value == _radius) return; _radius = value; ShapeChanged(); }
    }

    internal override string? BuildShapes(Vector3 scale, bool asProxy, List<RigidBodyShape> into)
    {
        var a = AbsScale(scale);
        // Radius 0.5 under scale (1, 3, 2) gives 1.5.
        float r = _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (!IsUsable(r)) return $"sphere radius {r} is not usable";
        into.Add(asProxy ? new SphereProxy(this, r) : new SphereShape(r));
        return null;
    }
}
