/*
 * Blends one bone's world pose from several weighted transforms. Prepare runs before the first
 * Solve and stores the bone's pose in each source's space, index for index with the source list.
 * Solve carries those offsets through the sources' present poses, averages the results and moves
 * the bone toward the average by the effective weight.
 */
using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation.Rigging;

/// <summary>
/// Makes a bone move as if it were the child of one or more sources at once (the hip following a
/// target on the saddle): with <see cref="maintainOffset"/>, keeping where it was relative to each
/// source when the rig started; the sources' results are blended by their weights.
/// </summary>
public sealed class MultiParentFollow : RigConstraint
{
    public Transform? constrained;
    public List<WeightedSource> sources = new();
    public bool maintainOffset = true;
    public bool constrainPosition = true;
    public bool constrainRotation = true;

    private Vector3[] _positionOffsets = Array.Empty<Vector3>();
    private Quaternion[] _rotationOffsets = Array.Empty<Quaternion>();

    internal override void CollectDrivenBones(List<Transform> into)
    {
        if (Usable(constrained)) into.Add(constrained!);
    }

    protected override void Prepare()
    {
        int n = sources.Count;
        _positionOffsets = new Vector3[n];
        _rotationOffsets = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            // A new array holds all-zero quaternions, which are not rotations, so identity is set
            // before the skip below.
            _rotationOffsets[i] = Quaternion.Identity;
            var s = sources[i].transform;
            if (!maintainOffset || !Usable(s) || !Usable(constrained)) continue;
            _positionOffsets[i] = s!.InverseTransformPoint(constrained!.Position);
            _rotationOffsets[i] = Quaternion.Normalize(Quaternion.Inverse(s.Rotation) * constrained.Rotation);
        }
    }

    protected override void Solve(float w)
    {
        if (!Usable(constrained)) { WarnOnce("bone", "has no constrained bone; skipped"); return; }
        // Offsets are matched by index, so a changed count retakes them all from the bone's
        // present pose; swapping a source at the same count keeps the old ones until Reprepare.
        if (_positionOffsets.Length != sources.Count) Prepare();
        var position = Vector3.Zero;
        var rotationSum = Vector4.Zero;
        float total = 0f;
        Quaternion reference = constrained!.Rotation;
        for (int i = 0; i < sources.Count; i++)
        {
            var (s, sw) = sources[i];
            float weight = Clamp01(sw);
            if (weight <= 0f || !Usable(s)) continue;
            if (!Finite.Is(s!.Position) || !Finite.Is(s.Rotation)) { WarnOnce("nan" + i, $"source {i} is not at a number; ignored"); continue; }
            var p = s.TransformPoint(_positionOffsets[i]);
            var q = Quaternion.Normalize(s.Rotation * _rotationOffsets[i]);
            // q and -q are the same rotation but would cancel in the sum, so each is flipped to
            // the reference's side.
            if (Quaternion.Dot(q, reference) < 0f) q = Quaternion.Negate(q);
            position += p * weight;
            rotationSum += new Vector4(q.X, q.Y, q.Z, q.W) * weight;
            total += weight;
        }
        if (total <= 0f) return;
        // Weights count relative to each other: 1 and 0.5 give shares of 2/3 and 1/3.
        position /= total;
        float len = rotationSum.Length();
        // Dividing by the length normalises the sum, so total is not needed here; a sum near zero
        // keeps the bone's current rotation.
        var rotation = len > 1e-9f ? new Quaternion(rotationSum.X / len, rotationSum.Y / len, rotationSum.Z / len, rotationSum.W / len) : reference;
        var t = constrained;
        var newPosition = constrainPosition ? Vector3.Lerp(t.Position, position, w) : t.Position;
        var newRotation = constrainRotation ? Quaternion.Normalize(Quaternion.Slerp(t.Rotation, rotation, w)) : t.Rotation;
        t.SetPositionAndRotation(newPosition, newRotation);
    }
}
