/*
 * Collects the colliders touching a sphere placed at a local or world point. The Overlap overloads
 * all go to Run, which lets the physics world fill results and then has GetOverlaps gather the
 * accepted ones into resultList. isDetected is true when that list is not empty, and distance is
 * set to 0 on each run.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace com.korvane.games;

/// <summary>An overlap-sphere probe: which colliders touch a sphere. It measures no distance.</summary>
[Serializable]
public class kvQTXOverlapSphere : kvQTXCast
{
    public Vector3 origin;
    public float radius = 0.1f;
    /// <summary>The buffer the query fills; its length caps how many colliders are seen.</summary>
    public Collider?[] results = new Collider?[HitBufferSize];
    /// <summary>The colliders accepted by the last overlap.</summary>
    public List<Collider> resultList = new();

    public kvQTXOverlapSphere() { }
    /// <summary>
    /// A negative count becomes 0, which gives an empty buffer, and then no collider can be
    /// accepted.
    /// </summary>
    public kvQTXOverlapSphere(float radius, int resultCount) { this.radius = radius; results = new Collider?[Math.Max(0, resultCount)]; }
    public kvQTXOverlapSphere(Vector3 origin, float radius, int resultCount) : this(radius, resultCount) => this.origin = origin;
    public kvQTXOverlapSphere(Vector3 origin, float radius, int resultCount, float backOff) : this(origin, radius, resultCount) => this.backOff = backOff;

    /// <summary>
    /// Empties the current list in place, whereas a completed overlap puts a new list in
    /// resultList, so a reference kept from before does not follow later overlaps.
    /// </summary>
    public override void ClearResult()
    {
        base.ClearResult();
        (resultList ??= new List<Collider>()).Clear();
    }

    public void Overlap(Transform transform, int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null, bool debug = false) =>
        Run(transform, null, targetLayerMask, triggerPolicy, filter);

    public void Overlap(Transform transform, string[] ignoreTags, int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null, bool debug = false) =>
        Run(transform, ignoreTags, targetLayerMask, triggerPolicy, filter);

    public void Overlap(int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null, bool debug = false) =>
        Run(null, null, targetLayerMask, triggerPolicy, filter);

    public void Overlap(string[] ignoreTags, int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null, bool debug = false) =>
        Run(null, ignoreTags, targetLayerMask, triggerPolicy, filter);

    private void Run(Transform? transform, string[]? ignoreTags, int mask, TriggerPolicy triggers, IQTXColliderFilter? filter)
    {
        distance = 0f;
        if (!useCast)
        {
            // resultList still holds the colliders of the previous overlap here, so isDetected is
            // what tells whether to read it.
            isDetected = false;
            return;
        }
        // The transform moves the centre only; radius goes to the query unscaled.
        var center = transform != null ? transform.TransformPoint(origin) : origin;
        // GetOverlaps reads the buffer's length, so a null one must be replaced first.
        results ??= new Collider?[HitBufferSize];
        int count = PhysicsOf(transform)?.OverlapSphere(center, radius, results!, mask, triggers) ?? 0;
        // With 5 found, one carrying an ignored tag and another refused by the filter, the list
        // holds 3.
        isDetected = GetOverlaps(count, ignoreTags, filter, results, ref resultList) > 0;
    }
}
