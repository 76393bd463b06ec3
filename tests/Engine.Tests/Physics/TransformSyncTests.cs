/*
 * Checks that a physics body and its object's transform stay in agreement, whichever of the two is
 * changed. Each test builds its own PhysicsFixture, sets poses, velocities or parents, and runs
 * fixed steps through Steps. Transform changes are picked up by the next step, so a step comes
 * between a move and the ray cast or assertion that looks for it. Simulated motion goes the other
 * way, from body to transform, and an interpolated body's transform trails its simulated position.
 */
using System.Numerics;
using CityRush.Engine.Physics;

namespace CityRush.Engine.Tests.Physics;

/// <summary>The body and its transform: poses after steps, teleports, parents, interpolation.</summary>
public class TransformSyncTests
{
    [Fact]
    public void Moving_a_bodys_transform_teleports_it_and_keeps_its_velocity()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero);
        body.Velocity = new Vector3(1, 0, 0);
        f.Steps(5);
        // By now the body has drifted to x = 5 steps. Writing the transform discards that drift,
        // so the single step that follows starts from x = 0 and ends at 1 m/s × one step.
        body.Transform.Position = new Vector3(0, 20, 0);
        f.Steps(1);
        VectorAssert.Near(new Vector3(f.Step, 20, 0), body.Position, 1e-4f);
        Assert.Equal(1f, body.Velocity.X, 4);
        // and the physics world sees it there
        Assert.True(f.Physics.RayCast(new Vector3(0, 30, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(body.GetComponent<BoxCollider>(), hit.Collider);
    }

    [Fact]
    public void A_kinematic_body_under_a_moving_parent_rides_along()
    {
        var f = new PhysicsFixture();
        var seat = f.World.CreateObject("Seat", new Vector3(0, 1, 0));
        var rider = seat.AddChild("Rider", new Vector3(0, 0.5f, 0));
        // Gravity is switched on to show that a kinematic body ignores it: the height checked at
        // the end is still 1 + 0.5 = 1.5.
        var body = rider.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = true; });
        rider.AddComponent<CapsuleCollider>();
        for (int i = 1; i <= 10; i++)
        {
            seat.Transform.Position = new Vector3(i, 1, 0);
            // The rider sits on the seat's own Y axis, so turning the seat changes its heading but
            // not its position. Ten turns of 9° make 90° in all.
            seat.Transform.Rotate(Vector3.UnitY, 9f, inWorldAxes: true);
            f.Steps(1);
            // Checked after every step, because a body that lagged one step behind its parent
            // would be 1 m off here.
            VectorAssert.Near(rider.Transform.Position, body.Position, 1e-4f);
        }
        VectorAssert.Near(new Vector3(10, 1.5f, 0), body.Position, 1e-4f);
    }

    [Fact]
    public void A_dynamic_body_nested_under_another_keeps_its_own_simulated_pose()
    {
        var f = new PhysicsFixture();
        // the child's body joins first, so the parent's pose is written after the child's
        var upperObject = f.World.CreateObject("Upper");
        var lowerObject = upperObject.AddChild("Lower", new Vector3(0, -2, 0));
        var lower = lowerObject.AddComponent<RigidBody>(b => { b.UseGravity = false; b.AngularDrag = 0f; });
        lowerObject.AddComponent<BoxCollider>();
        // Added after the child's body on purpose. Writing this parent's pose would drag the
        // child's transform along unless the child's own pose is kept or restored afterwards.
        var upper = upperObject.AddComponent<RigidBody>(b => { b.UseGravity = false; b.AngularDrag = 0f; });
        upperObject.AddComponent<BoxCollider>();
        upper.Velocity = new Vector3(3, 0, 0);
        lower.Velocity = new Vector3(0, 0, -1);
        f.Steps(10);
        float t = 10 * f.Step;
        // With a 0.02 s step t is 0.2 s, so the upper body ends at x = 0.6 and the lower one at z
        // = -0.2. The lower body's x must stay 0: inheriting the parent's motion would show up as
        // 0.6.
        VectorAssert.Near(new Vector3(3 * t, 0, 0), upper.Transform.Position, 1e-4f);
        VectorAssert.Near(new Vector3(0, -2, -t), lower.Transform.Position, 1e-4f);
        VectorAssert.Near(lower.Position, lower.Transform.Position, 1e-4f);
    }

    [Fact]
    public void An_interpolated_body_is_drawn_between_its_last_two_step_poses()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero);
        body.Interpolate = true;
        body.Velocity = new Vector3(1, 0, 0);
        f.Steps(4); // simulated at x = 4 steps; drawn one step behind
        float step = f.Step;
        Assert.Equal(4 * step, body.Position.X, 5);
        // The drawn pose blends from the older step pose to the newer one by the time left over.
        // Whole steps leave nothing over, so it sits exactly on the older pose, x = 3 steps.
        Assert.Equal(3 * step, body.Transform.Position.X, 5);

        f.World.Step(step * 0.25f); // no step this frame: a quarter of the way on
        Assert.Equal(3.25f * step, body.Transform.Position.X, 4);
        // The leftover time is now 0.25 + 0.5 = 0.75 of a step, still less than one, so the
        // simulated x holds at 4 steps while the drawn x moves on to 3.75.
        f.World.Step(step * 0.5f);
        Assert.Equal(3.75f * step, body.Transform.Position.X, 4);
        Assert.Equal(4 * step, body.Position.X, 5);
    }

    [Fact]
    public void Teleporting_an_interpolated_body_does_not_blend_across_the_jump()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero);
        body.Interpolate = true;
        f.Steps(2);
        // A teleport has to replace both poses that are blended. If the older one stayed at x = 0,
        // the transform would still be drawn there after the next step.
        body.Position = new Vector3(100, 0, 0);
        f.Steps(1);
        VectorAssert.Near(new Vector3(100, 0, 0), body.Transform.Position, 1e-4f);
    }

    [Fact]
    public void A_child_collider_moves_with_its_body_at_its_offset()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero);
        var arm = body.Object.AddChild("Arm", new Vector3(3, 0, 0));
        // The arm has no RigidBody of its own, so its collider attaches to the body on the parent
        // object.
        var sphere = arm.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        Assert.Same(body, sphere.AttachedBody);
        body.Velocity = new Vector3(0, 0, 10);
        f.Steps(10);
        // The body travels 10 m/s × 0.2 s = 2 m along z, and the ray takes its z from the body to
        // stay above the arm. It falls from y = 10 to the sphere's top at 0.5, a distance of 9.5.
        var from = new Vector3(3, 10, body.Position.Z);
        Assert.True(f.Physics.RayCast(from, -Vector3.UnitY, out var hit));
        Assert.Same(sphere, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);

        // moving the child against the body moves the collider
        arm.Transform.LocalPosition = new Vector3(-3, 0, 0);
        f.Steps(1);
        // The old side must be empty as well as the new side filled. A collider left behind at x =
        // 3 would pass the second ray cast alone.
        Assert.False(f.Physics.RayCast(new Vector3(3, 10, body.Position.Z), -Vector3.UnitY, out _));
        Assert.True(f.Physics.RayCast(new Vector3(-3, 10, body.Position.Z), -Vector3.UnitY, out hit));
        Assert.Same(sphere, hit.Collider);
    }

    [Fact]
    public void A_static_collider_follows_its_transform_and_scale()
    {
        var f = new PhysicsFixture();
        var wall = f.StaticBox(Vector3.Zero, Vector3.One);
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.Transform.LocalScale = new Vector3(1, 1, 4);
        f.Steps(1);
        Assert.True(f.Physics.RayCast(new Vector3(0, 0, -10), Vector3.UnitZ, out var hit));
        // The near face is at 10 - 4/2 = 8 and the ray starts at z = -10, so the distance is 18.
        // Following the position but not the scale would give 19.5.
        Assert.Equal(18f, hit.Distance, 3); // the box now spans z 8..12
    }

    public enum LaterMove { Itself, ItsParent, ItsScale, NewParent }

    /// <summary>A settled world only looks at the colliders whose transforms changed: each way of
    /// moving one of many still ones, many steps in, is still seen by the next step.</summary>
    [Theory]
    [InlineData(LaterMove.Itself)]
    [InlineData(LaterMove.ItsParent)]
    [InlineData(LaterMove.ItsScale)]
    [InlineData(LaterMove.NewParent)]
    public void A_static_collider_moved_after_many_still_steps_is_followed(LaterMove move)
    {
        var f = new PhysicsFixture();
        // These stand at x = 100 to 247, far from the ray along x = 0, so they add to the number
        // of still colliders without ever being hit.
        for (int i = 0; i < 50; i++) f.StaticBox(new Vector3(100 + i * 3, 0, 0), Vector3.One, $"Still{i}");
        var block = f.World.CreateObject("Block", Vector3.Zero);
        var wall = block.AddChild("Wall", Vector3.Zero).AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        var elsewhere = f.World.CreateObject("Elsewhere", new Vector3(0, 0, 10));
        // Lets the world settle, so the move below is noticed as a change and not as part of the
        // first set-up.
        f.Steps(10);

        switch (move)
        {
            case LaterMove.Itself: wall.Transform.Position = new Vector3(0, 0, 10); break;
            case LaterMove.ItsParent: block.Transform.Position = new Vector3(0, 0, 10); break;
            case LaterMove.ItsScale: wall.Transform.LocalScale = new Vector3(1, 1, 21); break; // spans z -10.5..10.5
            // With keepWorldPose false the wall keeps its local position of zero, so it jumps to
            // the new parent's place at z = 10. Keeping the world pose would leave it where it was
            // and test nothing.
            case LaterMove.NewParent: wall.Transform.SetParent(elsewhere.Transform, keepWorldPose: false); break;
        }
        f.Steps(1);

        Assert.True(f.Physics.RayCast(new Vector3(0, 0, -30), Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(wall, hit.Collider);
        // From z = -30 the near face is at 9.5 after a move (39.5 m) and at -10.5 after scaling
        // (19.5 m).
        Assert.Equal(move == LaterMove.ItsScale ? 19.5f : 39.5f, hit.Distance, 3);
    }

    [Fact]
    public void Colliders_join_the_body_whichever_wakes_first_and_fall_back_to_static_without_it()
    {
        var f = new PhysicsFixture();
        var obj = f.World.CreateObject("Crate", new Vector3(0, 3, 0));
        var box = obj.AddComponent<BoxCollider>();
        Assert.Null(box.AttachedBody);
        var body = obj.AddComponent<RigidBody>(b => b.UseGravity = true);
        Assert.Same(body, box.AttachedBody);
        f.Steps(10);
        Assert.True(body.Position.Y < 3f);

        // Disabling the body must not take the collider out of physics: the box loses its
        // AttachedBody but stays in the world as a static one.
        body.Enabled = false;
        Assert.Null(box.AttachedBody);
        float y = obj.Transform.Position.Y;
        f.Steps(10);
        // Compared without a tolerance, since nothing may write to the transform once the body is
        // off.
        Assert.Equal(y, obj.Transform.Position.Y);
        Assert.True(box.IsInPhysics);
    }

    [Fact]
    public void A_cloned_body_gets_its_own_simulation()
    {
        var f = new PhysicsFixture();
        var original = f.Box(Vector3.Zero);
        original.Velocity = new Vector3(1, 0, 0);
        var copy = f.World.Clone(original, new Vector3(0, 10, 0), Quaternion.Identity);
        // Sets the whole vector, so the copy's expected x stays 0 whatever velocity the clone
        // began with. The 10 m gap in height keeps the two bodies from touching.
        copy.Velocity = new Vector3(0, 0, 2);
        f.Steps(5);
        float t = 5 * f.Step;
        VectorAssert.Near(new Vector3(t, 0, 0), original.Position, 1e-4f);
        VectorAssert.Near(new Vector3(0, 10, 2 * t), copy.Position, 1e-4f);
        Assert.Equal(2, f.Physics.BodyCount);
    }

    [Fact]
    public void Move_position_carries_a_kinematic_body_over_one_step_and_pushes_what_is_in_its_way()
    {
        var f = new PhysicsFixture();
        var paddle = f.Box(Vector3.Zero, name: "Paddle");
        paddle.IsKinematic = true;
        var ball = f.Ball(new Vector3(1.2f, 0, 0), radius: 0.5f);
        for (int i = 1; i <= 20; i++)
        {
            // The target is an absolute position and is given anew before each step. Each one is
            // 0.05 m further on, which at 0.02 s a step is a speed of 2.5 m/s.
            paddle.MovePosition(new Vector3(0.05f * i, 0, 0));
            paddle.MoveRotation(Quaternion.Identity);
            f.Steps(1);
            Assert.Equal(0.05f * i, paddle.Transform.Position.X, 3);
        }
        // Being carried by MovePosition leaves no velocity behind on the paddle, though it covered
        // 1 m.
        Assert.Equal(Vector3.Zero, paddle.Velocity);
        // The ball's near side starts at 1.2 - 0.5 = 0.7, inside the 1 m path, so it has to be
        // pushed. Its speed is checked too, because moving it aside without giving it velocity
        // would not be a push.
        Assert.True(ball.Position.X > 1.4f, $"ball at {ball.Position}");
        Assert.True(ball.Velocity.X > 0.5f);
    }

    [Fact]
    public void Reloading_a_scene_replaces_its_bodies_and_colliders_without_stale_reports()
    {
        var f = new PhysicsFixture();
        int built = 0;
        f.World.Scenes.Register("Level", world =>
        {
            built++;
            world.CreateObject("Ground", new Vector3(0, -0.5f, 0)).AddComponent<BoxCollider>(b => b.Size = new Vector3(20, 1, 20));
            // The ground's top is at y = 0, so a crate of unit size centred at 0.45 starts 0.05
            // deep in it and is in contact from the outset.
            var crate = world.CreateObject("Crate", new Vector3(0, 0.45f, 0));
            crate.AddComponent<RigidBody>();
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<CollisionLog>();
        });
        f.World.Scenes.Load("Level");
        f.Steps(10);
        // Loading the same scene again must remove the first ground and crate. Leftovers would
        // raise the counts below to 2 bodies and 4 colliders.
        f.World.Scenes.Load("Level");
        f.Steps(10);
        Assert.Equal(2, built);
        Assert.Equal(1, f.Physics.BodyCount);
        Assert.Equal(2, f.Physics.ColliderCount);
        // Finds the crate of the second load with its own fresh log. It must hear of its own
        // contact once, and no end of contact from the crate that was removed.
        var log = f.World.FindObject("Crate")!.GetComponent<CollisionLog>()!;
        Assert.Equal(1, log.Count("start"));
        Assert.Equal(0, log.Count("end"));
        Assert.Equal(0, f.World.UnhandledErrorCount);
    }
}
