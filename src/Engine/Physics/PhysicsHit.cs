using System.Numerics;

namespace CityRush.Engine.Physics;

/// <summary>
/// One result of a ray or shape cast. A cast shape that already overlaps a collider where it starts
/// reports that collider at distance 0, at the cast's start point, with the normal facing back
/// along the cast.
/// </summary>
public struct PhysicsHit
{
    public Collider? Collider;
    /// <summary>The world point where the ray or shape touched the collider.</summary>
    public Vector3 Point;
    /// <summary>The collider's surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal;
    /// <summary>How far the ray or shape travelled before touching.</summary>
    public float Distance;

    /// <summary>The body the hit collider belongs to, if any.</summary>
    public readonly RigidBody? Body => Collider?.AttachedBody;
    public readonly bool IsEmpty => Collider is null;

    public override readonly string ToString() =>
        Collider is null ? "no hit" : $"{Collider} at {Distance:0.###} ({Point})";
}
