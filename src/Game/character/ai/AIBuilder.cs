/*
 * Assembles the on-foot characters in code and returns their AI component, ready for the caller to
 * keep. The public build methods share one path: they open a build scope on the world, let Body
 * create the humanoid with its physics, ragdoll, hands and inventory, then add the AI last and
 * hand it the animator and ragdoll Body made. The tag passed to Body decides which side the
 * character is on. TargetTagging is a separate step that makes a finished character lockable.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>Puts together the computer-driven people: gunmen, fist fighters and passers-by, each a
/// dressed humanoid with a capsule body, a ragdoll, hands and the AI chain on top.</summary>
public static class AIBuilder
{
    /// <summary>On-foot enemies' tag (kept apart from the helicopter's "Enemy" targets).</summary>
    public const string EnemyTag = "AIEnemy";
    /// <summary>
    /// Body puts each character on the same layer, so it is the tag, not the layer, that tells a
    /// passer-by from a gunman.
    /// </summary>
    public const string PedestrianTag = "Pedestrian";
    /// <summary>The player's companions' tag (enemies fight them as they fight the player).</summary>
    public const string CompanionTag = "Companion";

    /// <summary>
    /// The yaw is in degrees about the vertical axis. The weapon is not added to the inventory
    /// here; its id is left with the AI as its starting weapon.
    /// </summary>
    public static kvControlAIShooter BuildShooter(World world, string name, Vector3 at, float yaw, CharacterLook look, int weaponId = ItemCatalog.Pistol)
    {
        kvControlAIShooter ai;
        using (world.BeginBuild())
        {
            var root = Body(world, name, at, yaw, look, EnemyTag);
            root.AddComponent<kvAIShooterManager>();
            ai = root.AddComponent<kvControlAIShooter>(a => { a.animator = root.GetComponent<Animator>(); a.ragdoll = root.GetComponent<CharacterRagdoll>(); a.startWeaponId = weaponId; });
        }
        return ai;
    }

    /// <summary>A gunman on the player's side following <paramref name="leader"/>.</summary>
    public static CompanionAI BuildCompanion(World world, string name, Vector3 at, float yaw, CharacterLook look, CharacterHealth leader, int weaponId = ItemCatalog.AssaultRifle)
    {
        CompanionAI ai;
        using (world.BeginBuild())
        {
            // Apart from the tag, the body is built exactly like an enemy's; the leader is given
            // to the AI below.
            var root = Body(world, name, at, yaw, look, CompanionTag);
            root.AddComponent<kvAIShooterManager>();
            ai = root.AddComponent<CompanionAI>(a => { a.animator = root.GetComponent<Animator>(); a.ragdoll = root.GetComponent<CharacterRagdoll>(); a.startWeaponId = weaponId; a.leader = leader; });
        }
        return ai;
    }

    /// <summary>
    /// A weaponId of 0 means bare fists: no item is added.
    /// </summary>
    public static MeleeAI BuildMelee(World world, string name, Vector3 at, float yaw, CharacterLook look, int weaponId = 0)
    {
        MeleeAI ai;
        using (world.BeginBuild())
        {
            var root = Body(world, name, at, yaw, look, EnemyTag);
            ai = root.AddComponent<MeleeAI>(a => { a.animator = root.GetComponent<Animator>(); a.ragdoll = root.GetComponent<CharacterRagdoll>(); });
        }
        // Runs after the build scope has closed. WeaponHands looks up the hand bone when it wakes
        // and shows no weapon without one, so equipping belongs after the build. The inventory is
        // there because Body adds it.
        if (weaponId != 0) ai.GetComponent<Inventory>()!.AddItem(weaponId, 1, autoEquip: true);
        return ai;
    }

    public static PedestrianAI BuildPedestrian(World world, string name, Vector3 at, float yaw, CharacterLook look, List<Vector3> route)
    {
        // Returning from inside the scope still closes it before the caller receives the
        // pedestrian.
        using (world.BeginBuild())
        {
            var root = Body(world, name, at, yaw, look, PedestrianTag);
            return root.AddComponent<PedestrianAI>(a => { a.animator = root.GetComponent<Animator>(); a.ragdoll = root.GetComponent<CharacterRagdoll>(); a.waypoints = route; });
        }
    }

    /// <summary>
    /// Expects the position of the feet, not of the body's middle. The order matters: the humanoid
    /// comes first, because the animator, the bones and the hips used further down come from it.
    /// </summary>
    private static SceneObject Body(World world, string name, Vector3 at, float yaw, CharacterLook look, string tag)
    {
        // Called again for each character, so it has to tolerate repeated calls on one world.
        CharacterRagdollBuilder.SetUpLayers(world);
        var root = world.CreateObject(name, at);
        root.Tag = tag;
        root.Layer = CharacterLayers.Character;
        root.Transform.Rotation = MathHelpers.RotationFromEuler(0f, yaw, 0f);
        var body = ProceduralHumanoid.BuildOn(root, look.Options());
        // Must follow BuildOn, so that the children it has created get the layer too and not just
        // the root.
        SetLayer(root.Transform, CharacterLayers.Character);
        root.GetComponent<Animator>()!.controller = CharacterAnimatorSetup.Shared;
        // Frozen rotation keeps the capsule from toppling; AIMotor turns the character itself. Its
        // Init picks up this body and the capsule below instead of adding others.
        root.AddComponent<RigidBody>(b => { b.Mass = 70f; b.Freeze = BodyFreeze.Rotation; b.Interpolate = true; });
        // The centre is half the height, 1.8 / 2 = 0.9, which puts the capsule's bottom at the
        // root. Without friction, walls don't drag on a body whose velocity AIMotor sets directly.
        root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); c.Friction = 0f; });
        // The ragdoll template is built from the same look as the live body, and the hips link it
        // to the live skeleton.
        root.AddComponent<CharacterRagdoll>(r => { r.template = CharacterRagdollBuilder.Build(look); r.liveHips = body.bones.Get(HumanBone.Hips); });
        root.AddComponent<WeaponHands>();
        root.AddComponent<Inventory>();
        root.AddComponent<MeleeManager>();
        root.AddComponent<BlobShadow>(s => { s.size = 0.9f; s.opacity = 0.45f; });
        return root;
    }

    /// <summary>
    /// Sets the object itself and then all its descendants, overwriting whatever layers they had.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.Object.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}

/// <summary>Makes people targetable: a "Target" child at the chest carrying the lock-on target.</summary>
public static class TargetTagging
{
    /// <summary>
    /// Each call adds another child, so call it once per character. The height of 1.3 is measured
    /// from the owner's root at the feet.
    /// </summary>
    public static kvTarget AddTarget(CharacterHealth owner, string displayName, SceneObject? indicatorTemplate, bool obscured = true)
    {
        var o = owner.Object.AddChild("Target", new Vector3(0f, 1.3f, 0f));
        // An AI also remembers this point as its own target point; other owners get only the
        // component.
        if (owner is ControlAI ai) ai.targetPoint = o.Transform;
        return o.AddComponent<kvTarget>(t =>
        {
            t.targetName = displayName;
            t.indicatorTemplate = indicatorTemplate;
            t.useObscured = obscured;
            t.useOffScreenIndicator = false; // off screen the marker goes, not an arrow
            t.debugMode = false;
        });
    }
}
