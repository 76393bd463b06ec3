/*
 * Casts a ray for the inherited Cast overloads and keeps the nearest accepted hit in the base
 * class's result fields.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace com.korvane.games;

/// <summary>A ray probe; its distance is the hit distance less <see cref="kvQTXCast.backOff"/>.</summary>
[Serializable]
public class kvQTXRayCast : kvQTXDirectionalCast
{
    public Vector3 origin;
    public float maxDistance = 2f;

    public kvQTXRayCast() { }
    public kvQTXRayCast(Vector3 origin, float maxDistance) { this.origin = origin; this.maxDistance = maxDistance; }
    public kvQTXRayCast(Vector3 origin, float maxDistance, float backOff) : this(origin, maxDistance) => this.backOff = backOff;

    protected override void Sweep(Transform? transform, Vector3 direction, string[]? ignoreTags, int mask, TriggerPolicy triggers, IQTXColliderFilter? filter)
    {
        // backOff is multiplied by direction, so it is a true distance only for a unit vector; a
        // length of 2 would double the step back.
        var start = StartPoint(transform, origin, direction);
        if (SwitchedOff()) return;
        int count = PhysicsOf(transform)?.RayCastAll(start, direction, hits, maxDistance, mask, triggers) ?? 0;
        // A ray has no radius to add: a hit at 1.2 with backOff 0.2 gives 1.
        TakeNearest(count, 0f, ignoreTags, filter);
    }
}
