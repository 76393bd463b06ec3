using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityRush.Engine.Physics;

/// <summary>A Jitter shape that knows which of our colliders it stands for, so that broad-phase
/// filters, contacts and queries get from the shape to the collider without a lookup.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class BoxProxy(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class SphereProxy(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CapsuleProxy(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CylinderProxy(Collider owner, float height, float radius) : CylinderShape(height, radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class PointCloudProxy(Collider owner, ReadOnlySpan<JVector> points) : PointCloudShape(points), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class TriangleProxy(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A collider that sits off its body's origin, or turned against it.</summary>
internal sealed class OffsetProxy(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}
