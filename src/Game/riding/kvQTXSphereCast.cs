using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace com.korvane.games;

/// <summary>A sphere probe; its distance is the hit distance plus the radius less <see cref="kvQTXCast.backOff"/>
/// (how far the sphere's front travelled).</summary>
[Serializable]
public class kvQTXSphereCast : kvQTXDirectionalCast
{
    public Vector3 origin;
    public float radius = 0.1f;
    public float maxDistance = 2f;

    public kvQTXSphereCast() { }
    public kvQTXSphereCast(Vector3 origin, float radius, float maxDistance) { this.origin = origin; this.radius = radius; this.maxDistance = maxDistance; }
    public kvQTXSphereCast(Vector3 origin, float radius, float maxDistance, float backOff) : this(origin, radius, maxDistance) => this.backOff = backOff;

    // these forms also take what only debug drawing used (duration, depthTest), which the running game
    // does not do; they sweep as the shared forms do

    public void Cast(Transform transform, Vector3 direction, int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null,
        float duration = 0f, bool depthTest = false, bool debug = false) =>
        Sweep(transform, direction, null, targetLayerMask, triggerPolicy, filter);

    public void Cast(Transform transform, Vector3 direction, string[] ignoreTags, int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null,
        float duration = 0f, bool depthTest = false, bool debug = false) =>
        Sweep(transform, direction, ignoreTags, targetLayerMask, triggerPolicy, filter);

    public void Cast(Vector3 direction, int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null,
        float duration = 0f, bool depthTest = false, bool debug = false) =>
        Sweep(null, direction, null, targetLayerMask, triggerPolicy, filter);

    public void Cast(Vector3 direction, string[] ignoreTags, int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null,
        float duration = 0f, bool depthTest = false, bool debug = false) =>
        Sweep(null, direction, ignoreTags, targetLayerMask, triggerPolicy, filter);

    /// <summary>One sphere cast from the transform's position against the default ray-cast layers and the
    /// global trigger setting; detected when what it hits is on a layer of <paramref name="targetLayerMask"/>.</summary>
    public void CastOnly(Transform transform, Vector3 direction, int targetLayerMask, float duration = 0f, bool depthTest = false, bool debug = false) =>
        Single(transform, direction, null, targetLayerMask, PhysicsLayers.DefaultRayCastLayers, TriggerPolicy.UseGlobal);

    public void CastOnly(Transform transform, Vector3 direction, string[] ignoreTags, int targetLayerMask, float duration = 0f, bool depthTest = false, bool debug = false) =>
        Single(transform, direction, ignoreTags, targetLayerMask, PhysicsLayers.DefaultRayCastLayers, TriggerPolicy.UseGlobal);

    /// <summary>As <see cref="CastOnly(Transform, Vector3, int, float, bool, bool)"/>, but the cast runs against
    /// every layer except <paramref name="exceptLayerMask"/> and ignores trigger colliders.</summary>
    public void CastOnlyExcept(Transform transform, Vector3 direction, int targetLayerMask, int exceptLayerMask, float duration = 0f, bool depthTest = false, bool debug = false) =>
        Single(transform, direction, null, targetLayerMask, ~exceptLayerMask, TriggerPolicy.Ignore);

    public void CastOnlyExcept(Transform transform, Vector3 direction, string[] ignoreTags, int targetLayerMask, int exceptLayerMask,
        float duration = 0f, bool depthTest = false, bool debug = false) =>
        Single(transform, direction, ignoreTags, targetLayerMask, ~exceptLayerMask, TriggerPolicy.Ignore);

    protected override void Sweep(Transform? transform, Vector3 direction, string[]? ignoreTags, int mask, TriggerPolicy triggers, IQTXColliderFilter? filter)
    {
        var start = StartPoint(transform, origin, direction);
        if (SwitchedOff()) return;
        int count = PhysicsOf(transform)?.SphereCastAll(start, radius, direction, hits, maxDistance, mask, triggers) ?? 0;
        TakeNearest(count, radius, ignoreTags, filter);
    }

    private void Single(Transform transform, Vector3 direction, string[]? ignoreTags, int targetLayerMask, int castMask, TriggerPolicy triggers)
    {
        var start = transform.Position - direction * backOff;
        if (SwitchedOff()) return;
        var physics = PhysicsOf(transform);
        if (physics != null && physics.SphereCast(start, radius, direction, out var found, maxDistance, castMask, triggers) &&
            kvQTXMath.IsLayerInMask(found.Collider!.Object.Layer, targetLayerMask) &&
            (ignoreTags == null || Array.IndexOf(ignoreTags, found.Collider.Tag) < 0))
        {
            hit = found;
            isDetected = true;
            distance = kvQTXMath.RoundToCentimetres(found.Distance + radius - backOff);
            return;
        }
        hit = default;
        isDetected = false;
        distance = 0f;
    }
}
