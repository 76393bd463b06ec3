using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace com.korvane.games;

/// <summary>
/// A probe swept along a direction and judged by its nearest hit. The four ways to cast it (from a
/// transform or a world point, with or without tags to ignore) are the same for every such shape, so
/// they live here and each shape only says how it sweeps. The overlap probe has no direction and stays
/// beside this, on the plain base.
/// </summary>
[Serializable]
public abstract class kvQTXDirectionalCast : kvQTXCast
{
    public void Cast(Transform transform, Vector3 direction, int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null, bool debug = false) =>
        Sweep(transform, direction, null, targetLayerMask, triggerPolicy, filter);

    public void Cast(Transform transform, Vector3 direction, string[] ignoreTags, int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null, bool debug = false) =>
        Sweep(transform, direction, ignoreTags, targetLayerMask, triggerPolicy, filter);

    public void Cast(Vector3 direction, int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null, bool debug = false) =>
        Sweep(null, direction, null, targetLayerMask, triggerPolicy, filter);

    public void Cast(Vector3 direction, string[] ignoreTags, int targetLayerMask, TriggerPolicy triggerPolicy, IQTXColliderFilter? filter = null, bool debug = false) =>
        Sweep(null, direction, ignoreTags, targetLayerMask, triggerPolicy, filter);

    /// <summary>Sweeps the shape from its origin (through the transform when given) and keeps the nearest accepted hit.</summary>
    protected abstract void Sweep(Transform? transform, Vector3 direction, string[]? ignoreTags, int mask, TriggerPolicy triggers, IQTXColliderFilter? filter);
}
