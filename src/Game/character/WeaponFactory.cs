/*
 * Assembles weapons out of scaled boxes plus empty marker children that show where shots leave,
 * where the support hand goes or where a blade strikes. Model picks the parts by item id; Build
 * calls Model and then adds a melee or shooter component according to the item's kind, finding the
 * markers by name. WeaponHands uses Build for the weapon in the hand and Model alone for the prop
 * on the body. The marker names are therefore a contract between the two methods, and renaming one
 * means changing both.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// Builds the weapon models in code. A weapon's origin is where the hand closes on it; its +Z is the
/// barrel or blade. Firearms get a "Muzzle" and a "Grip" for the support hand, melee weapons a "Tip".
/// </summary>
public static class WeaponFactory
{
    /// <summary>
    /// These materials are shared by the parts of all weapons built here, so changing one while the
    /// game runs recolours weapons already in the world.
    /// </summary>
    private static readonly Material Metal = Material.Lit(new Color(0.18f, 0.18f, 0.2f), "GunMetal");
    private static readonly Material Dark = Material.Lit(new Color(0.08f, 0.08f, 0.09f), "GunDark");
    private static readonly Material Wood = Material.Lit(new Color(0.55f, 0.38f, 0.2f), "Wood");
    private static readonly Material Steel = Material.Lit(new Color(0.8f, 0.82f, 0.85f), "Steel");
    private static readonly Material Olive = Material.Lit(new Color(0.3f, 0.35f, 0.2f), "Olive");

    /// <summary>The model alone (for holsters and shop displays).</summary>
    public static SceneObject Model(World world, ItemDefinition d)
    {
        var root = world.CreateObject(d.Name);
        // The shape depends on the id, but Build chooses the component by kind. A new firearm
        // needs its own case with Muzzle and Grip marks, because the default case sets only a Tip.
        switch (d.Id)
        {
            case ItemCatalog.Pistol:
                // Positions are box centres and sizes are full lengths: this slide ends at z =
                // 0.06 + 0.19 / 2 = 0.155, and the muzzle mark sits just ahead of it at 0.16.
                Box(root, new Vector3(0f, 0.03f, 0.06f), new Vector3(0.035f, 0.035f, 0.19f), Metal);
                Box(root, new Vector3(0f, -0.03f, 0f), new Vector3(0.03f, 0.1f, 0.045f), Dark);
                Mark(root, "Muzzle", new Vector3(0f, 0.03f, 0.16f));
                Mark(root, "Grip", new Vector3(0f, -0.035f, -0.01f));
                break;
            case ItemCatalog.AssaultRifle:
                Box(root, new Vector3(0f, 0.05f, 0.15f), new Vector3(0.05f, 0.07f, 0.45f), Metal);
                // The barrel starts where the receiver ends: 0.15 + 0.45 / 2 = 0.375 and 0.5 -
                // 0.25 / 2 = 0.375. Lengthening either box means moving the other and the muzzle.
                Box(root, new Vector3(0f, 0.05f, 0.5f), new Vector3(0.025f, 0.025f, 0.25f), Dark);
                Box(root, new Vector3(0f, -0.03f, 0.16f), new Vector3(0.035f, 0.12f, 0.06f), Dark);
                Box(root, new Vector3(0f, 0.02f, -0.18f), new Vector3(0.045f, 0.09f, 0.22f), Dark);
                Mark(root, "Muzzle", new Vector3(0f, 0.05f, 0.63f));
                Mark(root, "Grip", new Vector3(0f, 0.0f, 0.3f));
                break;
            case ItemCatalog.Shotgun:
                Box(root, new Vector3(0f, 0.05f, 0.25f), new Vector3(0.045f, 0.045f, 0.6f), Metal);
                Box(root, new Vector3(0f, 0.015f, 0.3f), new Vector3(0.05f, 0.04f, 0.2f), Wood);
                Box(root, new Vector3(0f, 0.01f, -0.17f), new Vector3(0.045f, 0.1f, 0.26f), Wood);
                Mark(root, "Muzzle", new Vector3(0f, 0.05f, 0.56f));
                // This height is the underside of the wooden fore-end, 0.015 - 0.04 / 2 = -0.005,
                // so the supporting hand meets its surface from below.
                Mark(root, "Grip", new Vector3(0f, -0.005f, 0.3f));
                break;
            case ItemCatalog.GrenadeLauncher:
                Box(root, new Vector3(0f, 0.06f, 0.15f), new Vector3(0.1f, 0.1f, 0.5f), Olive);
                Box(root, new Vector3(0f, -0.02f, 0.28f), new Vector3(0.035f, 0.08f, 0.05f), Dark);
                Box(root, new Vector3(0f, 0.02f, -0.15f), new Vector3(0.05f, 0.09f, 0.2f), Dark);
                Mark(root, "Muzzle", new Vector3(0f, 0.06f, 0.42f));
                Mark(root, "Grip", new Vector3(0f, -0.03f, 0.28f));
                break;
            case ItemCatalog.BaseballBat:
                Box(root, new Vector3(0f, 0f, 0.4f), new Vector3(0.06f, 0.06f, 0.75f), Wood);
                // The bat reaches z = 0.4 + 0.75 / 2 = 0.775, so the tip mark lies slightly inside
                // its end rather than on it.
                Mark(root, "Tip", new Vector3(0f, 0f, 0.72f));
                break;
            case ItemCatalog.Katana:
                Box(root, new Vector3(0f, 0f, 0.05f), new Vector3(0.03f, 0.03f, 0.2f), Dark);
                Box(root, new Vector3(0f, 0f, 0.16f), new Vector3(0.08f, 0.02f, 0.02f), Metal);
                Box(root, new Vector3(0f, 0f, 0.55f), new Vector3(0.008f, 0.035f, 0.75f), Steel);
                Mark(root, "Tip", new Vector3(0f, 0f, 0.85f));
                break;
            // An id without a case of its own also ends up here and gets the knife's shape.
            default: // the knife
                Box(root, new Vector3(0f, 0f, 0.03f), new Vector3(0.025f, 0.03f, 0.11f), Dark);
                Box(root, new Vector3(0f, 0f, 0.16f), new Vector3(0.006f, 0.03f, 0.16f), Steel);
                Mark(root, "Tip", new Vector3(0f, 0f, 0.24f));
                break;
        }
        return root;
    }

    /// <summary>The working weapon: the model and its shooting or striking component.</summary>
    public static SceneObject Build(World world, InventoryItem item)
    {
        var d = item.definition;
        var root = Model(world, d);
        // Kinds other than Melee all take the firearm branch, so their model must carry Muzzle and
        // Grip marks.
        if (d.Kind == ItemKind.Melee)
        {
            root.AddComponent<MeleeWeapon>(m =>
            {
                // Both damages come from the definition, while the item itself is handed over so
                // the component knows which inventory entry it belongs to.
                m.item = item; m.tip = root.Transform.Find("Tip"); m.weakDamage = d.Damage; m.strongDamage = d.StrongDamage;
                m.hitRadius = 0.3f;
            });
        }
        else
        {
            root.AddComponent<kvShooterWeapon>(w =>
            {
                w.item = item; w.muzzle = root.Transform.Find("Muzzle"); w.supportHandGrip = root.Transform.Find("Grip");
            });
        }
        return root;
    }

    /// <summary>
    /// The scale goes on the part and not on the weapon's root; a scaled root would stretch the
    /// other parts and shift the marks.
    /// </summary>
    private static void Box(SceneObject parent, Vector3 at, Vector3 size, Material m)
    {
        var o = parent.AddChild("Part", at);
        o.Transform.LocalScale = size;
        o.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Box); d.sharedMaterial = m; });
    }

    /// <summary>
    /// A mark is a bare child with no mesh: only its name and its place relative to the hand
    /// matter.
    /// </summary>
    private static void Mark(SceneObject parent, string name, Vector3 at) => parent.AddChild(name, at);
}
