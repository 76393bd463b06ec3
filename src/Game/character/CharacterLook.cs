/*
 * Turns a handful of colours into the visible pieces of a humanoid. The constructor makes one set
 * of materials, and Options hands Dress to the humanoid build as its visuals callback. For a given
 * part, Dress picks material and shape and has Piece hang a primitive on the part's bone; the
 * parts named Head and Hair get extra pieces. Figures dressed by the same instance share its
 * materials, so changing one recolours them all.
 */
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Character;

/// <summary>
/// How a person on foot is dressed: skin, a face (eyes, brows, mouth), hair, a shirt or jacket,
/// trousers and shoes, each a primitive hung on a bone of the procedural humanoid. The live figure
/// and its ragdoll are dressed alike so the switch at death shows no jump.
/// </summary>
public sealed class CharacterLook
{
    private readonly Material _skin, _shirt, _trousers, _shoes, _hair, _eyes, _mouth;

    /// <summary>
    /// A null skin falls back to a default tone, and the name only prefixes the material names.
    /// </summary>
    public CharacterLook(Color shirt, Color trousers, Color hair, Color? skin = null, string name = "Person")
    {
        _skin = Material.Lit(skin ?? new Color(0.87f, 0.68f, 0.55f), name + "Skin");
        _shirt = Material.Lit(shirt, name + "Shirt");
        _trousers = Material.Lit(trousers, name + "Trousers");
        _shoes = Material.Lit(new Color(0.12f, 0.1f, 0.1f), name + "Shoes");
        _hair = Material.Lit(hair, name + "Hair");
        _eyes = Material.Lit(new Color(0.08f, 0.08f, 0.1f), name + "Eyes");
        _mouth = Material.Lit(new Color(0.55f, 0.25f, 0.22f), name + "Mouth");
    }

    /// <summary>The player: a red jacket, dark jeans, brown hair.</summary>
    public static CharacterLook Player() => new(new Color(0.75f, 0.16f, 0.12f), new Color(0.16f, 0.2f, 0.32f), new Color(0.25f, 0.16f, 0.1f), name: "Player");

    /// <summary>A look from a small palette, picked by index (crowds, enemies, targets).</summary>
    public static CharacterLook Variant(int index)
    {
        Color[] shirts = { new(0.9f, 0.55f, 0.15f), new(0.2f, 0.5f, 0.75f), new(0.3f, 0.6f, 0.3f), new(0.85f, 0.85f, 0.8f), new(0.45f, 0.3f, 0.55f) };
        Color[] hairs = { new(0.25f, 0.16f, 0.1f), new(0.08f, 0.07f, 0.06f), new(0.75f, 0.6f, 0.3f), new(0.5f, 0.5f, 0.5f) };
        Color[] skins = { new(0.87f, 0.68f, 0.55f), new(0.62f, 0.45f, 0.33f), new(0.45f, 0.32f, 0.24f) };
        // A negative index gives the same look as its positive twin. Index 7 takes shirt 2, hair
        // 3, skin 1 and the name Person7. With 5 shirts, 4 hairs and 3 skins the combinations
        // repeat after 60, so the name's modulo matches the look: 67 equals 7. Changing a
        // palette's length means revisiting that 60.
        int i = Math.Abs(index);
        return new CharacterLook(shirts[i % shirts.Length], new Color(0.2f, 0.22f, 0.3f), hairs[i % hairs.Length], skins[i % skins.Length], "Person" + (i % 60));
    }

    public HumanoidBuildOptions Options(bool addAnimator = true, float height = ProceduralHumanoid.DefaultHeight) => new()
    {
        height = height,
        addAnimator = addAnimator,
        visuals = Dress,
    };

    /// <summary>Dresses one part as this look does (a rider borrows the head: face and hair).</summary>
    public void DressPart(HumanoidPart part) => Dress(part);

    private void Dress(HumanoidPart part)
    {
        // Unlisted paints fall back to the shirt. The upper arm test has to come after this
        // switch, as it overrides the paint by part name.
        var material = part.Paint switch
        {
            HumanoidPaint.Skin => _skin,
            HumanoidPaint.Shirt => _shirt,
            HumanoidPaint.Trousers => _trousers,
            HumanoidPaint.Shoes => _shoes,
            HumanoidPaint.Hair => _hair,
            _ => _shirt,
        };
        // sleeves to the elbow
        if (part.Name is "LeftUpperArm" or "RightUpperArm") material = _shirt;
        // Only the capsule has its height halved: a part 0.4 high gets a Y scale of 0.2, while a
        // sphere or box takes its size whole.
        var (shape, scale) = part.Shape switch
        {
            PartShape.Capsule => (PrimitiveShape.Capsule, new Vector3(part.Size.X, part.Size.Y / 2f, part.Size.Z)),
            PartShape.Sphere => (PrimitiveShape.Sphere, part.Size),
            _ => (PrimitiveShape.Box, part.Size),
        };
        Piece(part.BoneTransform, part.Name, shape, part.Center, scale, material, part.Rotation);
        if (part.Name == "Head") Face(part);
        if (part.Name == "Hair")
            Piece(part.BoneTransform, "HairBack", PrimitiveShape.Box, part.Center + new Vector3(0f, -0.07f, -0.09f), new Vector3(part.Size.X, 0.13f, 0.05f), _hair);
    }

    /// <summary>
    /// Offsets are fixed distances in the bone's space; only the depth follows the head's size. A
    /// head 0.2 deep puts the eyes 0.1 ahead of its centre and the nose 0.11.
    /// </summary>
    private void Face(HumanoidPart head)
    {
        var c = head.Center;
        float front = head.Size.Z * 0.5f;
        foreach (float x in new[] { -0.045f, 0.045f })
        {
            Piece(head.BoneTransform, "Eye", PrimitiveShape.Box, c + new Vector3(x, 0.025f, front), new Vector3(0.03f, 0.022f, 0.012f), _eyes);
            Piece(head.BoneTransform, "Brow", PrimitiveShape.Box, c + new Vector3(x, 0.055f, front), new Vector3(0.045f, 0.012f, 0.012f), _hair);
        }
        Piece(head.BoneTransform, "Nose", PrimitiveShape.Box, c + new Vector3(0f, -0.005f, front + 0.01f), new Vector3(0.025f, 0.04f, 0.03f), _skin);
        Piece(head.BoneTransform, "Mouth", PrimitiveShape.Box, c + new Vector3(0f, -0.05f, front), new Vector3(0.06f, 0.014f, 0.012f), _mouth);
    }

    private static void Piece(Transform bone, string name, PrimitiveShape shape, Vector3 center, Vector3 scale, Material material, Quaternion? rotation = null)
    {
        // A bone outside any world gets a plain object instead of one created by the world.
        var piece = bone.Object.World != null ? bone.Object.World.CreateObject(name) : new SceneObject(name);
        piece.Transform.SetParent(bone, keepWorldPose: false);
        // Centre and rotation are relative to the bone, so the piece moves with it.
        piece.Transform.SetLocalPose(center, rotation ?? Quaternion.Identity);
        piece.Transform.LocalScale = scale;
        // Copied once, so a later layer change on the bone does not reach the piece.
        piece.Layer = bone.Object.Layer;
        piece.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(shape); m.sharedMaterial = material; });
    }
}
