using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation.Rigging;

/// <summary>A source of a constraint that blends several: a transform and how much it counts.</summary>
public record struct WeightedSource(Transform? transform, float weight = 1f);

/// <summary>
/// One rig constraint. Constraints are components (so a character's set-up can list them) but do
/// nothing on their own: the <see cref="RigSolver"/> of the character solves them, in order, after
/// the animators, with its layer's weight times <see cref="weight"/>. Bad input (a missing bone, a
/// target at NaN) skips the constraint with one log line.
/// </summary>
public abstract class RigConstraint : Component
{
    /// <summary>How much the constraint counts, 0..1.</summary>
    public float weight = 1f;

    private bool _prepared;
    private HashSet<string>? _warned;

    protected override void OnWake()
    {
        _prepared = false;
        _warned = null;
    }

    /// <summary>Forget offsets taken from the pose so they are taken again at the next solve.</summary>
    public void Reprepare() => _prepared = false;

    /// <summary>The bones this constraint writes (their pose is reset each frame before solving).</summary>
    internal abstract void CollectDrivenBones(List<Transform> into);

    /// <summary>Takes offsets from the bones' base pose, once, before the first solve.</summary>
    protected virtual void Prepare() { }

    protected abstract void Solve(float effectiveWeight);

    internal void SolveWith(float effectiveWeight)
    {
        float w = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        w *= effectiveWeight;
        if (!_prepared)
        {
            _prepared = true;
            Prepare();
        }
        if (w <= 0f) return;
        Solve(w);
    }

    protected void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Object.World?.Log.Warning($"{GetType().Name} on '{Object.Name}': {message}");
    }

    protected static bool Usable(Transform? t) => t != null && !t.Object.IsDestroyed;

    protected static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
