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

    /// <summary>Jitter's triangle test leaves out the edges, so a ray exactly along an edge two
    /// triangles share (a wheel probe standing on a grid vertex of a road) falls through both. The
    /// edges count here, within a hair.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (base.LocalRayCast(origin, direction, out normal, out lambda)) return true;
        const float Tolerance = 1e-5f;
        var t = Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        JVector a = vertices[t.IndexA], b = vertices[t.IndexB], c = vertices[t.IndexC];
        JVector ab = b - a, ac = c - a;
        JVector n = JVector.Cross(ab, ac);
        float facing = JVector.Dot(n, direction);
        if (facing >= 0f) return false; // parallel, or meeting the back face
        JVector p = JVector.Cross(direction, ac);
        float det = JVector.Dot(ab, p);
        JVector s = origin - a;
        float u = JVector.Dot(s, p) / det;
        if (u < -Tolerance || u > 1f + Tolerance) return false;
        JVector q = JVector.Cross(s, ab);
        float v = JVector.Dot(direction, q) / det;
        if (v < -Tolerance || u + v > 1f + Tolerance) return false;
        float hit = JVector.Dot(ac, q) / det;
        if (!(hit >= 0f)) return false;
        lambda = hit;
        normal = JVector.Normalize(n);
        return true;
    }
}

/// <summary>A collider that sits off its body's origin, or turned against it.</summary>
internal sealed class OffsetProxy(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}
