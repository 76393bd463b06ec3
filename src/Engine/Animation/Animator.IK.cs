/*
 * Runs one IK pass over the animated pose. IKPass collects the active receivers on the animator's
 * object, resets the goals to where the animation put the hands and feet, and lets each receiver
 * change them through the Set methods; SolveIK then turns the head and bends the limbs. Goals,
 * Limbs and hinges are parallel arrays indexed by IKGoal. The setters move no bone themselves, and
 * goal values or weights set before a pass are overwritten when it resets them.
 */
using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation;

// The IK pass: receivers set goals for hands, feet and the head's gaze; the limbs are then solved
// on the animated pose. Goals and weights last for one pass: each pass starts from the animated
// pose with every weight at 0.
public sealed partial class Animator
{
    /// <summary>
    /// Held in an array and changed in place through an index or a ref; a plain local copy would
    /// lose the changes.
    /// </summary>
    private struct GoalState
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight, RotationWeight;
        public Vector3 Hint;
        public float HintWeight;
    }

    /// <summary>
    /// Entry g serves (IKGoal)g, so the order must follow that enum. The hinge is the fallback bend
    /// axis in the middle bone's own axes.
    /// </summary>
    private static readonly (HumanBone root, HumanBone mid, HumanBone tip, Vector3 hinge)[] Limbs =
    {
        (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, -Vector3.UnitX),
        (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, -Vector3.UnitX),
        (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, Vector3.UnitX),
        (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, Vector3.UnitX),
    };

    private readonly GoalState[] _goals = new GoalState[4];
    /// <summary>
    /// Worked out by LearnHinges at the first solve and reused while _hingesKnown stays true.
    /// </summary>
    private readonly Vector3[] _hinges = new Vector3[4];
    private bool _hingesKnown;
    /// <summary>
    /// Only the look weight is reset for each pass. A receiver that sets a weight but no position
    /// looks at the last point given.
    /// </summary>
    private Vector3 _lookAt;
    private float _lookWeight, _lookBody, _lookHead = 1f, _lookClamp = 0.5f;
    private readonly List<IIKPassReceiver> _ikReceivers = new();

    public void SetIKPosition(IKGoal goal, Vector3 position)
    {
        if (!ValidGoal(goal)) return;
        if (!Finite.Is(position)) { WarnOnce("ik-nan-p" + (int)goal, $"IK goal {goal} was given position {position}; ignored"); return; }
        _goals[(int)goal].Position = position;
    }

    public void SetIKRotation(IKGoal goal, Quaternion rotation)
    {
        if (!ValidGoal(goal)) return;
        // A squared length below 1e-12 (a length under a millionth) has no usable direction to
        // normalise. Other lengths are accepted: (0, 0, 0, 2) is stored as (0, 0, 0, 1).
        if (!Finite.Is(rotation) || rotation.LengthSquared() < 1e-12f) { WarnOnce("ik-nan-r" + (int)goal, $"IK goal {goal} was given rotation {rotation}; ignored"); return; }
        _goals[(int)goal].Rotation = Quaternion.Normalize(rotation);
    }

    public void SetIKPositionWeight(IKGoal goal, float weight) { if (ValidGoal(goal)) _goals[(int)goal].PositionWeight = Weight01(weight, goal); }
    public void SetIKRotationWeight(IKGoal goal, float weight) { if (ValidGoal(goal)) _goals[(int)goal].RotationWeight = Weight01(weight, goal); }

    /// <summary>Where the middle joint (knee, elbow) should point; weight 0 keeps the animated bend.</summary>
    public void SetIKHintPosition(IKGoal goal, Vector3 position)
    {
        if (!ValidGoal(goal)) return;
        if (!Finite.Is(position)) { WarnOnce("ik-nan-h" + (int)goal, $"IK hint {goal} was given position {position}; ignored"); return; }
        _goals[(int)goal].Hint = position;
    }

    public void SetIKHintPositionWeight(IKGoal goal, float weight) { if (ValidGoal(goal)) _goals[(int)goal].HintWeight = Weight01(weight, goal); }

    /// <summary>
    /// At the start of a pass this is the animated position of the hand or foot, so a receiver can
    /// offset it instead of computing a goal from nothing.
    /// </summary>
    public Vector3 GetIKPosition(IKGoal goal) => ValidGoal(goal) ? _goals[(int)goal].Position : Vector3.Zero;
    public Quaternion GetIKRotation(IKGoal goal) => ValidGoal(goal) ? _goals[(int)goal].Rotation : Quaternion.Identity;
    public float GetIKPositionWeight(IKGoal goal) => ValidGoal(goal) ? _goals[(int)goal].PositionWeight : 0f;
    public float GetIKRotationWeight(IKGoal goal) => ValidGoal(goal) ? _goals[(int)goal].RotationWeight : 0f;

    public void SetLookAtPosition(Vector3 position)
    {
        if (!Finite.Is(position)) { WarnOnce("look-nan", $"look-at was given position {position}; ignored"); return; }
        _lookAt = position;
    }

    /// <summary>How much the head (and the chest, by <paramref name="bodyWeight"/>) turns toward the
    /// look-at point; <paramref name="clampWeight"/> 0 lets it turn any amount, 1 not at all, 0.5 up to 90°.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float clampWeight = 0.5f)
    {
        _lookWeight = Clamp01(weight);
        _lookBody = Clamp01(bodyWeight);
        _lookHead = Clamp01(headWeight);
        // A non-finite clamp becomes 0 like the other weights, which here means no limit on the
        // angle.
        _lookClamp = Clamp01(clampWeight);
    }

    private void IKPass(Runtime rt)
    {
        bool anyPass = false;
        foreach (var L in rt.Layers) anyPass |= L.Definition.ikPass;
        if (!anyPass) return;
        _ikReceivers.Clear();
        var components = Object.Components;
        for (int i = 0; i < components.Count; i++) // by index: a foreach over the list's interface would allocate
            if (components[i] is IIKPassReceiver r && components[i].IsActiveAndEnabled) _ikReceivers.Add(r);
        // Leaving here or above skips the solve as well, so weights left from an earlier pass have
        // no effect.
        if (_ikReceivers.Count == 0) return;

        // With a goal starting at its own tip, a receiver that sets only a weight asks for the
        // pose already there. A missing tip bone falls back to the animator's transform, so the
        // getters still return a real place.
        for (int g = 0; g < 4; g++)
        {
            var tip = GetBoneTransform(Limbs[g].tip);
            ref var goal = ref _goals[g];
            goal.Position = tip?.Position ?? Transform.Position;
            goal.Rotation = tip?.Rotation ?? Transform.Rotation;
            goal.PositionWeight = goal.RotationWeight = goal.HintWeight = 0f;
            goal.Hint = goal.Position;
        }
        _lookWeight = 0f;

        // Receivers are called once for each layer with an IK pass, but all write to the same
        // goals, so the last write wins and the solve runs once at the end. When a receiver
        // throws, the goals it had set stay and the rest are still called.
        for (int i = 0; i < rt.Layers.Length; i++)
        {
            if (!rt.Layers[i].Definition.ikPass) continue;
            foreach (var r in _ikReceivers)
            {
                try { r.OnIKPass(this, i); }
                catch (Exception e) { ReportError($"{r.GetType().Name} in the IK pass", e); }
            }
        }
        SolveIK();
    }

    private void SolveIK()
    {
        // Look-at goes first because turning the chest carries the arms with it; solved
        // afterwards, the hands still reach for their goals from the moved shoulders.
        if (_lookWeight > 0f) SolveLookAt();
        if (!_hingesKnown) LearnHinges();
        for (int g = 0; g < 4; g++)
        {
            ref var goal = ref _goals[g];
            // A hint weight alone does not start a solve; it only steers a limb that has a
            // position or rotation weight.
            if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) continue;
            var (r, m, t, _) = Limbs[g];
            var root = GetBoneTransform(r); var mid = GetBoneTransform(m); var tip = GetBoneTransform(t);
            if (root == null || mid == null || tip == null)
            {
                WarnOnce("ik-bones" + g, $"IK goal {(IKGoal)g} needs bones {r}, {m} and {t}; skipped");
                continue;
            }
            TwoBoneSolver.Solve(root, mid, tip, goal.Position, goal.PositionWeight, goal.Rotation, goal.RotationWeight,
                goal.HintWeight > 0f ? goal.Hint : null, goal.HintWeight, _hinges[g]);
        }
    }

    /// <summary>Each limb's hinge from the rest pose when it is bent there, else the usual one
    /// (knees bend about −X, elbows about +X of the middle bone).</summary>
    private void LearnHinges()
    {
        // Set before the loop, so a limb whose bones or rest pose are missing now keeps its
        // fallback while the flag stays set.
        _hingesKnown = true;
        for (int g = 0; g < 4; g++)
        {
            var (r, m, t, fallback) = Limbs[g];
            _hinges[g] = fallback;
            var map = boneMap;
            var root = GetBoneTransform(r); var mid = GetBoneTransform(m); var tip = GetBoneTransform(t);
            if (map == null || root == null || mid == null || tip == null) continue;
            if (!map.TryGetRestPose(m, out var midLocal, out var midRest) || !map.TryGetRestPose(t, out var tipLocal, out _)) continue;
            // the rest pose's bend, worked out in the root bone's axes
            var toRoot = -midLocal;
            // The tip's offset is given in the middle bone's axes and midRest turns it into the
            // root's, where toRoot already is.
            var toTip = Vector3.Transform(tipLocal, midRest);
            // The cross product is square to the bend's plane and near zero for a straight limb,
            // which then keeps the fallback. With midLocal (0, -1, 0), no rest rotation and
            // tipLocal (0, -1, -0.2), it is (-0.2, 0, 0), a hinge of -X.
            var axis = Vector3.Cross(toRoot, toTip);
            if (axis.LengthSquared() < 1e-10f) continue;
            // Back into the middle bone's own axes, the same ones the fallback is given in.
            _hinges[g] = Vector3.Transform(Vector3.Normalize(axis), Quaternion.Inverse(midRest));
        }
    }

    private void SolveLookAt()
    {
        var head = GetBoneTransform(HumanBone.Head);
        if (head == null) { WarnOnce("look-bones", "look-at needs a head bone; skipped"); return; }
        float maxAngle = (1f - _lookClamp) * MathF.PI;
        var chest = GetBoneTransform(HumanBone.Chest) ?? GetBoneTransform(HumanBone.Spine);
        // The chest turns before the head since it carries the head along; the head then measures
        // only the angle that remains. With weight 1 and body weight 0.5 the chest takes 1 × 0.5 ×
        // 0.5, a quarter of the way.
        if (chest != null && _lookBody > 0f) TurnToward(chest, head, _lookWeight * _lookBody * 0.5f, maxAngle);
        if (_lookHead > 0f) TurnToward(head, head, _lookWeight * _lookHead, maxAngle);
    }

    /// <summary>Turns <paramref name="bone"/> so that <paramref name="eye"/>'s forward moves toward the
    /// look-at point by a fraction of the way, no more than <paramref name="maxAngle"/> radians.</summary>
    private void TurnToward(Transform bone, Transform eye, float fraction, float maxAngle)
    {
        var wanted = _lookAt - eye.Position;
        // A point at the eye itself gives no direction to turn toward.
        if (wanted.LengthSquared() < 1e-10f) return;
        var forward = eye.Forward;
        float angle = TwoBoneSolver.Angle(forward, wanted);
        if (angle < 1e-6f) return;
        // The share of the angle that the limit permits, which fraction then scales. For a point
        // 120° away with a limit of 90° this is 0.75; a fraction of 0.5 turns 0.375 of the way, or
        // 45°.
        float allowed = MathF.Min(angle, maxAngle) / angle;
        var full = TwoBoneSolver.FromTo(forward, wanted);
        var turn = Quaternion.Slerp(Quaternion.Identity, full, Math.Clamp(fraction * allowed, 0f, 1f));
        // The turn was found from world directions, so it multiplies from the left and applies
        // after the bone's present rotation.
        bone.Rotation = Quaternion.Normalize(turn * bone.Rotation);
    }

    /// <summary>
    /// Keeps a cast or undefined enum value from indexing outside the four goals.
    /// </summary>
    private bool ValidGoal(IKGoal goal) => goal >= IKGoal.LeftFoot && goal <= IKGoal.RightHand;

    /// <summary>
    /// Clamps to 0…1 and takes NaN or infinity as 0, so a bad weight leaves the limb animated.
    /// </summary>
    private float Weight01(float weight, IKGoal goal)
    {
        if (float.IsFinite(weight)) return Math.Clamp(weight, 0f, 1f);
        WarnOnce("ik-nan-w" + (int)goal, $"IK goal {goal} was given weight {weight}; taken as 0");
        return 0f;
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
