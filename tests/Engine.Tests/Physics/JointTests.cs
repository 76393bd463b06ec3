/*
 * Tests for the physics joints, run against a real simulation instead of mocks. A test builds
 * jointed objects, either as a template that the world clones or directly through PhysicsFixture,
 * steps the world for a while, then compares positions, angles and speeds with what an intact
 * joint must give. RagdollTemplate and ArmTemplate return unplaced object trees whose joints are
 * tied to a parent's body, so bodies have to be added before the joints that name them. The last
 * test covers the rule behind that order: a joint is formed only while both of its bodies are
 * there and enabled.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>A humanoid ragdoll template of 11 bodies, bones nested as a skeleton is, each joint on
    /// the child bone and tied to its parent's body.</summary>
    private static SceneObject RagdollTemplate()
    {
        // The hips are the root and carry a body but no joint, which is why 11 bodies go with 10
        // joints.
        var hips = new SceneObject("Hips");
        Bone(hips, new Vector3(0.34f, 0.2f, 0.2f), 12f);

        var chest = Child(hips, "Chest", new Vector3(0, 0.3f, 0));
        Bone(chest, new Vector3(0.36f, 0.34f, 0.2f), 15f);
        // Anchors are offsets from the child's own centre. The chest sits 0.3 above the hips, so
        // -0.17 puts the pivot 0.13 above the hips' centre, on the chest's lower face (half of
        // 0.34). The other anchors follow the same sum: moving or resizing a bone means
        // recomputing its anchor, or the pivot leaves the body's edge.
        Socket(chest, hips, new Vector3(0, -0.17f, 0), Vector3.UnitY, 30f, -20f, 20f);

        var head = Child(chest, "Head", new Vector3(0, 0.3f, 0));
        head.AddComponent<RigidBody>(b => b.Mass = 5f);
        head.AddComponent<SphereCollider>(s => s.Radius = 0.11f);
        Socket(head, chest, new Vector3(0, -0.13f, 0), Vector3.UnitY, 40f, -45f, 45f);

        // Mirrors the limbs: side is the sign of X, so offsets and anchors are multiplied by it. A
        // right upper arm sits at 0.33 with its anchor at -0.15, which gives a shoulder at 0.18,
        // the chest's half width.
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            var upperArm = Child(chest, s + "UpperArm", new Vector3(side * 0.33f, 0.1f, 0));
            Limb(upperArm, ColliderAxis.X, 0.3f, 0.05f, 2f);
            Socket(upperArm, chest, new Vector3(-side * 0.15f, 0, 0), Vector3.UnitX, 70f, -60f, 60f);
            var lowerArm = Child(upperArm, s + "LowerArm", new Vector3(side * 0.3f, 0, 0));
            Limb(lowerArm, ColliderAxis.X, 0.28f, 0.04f, 1.5f);
            // The arms point in opposite X directions, so the same turn about Y would bend one
            // forwards and the other backwards. Swapping the range, -130..0 on the left and 0..130
            // on the right, makes both elbows bend to the same side.
            Hinge(lowerArm, upperArm, new Vector3(-side * 0.15f, 0, 0), Vector3.UnitY, side < 0 ? -130f : 0f, side < 0 ? 0f : 130f);

            var upperLeg = Child(hips, s + "UpperLeg", new Vector3(side * 0.1f, -0.3f, 0));
            Limb(upperLeg, ColliderAxis.Y, 0.42f, 0.07f, 7f);
            // The twist axis points down, along the hanging leg, as the arm's runs along X.
            Socket(upperLeg, hips, new Vector3(0, 0.2f, 0), -Vector3.UnitY, 60f, -30f, 30f);
            var lowerLeg = Child(upperLeg, s + "LowerLeg", new Vector3(0, -0.45f, 0));
            Limb(lowerLeg, ColliderAxis.Y, 0.42f, 0.055f, 4f);
            Hinge(lowerLeg, upperLeg, new Vector3(0, 0.22f, 0), Vector3.UnitX, 0f, 130f);
        }
        return hips;

        static SceneObject Child(SceneObject parent, string name, Vector3 at) => parent.AddChild(name, at);

        static void Bone(SceneObject o, Vector3 size, float mass)
        {
            o.AddComponent<RigidBody>(b => b.Mass = mass);
            o.AddComponent<BoxCollider>(c => c.Size = size);
        }

        static void Limb(SceneObject o, ColliderAxis axis, float length, float radius, float mass)
        {
            o.AddComponent<RigidBody>(b => b.Mass = mass);
            o.AddComponent<CapsuleCollider>(c => { c.Direction = axis; c.Height = length; c.Radius = radius; });
        }

        // Looks up the parent's body when the joint is configured, so the parent must have its
        // RigidBody by then. The template keeps to this by finishing a bone before it attaches
        // that bone's children.
        static void Socket(SceneObject o, SceneObject parent, Vector3 anchor, Vector3 axis, float swing, float twistMin, float twistMax) =>
            o.AddComponent<BallSocketJoint>(j =>
            {
                j.ConnectedBody = parent.GetComponent<RigidBody>();
                j.Anchor = anchor;
                j.TwistAxis = axis;
                j.SwingLimit = swing;
                j.TwistMin = twistMin;
                j.TwistMax = twistMax;
            });

        static void Hinge(SceneObject o, SceneObject parent, Vector3 anchor, Vector3 axis, float min, float max) =>
            o.AddComponent<RevoluteJoint>(j =>
            {
                j.ConnectedBody = parent.GetComponent<RigidBody>();
                j.Anchor = anchor;
                j.Axis = axis;
                j.UseLimits = true;
                j.MinAngle = min;
                j.MaxAngle = max;
            });
    }

    /// <summary>Each joint's pivot as seen from both bodies: they drift apart if the joint fails.</summary>
    private sealed record Pivot(Joint Joint, Vector3 InConnected);

    [Fact]
    public void A_ragdoll_dropped_on_the_ground_settles_without_exploding()
    {
        var f = new PhysicsFixture();
        f.Ground();
        // Dropped from 2.2 m and tilted by 0.3 rad (about 17°), so that it lands unevenly and the
        // joints are loaded from the side as well.
        var ragdoll = f.World.Clone(RagdollTemplate(), new Vector3(0, 2.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
        var joints = ragdoll.GetComponentsInChildren<Joint>();
        Assert.Equal(11, bodies.Length);
        Assert.Equal(10, joints.Length);
        Assert.All(joints, j => Assert.True(j.IsFormed));
        // Stores the pivot in the connected body's local space before anything moves. After the
        // run the stored point is turned back into world space and compared with the joint's own
        // anchor; a sound joint keeps the two together wherever the bodies have gone.
        var pivots = joints.Select(j => new Pivot(j, j.ConnectedBody!.Transform.InverseTransformPoint(j.WorldAnchor))).ToArray();
        // One velocity for the whole doll, so the throw itself does not pull on the joints; only
        // the landing does.
        foreach (var b in bodies) b.Velocity = new Vector3(3f, 0, 1f); // thrown off a moving bike

        f.Seconds(6f);

        Assert.All(bodies, b =>
        {
            Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y), $"{b.Name} at {b.Position}");
            Assert.InRange(b.Position.Y, 0f, 0.6f);                       // lying on the ground
            Assert.True(b.Velocity.Length() < 0.1f, $"{b.Name} still moves at {b.Velocity}");
            Assert.True(b.AngularVelocity.Length() < 0.5f, $"{b.Name} still turns at {b.AngularVelocity}");
        });
        var hipsAt = bodies[0].Position;
        // In the template the farthest bone centre is a lower leg, about 0.76 m from the hips (0.1
        // across, 0.75 down). A limit of 1.2 m therefore leaves room for a sprawled pose but not
        // for a lost limb.
        Assert.All(bodies, b => Assert.True(Vector3.Distance(b.Position, hipsAt) < 1.2f, $"{b.Name} flew off to {b.Position}"));
        Assert.All(pivots, p =>
        {
            var fromConnected = p.Joint.ConnectedBody!.Transform.TransformPoint(p.InConnected);
            Assert.True(Vector3.Distance(fromConnected, p.Joint.WorldAnchor) < 0.05f, $"{p.Joint.Name}'s joint came apart");
        });
        Assert.Equal(0, f.World.UnhandledErrorCount);
    }

    [Fact]
    public void A_joint_rests_in_the_template_pose_however_the_clone_is_posed_afterwards()
    {
        var f = new PhysicsFixture();
        var arm = f.World.Clone(ArmTemplate(), Vector3.Zero, Quaternion.Identity);
        var forearm = arm.Transform.Find("Forearm")!;
        // posed after cloning: the forearm bent 60° about the elbow, past the hinge's ±45° limits
        forearm.RotateAround(forearm.Position - new Vector3(0.5f, 0, 0), Vector3.UnitY, 60f);
        f.Seconds(1f);
        var hinge = forearm.Object.GetComponent<RevoluteJoint>()!;
        Assert.True(hinge.IsFormed);
        // the limits count from the template's straight arm, so the pose is pushed back to 45°
        // (had the joint formed in the posed pose, 60° would be its rest and it would stay there)
        var direction = Vector3.Normalize(forearm.Position - hinge.WorldAnchor);
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos gives
        // NaN, hence the clamp. The factor turns radians into degrees. Acos drops the sign, so
        // this is the size of the bend away from the straight arm along +X.
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(direction, Vector3.UnitX), -1f, 1f)) * 57.29578f;
        // Leaves out both wrong outcomes: 60° if the limit did nothing, and 0° if the arm were
        // pulled straight.
        Assert.InRange(angle, 30f, 50f);
    }

    private static SceneObject ArmTemplate()
    {
        var upper = new SceneObject("Upper");
        // Kinematic, so the limit's push moves only the forearm and +X stays a valid reference for
        // the angle.
        upper.AddComponent<RigidBody>(b => { b.IsKinematic = true; });
        upper.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0.2f, 0.2f));
        var fore = upper.AddChild("Forearm", new Vector3(1, 0, 0));
        fore.AddComponent<RigidBody>(b => { b.UseGravity = false; b.AngularDrag = 20f; }); // settles where the limit leaves it
        fore.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0.2f, 0.2f));
        fore.AddComponent<RevoluteJoint>(j =>
        {
            j.ConnectedBody = upper.GetComponent<RigidBody>();
            // The forearm's centre is 1 m along X, so the elbow lies at 0.5, where the two 1 m
            // boxes meet.
            j.Anchor = new Vector3(-0.5f, 0, 0);
            j.Axis = Vector3.UnitY;
            j.UseLimits = true;
            j.MinAngle = -45f;
            j.MaxAngle = 45f;
        });
        return upper;
    }

    [Fact]
    public void A_ball_socket_holds_a_pendulum_to_the_world_and_a_weld_holds_a_pose()
    {
        var f = new PhysicsFixture();
        var bob = f.Ball(new Vector3(2, 5, 0), radius: 0.2f, gravity: true, name: "Bob");
        // With no ConnectedBody the joint holds to the world. The anchor is 2 m to the bob's left,
        // which fixes the pivot at (0, 5, 0), and the wide limits leave the swing free.
        bob.Object.AddComponent<BallSocketJoint>(j => { j.Anchor = new Vector3(-2, 0, 0); j.SwingLimit = 180f; j.TwistMin = -180f; j.TwistMax = 180f; });
        var plank = f.Box(new Vector3(10, 5, 0), gravity: true, name: "Plank");
        plank.Object.AddComponent<WeldJoint>();
        f.Seconds(0.8f); // about a quarter of its swing
        // Compared to one decimal: the bob must still be 2 m from the pivot, while the next check
        // proves that it really moved.
        Assert.Equal(2f, Vector3.Distance(bob.Position, new Vector3(0, 5, 0)), 1);
        Assert.True(bob.Position.Y < 3.5f, $"it swings down, at {bob.Position}");
        VectorAssert.Near(new Vector3(10, 5, 0), plank.Position, 0.02f);
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_asked_and_a_joint_waits_for_its_bodies()
    {
        var f = new PhysicsFixture();
        var a = f.Box(Vector3.Zero, name: "A");
        var bObject = f.World.CreateObject("B", new Vector3(0.5f, 0, 0)); // overlapping A
        var joint = bObject.AddComponent<BallSocketJoint>(j => { j.ConnectedBody = a; j.SwingLimit = 180f; j.TwistMin = -180f; j.TwistMax = 180f; });
        Assert.False(joint.IsFormed); // no body on its object yet
        var b = bObject.AddComponent<RigidBody>(r => r.UseGravity = false);
        bObject.AddComponent<BoxCollider>();
        Assert.True(joint.IsFormed);
        var log = a.Object.AddComponent<CollisionLog>();
        f.Steps(10);
        // The boxes are 1 m wide and 0.5 m apart, so without the joint's exemption they would
        // collide at once. An empty log and an unmoved B show that no contact was made or
        // resolved.
        Assert.Empty(log.Entries);
        VectorAssert.Near(new Vector3(0.5f, 0, 0), b.Position, 1e-3f);

        // No step is run between these lines: the joint has to break and form again as soon as the
        // body is switched.
        a.Enabled = false;
        Assert.False(joint.IsFormed);
        a.Enabled = true;
        Assert.True(joint.IsFormed);
    }
}
