using System.Numerics;

namespace CityRush.Engine.Physics;

/// <summary>One point where two colliders touch, seen from the side that receives the report.</summary>
public struct CollisionContact
{
    /// <summary>The receiving side's collider at this point.</summary>
    public Collider ThisCollider;
    public Collider OtherCollider;
    public Vector3 Point;
    /// <summary>Points from the other side toward this side: the way this side is pushed.</summary>
    public Vector3 Normal;
    /// <summary>Distance between the surfaces; negative while they overlap.</summary>
    public float Separation;
    /// <summary>The normal impulse the solver applied at this point during the step.</summary>
    public float Impulse;
}

/// <summary>
/// A collision between two bodies (or a body and a static collider), told to one side.
/// The physics world reuses the report for every call: read it during the call, do not keep it.
/// </summary>
public sealed class CollisionReport
{
    internal CollisionContact[] ContactBuffer = new CollisionContact[8];
    internal int ContactCountValue;

    /// <summary>The other side's collider (the first one touching, when several do).</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The body of the other side, if it has one.</summary>
    public RigidBody? Body => Collider.AttachedBody;
    /// <summary>The other side's object: its body's object, or the collider's own.</summary>
    public Core.SceneObject OtherObject => Body?.Object ?? Collider.Object;
    /// <summary>The receiving side's body, if it has one.</summary>
    public RigidBody? ThisBody { get; internal set; }
    /// <summary>The receiving side's collider (the first one touching).</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>Every contact point of the step, each with this side's collider.</summary>
    public ReadOnlySpan<CollisionContact> Contacts => ContactBuffer.AsSpan(0, ContactCountValue);
    public int ContactCount => ContactCountValue;
    public CollisionContact GetContact(int index) => ContactBuffer[index];

    /// <summary>The total impulse the contacts applied to this side during the step (zero when the collision ends).</summary>
    public Vector3 Impulse { get; internal set; }
    /// <summary>The other side's velocity minus this side's, taken before the step.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    internal void EnsureCapacity(int count)
    {
        if (ContactBuffer.Length < count) Array.Resize(ref ContactBuffer, Math.Max(count, ContactBuffer.Length * 2));
    }
}

/// <summary>
/// A component that hears about collisions of its object. Collisions of a body (all of its
/// colliders, on its object or its children) are told to the body's object; those of a static
/// collider to the collider's object. Calls come after each physics step, on the main thread.
/// Implement only the calls you need.
/// </summary>
public interface ICollisionListener
{
    void CollisionStarted(CollisionReport collision) { }
    void CollisionStayed(CollisionReport collision) { }
    void CollisionEnded(CollisionReport collision) { }
}

/// <summary>
/// A component that hears when a collider enters, stays in or leaves a trigger volume. Both sides
/// hear it: the trigger's object and the other collider's object, and each one's body object when
/// that is a different object.
/// </summary>
public interface ITriggerListener
{
    void TriggerEntered(Collider other) { }
    void TriggerStayed(Collider other) { }
    void TriggerExited(Collider other) { }
}
