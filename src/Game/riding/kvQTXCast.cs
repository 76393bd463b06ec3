using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace com.korvane.games;

/// <summary>Lets the owner of a probe throw out colliders it does not want (its own, for one).</summary>
public interface IQTXColliderFilter
{
    /// <summary>True when <paramref name="other"/> is to be ignored.</summary>
    bool FilterCollider(Collider other);
}

/// <summary>
/// The base of the physics cast probes: a reusable hit buffer and the result of the last cast —
/// whether something was detected, the nearest accepted hit, and its distance in centimetres'
/// precision. Probes are plain objects owned by components, copied with them when cloned.
/// </summary>
[Serializable]
public abstract class kvQTXCast
{
    /// <summary>How many hits a multi-hit query can see.</summary>
    public const int HitBufferSize = 8;

    /// <summary>A probe with this clear never detects anything.</summary>
    public bool useCast = true;
    /// <summary>The cast starts this far behind its origin; distances are still measured from the origin.</summary>
    public float backOff;
    public bool isDetected;
    /// <summary>Distance to the nearest accepted hit, rounded to 2 decimals; 0 when nothing was detected.</summary>
    public float distance;
    public PhysicsHit hit;
    public PhysicsHit[] hits = new PhysicsHit[HitBufferSize];

    public virtual void ClearResult()
    {
        isDetected = false;
        distance = 0f;
        hit = default;
    }

    public int GetClosestHit(int hitCount, IQTXColliderFilter? filter, PhysicsHit[] hits, ref PhysicsHit hit) =>
        GetClosestHit(hitCount, null, filter, hits, ref hit);

    /// <summary>Picks the nearest of the first <paramref name="hitCount"/> hits that is not tagged to be
    /// ignored, does not start inside (distance 0 or less) and is not thrown out by the filter; on equal
    /// distances the earlier entry stays. Returns how many hits were accepted.</summary>
    public int GetClosestHit(int hitCount, string[]? ignoreTags, IQTXColliderFilter? filter, PhysicsHit[] hits, ref PhysicsHit hit)
    {
        hit = default;
        int accepted = 0, best = -1;
        int n = Math.Min(hitCount, hits.Length);
        for (int i = 0; i < n; i++)
        {
            var candidate = hits[i];
            var collider = candidate.Collider;
            if (collider == null) continue;
            if (ignoreTags != null && Array.IndexOf(ignoreTags, collider.Tag) >= 0) continue;
            if (candidate.Distance <= 0f) continue;
            if (filter != null && filter.FilterCollider(collider)) continue;
            accepted++;
            if (best < 0 || candidate.Distance < hits[best].Distance) best = i;
        }
        if (best >= 0) hit = hits[best];
        return accepted;
    }

    public int GetOverlaps(int hitCount, IQTXColliderFilter? filter, Collider?[] results, ref List<Collider> resultList) =>
        GetOverlaps(hitCount, null, filter, results, ref resultList);

    /// <summary>Makes <paramref name="resultList"/> a new list of the first <paramref name="hitCount"/>
    /// colliders, in order, less those tagged to be ignored or thrown out by the filter. Returns how many it holds.</summary>
    public int GetOverlaps(int hitCount, string[]? ignoreTags, IQTXColliderFilter? filter, Collider?[] results, ref List<Collider> resultList)
    {
        resultList = new List<Collider>();
        int n = Math.Min(hitCount, results.Length);
        for (int i = 0; i < n; i++)
        {
            var collider = results[i];
            if (collider == null) continue;
            if (ignoreTags != null && Array.IndexOf(ignoreTags, collider.Tag) >= 0) continue;
            if (filter != null && filter.FilterCollider(collider)) continue;
            resultList.Add(collider);
        }
        return resultList.Count;
    }

    /// <summary>The physics world of the transform's scene, or the one in use when the origin is a world point.</summary>
    internal static PhysicsWorld? PhysicsOf(Transform? transform)
    {
        var world = transform?.Object.World;
        if (transform != null) return world != null ? PhysicsWorld.Of(world) : null;
        return PhysicsWorld.Current;
    }

    /// <summary>The origin in world space (through the transform when given), moved back against the direction.</summary>
    internal Vector3 StartPoint(Transform? transform, Vector3 localOrWorld, Vector3 direction) =>
        (transform != null ? transform.TransformPoint(localOrWorld) : localOrWorld) - direction * backOff;

    /// <summary>Steps 2 and 4 of every cast: nothing when switched off, else the nearest accepted hit.</summary>
    internal void TakeNearest(int hitCount, float reach, string[]? ignoreTags, IQTXColliderFilter? filter)
    {
        if (GetClosestHit(hitCount, ignoreTags, filter, hits, ref hit) > 0)
        {
            isDetected = true;
            distance = kvQTXMath.RoundToCentimetres(hit.Distance + reach - backOff);
        }
        else
        {
            isDetected = false;
            distance = 0f;
        }
    }

    internal bool SwitchedOff()
    {
        if (useCast) return false;
        isDetected = false;
        distance = 0f;
        return true;
    }
}
