using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation;

/// <summary>How to build a humanoid.</summary>
public sealed class HumanoidBuildOptions
{
    /// <summary>Standing height in metres; every bone and part scales with it.</summary>
    public float height = ProceduralHumanoid.DefaultHeight;
    /// <summary>Add an <see cref="Animator"/> (with the bone map set) to the root.</summary>
    public bool addAnimator = true;
    /// <summary>Called once per visual part, bone already placed, so a renderer can hang a box or
    /// capsule on it. The parts are also kept on the <see cref="HumanoidBody"/>.</summary>
    public Action<HumanoidPart>? visuals;
    /// <summary>Draw what the hook hangs on the bones as one skinned mesh (one draw, the bones'
    /// matrices moving its vertices) instead of a draw per piece. See <see cref="Rendering.MergedMeshDrawer"/>.</summary>
    public bool mergeVisuals = true;
}

/// <summary>
/// Builds a humanoid figure in code: a root object standing on the ground with a skeleton of named
/// bones below it (hips, spine, chest, neck, head, arms, legs) in adult proportions, facing +Z,
/// arms hanging, knees and elbows a touch bent so that IK knows which way they fold. Bones have
/// no rotation at rest; clips key offsets from that pose. Visuals are left to the caller's hook.
/// </summary>
public static class ProceduralHumanoid
{
    public const float DefaultHeight = 1.75f;

    private readonly record struct BoneLayout(HumanBone Bone, HumanBone Parent, Vector3 LocalPosition, Vector3 RestEuler);

    // positions for a 1.75 m figure, in the parent bone's axes; the root is on the ground
    private static readonly BoneLayout[] Skeleton =
    {
        new(HumanBone.Hips, HumanBone.Count, new(0f, 0.95f, 0f), default),
        new(HumanBone.Spine, HumanBone.Hips, new(0f, 0.10f, 0f), default),
        new(HumanBone.Chest, HumanBone.Spine, new(0f, 0.17f, 0f), default),
        new(HumanBone.Neck, HumanBone.Chest, new(0f, 0.23f, 0f), default),
        new(HumanBone.Head, HumanBone.Neck, new(0f, 0.09f, 0f), default),
        new(HumanBone.LeftUpperArm, HumanBone.Chest, new(-0.19f, 0.19f, 0f), new(0f, 0f, -6f)),
        new(HumanBone.LeftLowerArm, HumanBone.LeftUpperArm, new(0f, -0.29f, 0f), new(-4f, 0f, 0f)),
        new(HumanBone.LeftHand, HumanBone.LeftLowerArm, new(0f, -0.25f, 0f), new(4f, 0f, 0f)),
        new(HumanBone.RightUpperArm, HumanBone.Chest, new(0.19f, 0.19f, 0f), new(0f, 0f, 6f)),
        new(HumanBone.RightLowerArm, HumanBone.RightUpperArm, new(0f, -0.29f, 0f), new(-4f, 0f, 0f)),
        new(HumanBone.RightHand, HumanBone.RightLowerArm, new(0f, -0.25f, 0f), new(4f, 0f, 0f)),
        new(HumanBone.LeftUpperLeg, HumanBone.Hips, new(-0.09f, -0.06f, 0f), new(-2f, 0f, 0f)),
        new(HumanBone.LeftLowerLeg, HumanBone.LeftUpperLeg, new(0f, -0.42f, 0f), new(4f, 0f, 0f)),
        new(HumanBone.LeftFoot, HumanBone.LeftLowerLeg, new(0f, -0.40f, 0f), new(-2f, 0f, 0f)),
        new(HumanBone.RightUpperLeg, HumanBone.Hips, new(0.09f, -0.06f, 0f), new(-2f, 0f, 0f)),
        new(HumanBone.RightLowerLeg, HumanBone.RightUpperLeg, new(0f, -0.42f, 0f), new(4f, 0f, 0f)),
        new(HumanBone.RightFoot, HumanBone.RightLowerLeg, new(0f, -0.40f, 0f), new(-2f, 0f, 0f)),
    };

    private readonly record struct PartLayout(string Name, HumanBone Bone, PartShape Shape, Vector3 Size, Vector3 Center, HumanoidPaint Paint);

    private static readonly PartLayout[] Parts =
    {
        new("Pelvis", HumanBone.Hips, PartShape.Box, new(0.32f, 0.17f, 0.20f), new(0f, -0.01f, 0f), HumanoidPaint.Trousers),
        new("Belly", HumanBone.Spine, PartShape.Box, new(0.29f, 0.19f, 0.18f), new(0f, 0.08f, 0f), HumanoidPaint.Shirt),
        new("Torso", HumanBone.Chest, PartShape.Box, new(0.38f, 0.27f, 0.22f), new(0f, 0.11f, 0f), HumanoidPaint.Shirt),
        new("Neck", HumanBone.Neck, PartShape.Capsule, new(0.10f, 0.12f, 0.10f), new(0f, 0.04f, 0f), HumanoidPaint.Skin),
        new("Head", HumanBone.Head, PartShape.Box, new(0.19f, 0.22f, 0.21f), new(0f, 0.10f, 0.01f), HumanoidPaint.Skin),
        new("Hair", HumanBone.Head, PartShape.Box, new(0.20f, 0.06f, 0.22f), new(0f, 0.20f, -0.01f), HumanoidPaint.Hair),
        new("LeftUpperArm", HumanBone.LeftUpperArm, PartShape.Capsule, new(0.10f, 0.30f, 0.10f), new(0f, -0.14f, 0f), HumanoidPaint.Shirt),
        new("LeftForearm", HumanBone.LeftLowerArm, PartShape.Capsule, new(0.085f, 0.26f, 0.085f), new(0f, -0.12f, 0f), HumanoidPaint.Skin),
        new("LeftHand", HumanBone.LeftHand, PartShape.Box, new(0.05f, 0.16f, 0.09f), new(0f, -0.08f, 0f), HumanoidPaint.Skin),
        new("RightUpperArm", HumanBone.RightUpperArm, PartShape.Capsule, new(0.10f, 0.30f, 0.10f), new(0f, -0.14f, 0f), HumanoidPaint.Shirt),
        new("RightForearm", HumanBone.RightLowerArm, PartShape.Capsule, new(0.085f, 0.26f, 0.085f), new(0f, -0.12f, 0f), HumanoidPaint.Skin),
        new("RightHand", HumanBone.RightHand, PartShape.Box, new(0.05f, 0.16f, 0.09f), new(0f, -0.08f, 0f), HumanoidPaint.Skin),
        new("LeftThigh", HumanBone.LeftUpperLeg, PartShape.Capsule, new(0.15f, 0.44f, 0.15f), new(0f, -0.20f, 0f), HumanoidPaint.Trousers),
        new("LeftShin", HumanBone.LeftLowerLeg, PartShape.Capsule, new(0.115f, 0.41f, 0.115f), new(0f, -0.19f, 0f), HumanoidPaint.Trousers),
        new("LeftFoot", HumanBone.LeftFoot, PartShape.Box, new(0.10f, 0.07f, 0.25f), new(0f, -0.035f, 0.06f), HumanoidPaint.Shoes),
        new("RightThigh", HumanBone.RightUpperLeg, PartShape.Capsule, new(0.15f, 0.44f, 0.15f), new(0f, -0.20f, 0f), HumanoidPaint.Trousers),
        new("RightShin", HumanBone.RightLowerLeg, PartShape.Capsule, new(0.115f, 0.41f, 0.115f), new(0f, -0.19f, 0f), HumanoidPaint.Trousers),
        new("RightFoot", HumanBone.RightFoot, PartShape.Box, new(0.10f, 0.07f, 0.25f), new(0f, -0.035f, 0.06f), HumanoidPaint.Shoes),
    };

    /// <summary>Builds a humanoid standing at <paramref name="position"/> in the world's current scene.</summary>
    public static HumanoidBody Build(World world, string name, Vector3 position, HumanoidBuildOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        using (world.BeginBuild())
        {
            var root = world.CreateObject(name, position);
            return BuildOn(root, options);
        }
    }

    /// <summary>Builds a humanoid as a template (outside any world), to be cloned.</summary>
    public static HumanoidBody BuildTemplate(string name, HumanoidBuildOptions? options = null) =>
        BuildOn(new SceneObject(name), options);

    /// <summary>Builds the skeleton below an existing object, which becomes the character's root.</summary>
    public static HumanoidBody BuildOn(SceneObject root, HumanoidBuildOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        options ??= new HumanoidBuildOptions();
        float height = float.IsFinite(options.height) && options.height > 0.2f ? options.height : DefaultHeight;
        float scale = height / DefaultHeight;

        var map = new HumanoidBoneMap();
        var byBone = new Transform[HumanBones.Count];
        foreach (var layout in Skeleton)
        {
            var parent = layout.Parent == HumanBone.Count ? root.Transform : byBone[(int)layout.Parent];
            string boneName = HumanBones.NameOf(layout.Bone);
            var child = root.World != null ? root.World.CreateObject(boneName) : new SceneObject(boneName);
            child.Transform.SetParent(parent, keepWorldPose: false);
            child.Transform.SetLocalPose(layout.LocalPosition * scale, MathHelpers.RotationFromEuler(layout.RestEuler));
            child.Layer = root.Layer;
            byBone[(int)layout.Bone] = child.Transform;
            map.Set(layout.Bone, child.Transform);
        }

        var body = root.AddComponent<HumanoidBody>(b =>
        {
            b.height = height;
            b.bones = map;
        });
        foreach (var layout in Parts)
        {
            var part = new HumanoidPart(layout.Name, layout.Bone, byBone[(int)layout.Bone], layout.Shape, layout.Size * scale,
                layout.Center * scale, Quaternion.Identity, layout.Paint);
            body.parts.Add(part);
            try { options.visuals?.Invoke(part); }
            catch (Exception e) { root.World?.Log.Error($"Humanoid '{root.Name}': visual hook failed on {layout.Name}: {e.Message}"); }
        }
        if (options.visuals != null && options.mergeVisuals) Rendering.MeshMerging.MergeOnBones(root, byBone);
        if (options.addAnimator) root.AddComponent<Animator>(a => a.boneMap = map);
        return body;
    }
}
