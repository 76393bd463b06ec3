using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using Velka;

namespace CityRush.Game.Scenes.Vehicles;

/// <summary>
/// What a crash leaves on the road: a loose copy of the bike and the rider's ragdoll, both built as
/// templates whose origin is the bike's lean frame (the rear tyre's contact patch), since that is
/// where the crash places them. The two never collide with each other (the rider starts astride
/// the bike), and neither counts as ground for the chase camera or a wheel probe.
/// </summary>
public static class CrashTemplates
{
    /// <summary>Physics layer of rider ragdolls.</summary>
    public const int RagdollLayer = 13;
    /// <summary>Physics layer of loose bikes.</summary>
    public const int DummyBikeLayer = 14;

    /// <summary>Keeps ragdolls and loose bikes apart in this world's physics.</summary>
    public static void SetUpLayers(World world)
    {
        PhysicsWorld.Of(world).LayerCollisions.Set(RagdollLayer, DummyBikeLayer, false);
        PhysicsWorld.Of(world).LayerCollisions.Set(RagdollLayer, RagdollLayer, false);
    }

    /// <summary>Gives a bike template with a rider its crash: the two templates, the collider that
    /// can throw the rider, and its rider's animator.</summary>
    public static void AddTo(SceneObject bike, RiderLook look)
    {
        var crash = bike.GetComponent<RagdollActivator>();
        var controller = bike.GetComponent<VelkaBikeController>();
        if (crash == null || controller == null) return;
        crash.dummyBikeTemplate = DummyBike(bike, controller);
        crash.characterRagdollTemplate = RiderRagdoll(look);
        crash.colliders.Clear();
        foreach (var c in bike.GetComponents<Collider>()) crash.colliders.Add(c);
    }

    // ================= the loose bike =================

    /// <summary>The bike's looks on one rigid body: a box for frame and engine, a cylinder per wheel.</summary>
    public static SceneObject DummyBike(SceneObject bike, VelkaBikeController controller)
    {
        var lean = controller.bikeReferences.LeanTransform!;
        var root = new SceneObject(bike.Name + "Wreck") { Layer = DummyBikeLayer };
        // the body's origin is its centre of mass: in the middle of the bike, not at the tyre
        var bodyAt = new Vector3(0f, 0.7f, BikeTemplates.HalfWheelbase);
        var body = root.AddChild("Body", bodyAt);
        body.Layer = DummyBikeLayer;
        var rb = controller.bikeReferences.BikeRb;
        body.AddComponent<RigidBody>(b =>
        {
            b.Mass = rb?.Mass ?? 180f;
            b.AngularDrag = 0.5f;
            b.Drag = 0.1f;
            b.ContinuousDetection = true;
        });
        body.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.36f, 0.55f, 1.3f);
            c.Center = new Vector3(0f, 0.2f, 0f);
            c.Friction = 0.7f;
        });
        body.AddComponent<BoxCollider>(c => // the handlebar, so the bike lies on its side, not on its wheels' rims
        {
            c.Size = new Vector3(0.8f, 0.08f, 0.08f);
            c.Center = new Vector3(0f, 0.47f, 0.5f);
            c.Friction = 0.7f;
        });
        foreach (float z in new[] { 0f, 2f * BikeTemplates.HalfWheelbase })
        {
            var wheel = body.AddChild(z == 0f ? "RearWheelCollider" : "FrontWheelCollider", new Vector3(0f, 0.5f, z) - bodyAt);
            wheel.Layer = DummyBikeLayer;
            wheel.AddComponent<CylinderCollider>(c =>
            {
                c.Direction = ColliderAxis.X;
                c.Radius = 0.5f;
                c.Height = 0.06f; // a tyre touches the road along a line: the loose bike falls over
                c.Friction = 0.9f;
            });
        }
        var looks = body.AddChild("Looks", -bodyAt);
        CopyLooks(lean, looks.Transform, skip: RiderTemplate.RiderName);
        return root;
    }

    /// <summary>Copies the drawn parts of a tree (mesh, materials and local layout), nothing else.</summary>
    private static void CopyLooks(Transform from, Transform into, string skip)
    {
        foreach (var child in EnumerateChildren(from))
        {
            if (child.Object.Name == skip || !child.Object.ActiveSelf) continue;
            var copy = into.Object.AddChild(child.Object.Name, child.LocalPosition);
            copy.Layer = into.Object.Layer;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            var drawer = child.Object.GetComponent<MeshDrawer>();
            if (drawer != null)
                copy.AddComponent<MeshDrawer>(m => { m.mesh = drawer.mesh; m.sharedMaterials = drawer.sharedMaterials; });
            CopyLooks(child, copy.Transform, skip);
        }
    }

    private static IEnumerable<Transform> EnumerateChildren(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }

    // ================= the rider's ragdoll =================

    private readonly record struct BodyPart(HumanBone Bone, float Mass);

    /// <summary>The rider as 15 bodies: hips, chest and head; upper and lower arms and hands; upper and
    /// lower legs and feet. Joints rest in the standing pose the template is built in and leave
    /// room for the seated pose it starts from (thighs forward, knees and elbows bent).</summary>
    public static SceneObject RiderRagdoll(RiderLook look)
    {
        var root = new SceneObject("RiderRagdoll") { Layer = RagdollLayer };
        var figure = root.AddChild(RiderTemplate.RiderName, new Vector3(0f, 0f, RiderTemplate.SeatZ));
        figure.Layer = RagdollLayer;
        var humanoid = ProceduralHumanoid.BuildOn(figure, look.Options(addAnimator: true));
        var map = humanoid.bones;
        // the ragdoll starts where a rider sits when going fast (only the bones' rotations are copied)
        map.Get(HumanBone.Hips)!.LocalPosition = RiderTemplate.HipFast;

        float s = RiderLook.Height / ProceduralHumanoid.DefaultHeight;
        Transform B(HumanBone b) => map.Get(b)!;
        RigidBody Body(HumanBone bone, float mass)
        {
            var o = B(bone).Object;
            return o.AddComponent<RigidBody>(b => { b.Mass = mass; b.AngularDrag = 1.5f; b.Drag = 0.05f; });
        }
        void Capsule(HumanBone bone, float length, float radius) =>
            B(bone).Object.AddComponent<CapsuleCollider>(c =>
            {
                c.Direction = ColliderAxis.Y;
                c.Height = length * s;
                c.Radius = radius * s;
                c.Center = new Vector3(0f, -length * s * 0.5f, 0f);
                c.Friction = 0.8f;
            });
        void Box(HumanBone bone, Vector3 size, Vector3 center) =>
            B(bone).Object.AddComponent<BoxCollider>(c => { c.Size = size * s; c.Center = center * s; c.Friction = 0.8f; });
        void Socket(HumanBone bone, HumanBone parent, Vector3 anchor, Vector3 axis, float swing, float twist) =>
            B(bone).Object.AddComponent<BallSocketJoint>(j =>
            {
                j.ConnectedBody = B(parent).Object.GetComponent<RigidBody>();
                j.Anchor = anchor * s;
                j.TwistAxis = axis;
                j.SwingLimit = swing;
                j.TwistMin = -twist;
                j.TwistMax = twist;
            });
        void Hinge(HumanBone bone, HumanBone parent, float min, float max) =>
            B(bone).Object.AddComponent<RevoluteJoint>(j =>
            {
                j.ConnectedBody = B(parent).Object.GetComponent<RigidBody>();
                j.Anchor = Vector3.Zero;
                j.Axis = Vector3.UnitX;
                j.UseLimits = true;
                j.MinAngle = min;
                j.MaxAngle = max;
            });

        var reference = root.AddComponent<RagdollReference>();
        reference.hips = Body(HumanBone.Hips, 12f);
        Box(HumanBone.Hips, new Vector3(0.32f, 0.2f, 0.2f), Vector3.Zero);

        reference.chest = Body(HumanBone.Chest, 16f);
        Box(HumanBone.Chest, new Vector3(0.38f, 0.36f, 0.22f), new Vector3(0f, 0.08f, 0f));
        Socket(HumanBone.Chest, HumanBone.Hips, new Vector3(0f, -0.17f, 0f), Vector3.UnitY, 40f, 25f);

        reference.head = Body(HumanBone.Head, 5f);
        B(HumanBone.Head).Object.AddComponent<SphereCollider>(c => { c.Radius = 0.15f * s; c.Center = new Vector3(0f, 0.11f, 0f) * s; c.Friction = 0.8f; });
        Socket(HumanBone.Head, HumanBone.Chest, new Vector3(0f, -0.09f, 0f), Vector3.UnitY, 50f, 50f);

        foreach (bool left in new[] { true, false })
        {
            HumanBone upperArm = left ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            HumanBone lowerArm = left ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm;
            HumanBone hand = left ? HumanBone.LeftHand : HumanBone.RightHand;
            HumanBone upperLeg = left ? HumanBone.LeftUpperLeg : HumanBone.RightUpperLeg;
            HumanBone lowerLeg = left ? HumanBone.LeftLowerLeg : HumanBone.RightLowerLeg;
            HumanBone foot = left ? HumanBone.LeftFoot : HumanBone.RightFoot;

            var ua = Body(upperArm, 2.5f);
            Capsule(upperArm, 0.29f, 0.055f);
            Socket(upperArm, HumanBone.Chest, Vector3.Zero, -Vector3.UnitY, 110f, 70f);
            var la = Body(lowerArm, 1.5f);
            Capsule(lowerArm, 0.25f, 0.045f);
            Hinge(lowerArm, upperArm, -150f, 5f);
            var h = Body(hand, 0.6f);
            Box(hand, new Vector3(0.06f, 0.17f, 0.1f), new Vector3(0f, -0.08f, 0f));
            Socket(hand, lowerArm, Vector3.Zero, -Vector3.UnitY, 60f, 40f);

            var ul = Body(upperLeg, 8f);
            Capsule(upperLeg, 0.42f, 0.08f);
            Socket(upperLeg, HumanBone.Hips, Vector3.Zero, -Vector3.UnitY, 115f, 35f);
            var ll = Body(lowerLeg, 4f);
            Capsule(lowerLeg, 0.40f, 0.06f);
            Hinge(lowerLeg, upperLeg, -5f, 150f);
            var f = Body(foot, 1.2f);
            Box(foot, new Vector3(0.11f, 0.09f, 0.26f), new Vector3(0f, -0.04f, 0.06f));
            Socket(foot, lowerLeg, Vector3.Zero, -Vector3.UnitY, 40f, 20f);

            if (left)
            {
                reference.leftUpperArm = ua; reference.leftLowerArm = la; reference.leftHand = h;
                reference.leftUpperLeg = ul; reference.leftLowerLeg = ll; reference.leftFoot = f;
            }
            else
            {
                reference.rightUpperArm = ua; reference.rightLowerArm = la; reference.rightHand = h;
                reference.rightUpperLeg = ul; reference.rightLowerLeg = ll; reference.rightFoot = f;
            }
        }
        SetLayer(root.Transform, RagdollLayer);
        return root;
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.Object.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
