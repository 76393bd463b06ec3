using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation.Rigging;

/// <summary>
/// The usual constraint set of a humanoid that is posed by moving targets rather than by clips (a
/// rider on a bike): the hips follow a target (multi-parent), the spine twists between a root and a
/// tip target, each limb reaches a target with a knee or elbow hint (two-bone IK), and the head
/// aims at a look-at target. <see cref="Build"/> makes the constraints and targets under a "Rig"
/// child of the character, targets starting where the bones are, so nothing moves until a target does.
/// </summary>
public sealed class HumanoidRig
{
    public required RigSolver solver;
    public required RigLayer layer;
    public required MultiParentFollow hipRig;
    public required TwistChain spineRig;
    public required TwoBoneIk leftLegRig, rightLegRig, leftHandRig, rightHandRig;
    public required MultiAim headRig;
    public required Transform hipTarget, spineRootTarget, spineTipTarget;
    public required Transform leftLegTarget, leftLegHint, rightLegTarget, rightLegHint;
    public required Transform leftHandTarget, leftHandHint, rightHandTarget, rightHandHint;
    public required Transform headLookAtTarget;

    /// <summary>Builds the rig on a humanoid whose bones are all mapped; null (and one error line) otherwise.</summary>
    public static HumanoidRig? Build(HumanoidBody body)
    {
        var map = body.bones;
        var root = body.Object;
        if (map == null || !map.IsComplete)
        {
            root.World?.Log.Error($"Humanoid rig for '{root.Name}' needs every humanoid bone; not built");
            return null;
        }
        using var build = root.World?.BeginBuild(); // everything wakes together, once it is all in place
        Transform B(HumanBone b) => map.Get(b)!;
        var rigObject = root.AddChild("Rig");
        var layer = rigObject.AddComponent<RigLayer>();

        Transform Target(string name, Vector3 worldPosition, Quaternion worldRotation)
        {
            var t = rigObject.AddChild(name).Transform;
            t.SetPositionAndRotation(worldPosition, worldRotation);
            return t;
        }

        T Constraint<T>(string name, Action<T> configure) where T : RigConstraint, new() =>
            rigObject.AddChild(name).AddComponent(configure);

        var hips = B(HumanBone.Hips);
        var hipTarget = Target("HipTarget", hips.Position, hips.Rotation);
        var hipRig = Constraint<MultiParentFollow>("HipConstraint", c => { c.constrained = hips; c.sources.Add(new WeightedSource(hipTarget)); });

        var spineRootTarget = Target("SpineRootTarget", B(HumanBone.Spine).Position, B(HumanBone.Spine).Rotation);
        var spineTipTarget = Target("SpineTipTarget", B(HumanBone.Chest).Position, B(HumanBone.Chest).Rotation);
        var spineRig = Constraint<TwistChain>("SpineConstraint", c =>
        {
            c.root = B(HumanBone.Spine); c.tip = B(HumanBone.Chest);
            c.rootTarget = spineRootTarget; c.tipTarget = spineTipTarget;
        });

        var forward = root.Transform.Forward;
        (TwoBoneIk rig, Transform target, Transform hint) Limb(string name, HumanBone upper, HumanBone lower, HumanBone end, Vector3 hintDirection)
        {
            var tip = B(end);
            var target = Target(name + "Target", tip.Position, tip.Rotation);
            var hint = Target(name + "Hint", B(lower).Position + hintDirection * 0.5f, Quaternion.Identity);
            var rig = Constraint<TwoBoneIk>(name + "IK", c =>
            {
                c.root = B(upper); c.mid = B(lower); c.tip = tip;
                c.target = target; c.hint = hint;
            });
            return (rig, target, hint);
        }

        var leftLeg = Limb("LeftLeg", HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, forward);
        var rightLeg = Limb("RightLeg", HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, forward);
        var leftHand = Limb("LeftHand", HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, -forward);
        var rightHand = Limb("RightHand", HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, -forward);

        var head = B(HumanBone.Head);
        var look = Target("HeadLookAtTarget", head.Position + forward * 2f, Quaternion.Identity);
        var headRig = Constraint<MultiAim>("HeadConstraint", c =>
        {
            c.constrained = head; c.sources.Add(new WeightedSource(look));
            c.maxAngle = 80f; c.maintainOffset = true;
        });

        var solver = root.AddComponent<RigSolver>(s => s.layers.Add(layer));
        return new HumanoidRig
        {
            solver = solver, layer = layer,
            hipRig = hipRig, spineRig = spineRig, headRig = headRig,
            leftLegRig = leftLeg.rig, rightLegRig = rightLeg.rig, leftHandRig = leftHand.rig, rightHandRig = rightHand.rig,
            hipTarget = hipTarget, spineRootTarget = spineRootTarget, spineTipTarget = spineTipTarget,
            leftLegTarget = leftLeg.target, leftLegHint = leftLeg.hint, rightLegTarget = rightLeg.target, rightLegHint = rightLeg.hint,
            leftHandTarget = leftHand.target, leftHandHint = leftHand.hint, rightHandTarget = rightHand.target, rightHandHint = rightHand.hint,
            headLookAtTarget = look,
        };
    }
}
