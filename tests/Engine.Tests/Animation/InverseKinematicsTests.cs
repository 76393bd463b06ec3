/*
 * Checks the two-bone solver on a bare chain of three transforms, then the animator's IK pass on a
 * whole humanoid. The solver tests compare joint positions and rotations with lengths and
 * directions worked out from the chain. In the humanoid tests a component sets goals when the
 * animator calls it during a step, and the bones are read after that step. Both halves also feed
 * in NaN or infinite values, which must not reach the bones.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using static CityRush.Engine.Tests.Animation.AnimationKit;

namespace CityRush.Engine.Tests.Animation;

public class TwoBoneSolverTests
{
    /// <summary>A chain of 0.5 m and 0.4 m bones hanging down from (0, 1, 0), bent a little forward.</summary>
    private static (Transform root, Transform mid, Transform tip) Chain()
    {
        var root = new SceneObject("Upper");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        var mid = root.AddChild("Lower", new Vector3(0f, -0.5f, 0f));
        // The small Z offset makes this bone √(0.4² + 0.02²) = 0.4005 m long, so the full reach is
        // 0.9005 m. The tests below use both numbers. It also keeps the chain from starting
        // perfectly straight.
        var tip = mid.AddChild("Hand", new Vector3(0f, -0.4f, 0.02f));
        return (root.Transform, mid.Transform, tip.Transform);
    }

    /// <summary>
    /// From the root at (0, 1, 0) the chain can reach distances from 0.5 - 0.4005 = 0.0995 m to
    /// 0.9005 m. These targets lie between about 0.29 m, the folded one, and 0.899 m.
    /// </summary>
    public static TheoryData<Vector3> Reachable => new()
    {
        new Vector3(0.3f, 0.5f, 0.4f),
        new Vector3(0f, 0.2f, 0f),        // nearly straight down
        new Vector3(-0.5f, 1.4f, 0.2f),   // overhead and to the side
        new Vector3(0.2f, 0.95f, 0.2f),   // folded close to the root
        new Vector3(0f, 1f - 0.899f, 0f), // at the edge of reach
    };

    [Theory, MemberData(nameof(Reachable))]
    public void A_reachable_target_is_reached_within_a_millimetre_and_the_bones_keep_their_lengths(Vector3 target)
    {
        var (root, mid, tip) = Chain();
        Assert.True(TwoBoneSolver.Solve(root, mid, tip, target, 1f, Quaternion.Identity, 0f, null, 0f, -Vector3.UnitX));
        Assert.True(Vector3.Distance(tip.Position, target) < 0.001f, $"tip {tip.Position} vs {target}");
        Assert.Equal(0.5f, Vector3.Distance(root.Position, mid.Position), 4);
        Assert.Equal(0.4005f, Vector3.Distance(mid.Position, tip.Position), 3);
        // The root may turn but not move, or the tip could reach the target by dragging the whole
        // limb along.
        Assert.Equal(new Vector3(0f, 1f, 0f), root.Position);
    }

    /// <summary>
    /// These targets lie about 2.8 m to 4 m from the root, far beyond the reach of 0.9005 m.
    /// </summary>
    [Theory]
    [InlineData(0f, -3f, 0f)]
    [InlineData(2f, 1f, 2f)]
    [InlineData(-1f, 4f, 0.5f)]
    public void An_unreachable_target_straightens_the_chain_pointing_at_it(float x, float y, float z)
    {
        var (root, mid, tip) = Chain();
        var target = new Vector3(x, y, z);
        TwoBoneSolver.Solve(root, mid, tip, target, 1f, Quaternion.Identity, 0f, null, 0f, -Vector3.UnitX);
        var toTarget = Vector3.Normalize(target - root.Position);
        // A dot product of 0.99999 between unit vectors allows about a quarter of a degree. The
        // middle joint is checked as well, since the tip alone could point the right way with the
        // chain still bent.
        Assert.True(Vector3.Dot(Vector3.Normalize(tip.Position - root.Position), toTarget) > 0.99999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(mid.Position - root.Position), toTarget) > 0.9999f); // straight
        Assert.Equal(0.9005f, Vector3.Distance(root.Position, tip.Position), 3);
    }

    [Fact]
    public void The_hint_chooses_where_the_middle_joint_points_and_the_target_rotation_turns_the_tip()
    {
        var (root, mid, tip) = Chain();
        var target = new Vector3(0f, 0.4f, 0f);
        var rotation = MathHelpers.RotationFromEuler(0f, 0f, 90f);
        // The target is 0.6 m straight below the root, which leaves the elbow about 0.33 m off the
        // line between them. The chain starts bent in the YZ plane, so an elbow beyond 0.2 on X
        // shows that the hint was followed.
        TwoBoneSolver.Solve(root, mid, tip, target, 1f, rotation, 1f, new Vector3(1f, 0.7f, 0f), 1f, -Vector3.UnitX);
        Assert.True(Vector3.Distance(tip.Position, target) < 0.001f);
        Assert.True(mid.Position.X > 0.2f, $"elbow should point to +X, is at {mid.Position}");
        // The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, tip.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Half_weight_goes_half_way_and_bad_input_changes_nothing()
    {
        var (root, mid, tip) = Chain();
        var start = tip.Position;
        var target = new Vector3(0.4f, 0.6f, 0.3f);
        TwoBoneSolver.Solve(root, mid, tip, target, 0.5f, Quaternion.Identity, 0f, null, 0f, -Vector3.UnitX);
        // Half weight is measured on the tip's path, not on the joint angles: from (0, 0.1, 0.02)
        // to (0.4, 0.6, 0.3) the tip must stop at (0.2, 0.35, 0.16).
        AssertNear(Vector3.Lerp(start, target, 0.5f), tip.Position, 0.001f);

        // Taken after the half-weight solve, so the chain is no longer in its starting pose.
        var before = (root.Rotation, mid.Rotation, tip.Rotation);
        Assert.False(TwoBoneSolver.Solve(root, mid, tip, new Vector3(float.NaN, 0f, 0f), 1f, Quaternion.Identity, 1f, null, 0f, Vector3.UnitX));
        // The target is finite here, so only the infinite hint can cause the refusal.
        Assert.False(TwoBoneSolver.Solve(root, mid, tip, Vector3.Zero, 1f, Quaternion.Identity, 1f, new Vector3(0f, float.PositiveInfinity, 0f), 1f, Vector3.UnitX));
        // The comparison is exact, so a solve that turned even one joint before giving up would
        // fail.
        Assert.Equal(before, (root.Rotation, mid.Rotation, tip.Rotation));
    }
}

/// <summary>
/// Goals are set from inside the pass, through Pinner, and take effect in the same step.
/// </summary>
public class IKPassTests
{
    /// <summary>Pins goals set from a test during the animator's IK pass.</summary>
    private sealed class Pinner : Component, IIKPassReceiver
    {
        /// <summary>
        /// Read at each pass, so a test can change or clear it between steps. Null pins nothing,
        /// but the layer is still recorded.
        /// </summary>
        public Action<Animator>? pin;
        public List<int> layers = new();
        public void OnIKPass(Animator animator, int layerIndex) { layers.Add(layerIndex); pin?.Invoke(animator); }
    }

    /// <summary>
    /// Returns a seated figure that has not been stepped yet, so a test can set its goals or remove
    /// bones before the first pose.
    /// </summary>
    private static (World, Animator, Pinner) Humanoid()
    {
        var w = NewWorld();
        var body = ProceduralHumanoid.Build(w, "Driver", new Vector3(0f, 0f, 0f));
        var a = body.GetComponent<Animator>()!;
        var c = new AnimatorController();
        c.BaseLayer.AddState("Sit", HumanoidClips.Sit());
        a.controller = c;
        var p = body.Object.AddComponent<Pinner>();
        return (w, a, p);
    }

    [Fact]
    public void Hands_and_feet_reach_their_goals_after_the_animated_pose_in_the_same_frame()
    {
        var (w, a, p) = Humanoid();
        var wheelLeft = new Vector3(-0.2f, 1.15f, 0.38f);
        var wheelRight = new Vector3(0.2f, 1.15f, 0.38f);
        var pedal = new Vector3(0.1f, 0.3f, 0.45f);
        var grip = MathHelpers.RotationFromEuler(-60f, 0f, 0f);
        p.pin = an =>
        {
            an.SetIKPosition(IKGoal.LeftHand, wheelLeft); an.SetIKPositionWeight(IKGoal.LeftHand, 1f);
            an.SetIKRotation(IKGoal.LeftHand, grip); an.SetIKRotationWeight(IKGoal.LeftHand, 1f);
            an.SetIKPosition(IKGoal.RightHand, wheelRight); an.SetIKPositionWeight(IKGoal.RightHand, 1f);
            // The right hand and foot get a position but no rotation; only the left hand's
            // rotation is checked below.
            an.SetIKPosition(IKGoal.RightFoot, pedal); an.SetIKPositionWeight(IKGoal.RightFoot, 1f);
        };
        w.Step(Dt);
        Assert.True(Vector3.Distance(wheelLeft, a.GetBoneTransform(HumanBone.LeftHand)!.Position) < 0.001f);
        Assert.True(Vector3.Distance(wheelRight, a.GetBoneTransform(HumanBone.RightHand)!.Position) < 0.001f);
        Assert.True(Vector3.Distance(pedal, a.GetBoneTransform(HumanBone.RightFoot)!.Position) < 0.001f);
        Assert.True(MathF.Abs(Quaternion.Dot(grip, a.GetBoneTransform(HumanBone.LeftHand)!.Rotation)) > 0.9999f);
        // knees keep bending the way knees bend: forward of the hip-to-foot line
        var knee = a.GetBoneTransform(HumanBone.RightLowerLeg)!.Position;
        var hip = a.GetBoneTransform(HumanBone.RightUpperLeg)!.Position;
        // A knee bent backwards could still put the foot on the pedal, so the foot's position
        // alone would not catch it.
        Assert.True(knee.Y > MathF.Min(hip.Y, pedal.Y) - 0.05f && knee.Z > 0.2f, $"knee at {knee}");
        Assert.Equal(new[] { 0 }, p.layers); // only the base layer has an IK pass
    }

    [Fact]
    public void Goals_last_one_pass_so_a_receiver_that_stops_pinning_lets_the_clip_pose_return()
    {
        var (w, a, p) = Humanoid();
        // The first step runs without goals and gives the clip's own hand position, which the two
        // later steps are compared with.
        w.Step(Dt);
        var animated = a.GetBoneTransform(HumanBone.LeftHand)!.Position;
        p.pin = an => { an.SetIKPosition(IKGoal.LeftHand, new Vector3(0f, 2f, 0.3f)); an.SetIKPositionWeight(IKGoal.LeftHand, 1f); };
        w.Step(Dt);
        // Guards the last check: if the goal had not clearly moved the hand, its return would
        // prove nothing.
        Assert.True(Vector3.Distance(animated, a.GetBoneTransform(HumanBone.LeftHand)!.Position) > 0.2f);
        p.pin = null;
        w.Step(Dt);
        // Nothing sets the weight back to zero, so the hand returns only if the animator drops the
        // goals after each pass.
        AssertNear(animated, a.GetBoneTransform(HumanBone.LeftHand)!.Position, 1e-4f);
    }

    [Fact]
    public void A_goal_at_nan_and_missing_bones_are_logged_and_no_nan_spreads()
    {
        var (w, a, p) = Humanoid();
        p.pin = an =>
        {
            an.SetIKPosition(IKGoal.LeftHand, new Vector3(float.NaN, 1f, 0f));
            an.SetIKPositionWeight(IKGoal.LeftHand, 1f);
            an.SetIKRotation(IKGoal.RightHand, new Quaternion(float.NaN, 0f, 0f, 1f));
            an.SetIKRotationWeight(IKGoal.RightHand, float.NaN);
            an.SetLookAtPosition(new Vector3(0f, float.NegativeInfinity, 0f));
            an.SetLookAtWeight(1f);
            an.SetIKPosition(IKGoal.LeftFoot, new Vector3(0f, 0.1f, 0.5f));
            an.SetIKPositionWeight(IKGoal.LeftFoot, 1f);
        };
        // The left foot's goal is valid, so the missing shin is the only reason it cannot be
        // solved.
        a.boneMap!.Set(HumanBone.LeftLowerLeg, null); // the left leg has lost its shin
        // The same bad goals are set in all three steps, yet each warning counted below must
        // appear once.
        for (int i = 0; i < 3; i++) w.Step(Dt);
        for (int b = 0; b < HumanBones.Count; b++)
        {
            var bone = a.GetBoneTransform((HumanBone)b);
            // The removed shin comes back as null and is skipped. The rest are all checked,
            // because a NaN in one bone would spread to its children.
            if (bone != null) Assert.True(Finite(bone.Position) && float.IsFinite(bone.Rotation.W), $"{(HumanBone)b} is not finite");
        }
        Assert.Equal(1, Warnings(w, "IK goal LeftHand was given position"));
        Assert.Equal(1, Warnings(w, "IK goal RightHand was given rotation"));
        Assert.Equal(1, Warnings(w, "IK goal LeftFoot needs bones"));
        Assert.Equal(1, Warnings(w, "look-at was given"));
        Assert.Equal(0, w.UnhandledErrorCount);
    }

    [Fact]
    public void Look_at_turns_the_head_toward_the_point()
    {
        var (w, a, p) = Humanoid();
        var target = new Vector3(3f, 1.6f, 1f);
        // The point lies about 72 degrees from +Z toward +X, so a head still facing along +Z
        // cannot pass.
        p.pin = an => { an.SetLookAtPosition(target); an.SetLookAtWeight(1f, 0.3f, 1f, 0f); };
        w.Step(Dt);
        var head = a.GetBoneTransform(HumanBone.Head)!;
        // The direction is taken from where the head ends up after the step, since turning the
        // bones below it can move it. 0.999 allows about 2.6 degrees.
        Assert.True(Vector3.Dot(head.Forward, Vector3.Normalize(target - head.Position)) > 0.999f);
    }
}
