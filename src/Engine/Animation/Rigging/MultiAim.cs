using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation.Rigging;

/// <summary>
/// Turns a bone (the head) so that its <see cref="aimAxis"/> points at the weighted middle of its
/// sources, keeping its <see cref="upAxis"/> as close to world up as it can, by no more than
/// <see cref="maxAngle"/> degrees away from the pose it had.
/// </summary>
public sealed class MultiAim : RigConstraint
{
    public Transform? constrained;
    public List<WeightedSource> sources = new();
    /// <summary>The bone's own axis that aims (forward, +Z, for a head).</summary>
    public Vector3 aimAxis = Vector3.UnitZ;
    public Vector3 upAxis = Vector3.UnitY;
    public Vector3 worldUp = Vector3.UnitY;
    /// <summary>Largest turn away from the animated pose, degrees.</summary>
    public float maxAngle = 180f;
    public bool maintainOffset;

    private Quaternion _offset = Quaternion.Identity;

    internal override void CollectDrivenBones(List<Transform> into)
    {
        if (Usable(constrained)) into.Add(constrained!);
    }

    protected override void Prepare()
    {
        _offset = Quaternion.Identity;
        if (!maintainOffset || !Usable(constrained) || !TryAimPoint(out var point)) return;
        if (TryAim(point, out var aimed)) _offset = Quaternion.Normalize(Quaternion.Inverse(aimed) * constrained!.Rotation);
    }

    protected override void Solve(float w)
    {
        if (!Usable(constrained)) { WarnOnce("bone", "has no constrained bone; skipped"); return; }
        if (!TryAimPoint(out var point)) return;
        if (!TryAim(point, out var aimed)) return;
        var current = constrained!.Rotation;
        var wanted = Quaternion.Normalize(aimed * _offset);
        var turn = Quaternion.Normalize(wanted * Quaternion.Inverse(current));
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(turn.W), 0f, 1f)) * MathHelpers.Rad2Deg;
        float limit = float.IsFinite(maxAngle) ? Math.Clamp(maxAngle, 0f, 180f) : 180f;
        if (angle > limit && angle > 1e-4f) wanted = Quaternion.Normalize(Quaternion.Slerp(current, wanted, limit / angle));
        constrained.Rotation = Quaternion.Normalize(Quaternion.Slerp(current, wanted, w));
    }

    private bool TryAimPoint(out Vector3 point)
    {
        point = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < sources.Count; i++)
        {
            var (s, sw) = sources[i];
            float weight = Clamp01(sw);
            if (weight <= 0f || !Usable(s)) continue;
            if (!Finite.Is(s!.Position)) { WarnOnce("nan" + i, $"source {i} is not at a number; ignored"); continue; }
            point += s.Position * weight;
            total += weight;
        }
        if (total <= 0f) return false;
        point /= total;
        return true;
    }

    /// <summary>The rotation that puts the aim axis on the line to the point, up axis toward world up.</summary>
    private bool TryAim(Vector3 point, out Quaternion aimed)
    {
        aimed = Quaternion.Identity;
        var direction = point - constrained!.Position;
        if (direction.LengthSquared() < 1e-10f || aimAxis.LengthSquared() < 1e-10f) return false;
        var up = upAxis.LengthSquared() < 1e-10f ? Vector3.UnitY : upAxis;
        var world = MathHelpers.LookRotation(direction, worldUp.LengthSquared() < 1e-10f ? Vector3.UnitY : worldUp);
        var local = MathHelpers.LookRotation(aimAxis, up);
        aimed = Quaternion.Normalize(world * Quaternion.Inverse(local));
        return true;
    }
}
