using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation.Rigging;

/// <summary>
/// Turns a chain of bones (the spine from its root to its tip) so that the root takes the rotation
/// of <see cref="rootTarget"/>, the tip that of <see cref="tipTarget"/>, and the bones between are
/// spread evenly from one to the other. With <see cref="maintainOffset"/> the rotations are
/// relative to how the targets and bones stood when the rig started, so targets need not be
/// aligned with the bones.
/// </summary>
public sealed class TwistChain : RigConstraint
{
    public Transform? root, tip;
    public Transform? rootTarget, tipTarget;
    public bool maintainOffset = true;

    private Transform[] _chain = Array.Empty<Transform>();
    private Quaternion[] _offsets = Array.Empty<Quaternion>();

    internal override void CollectDrivenBones(List<Transform> into)
    {
        BuildChain();
        into.AddRange(_chain);
    }

    private void BuildChain()
    {
        if (!Usable(root) || !Usable(tip) || !tip!.IsChildOf(root!)) { _chain = Array.Empty<Transform>(); return; }
        var list = new List<Transform>();
        for (var t = tip; t != null; t = t.Parent)
        {
            list.Insert(0, t);
            if (t == root) break;
        }
        _chain = list.ToArray();
    }

    protected override void Prepare()
    {
        BuildChain();
        _offsets = new Quaternion[_chain.Length];
        for (int i = 0; i < _chain.Length; i++)
        {
            _offsets[i] = Quaternion.Identity;
            if (!maintainOffset || !Usable(rootTarget) || !Usable(tipTarget)) continue;
            var wanted = Spread(i);
            _offsets[i] = Quaternion.Normalize(Quaternion.Inverse(wanted) * _chain[i].Rotation);
        }
    }

    private Quaternion Spread(int i)
    {
        float f = _chain.Length <= 1 ? 0f : i / (float)(_chain.Length - 1);
        return Quaternion.Normalize(Quaternion.Slerp(rootTarget!.Rotation, tipTarget!.Rotation, f));
    }

    protected override void Solve(float w)
    {
        if (_chain.Length == 0) { WarnOnce("chain", "root and tip must be bones with the tip below the root; skipped"); return; }
        if (!Usable(rootTarget) || !Usable(tipTarget)) { WarnOnce("targets", "needs a root target and a tip target; skipped"); return; }
        if (!Finite.Is(rootTarget!.Rotation) || !Finite.Is(tipTarget!.Rotation)) { WarnOnce("nan", "a target rotation is not a number; skipped"); return; }
        for (int i = 0; i < _chain.Length; i++)
        {
            var bone = _chain[i];
            if (bone.Object.IsDestroyed) continue;
            var wanted = Quaternion.Normalize(Spread(i) * _offsets[i]);
            bone.Rotation = Quaternion.Normalize(Quaternion.Slerp(bone.Rotation, wanted, w));
        }
    }
}
