/*
 * Sweeps an oriented box and reports the nearest accepted hit through the fields inherited from
 * kvQTXCast. The Cast overloads all go to Run, passing null where there is no transform or tag
 * list. Run has the physics world fill the inherited hits buffer, and TakeNearest reduces that to
 * isDetected, hit and distance. The next cast overwrites these fields, so read them before casting
 * again.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace com.korvane.games;

/// <summary>A box probe, turned by the orientation it is cast with; its distance is the hit distance
/// less <see cref="kvQTXCast.backOff"/>. The box keeps its configured half extents whatever scale it is given.</summary>
[Serializable]
public class kvQTXBoxCast : kvQTXCast
{
    public Vector3 origin;
    public Vector3 halfExtents = new(1f, 0.1f, 0f);
    /// <summary>
    /// Measured from the backed-off start: with a unit direction, 2 and a backOff of 0.5 reach 1.5
    /// past origin.
    /// </summary>
    public float maxDistance = 2f;

    public kvQTXBoxCast() { }
    public kvQTXBoxCast(Vector3 origin, Vector3 halfExtents, float maxDistance) { this.origin = origin; this.halfExtents = halfExtents; this.maxDistance = maxDistance; }
    public kvQTXBoxCast(Vector3 origin, Vector3 halfExtents, float maxDistance, float backOff) : this(origin, halfExtents, maxDistance) => this.backOff = backOff;

    public void Cast(Transform transform, Vector3 direction, Quaternion orientation, Vector3 lossyScale, int targetLayerMask, TriggerPolicy triggerPolicy,
        IQTXColliderFilter? filter = null, bool debug = false) =>
        Run(transform, direction, orientation, null, targetLayerMask, triggerPolicy, filter);

    public void Cast(Transform transform, Vector3 direction, Quaternion orientation, Vector3 lossyScale, string[] ignoreTags, int targetLayerMask,
        TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null, bool debug = false) =>
        Run(transform, direction, orientation, ignoreTags, targetLayerMask, triggerPolicy, filter);

    /// <summary>
    /// Without a transform, origin is taken as a world point and PhysicsWorld.Current is queried.
    /// </summary>
    public void Cast(Vector3 direction, Quaternion orientation, Vector3 lossyScale, int targetLayerMask, TriggerPolicy triggerPolicy,
        IQTXColliderFilter? filter = null, bool debug = false) =>
        Run(null, direction, orientation, null, targetLayerMask, triggerPolicy, filter);

    public void Cast(Vector3 direction, Quaternion orientation, Vector3 lossyScale, string[] ignoreTags, int targetLayerMask, TriggerPolicy triggerPolicy,
        IQTXColliderFilter? filter = null, bool debug = false) =>
        Run(null, direction, orientation, ignoreTags, targetLayerMask, triggerPolicy, filter);

    private void Run(Transform? transform, Vector3 direction, Quaternion orientation, string[]? ignoreTags, int mask, TriggerPolicy triggers, IQTXColliderFilter? filter)
    {
        var start = StartPoint(transform, origin, direction);
        // Resets isDetected and distance but leaves hit as it was, so check isDetected before
        // reading hit.
        if (SwitchedOff()) return;
        // Having no physics world counts as zero hits, which TakeNearest turns into an empty
        // result.
        int count = PhysicsOf(transform)?.BoxCastAll(start, halfExtents, direction, hits, orientation, maxDistance, mask, triggers) ?? 0;
        // No reach is added for the box's size: a hit at 1.5 with a backOff of 0.2 gives 1.3.
        TakeNearest(count, 0f, ignoreTags, filter);
    }
}
