/*
 * Checks the rig constraints that adjust bones after animation, first on a bare three-bone chain
 * and then on a whole humanoid. A RigLayer's object holds the constraints and a RigSolver on the
 * character's root runs them during w.Step. Tests move target transforms, step the world, and
 * compare the resulting bone positions and rotations. Each solve starts from the base pose and not
 * from the last result, which is why a repeated step gives the same pose and weight 0 gives the
 * base pose back.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Animation.Rigging;
using CityRush.Engine.Core;
using static CityRush.Engine.Tests.Animation.AnimationKit;

namespace CityRush.Engine.Tests.Animation;

public class RigConstraintTests
{
    /// <summary>Moves a transform in its after-frame work: the rig must see the move that same frame.</summary>
    private sealed class LateMover : Component
    {
        public Transform? target;
        public Vector3 to;
        protected override void OnAfterFrame() { if (target != null) target.Position = to; }
    }

    /// <summary>A character with a straight three-bone chain and a rig layer holding the given constraints.</summary>
    private static (World w, SceneObject root, Transform a, Transform b, Transform c, RigLayer layer) Chain()
    {
        var w = NewWorld();
        var root = w.CreateObject("Character");
        var a = root.AddChild("A", new Vector3(0f, 1f, 0f));
        // Offsets are relative to the parent, so the joints lie at heights 1, 0.5 and 0 with Z at
        // 0, 0.01 and −0.01. That slight bend gives the chain a bending plane, which an exactly
        // straight one would lack.
        var b = a.AddChild("B", new Vector3(0f, -0.5f, 0.01f));
        var c = b.AddChild("C", new Vector3(0f, -0.5f, -0.02f));
        // Constraints go on this object, beside the layer, while the solver sits on the
        // character's root.
        var layer = root.AddChild("Rig").AddComponent<RigLayer>();
        root.AddComponent<RigSolver>();
        return (w, root, a.Transform, b.Transform, c.Transform, layer);
    }

    [Fact]
    public void Two_bone_ik_reaches_a_target_moved_in_the_same_frames_after_frame_work_and_does_not_creep()
    {
        var (w, root, a, b, c, layer) = Chain();
        var target = root.AddChild("Target").Transform;
        // With rotation weight 0 the target asks nothing of the tip's rotation, so the test is
        // about position alone.
        var ik = layer.Object.AddComponent<TwoBoneIk>(k => { k.root = a; k.mid = b; k.tip = c; k.target = target; k.targetRotationWeight = 0f; });
        // The goal is about 0.84 m from A and the chain is about 1 m long, so the tip can reach
        // it.
        var goal = new Vector3(0.3f, 0.4f, 0.5f);
        // The target gets its place in OnAfterFrame. The tip is on the goal after a single step
        // only if the rig solves later than that.
        root.AddComponent<LateMover>(m => { m.target = target; m.to = goal; });
        w.Step(Dt);
        Assert.True(Vector3.Distance(c.Position, goal) < 0.001f, $"tip at {c.Position}");

        // At half weight, a solver that started from its own last result would close part of the
        // remaining gap again each frame and creep to the goal.
        layer.weight = 0.5f;
        w.Step(Dt);
        var half = c.Position;
        w.Step(Dt); w.Step(Dt);
        AssertNear(half, c.Position, 1e-5f); // the same pose every frame: solved from the base pose
        Assert.True(Vector3.Distance(half, goal) > 0.1f);
    }

    [Fact]
    public void Two_bone_ik_points_at_an_unreachable_target_and_the_hint_places_the_knee()
    {
        var (w, root, a, b, c, layer) = Chain();
        // The target is 3 m from A, about three times the chain's length, so the best the chain
        // can do is to stretch straight towards it.
        var target = root.AddChild("Target", new Vector3(3f, 1f, 0f)).Transform;
        var hint = root.AddChild("Hint", new Vector3(0f, 0.5f, 1f)).Transform;
        layer.Object.AddComponent<TwoBoneIk>(k => { k.root = a; k.mid = b; k.tip = c; k.target = target; k.hint = hint; });
        w.Step(Dt);
        var direction = Vector3.Normalize(target.Position - a.Position);
        Assert.True(Vector3.Dot(Vector3.Normalize(c.Position - a.Position), direction) > 0.99999f);

        // Now 0.7 m from A, the target forces a bend. With bones of 0.5 m the knee stands
        // sqrt(0.5² − 0.35²) ≈ 0.36 m off the line, and the hint picks the +Z side.
        target.Position = new Vector3(0f, 0.3f, 0f);
        w.Step(Dt);
        Assert.True(Vector3.Distance(c.Position, target.Position) < 0.001f);
        Assert.True(b.Position.Z > 0.2f, $"knee should point at the hint (+Z), is at {b.Position}");
    }

    [Fact]
    public void Multi_parent_follows_its_sources_by_weight_and_keeps_its_offset()
    {
        var (w, root, a, _, _, layer) = Chain();
        var s1 = root.AddChild("S1", new Vector3(0f, 1f, 0f)).Transform;
        var s2 = root.AddChild("S2", new Vector3(2f, 1f, 0f)).Transform;
        s2.Rotation = MathHelpers.RotationFromEuler(0f, 90f, 0f);
        var follow = layer.Object.AddComponent<MultiParentFollow>(f =>
        {
            f.constrained = a;
            f.maintainOffset = false;
            // Equal weights average the sources: X is (0 + 2) / 2 = 1, and yaw is halfway between
            // 0 and 90.
            f.sources.Add(new WeightedSource(s1, 1f));
            f.sources.Add(new WeightedSource(s2, 1f));
        });
        w.Step(Dt);
        AssertNear(new Vector3(1f, 1f, 0f), a.Position, 1e-4f);
        Assert.Equal(45f, Yaw(a.Rotation), 1);

        follow.sources[1] = new WeightedSource(s2, 0f);
        follow.maintainOffset = true;
        // Takes the offset afresh from the base pose, where A sits exactly on S1, so it is zero.
        // Taken from the last solved pose, 1 m aside at 45 degrees, it would leave A at (0, 1, 0)
        // with yaw 135 at the end.
        follow.Reprepare();
        w.Step(Dt);
        s1.Position += new Vector3(0f, 0f, 1f);
        s1.Rotation = MathHelpers.RotationFromEuler(0f, 90f, 0f);
        w.Step(Dt);
        // it rides on the source as if parented: moved with it and turned about it
        AssertNear(new Vector3(0f, 1f, 1f), a.Position, 1e-4f);
        Assert.Equal(90f, Yaw(a.Rotation), 1);
    }

    [Fact]
    public void Twist_chain_spreads_the_rotation_from_the_root_target_to_the_tip_target()
    {
        var (w, root, a, b, c, layer) = Chain();
        var rootTarget = root.AddChild("RootTarget").Transform;
        var tipTarget = root.AddChild("TipTarget").Transform;
        layer.Object.AddComponent<TwistChain>(t => { t.root = a; t.tip = c; t.rootTarget = rootTarget; t.tipTarget = tipTarget; });
        w.Step(Dt); // offsets are taken from the rest pose: nothing moves yet
        Assert.Equal(Quaternion.Identity, a.Rotation);
        // The root target stays unturned, so the 40 degrees are shared out along the chain: none
        // at A, half at B in the middle, the full turn at C.
        tipTarget.Rotation = MathHelpers.RotationFromEuler(0f, 40f, 0f);
        w.Step(Dt);
        Assert.Equal(0f, Yaw(a.Rotation), 2);
        Assert.Equal(20f, Yaw(b.Rotation), 2);
        Assert.Equal(40f, Yaw(c.Rotation), 2);
    }

    [Fact]
    public void Multi_aim_points_the_bone_at_its_source_within_its_limit()
    {
        var (w, root, a, _, _, layer) = Chain();
        // Level with A and diagonally ahead of it, so full aim means a yaw of 45 degrees and no
        // pitch.
        var look = root.AddChild("Look", new Vector3(1f, 1f, 1f)).Transform;
        var aim = layer.Object.AddComponent<MultiAim>(m => { m.constrained = a; m.sources.Add(new WeightedSource(look)); });
        w.Step(Dt);
        Assert.True(Vector3.Dot(a.Forward, Vector3.Normalize(look.Position - a.Position)) > 0.9999f);
        Assert.True(a.Up.Y > 0.999f); // stays upright
        // The limit is below the 45 degrees needed, so the aim stops at 30. The angle counts from
        // the base pose, not from last frame's aim.
        aim.maxAngle = 30f;
        w.Step(Dt);
        Assert.Equal(30f, Yaw(a.Rotation), 1);
    }

    [Fact]
    public void Bad_targets_and_missing_bones_skip_their_constraint_with_one_line_and_no_nan()
    {
        var (w, root, a, b, c, layer) = Chain();
        var target = root.AddChild("Target", new Vector3(0.2f, 0.5f, 0.2f)).Transform;
        layer.Object.AddComponent<TwoBoneIk>(k => { k.root = a; k.mid = null; k.tip = c; k.target = target; });
        layer.Object.AddComponent<TwistChain>(t => { t.root = c; t.tip = a; t.rootTarget = target; t.tipTarget = target; }); // upside down
        layer.Object.AddComponent<MultiAim>(m => { m.constrained = b; m.sources.Add(new WeightedSource(null)); });
        // Three frames with the same bad setup must still give one warning per message, and the
        // bones must stay finite.
        for (int i = 0; i < 3; i++) w.Step(Dt);
        Assert.Equal(1, Warnings(w, "root, mid and tip bones are needed"));
        Assert.Equal(1, Warnings(w, "the tip below the root"));
        foreach (var t in new[] { a, b, c }) Assert.True(Finite(t.Position));
        Assert.Equal(0, w.UnhandledErrorCount);
    }
}

public class HumanoidRigTests
{
    [Fact]
    public void A_rider_rig_poses_the_humanoid_from_its_targets_alone()
    {
        var w = NewWorld();
        // Without an animator nothing else poses the bones, so what the checks see comes from the
        // rig.
        var body = ProceduralHumanoid.Build(w, "Rider", Vector3.Zero, new HumanoidBuildOptions { addAnimator = false });
        var rig = HumanoidRig.Build(body)!;
        // A step with untouched targets gives the rest position of the foot, which the last check
        // compares against.
        w.Step(Dt);
        var restFoot = body.bones.Get(HumanBone.LeftFoot)!.Position;

        // a riding pose: hips down and back onto a saddle, feet forward on pegs, hands forward on bars
        rig.hipTarget.Position += new Vector3(0f, -0.25f, -0.1f);
        // Hands and feet get world positions, which works as figure coordinates because the body
        // stands at the origin. The hips are shifted from where they were.
        rig.leftLegTarget.Position = new Vector3(-0.15f, 0.35f, 0.25f);
        rig.rightLegTarget.Position = new Vector3(0.15f, 0.35f, 0.25f);
        rig.leftHandTarget.Position = new Vector3(-0.3f, 1.05f, 0.45f);
        rig.rightHandTarget.Position = new Vector3(0.3f, 1.05f, 0.45f);
        rig.spineTipTarget.Rotation = MathHelpers.RotationFromEuler(25f, 0f, 0f); // lean forward
        rig.headLookAtTarget.Position = new Vector3(0f, 1.2f, 5f);
        w.Step(Dt);

        AssertNear(new Vector3(-0.15f, 0.35f, 0.25f), body.bones.Get(HumanBone.LeftFoot)!.Position, 0.001f);
        AssertNear(new Vector3(0.3f, 1.05f, 0.45f), body.bones.Get(HumanBone.RightHand)!.Position, 0.001f);
        AssertNear(rig.hipTarget.Position, body.bones.Get(HumanBone.Hips)!.Position, 1e-4f);
        Assert.True(body.bones.Get(HumanBone.LeftLowerLeg)!.Position.Z > 0.2f, "knees forward");
        // The hips have moved back 0.1 m, so this compares neck with hips instead of using a fixed
        // Z.
        Assert.True(body.bones.Get(HumanBone.Neck)!.Position.Z - body.bones.Get(HumanBone.Hips)!.Position.Z > 0.05f, "chest leans forward");
        Assert.NotEqual(restFoot, body.bones.Get(HumanBone.LeftFoot)!.Position);

        // The targets stay where they are; turning the layer off is enough to bring back the rest
        // pose.
        rig.layer.weight = 0f;
        w.Step(Dt);
        AssertNear(restFoot, body.bones.Get(HumanBone.LeftFoot)!.Position, 1e-4f); // back to the base pose
    }

    [Fact]
    public void The_rig_is_not_built_on_a_figure_with_missing_bones()
    {
        var w = NewWorld();
        var body = ProceduralHumanoid.Build(w, "Broken", Vector3.Zero);
        // Clears the entry in the bone map, not the bone object itself. Build goes by the map, so
        // it logs the problem and returns null, which callers must expect.
        body.bones.Set(HumanBone.Neck, null);
        Assert.Null(HumanoidRig.Build(body));
        Assert.Contains(w.Log.Recent(), e => e.Message.Contains("needs every humanoid bone"));
    }
}
