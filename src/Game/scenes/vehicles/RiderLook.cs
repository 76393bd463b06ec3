using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.Vehicles;

/// <summary>
/// How a rider is dressed: a riding suit in the bike's colours, boots and gloves, and the face and hair
/// every person of the game wears, each a box or capsule hung on a bone of the procedural humanoid. The
/// live rider and its ragdoll are dressed the same way, so the crash swaps one for the other without a
/// visible jump.
/// </summary>
public sealed class RiderLook
{
    /// <summary>A tall rider: the bike's seat is high, and a foot has to reach the road at a stop.</summary>
    public const float Height = 1.95f;

    private readonly Material[] _paints;
    private readonly Material _gloves;
    private readonly CityRush.Game.Character.CharacterLook _head;

    public RiderLook(Color suit, Color trim)
    {
        string n = $"Rider{suit.r:0.00}{suit.g:0.00}{suit.b:0.00}";
        _paints =
        [
            Material.Lit(new Color(0.86f, 0.67f, 0.54f), n + "Skin"),
            Material.Lit(suit, n + "Suit"),
            Material.Lit(new Color(0.12f, 0.12f, 0.14f), n + "Leathers"),
            Material.Lit(new Color(0.08f, 0.08f, 0.08f), n + "Boots"),
            Material.Lit(trim, n + "Trim"),
        ];
        _head = new CityRush.Game.Character.CharacterLook(suit, new Color(0.12f, 0.12f, 0.14f), new Color(0.16f, 0.11f, 0.07f), name: n);
        _gloves = Material.Lit(new Color(0.1f, 0.1f, 0.11f), n + "Gloves");
    }

    /// <summary>The humanoid build options that dress every part.</summary>
    public HumanoidBuildOptions Options(bool addAnimator = true) => new()
    {
        height = Height,
        addAnimator = addAnimator,
        visuals = Dress,
    };

    private void Dress(HumanoidPart part)
    {
        switch (part.Name)
        {
            case "Hair" or "Head":
                _head.DressPart(part); // a face and hair, as everyone on foot has
                return;
            case "LeftHand" or "RightHand":
                Piece(part.BoneTransform, part.Name, PrimitiveShape.Box, part.Center, part.Size * 1.25f, _gloves);
                return;
        }
        var material = part.Paint switch
        {
            HumanoidPaint.Skin => _paints[1],     // the suit covers arms and neck
            HumanoidPaint.Trousers => _paints[2],
            HumanoidPaint.Shoes => _paints[3],
            _ => _paints[1],
        };
        var (shape, scale) = part.Shape switch
        {
            PartShape.Capsule => (PrimitiveShape.Capsule, new Vector3(part.Size.X * 1.1f, part.Size.Y / 2f, part.Size.Z * 1.1f)),
            PartShape.Sphere => (PrimitiveShape.Sphere, part.Size),
            _ => (PrimitiveShape.Box, part.Size),
        };
        if (part.Paint == HumanoidPaint.Shoes) scale *= new Vector3(1.2f, 1.6f, 1.1f); // boots
        Piece(part.BoneTransform, part.Name, shape, part.Center, scale, material, part.Rotation);
        if (part.Name == "Torso")
            Piece(part.BoneTransform, "Stripe", PrimitiveShape.Box, part.Center + new Vector3(0f, 0.02f, 0f),
                new Vector3(part.Size.X * 1.02f, part.Size.Y * 0.22f, part.Size.Z * 1.02f), _paints[4]);
    }

    private static void Piece(Transform bone, string name, PrimitiveShape shape, Vector3 center, Vector3 scale, Material material,
        Quaternion? rotation = null)
    {
        var piece = bone.Object.AddChild(name, center);
        if (rotation is { } r) piece.Transform.LocalRotation = r;
        piece.Transform.LocalScale = scale;
        piece.Layer = bone.Object.Layer;
        piece.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(shape); m.sharedMaterial = material; });
    }
}
