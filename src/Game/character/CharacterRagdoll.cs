using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

/// <summary>
/// Swaps a character for its jointed ragdoll: a copy of the ragdoll template is placed on the
/// character, each of its bones takes the live bone's pose (so nothing jumps), every body carries on
/// with the character's velocity, and the live figure is hidden. <see cref="Deactivate"/> undoes it.
/// The copy is built on the character's first frame and kept hidden while it is not lying (a death
/// only shows it), so no frame of a fight builds fifteen bodies, their joints and a merged figure.
/// </summary>
public sealed class CharacterRagdoll : Component
{
    /// <summary>Built by <see cref="CharacterRagdollBuilder"/> with the character's own look.</summary>
    public SceneObject? template;
    /// <summary>The live character's skeleton root (hidden while the ragdoll lies).</summary>
    public Transform? liveHips;

    public SceneObject? instance { get; private set; }
    private SceneObject? _spare;
    /// <summary>Where the hidden copy waits: far under the city, away from the roads and the origin.</summary>
    private static readonly Vector3 SparePark = new(-2600f, -540f, -2600f);

    protected override void OnFirstFrame()
    {
        if (template != null && _spare == null) _spare = Hidden(World.Clone(template, SparePark, Quaternion.Identity));
    }

    private static SceneObject Hidden(SceneObject copy)
    {
        copy.SetActive(false);
        return copy;
    }
    public bool isActive => instance != null;
    /// <summary>The ragdoll's hips while it lies (the camera follows them).</summary>
    public Transform? hips { get; private set; }

    public void Activate()
    {
        if (instance != null) return;
        if (template == null) { Log.Warning($"'{Name}' has no ragdoll template; it stays standing"); return; }
        var animator = GetComponent<Animator>();
        var liveBody = GetComponent<RigidBody>();
        var velocity = liveBody.Exists() ? liveBody!.Velocity : Vector3.Zero;
        if (_spare != null && !_spare.IsDestroyed && !_spare.ActiveSelf)
        {
            // every bone takes the live pose below; the parts on them never left their bones
            instance = _spare;
            instance.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            instance.SetActive(true);
        }
        else instance = World.Clone(template, Transform.Position, Transform.Rotation);
        _spare = null;
        instance.Name = Name + " ragdoll";
        var map = instance.GetComponentInChildren<HumanoidBody>()?.bones;
        if (animator != null && map != null)
        {
            for (int b = 0; b < HumanBones.Count; b++)
            {
                var live = animator.GetBoneTransform((HumanBone)b);
                var copy = map.Get((HumanBone)b);
                if (live == null || copy == null) continue;
                copy.SetPositionAndRotation(live.Position, live.Rotation);
            }
        }
        hips = map?.Get(HumanBone.Hips);
        foreach (var body in instance.GetComponentsInChildren<RigidBody>()) { body.Velocity = velocity; body.AngularVelocity = Vector3.Zero; }
        var copyAnimator = instance.GetComponentInChildren<Animator>();
        if (copyAnimator != null) copyAnimator.Enabled = false;
        liveHips ??= animator?.GetBoneTransform(HumanBone.Hips);
        liveHips?.Object.SetActive(false);
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        if (liveBody != null) { liveBody.Velocity = Vector3.Zero; liveBody.IsKinematic = true; }
    }

    public void Deactivate()
    {
        if (instance == null) return;
        _spare = Hidden(instance);
        instance = null;
        hips = null;
        liveHips?.Object.SetActive(true);
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = true;
        var liveBody = GetComponent<RigidBody>();
        if (liveBody != null) liveBody.IsKinematic = false;
    }

    protected override void OnDestroy()
    {
        if (instance != null && !instance.IsDestroyed) World.Destroy(instance);
        if (_spare != null && !_spare.IsDestroyed) World.Destroy(_spare);
    }
}

/// <summary>Builds a character's ragdoll template: 15 bodies (hips, chest, head, upper and lower arms,
/// hands, upper and lower legs, feet) joined with limits a body can really bend to.</summary>
public static class CharacterRagdollBuilder
{
    /// <summary>Ragdolls never push the living around (nor each other's capsules).</summary>
    public static void SetUpLayers(World world)
    {
        var m = PhysicsWorld.Of(world).LayerCollisions;
        m.Set(CharacterLayers.Ragdoll, CharacterLayers.Player, false);
        m.Set(CharacterLayers.Ragdoll, CharacterLayers.Character, false);
        m.Set(CharacterLayers.Ragdoll, CharacterLayers.Triggers, false);
        // nor their own limbs: the two thighs touch at the hips and kept the whole figure awake, so
        // every body lying in the street cost the physics its contacts each step (the bike's rider
        // ragdoll is set up the same way)
        m.Set(CharacterLayers.Ragdoll, CharacterLayers.Ragdoll, false);
    }

    public static SceneObject Build(CharacterLook look, float height = ProceduralHumanoid.DefaultHeight)
    {
        var root = new SceneObject("CharacterRagdoll") { Layer = CharacterLayers.Ragdoll };
        var humanoid = ProceduralHumanoid.BuildOn(root, look.Options(addAnimator: true, height: height));
        var map = humanoid.bones;
        float s = height / ProceduralHumanoid.DefaultHeight;
        Transform B(HumanBone b) => map.Get(b)!;
        void Body(HumanBone bone, float mass) =>
            B(bone).Object.AddComponent<RigidBody>(b => { b.Mass = mass; b.AngularDrag = 2f; b.Drag = 0.1f; b.ContinuousDetection = true; });
        void Capsule(HumanBone bone, float length, float radius) =>
            B(bone).Object.AddComponent<CapsuleCollider>(c =>
            {
                c.Direction = ColliderAxis.Y; c.Height = length * s; c.Radius = radius * s;
                c.Center = new Vector3(0f, -length * s * 0.5f, 0f); c.Friction = 0.9f;
            });
        void Box(HumanBone bone, Vector3 size, Vector3 center) =>
            B(bone).Object.AddComponent<BoxCollider>(c => { c.Size = size * s; c.Center = center * s; c.Friction = 0.9f; });
        void Socket(HumanBone bone, HumanBone parent, Vector3 anchor, Vector3 axis, float swing, float twist) =>
            B(bone).Object.AddComponent<BallSocketJoint>(j =>
            {
                j.ConnectedBody = B(parent).Object.GetComponent<RigidBody>();
                j.Anchor = anchor * s; j.TwistAxis = axis; j.SwingLimit = swing; j.TwistMin = -twist; j.TwistMax = twist;
            });
        void Hinge(HumanBone bone, HumanBone parent, float min, float max) =>
            B(bone).Object.AddComponent<RevoluteJoint>(j =>
            {
                j.ConnectedBody = B(parent).Object.GetComponent<RigidBody>();
                j.Anchor = Vector3.Zero; j.Axis = Vector3.UnitX; j.UseLimits = true; j.MinAngle = min; j.MaxAngle = max;
            });

        Body(HumanBone.Hips, 12f);
        Box(HumanBone.Hips, new Vector3(0.32f, 0.2f, 0.2f), Vector3.Zero);
        Body(HumanBone.Chest, 16f);
        Box(HumanBone.Chest, new Vector3(0.38f, 0.36f, 0.22f), new Vector3(0f, 0.08f, 0f));
        Socket(HumanBone.Chest, HumanBone.Hips, new Vector3(0f, -0.17f, 0f), Vector3.UnitY, 35f, 25f);
        Body(HumanBone.Head, 5f);
        B(HumanBone.Head).Object.AddComponent<SphereCollider>(c => { c.Radius = 0.13f * s; c.Center = new Vector3(0f, 0.1f, 0f) * s; c.Friction = 0.9f; });
        Socket(HumanBone.Head, HumanBone.Chest, new Vector3(0f, -0.09f, 0f), Vector3.UnitY, 45f, 45f);
        foreach (bool left in new[] { true, false })
        {
            var ua = left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            var la = left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm;
            var h = left ? HumanBone.LeftHand : HumanBone.RightHand;
            var ul = left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            var ll = left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
            var f = left ? HumanBone.LeftFoot : HumanBone.RightFoot;
            Body(ua, 2.5f); Capsule(ua, 0.29f, 0.055f); Socket(ua, HumanBone.Chest, Vector3.Zero, -Vector3.UnitY, 100f, 60f);
            Body(la, 1.5f); Capsule(la, 0.25f, 0.045f); Hinge(la, ua, -140f, 5f);
            Body(h, 0.6f); Box(h, new Vector3(0.06f, 0.16f, 0.09f), new Vector3(0f, -0.08f, 0f)); Socket(h, la, Vector3.Zero, -Vector3.UnitY, 50f, 30f);
            Body(ul, 8f); Capsule(ul, 0.42f, 0.08f); Socket(ul, HumanBone.Hips, Vector3.Zero, -Vector3.UnitY, 90f, 30f);
            Body(ll, 4f); Capsule(ll, 0.40f, 0.06f); Hinge(ll, ul, -5f, 140f);
            Body(f, 1.2f); Box(f, new Vector3(0.1f, 0.08f, 0.25f), new Vector3(0f, -0.04f, 0.06f)); Socket(f, ll, Vector3.Zero, -Vector3.UnitY, 35f, 20f);
        }
        SetLayer(root.Transform, CharacterLayers.Ragdoll);
        return root;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.Object.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
