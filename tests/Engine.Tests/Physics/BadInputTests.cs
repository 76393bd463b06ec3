/*
 * Feeds the physics engine values and references it has to refuse, then checks through a fresh
 * PhysicsFixture that simulation goes on. Two data tables hold the bad inputs: one of delegates
 * that act on a healthy body, one of delegates that build a collider without volume. The theories
 * run each delegate, step the world, and compare the log, the body's state and ray cast answers
 * with what held before. The remaining tests cover warning limits, shapes resized later, destroyed
 * bodies and throwing listeners.
 */
using System.Numerics;
using CityRush.Engine.Physics;

namespace CityRush.Engine.Tests.Physics;

/// <summary>NaN, infinity, shapes of no size and stale references: refused, logged, and the world carries on.</summary>
public class BadInputTests
{
    /// <summary>
    /// The string in each row comes back as an assertion message, so a failure names its case. The
    /// last two rows hold finite numbers that break a range rule instead: mass must be above zero
    /// and drag must not be negative.
    /// </summary>
    public static TheoryData<string, Action<RigidBody>> BadPushes => new()
    {
        { "NaN force", b => b.AddForce(new Vector3(float.NaN, 0, 0)) },
        { "infinite impulse", b => b.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceKind.Impulse) },
        { "NaN force position", b => b.AddForceAtPosition(Vector3.UnitX, new Vector3(0, float.NaN, 0)) },
        { "NaN torque", b => b.AddTorque(new Vector3(0, 0, float.NaN), ForceKind.Impulse) },
        { "NaN explosion", b => b.AddExplosionForce(float.NaN, Vector3.Zero, 5f) },
        { "NaN velocity", b => b.Velocity = new Vector3(float.NaN, 1, 1) },
        { "infinite angular velocity", b => b.AngularVelocity = new Vector3(float.NegativeInfinity, 0, 0) },
        { "NaN position", b => b.Position = new Vector3(0, float.NaN, 0) },
        { "NaN rotation", b => b.Rotation = new Quaternion(float.NaN, 0, 0, 1) },
        { "NaN move", b => b.MovePosition(new Vector3(float.NaN, 0, 0)) },
        { "zero mass", b => b.Mass = 0f },
        { "negative drag", b => b.Drag = -1f },
    };

    /// <summary>
    /// The body drifts at 1 m/s without gravity, so refusing an input must leave that drift
    /// untouched. With a 0.02 s step, the step after the bad call has to add exactly 0.02 m in Z. A
    /// stopped body fails as surely as one knocked off course.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPushes))]
    public void A_bad_number_is_refused_with_a_warning_and_the_body_keeps_its_last_valid_state(string what, Action<RigidBody> apply)
    {
        var f = new PhysicsFixture();
        var body = f.Box(new Vector3(1, 2, 3), mass: 2f);
        body.Velocity = new Vector3(0, 0, 1);
        f.Steps(1);
        var position = body.Position;
        // Warnings are counted as a difference, so anything logged during setup cannot satisfy the
        // check.
        int warnings = f.Warnings;

        apply(body);
        // A continuous force acts during a step, so a NaN that had been accepted could stay hidden
        // until this one runs.
        f.Steps(1);

        Assert.True(f.Warnings > warnings, what);
        Assert.Equal(2f, body.Mass);
        VectorAssert.Near(new Vector3(0, 0, 1), body.Velocity, 1e-5f);
        VectorAssert.Near(Vector3.Zero, body.AngularVelocity, 1e-5f);
        VectorAssert.Near(position + new Vector3(0, 0, f.Step), body.Position, 1e-4f);
        Assert.True(f.Physics.RayCast(new Vector3(1, 10, body.Position.Z), -Vector3.UnitY, out _), "the world still answers");
    }

    /// <summary>
    /// Thirty steps of 0.02 s cover 0.6 s, which lies inside one second, so thirty refusals may add
    /// a single warning.
    /// </summary>
    [Fact]
    public void Repeated_bad_numbers_warn_at_most_once_a_second()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero);
        int before = f.Warnings;
        for (int i = 0; i < 30; i++)
        {
            body.AddForce(new Vector3(float.NaN, 0, 0));
            f.Steps(1);
        }
        Assert.Equal(before + 1, f.Warnings);
    }

    /// <summary>
    /// The hull's three points span a flat triangle and the mesh's two indices cannot form one. The
    /// last row squashes a default box through its transform, so the scaled size counts, not just
    /// the collider's own.
    /// </summary>
    public static TheoryData<string, Func<PhysicsFixture, Collider>> ZeroShapes => new()
    {
        { "box", f => f.World.CreateObject("Flat").AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0, 1)) },
        { "sphere", f => f.World.CreateObject("Dot").AddComponent<SphereCollider>(s => s.Radius = 0f) },
        { "capsule", f => f.World.CreateObject("Line").AddComponent<CapsuleCollider>(c => c.Radius = -1f) },
        { "cylinder", f => f.World.CreateObject("Disc").AddComponent<CylinderCollider>(c => c.Height = 0f) },
        { "hull", f => f.World.CreateObject("Hull").AddComponent<ConvexHullCollider>(h => h.Points = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }) },
        { "mesh", f => f.World.CreateObject("Mesh").AddComponent<TriangleMeshCollider>(m => m.SetMesh(new[] { Vector3.Zero, Vector3.UnitX }, new[] { 0, 1 })) },
        { "scaled to nothing", f => { var o = f.World.CreateObject("Squashed"); o.Transform.LocalScale = new Vector3(1, 0, 1); return o.AddComponent<BoxCollider>(); } },
    };

    [Theory]
    [MemberData(nameof(ZeroShapes))]
    public void A_shape_of_no_size_takes_no_part_until_it_has_one(string what, Func<PhysicsFixture, Collider> make)
    {
        var f = new PhysicsFixture();
        // A valid neighbour at x = 10 shows that the refused shape does not take others out of
        // physics with it.
        var body = f.Box(new Vector3(10, 0, 0));
        var c = make(f);
        f.Steps(2);
        Assert.False(c.IsInPhysics, what);
        Assert.True(f.Logged("takes no part in physics"), what);
        Assert.True(body.IsInPhysics);
        // The 10 m ray runs from y = 5 to y = -5 through the origin, where the refused shape would
        // be met.
        Assert.False(f.Physics.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f), what);
    }

    [Fact]
    public void A_shape_given_a_size_later_joins()
    {
        var f = new PhysicsFixture();
        var sphere = f.World.CreateObject("Dot").AddComponent<SphereCollider>(s => s.Radius = 0f);
        Assert.False(sphere.IsInPhysics);
        // No step runs between this and the checks, so the collider must join inside the setter.
        // The ray then travels 5 - 1 = 4 m.
        sphere.Radius = 1f;
        Assert.True(sphere.IsInPhysics);
        Assert.True(f.Physics.RayCast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(4f, hit.Distance, 3);
    }

    [Fact]
    public void A_destroyed_body_in_a_stale_reference_is_harmless()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var body = f.Box(new Vector3(0, 3, 0), gravity: true);
        var collider = body.GetComponent<BoxCollider>()!;
        f.Steps(2);
        // Destruction takes effect at once, while the two local variables still refer to the dead
        // components.
        f.World.DestroyNow(body.Object);
        Assert.True(body.IsDestroyed);

        // An exception from any of these calls would fail the test directly; the error count
        // further down covers what the world catches during its steps.
        body.AddForce(Vector3.UnitX, ForceKind.Impulse);
        body.Velocity = Vector3.UnitX;
        body.AddExplosionForce(10f, Vector3.Zero, 5f);
        body.Sleep();
        body.MovePosition(Vector3.One);
        _ = body.Velocity;
        _ = body.VelocityAtPoint(Vector3.Zero);
        f.Physics.IgnoreCollision(collider, f.World.FindObject("Ground")!.GetComponent<BoxCollider>());
        f.Steps(3);

        Assert.False(body.IsInPhysics);
        Assert.False(collider.IsInPhysics);
        Assert.Null(collider.AttachedBody);
        // The ground is a collider without a body, so it is missing from the first count and is
        // the one left in the second.
        Assert.Equal(0, f.Physics.BodyCount);
        Assert.Equal(1, f.Physics.ColliderCount);
        Assert.Equal(0, f.World.UnhandledErrorCount);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var body = f.Box(new Vector3(0, 0.45f, 0), gravity: true);
        // The throwing listener is added ahead of the recording one, so the exception comes up
        // before the second has been called if listeners run in the order they were added.
        var thrower = body.Object.AddComponent<CollisionLog>();
        thrower.OnStart = _ => throw new InvalidOperationException("boom");
        var log = body.Object.AddComponent<CollisionLog>();
        f.Steps(2);
        Assert.Equal(1, f.World.UnhandledErrorCount);
        Assert.True(f.Logged("threw in collision start"));
        Assert.Equal(1, log.Count("start"));
    }
}
