/*
 * Sweeps a capsule for the inherited Cast overloads, which all end in Sweep; the result stays in
 * isDetected, hit and distance until the next cast.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace com.korvane.games;

/// <summary>A capsule probe between two end points; its distance is the hit distance plus the radius
/// less <see cref="kvQTXCast.backOff"/>.</summary>
[Serializable]
public class kvQTXCapsuleCast : kvQTXDirectionalCast
{
    public Vector3 origin1;
    public Vector3 origin2;
    /// <summary>
    /// Passed to the query unscaled, while both end points go through the transform when one is
    /// given.
    /// </summary>
    public float radius = 0.1f;
    public float maxDistance = 2f;

    public kvQTXCapsuleCast() { }
    public kvQTXCapsuleCast(Vector3 origin1, Vector3 origin2, float radius, float maxDistance)
    {
        this.origin1 = origin1; this.origin2 = origin2; this.radius = radius; this.maxDistance = maxDistance;
    }
    public kvQTXCapsuleCast(Vector3 origin1, Vector3 origin2, float radius, float maxDistance, float backOff)
        : this(origin1, origin2, radius, maxDistance) => this.backOff = backOff;

    protected override void Sweep(Transform? transform, Vector3 direction, string[]? ignoreTags, int mask, TriggerPolicy triggers, IQTXColliderFilter? filter)
    {
        var start1 = StartPoint(transform, origin1, direction);
        // Both ends move back by the same vector, so backOff does not alter the capsule's length
        // or tilt.
        var start2 = StartPoint(transform, origin2, direction);
        if (SwitchedOff()) return;
        int count = PhysicsOf(transform)?.CapsuleCastAll(start1, start2, radius, direction, hits, maxDistance, mask, triggers) ?? 0;
        // A hit at 1.5 with radius 0.1 and backOff 0.2 gives 1.4.
        TakeNearest(count, radius, ignoreTags, filter);
    }
}
