using CityRush.Engine.Core;

namespace CityRush.Engine.Animation.Rigging;

/// <summary>
/// A leg or an arm reaching for a target: <see cref="root"/> (thigh, upper arm), <see cref="mid"/>
/// (shin, forearm) and <see cref="tip"/> (foot, hand). The tip goes to the target and takes its
/// rotation; the middle joint turns toward the <see cref="hint"/> (knee, elbow pole) when there is
/// one. A target out of reach straightens the limb toward it.
/// </summary>
public sealed class TwoBoneIk : RigConstraint
{
    public Transform? root, mid, tip;
    public Transform? target, hint;
    public float targetPositionWeight = 1f;
    public float targetRotationWeight = 1f;
    public float hintWeight = 1f;

    private System.Numerics.Vector3 _hinge;

    internal override void CollectDrivenBones(List<Transform> into)
    {
        if (Usable(root)) into.Add(root!);
        if (Usable(mid)) into.Add(mid!);
        if (Usable(tip)) into.Add(tip!);
    }

    protected override void Prepare()
    {
        _hinge = System.Numerics.Vector3.UnitX;
        if (Usable(root) && Usable(mid) && Usable(tip))
        {
            var h = TwoBoneSolver.BendAxisInMid(root!, mid!, tip!);
            if (h.LengthSquared() > 0f) _hinge = h;
        }
    }

    protected override void Solve(float w)
    {
        if (!Usable(root) || !Usable(mid) || !Usable(tip)) { WarnOnce("bones", "root, mid and tip bones are needed; skipped"); return; }
        if (!Usable(target)) { WarnOnce("target", "has no target; skipped"); return; }
        var t = target!;
        if (!Finite.Is(t.Position) || !Finite.Is(t.Rotation)) { WarnOnce("nan", "its target is not at a number; skipped"); return; }
        bool useHint = Usable(hint) && hintWeight > 0f && Finite.Is(hint!.Position);
        if (!TwoBoneSolver.Solve(root!, mid!, tip!, t.Position, w * Clamp01(targetPositionWeight), t.Rotation, w * Clamp01(targetRotationWeight),
                useHint ? hint!.Position : null, w * Clamp01(hintWeight), _hinge))
            WarnOnce("degenerate", "a bone has no length or the pose is not a number; skipped");
    }
}
