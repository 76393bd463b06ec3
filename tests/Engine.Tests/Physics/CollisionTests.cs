/*
 * Follows collisions from contact to callback: what a report contains, when start, stay and end
 * are raised, and which pairs are filtered out. Most tests attach a CollisionLog to an object, set
 * a body moving in a fresh PhysicsFixture, step it, and read the recorded entries. Others judge by
 * where the body ends up, as for ignored pairs, layers, continuous detection, slopes and sleep. A
 * listener has to be attached before the steps whose reports it should record.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Engine.Tests.Physics;

/// <summary>Records every collision report its object hears, copied out of the reused report.</summary>
internal sealed class CollisionLog : Component, ICollisionListener
{
    /// <summary>
    /// Holds plain values and names, no reference to the report, so an entry stays readable after
    /// the engine has refilled it or destroyed the other object. Frame lets tests compare when two
    /// listeners were called.
    /// </summary>
    public readonly record struct Entry(string Kind, string Other, Vector3 Impulse, Vector3 RelativeVelocity, int Contacts, string[] ThisColliders, int Frame);
    public readonly List<Entry> Entries = new();
    /// <summary>
    /// Lets a test run code inside the callback itself, for instance to throw or to destroy objects
    /// while reports are being delivered.
    /// </summary>
    public Action<CollisionReport>? OnStart;

    public int Count(string kind) => Entries.Count(e => e.Kind == kind);

    private void Add(string kind, CollisionReport r)
    {
        // ContactCount sets the size and bounds the loop, so the names match the contacts that are
        // valid for this report.
        var mine = new string[r.ContactCount];
        for (int i = 0; i < r.ContactCount; i++) mine[i] = r.Contacts[i].ThisCollider.Name;
        Entries.Add(new Entry(kind, r.Collider.Name, r.Impulse, r.RelativeVelocity, r.ContactCount, mine, Time.FrameCount));
    }

    /// <summary>
    /// The entry is stored before the hook runs, so a hook that throws or destroys its own object
    /// still leaves its start on record.
    /// </summary>
    public void CollisionStarted(CollisionReport r) { Add("start", r); OnStart?.Invoke(r); }
    public void CollisionStayed(CollisionReport r) => Add("stay", r);
    public void CollisionEnded(CollisionReport r) => Add("end", r);
}

public class CollisionTests
{
    /// <summary>
    /// Drops other frame points, so what remains should be a plain alternation of enter and exit
    /// around collision callbacks.
    /// </summary>
    private sealed class CallbackProbe : IFrameProbe
    {
        public readonly List<(object who, FramePoint point, bool enter)> Calls = new();
        public void Enter(object who, FramePoint point) { if (point == FramePoint.Collision) Calls.Add((who, point, true)); }
        public void Exit(object who, FramePoint point) { if (point == FramePoint.Collision) Calls.Add((who, point, false)); }
    }

    [Fact]
    public void A_frame_probe_sees_each_collision_callback_as_its_listeners_own_work()
    {
        var f = new PhysicsFixture();
        var wall = f.StaticBox(new Vector3(0, 0, 5), new Vector3(4, 4, 0.5f));
        // The wall carries the single listener in this world; the body has none. Any other object
        // in the probe's calls would therefore be an error.
        var log = wall.Object.AddComponent<CollisionLog>();
        var body = f.Box(Vector3.Zero, mass: 4f);
        body.Velocity = new Vector3(0, 0, 6f);
        var probe = new CallbackProbe();
        f.World.FrameProbe = probe;
        f.Seconds(1f);

        Assert.NotEmpty(log.Entries);
        // Two probe calls belong to each logged entry, which is why the loop below walks in pairs:
        // even indices enter, odd ones exit.
        Assert.Equal(2 * log.Entries.Count, probe.Calls.Count);
        for (int i = 0; i < probe.Calls.Count; i += 2)
        {
            Assert.Same(log, probe.Calls[i].who);
            Assert.True(probe.Calls[i].enter && !probe.Calls[i + 1].enter);
            Assert.Same(log, probe.Calls[i + 1].who);
        }
    }

    /// <summary>
    /// The body's front starts at z = 0.5 and the wall's face is at 4.75, so contact comes after
    /// 4.25 m, about 0.7 s at 6 m/s and inside the simulated second. Both sides log the same frame,
    /// and the wall's impulse and relative velocity are the body's with the sign turned.
    /// </summary>
    [Fact]
    public void A_head_on_hit_starts_a_collision_with_the_impulse_that_stopped_the_body()
    {
        var f = new PhysicsFixture();
        var wall = f.StaticBox(new Vector3(0, 0, 5), new Vector3(4, 4, 0.5f));
        var log = wall.Object.AddComponent<CollisionLog>();
        var body = f.Box(Vector3.Zero, mass: 4f);
        var bodyLog = body.Object.AddComponent<CollisionLog>();
        body.Velocity = new Vector3(0, 0, 6f);
        f.Seconds(1f);

        var start = Assert.Single(bodyLog.Entries, e => e.Kind == "start");
        Assert.Equal("Wall", start.Other);
        // no bounce: the wall takes the whole momentum, 4 kg × 6 m/s, pushing the body back (-Z)
        Assert.Equal(-24f, start.Impulse.Z, 0);
        Assert.True(MathF.Abs(start.Impulse.X) < 0.5f && MathF.Abs(start.Impulse.Y) < 0.5f);
        Assert.Equal(-6f, start.RelativeVelocity.Z, 2); // the wall's velocity minus the body's
        Assert.True(start.Contacts > 0);
        Assert.True(MathF.Abs(body.Velocity.Z) < 0.3f);

        var wallStart = Assert.Single(log.Entries, e => e.Kind == "start");
        Assert.Equal(start.Frame, wallStart.Frame);
        Assert.Equal(24f, wallStart.Impulse.Z, 0);
        Assert.Equal(6f, wallStart.RelativeVelocity.Z, 2);
    }

    [Fact]
    public void A_sliding_boxs_impulse_holds_it_up_and_holds_it_back()
    {
        var f = new PhysicsFixture();
        f.Ground().Friction = 0.5f;
        var body = f.Box(new Vector3(0, 0.5f, 0), mass: 2f, gravity: true);
        var log = body.Object.AddComponent<CollisionLog>();
        f.Steps(5);
        // Friction takes about 0.5 × 9.81 × 0.02 = 0.1 m/s per step. After the 23 steps that
        // follow, the box still does more than 5 m/s, so it slides throughout.
        body.Velocity = new Vector3(8f, 0, 0);
        f.Steps(3);
        // The last entry is read after three sliding steps, when the start lies well behind and
        // the contact is steady.
        var stay = log.Entries[^1];
        Assert.Equal("stay", stay.Kind);
        // each step the ground carries the weight (m g dt up) and friction takes μ of that off the slide
        float weight = 2f * 9.81f * f.Step;
        Assert.Equal(weight, stay.Impulse.Y, 1);
        Assert.Equal(-0.5f * weight, stay.Impulse.X, 1);
        f.Steps(20); // sliding on: one collision all along
        Assert.Equal(1, log.Count("start"));
        Assert.Equal(0, log.Count("end"));
    }

    [Fact]
    public void A_collision_starts_once_stays_while_touching_and_ends_when_apart()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var body = f.Box(new Vector3(0, 0.5f, 0), gravity: true);
        var log = body.Object.AddComponent<CollisionLog>();
        f.Steps(20);
        Assert.Equal(1, log.Count("start"));
        // Twenty steps could give nineteen stays after the start; asking for fifteen leaves room
        // for a few steps of settling.
        Assert.True(log.Count("stay") >= 15);
        Assert.Equal(0, log.Count("end"));

        // Moving the body away, not destroying it, is what raises an end. From 10 m up it cannot
        // fall back to the ground in the seven steps left, so the stay count has to stand still.
        body.Position = new Vector3(0, 10, 0);
        f.Steps(2);
        Assert.Equal(1, log.Count("end"));
        Assert.Equal("Ground", log.Entries[^1].Other);
        int stays = log.Count("stay");
        f.Steps(5);
        Assert.Equal(stays, log.Count("stay"));
    }

    /// <summary>
    /// The listener sits on the root while the colliders sit on its children, so a report has to
    /// reach the body's object and still name the child that touched. The wheel's centre is at 0.3
    /// with radius 0.3, just on the ground; the seat is 1 m up.
    /// </summary>
    [Fact]
    public void Each_contact_point_names_this_sides_own_collider()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var obj = f.World.CreateObject("Bike", new Vector3(0, 0.6f, 0));
        var log = obj.AddComponent<CollisionLog>();
        var frontWheel = obj.AddChild("FrontWheel", new Vector3(0, -0.3f, 1f)).AddComponent<SphereCollider>(s => s.Radius = 0.3f);
        obj.AddChild("Seat", new Vector3(0, 0.5f, 0)).AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.2f, 0.5f));
        // The wheel is 1 m ahead of the root, so without frozen rotation the bike would tip over
        // and could bring the seat into contact.
        obj.AddComponent<RigidBody>(b => { b.Freeze = BodyFreeze.Rotation; b.Mass = 100f; });
        f.Steps(30);
        var start = Assert.Single(log.Entries, e => e.Kind == "start");
        Assert.NotEmpty(start.ThisColliders);
        Assert.All(start.ThisColliders, n => Assert.Equal(frontWheel.Name, n));
    }

    [Fact]
    public void Ignored_pairs_pass_through_and_collide_again_once_restored()
    {
        var f = new PhysicsFixture();
        var wall = f.StaticBox(new Vector3(0, 0, 3), new Vector3(4, 4, 0.5f));
        var ghost = f.Box(Vector3.Zero);
        // A control at x = 10 with its own wall: it must stop near 2.25, where its front meets the
        // wall's face at 2.75, while the ghost covers 5 × 1.5 = 7.5 m.
        var solid = f.Box(new Vector3(10, 0, 0));
        var other = f.StaticBox(new Vector3(10, 0, 3), new Vector3(4, 4, 0.5f));
        f.Physics.IgnoreCollision(ghost.GetComponent<BoxCollider>(), wall);
        ghost.Velocity = solid.Velocity = new Vector3(0, 0, 5f);
        f.Seconds(1.5f);
        Assert.True(ghost.Position.Z > 6f, $"ghost at {ghost.Position.Z}");
        Assert.True(solid.Position.Z < 2.6f, $"solid at {solid.Position.Z}");
        Assert.NotNull(other);

        f.Physics.IgnoreCollision(ghost.GetComponent<BoxCollider>(), wall, ignore: false);
        // Back to the near side first; from beyond the wall the ghost would fly on without meeting
        // it, whatever the filter says.
        ghost.Position = Vector3.Zero;
        ghost.Velocity = new Vector3(0, 0, 5f);
        f.Seconds(1.5f);
        Assert.True(ghost.Position.Z < 2.6f, $"ghost at {ghost.Position.Z}");
    }

    [Fact]
    public void Layers_that_the_matrix_separates_pass_through_each_other()
    {
        var f = new PhysicsFixture();
        var wall = f.StaticBox(new Vector3(0, 0, 3), new Vector3(4, 4, 0.5f));
        // The layers change after the colliders exist, so the filter has to go by an object's
        // present layer.
        wall.Object.Layer = 9;
        var body = f.Box(Vector3.Zero);
        body.Object.Layer = 10;
        f.Physics.SetLayerCollision(9, 10, false);
        body.Velocity = new Vector3(0, 0, 5f);
        f.Seconds(1.5f);
        Assert.True(body.Position.Z > 6f);
        // Set as (9, 10) and read as (10, 9): the matrix is symmetric.
        Assert.False(f.Physics.LayerCollisions.Collides(10, 9));
    }

    [Fact]
    public void A_fast_body_with_continuous_detection_does_not_pass_through_a_thin_wall()
    {
        // At 80 m/s the ball moves 1.6 m per step: 0.3, 1.9, 3.5, 5.1. At 3.5 it is still 1 m
        // short of the wall, and one step later its centre is past the wall's middle at 5. The
        // start position and speed are chosen for this, so changing either can spoil the run
        // without detection.
        foreach (bool continuous in new[] { true, false })
        {
            var f = new PhysicsFixture();
            f.StaticBox(new Vector3(0, 0, 5), new Vector3(10, 10, 0.3f));
            var bike = f.Ball(new Vector3(0, 0, 0.3f), radius: 0.3f, mass: 200f);
            bike.ContinuousDetection = continuous;
            bike.Velocity = new Vector3(0, 0, 80f);
            f.Steps(15);
            if (continuous) Assert.True(bike.Position.Z < 5f, $"passed through to {bike.Position.Z}");
            else Assert.True(bike.Position.Z > 5f, "without the sweep the wall is missed (the test's setting bites)");
        }
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.6f, false)]
    public void A_box_on_a_slope_slides_without_friction_and_rests_with_it(float friction, bool slides)
    {
        var f = new PhysicsFixture();
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathF.PI / 180f);
        var ramp = f.StaticBox(Vector3.Zero, new Vector3(10, 1, 30), "Ramp", slope);
        ramp.Friction = friction;
        var up = Vector3.Transform(Vector3.UnitY, slope);
        // Half the ramp's thickness plus half the crate, 0.5 + 0.5 along the slope's normal, puts
        // the crate flush on the surface. A gap or overlap would add movement that the 0.05 m
        // limit might not forgive.
        var obj = f.World.CreateObject("Crate", up * 1.0f);
        obj.Transform.Rotation = slope;
        var body = obj.AddComponent<RigidBody>(b => b.Mass = 5f);
        obj.AddComponent<BoxCollider>(b => b.Friction = friction);
        var start = body.Position;
        // Sliding for 2 s at 3.4 m/s² covers about 6.7 m, well over the 4 m asked for and still on
        // the ramp, which reaches 15 m from its middle.
        f.Seconds(2f);
        float moved = Vector3.Distance(start, body.Position);
        // tan 20° = 0.36 < 0.6, so friction holds it; without, it slides g sin 20° ≈ 3.4 m/s²
        if (slides) Assert.True(moved > 4f, $"moved {moved}");
        else Assert.True(moved < 0.05f, $"moved {moved}");
    }

    [Fact]
    public void A_body_put_to_sleep_stays_asleep_until_something_touches_it()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var sleeper = f.Box(new Vector3(0, 0.5f, 0), gravity: true, name: "Sleeper");
        // A few steps to settle first, so that the body is put to sleep in resting contact with
        // the ground.
        f.Steps(5);
        sleeper.Sleep();
        f.Steps(1);
        Assert.True(sleeper.IsSleeping);
        var rest = sleeper.Position;
        f.Seconds(2f);
        Assert.True(sleeper.IsSleeping);
        // Exact equality on purpose: a sleeping body is not simulated, so not even rounding drift
        // is allowed.
        Assert.Equal(rest, sleeper.Position);

        var hammer = f.Box(new Vector3(-3, 0.5f, 0), mass: 5f, gravity: true, name: "Hammer");
        // The faces are 2 m apart, which takes about a third of a second at 6 m/s before friction,
        // so the hit falls within the next second.
        hammer.Velocity = new Vector3(6, 0, 0);
        f.Seconds(1f);
        Assert.True(sleeper.Position.X > rest.X + 0.2f, $"still at {sleeper.Position}");
    }

    /// <summary>
    /// Nothing calls Sleep here; lying still for 3 s has to be enough. The push of 2 m/s covers up
    /// to 0.04 m in two steps, less what friction takes, hence the low bound of 0.01.
    /// </summary>
    [Fact]
    public void A_resting_body_falls_asleep_by_itself_and_a_push_wakes_it()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var body = f.Box(new Vector3(0, 0.5f, 0), gravity: true);
        f.Seconds(3f);
        Assert.True(body.IsSleeping);
        body.AddForce(new Vector3(0, 0, 2f), ForceKind.VelocityChange);
        f.Steps(2);
        Assert.False(body.IsSleeping);
        Assert.True(body.Position.Z > 0.01f);
    }

    [Fact]
    public void A_listener_may_deactivate_or_destroy_objects_inside_its_call()
    {
        var f = new PhysicsFixture();
        f.Ground();
        // both sink a little into the ground, so both collisions start in the first step, A's first
        var a = f.Box(new Vector3(0, 0.45f, 0), gravity: true, name: "A");
        var b = f.Box(new Vector3(3, 0.45f, 0), gravity: true, name: "B");
        var logA = a.Object.AddComponent<CollisionLog>();
        var logB = b.Object.AddComponent<CollisionLog>();
        var ground = f.World.FindObject("Ground")!;
        var groundLog = ground.AddComponent<CollisionLog>();
        // Changes the world while the step's reports are still being handed out: A leaves physics
        // from within its own callback, and B, whose report is still due, is destroyed. Delivery
        // has to check that a target still exists before calling it.
        logA.OnStart = _ => { a.Object.SetActive(false); f.World.DestroyNow(b.Object); };
        f.Steps(30);
        Assert.Equal(0, f.World.UnhandledErrorCount);
        Assert.True(b.IsDestroyed);
        Assert.False(a.Object.ActiveSelf);
        Assert.Equal(1, logA.Count("start"));
        Assert.Equal(1, logA.Entries[0].Frame);
        Assert.Empty(logB.Entries);             // destroyed before its turn came in the same step
        Assert.Equal(0, groundLog.Count("end")); // leaving physics ends pairs silently
        Assert.Equal(0, f.Physics.BodyCount);

        // Rejoining physics forgets the old contact, so the same touching pair counts as a new
        // collision and raises a second start.
        a.Object.SetActive(true);
        f.Steps(2);
        Assert.Equal(2, logA.Count("start"));
    }

    /// <summary>
    /// Run builds its own world and list each time, so nothing carries over between the two strings
    /// but the engine's own ordering.
    /// </summary>
    [Fact]
    public void Reports_come_in_the_same_order_run_after_run()
    {
        static string Run()
        {
            var f = new PhysicsFixture();
            f.Ground();
            var order = new List<string>();
            for (int i = 0; i < 6; i++)
            {
                // Boxes 1 m wide stand 1.5 m apart and never touch one another. Each starts 0.3 m
                // higher than the last, which spreads the landings; Box5 falls 1.5 m in about 0.55
                // s, well within the 60 steps of 1.2 s.
                var body = f.Box(new Vector3(i * 1.5f, 0.5f + i * 0.3f, 0), gravity: true, name: "Box" + i);
                body.Object.AddComponent<OrderLog>().Order = order;
            }
            f.Steps(60);
            return string.Join(",", order);
        }
        string first = Run();
        // Shows that the highest box has landed, so the comparison below cannot pass on two empty
        // strings.
        Assert.Contains("Box5", first);
        Assert.Equal(first, Run());
    }

    private sealed class OrderLog : Component, ICollisionListener
    {
        /// <summary>
        /// Must be assigned before the first step, since the callback adds to it without a null
        /// check.
        /// </summary>
        public List<string> Order = null!;
        public void CollisionStarted(CollisionReport r) => Order.Add(Name + ">" + r.Collider.Name);
    }
}
