/*
 * Assembles a character by creating a root object, building the humanoid on it and adding physics,
 * combat and controller components. BuildPlayer calls BuildCharacter, then adds what makes it
 * playable: the tag, the input and a camera, which BuildCamera makes if the caller passes none.
 * Order matters, since later steps look up or receive components made by earlier ones.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// Puts together a person on foot: the dressed humanoid with its animator, the capsule body, the
/// controller chain, ragdoll, inventory, hands, melee and firearms, aim IK, head tracking, ladders and
/// actions; the player also gets the input and an orbit camera.
/// </summary>
public static class CharacterBuilder
{
    public const string PlayerTag = "PlayerCharacter";
    public const string PlayerName = "Player";

    /// <summary>A character that plays but takes no input (bystanders, targets, the benchmark's crowd).</summary>
    public static kvThirdPersonController BuildCharacter(World world, string name, Vector3 at, float yawDegrees, CharacterLook look, int layer = CharacterLayers.Character)
    {
        // BuildPlayer already holds a build scope when it calls this, so the scopes nest.
        using (world.BeginBuild())
        {
            CharacterRagdollBuilder.SetUpLayers(world);
            var root = world.CreateObject(name, at);
            root.Layer = layer;
            root.Transform.Rotation = MathHelpers.RotationFromEuler(0f, yawDegrees, 0f);
            var body = ProceduralHumanoid.BuildOn(root, look.Options());
            // Runs after BuildOn so that the body objects created under the root get the layer
            // too. Children added later are not covered.
            SetLayer(root.Transform, layer);
            // Nothing here adds an Animator, so this lookup relies on BuildOn having put one on
            // the root.
            var animator = root.GetComponent<Animator>()!;
            animator.controller = CharacterAnimatorSetup.Shared;
            // Frozen rotation keeps contacts from tipping the capsule over.
            root.AddComponent<RigidBody>(b => { b.Mass = 70f; b.Freeze = BodyFreeze.Rotation; b.Interpolate = true; });
            // The centre is half the height, 0.9 of 1.8, so the capsule stands on the root's
            // origin at the feet.
            root.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); c.Friction = 0f; });
            // The template uses the same look as the live body, and liveHips links the ragdoll to
            // that body's skeleton.
            var ragdoll = root.AddComponent<CharacterRagdoll>(r => { r.template = CharacterRagdollBuilder.Build(look); r.liveHips = body.bones.Get(HumanBone.Hips); });
            root.AddComponent<WeaponHands>();
            root.AddComponent<Inventory>();
            root.AddComponent<MeleeManager>();
            root.AddComponent<ShooterManager>();
            root.AddComponent<AimHandsIK>();
            root.AddComponent<HeadTrack>();
            root.AddComponent<FootPlanter>();
            root.AddComponent<FootSlipMeter>();
            // Added once the animator and ragdoll exist, because both are handed over in the
            // initializer.
            var controller = root.AddComponent<kvThirdPersonController>(c => { c.animator = animator; c.ragdoll = ragdoll; });
            root.AddComponent<kvLadderAction>();
            root.AddComponent<kvGenericAction>();
            root.AddComponent<BlobShadow>(s => { s.size = 0.9f; s.opacity = 0.45f; });
            return controller;
        }
    }

    /// <summary>The player: a character with keyboard and mouse input and its own orbit camera.</summary>
    public static kvThirdPersonController BuildPlayer(World world, Vector3 at, float yawDegrees, CharacterLook? look = null, kvThirdPersonCamera? camera = null)
    {
        using (world.BeginBuild())
        {
            var player = BuildCharacter(world, PlayerName, at, yawDegrees, look ?? CharacterLook.Player(), CharacterLayers.Player);
            player.Object.Tag = PlayerTag;
            // A camera passed in is reused and pointed at the new player.
            camera ??= BuildCamera(world);
            camera.target = player.Transform;
            // Starts the orbit at the character's own heading, so the two face the same way.
            camera.yaw = yawDegrees;
            player.Object.AddComponent<kvShooterMeleeInput>(i => i.tpCamera = camera);
            // BuildCharacter adds ShooterManager and HeadTrack, so these lookups depend on it
            // keeping them.
            player.GetComponent<ShooterManager>()!.aimCamera = camera;
            player.GetComponent<HeadTrack>()!.camera = camera;
            return player;
        }
    }

    /// <summary>
    /// The returned camera has no target yet; BuildPlayer sets it, and other callers must do so
    /// themselves.
    /// </summary>
    public static kvThirdPersonCamera BuildCamera(World world, string name = "Player Camera")
    {
        var o = world.CreateObject(name);
        o.Tag = Camera.MainCameraTag;
        o.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.nearClip = 0.1f; });
        return o.AddComponent<kvThirdPersonCamera>();
    }

    /// <summary>
    /// Walks the whole hierarchy depth first, setting the given object before its children.
    /// </summary>
    private static void SetLayer(Transform t, int layer)
    {
        t.Object.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
