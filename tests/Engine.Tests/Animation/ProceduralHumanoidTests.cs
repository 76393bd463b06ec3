/*
 * Checks the generated humanoid figure: its bone map and proportions, its locomotion clips, and
 * what happens when it is cloned. Build makes a figure directly in a world, while BuildTemplate
 * makes one that is cloned into a world later. The locomotion tests assign a controller to the
 * figure's animator, set its Speed parameter and step the world, then measure feet and root. The
 * copy tests make sure that a clone refers to its own bones, parameters and clock and not to those
 * of its source.
 */
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using static CityRush.Engine.Tests.Animation.AnimationKit;

namespace CityRush.Engine.Tests.Animation;

public class ProceduralHumanoidTests
{
    [Theory]
    [InlineData(1.75f)]
    [InlineData(1.2f)]
    public void The_figure_has_every_named_bone_in_adult_proportions_and_hands_its_parts_to_the_visual_hook(float height)
    {
        var w = NewWorld();
        var seen = new List<HumanoidPart>();
        // The figure stands at X = 5, so a check that mixed up local and world positions would
        // fail. The visuals hook is simply the list's Add, which records the parts in the order
        // they are handed out.
        var body = ProceduralHumanoid.Build(w, "Walker", new Vector3(5f, 0f, 0f), new HumanoidBuildOptions { height = height, visuals = seen.Add });
        Assert.True(body.bones.IsComplete);
        // The casts need the HumanBone values to run from 0 to Count − 1 without gaps.
        for (int i = 0; i < HumanBones.Count; i++)
            Assert.Equal(HumanBones.NameOf((HumanBone)i), body.bones.Get((HumanBone)i)!.Object.Name);

        Assert.Equal(body.parts, seen);
        Assert.All(seen, p => Assert.True(p.BoneTransform.IsChildOf(body.Transform)));
        // top of the head at the height, soles on the ground, hips near the middle, fingertips at mid-thigh
        var head = seen.Single(p => p.Name == "Hair");
        // Center is in the bone's own space and must be transformed first. Half the height can
        // then be added along world Y because the figure stands upright in its rest pose.
        float top = head.BoneTransform.TransformPoint(head.Center).Y + head.Size.Y / 2f;
        Assert.Equal(height, top, 1);
        var foot = seen.Single(p => p.Name == "LeftFoot");
        Assert.Equal(0f, foot.BoneTransform.TransformPoint(foot.Center).Y - foot.Size.Y / 2f, 1);
        Assert.InRange(body.bones.Get(HumanBone.Hips)!.Position.Y / height, 0.5f, 0.56f);
        Assert.InRange(body.bones.Get(HumanBone.LeftHand)!.Position.Y / height, 0.45f, 0.52f);
        Assert.True(body.bones.Get(HumanBone.LeftHand)!.Position.X < body.Transform.Position.X); // left is −X
        Assert.NotNull(body.GetComponent<Animator>());
        Assert.True(body.GetComponent<Animator>()!.isHuman);
    }

    [Fact]
    public void A_copy_of_a_template_gets_a_bone_map_of_its_own_bones()
    {
        var template = ProceduralHumanoid.BuildTemplate("Ragdoll");
        var w = NewWorld();
        var copy = w.Clone(template.Object, new Vector3(1f, 0f, 0f), Quaternion.Identity);
        var animator = copy.GetComponent<Animator>()!;
        // A reference copied as it stands would still point at the template's bone, which is not
        // below the copy's transform.
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = animator.GetBoneTransform((HumanBone)i)!;
            Assert.True(bone.IsChildOf(copy.Transform), $"{(HumanBone)i} belongs to the template");
        }
    }

    [Fact]
    public void Locomotion_walks_the_figure_forward_on_its_root_motion_with_legs_in_opposite_phase()
    {
        var w = NewWorld();
        var body = ProceduralHumanoid.Build(w, "Walker", Vector3.Zero);
        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.BaseLayer.AddState("Move", HumanoidClips.Locomotion());
        var a = body.GetComponent<Animator>()!;
        a.controller = c;
        a.applyRootMotion = true;
        a.SetFloat("Speed", HumanoidClips.WalkSpeed);
        // The gap is left foot Z minus right foot Z, so the forward travel of the body cancels
        // out. It must swing past 0.3 m both ways, which shows that the feet take turns in front.
        float minGap = float.MaxValue, maxGap = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            w.Step(1f / 60f);
            float gap = a.GetBoneTransform(HumanBone.LeftFoot)!.Position.Z - a.GetBoneTransform(HumanBone.RightFoot)!.Position.Z;
            minGap = MathF.Min(minGap, gap); maxGap = MathF.Max(maxGap, gap);
            for (int b = 0; b < HumanBones.Count; b++) Assert.True(Finite(a.GetBoneTransform((HumanBone)b)!.Position));
        }
        // 120 steps of 1/60 s make 2 s of walking.
        Assert.Equal(2f * HumanoidClips.WalkSpeed, body.Transform.Position.Z, 1);
        Assert.True(minGap < -0.3f && maxGap > 0.3f, $"feet should pass each other: {minGap}..{maxGap}");

        a.SetFloat("Speed", HumanoidClips.RunSpeed);
        // The walk has already moved the body, so the run is measured from here over 1 s.
        var before = body.Transform.Position.Z;
        w.Run(1f);
        Assert.Equal(HumanoidClips.RunSpeed, body.Transform.Position.Z - before, 1);
    }
}

/// <summary>
/// Covers cloning an animator that is already playing, where parameters and playback time must not
/// be shared with the source.
/// </summary>
public class AnimatorCopyTests
{
    [Fact]
    public void A_copy_of_a_playing_character_plays_on_its_own()
    {
        var w = NewWorld();
        var c = new AnimatorController();
        c.AddFloat("Speed");
        c.BaseLayer.AddState("Move", HumanoidClips.Locomotion());
        var body = ProceduralHumanoid.Build(w, "Original", Vector3.Zero);
        var original = body.GetComponent<Animator>()!;
        original.controller = c;
        original.SetFloat("Speed", 3f);
        w.Run(0.5f);

        body.Object.SetActive(false); // copied inactive, so the copy does not wake yet
        var copyObject = w.Clone(body.Object, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        body.Object.SetActive(true);
        var copy = copyObject.GetComponent<Animator>()!;
        copy.SetFloat("Speed", 0f); // before it has woken: must not touch the original
        Assert.Equal(3f, original.GetFloat("Speed"));
        copyObject.SetActive(true);
        w.Run(0.5f);
        Assert.Equal(3f, original.GetFloat("Speed"));
        Assert.True(copy.GetBoneTransform(HumanBone.Head)!.IsChildOf(copyObject.Transform));
        // Normalised time × length is the time played in seconds. The copy has run 0.5 s since it
        // woke, while the original has run 1 s, so a clock carried over would show.
        Assert.Equal(0.5f, copy.GetCurrentState(0).normalizedTime * copy.GetCurrentState(0).length, 1);
    }
}
