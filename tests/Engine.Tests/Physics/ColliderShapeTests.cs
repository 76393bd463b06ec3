/*
 * Checks collider geometry by casting rays, spheres and boxes at it and by letting bodies land on
 * it. The Kinds table builds each shape on an object handed in by the theory, with its dimensions
 * chosen so that one set of expected distances fits all rows. The single tests cover what the
 * table leaves out: compound bodies, the one-sided triangle mesh, and triggers resized while in
 * use.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Engine.Tests.Physics;

/// <summary>Every kind of collider, each built so that its top is 1 m above its object's origin.</summary>
public class ColliderShapeTests
{
    /// <summary>
    /// The eight corners of a 2 m cube plus its centre. The centre is no corner of the hull, so
    /// building one has to cope with an interior point.
    /// </summary>
    private static readonly Vector3[] CubeCorners =
    {
        new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1),
        new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1), Vector3.Zero,
    };

    /// <summary>
    /// A capsule's Height includes its round ends: 2 m high puts the top at 1. The lying capsule
    /// gets there by its centre, 0.5 + radius 0.5, and the cylinder along Z by its radius of 1. The
    /// scaled row relies on a default box being 1 m wide.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, Collider>> Kinds => new()
    {
        { "box", o => o.AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 2, 2)) },
        { "sphere", o => o.AddComponent<SphereCollider>(s => s.Radius = 1f) },
        { "capsule", o => o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 2f; }) },
        { "lying capsule, centred up", o => o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.5f; c.Height = 4f; c.Direction = ColliderAxis.X; c.Center = new Vector3(0, 0.5f, 0); }) },
        { "cylinder", o => o.AddComponent<CylinderCollider>(c => { c.Radius = 0.7f; c.Height = 2f; }) },
        { "cylinder along Z", o => o.AddComponent<CylinderCollider>(c => { c.Radius = 1f; c.Height = 3f; c.Direction = ColliderAxis.Z; }) },
        { "convex hull", o => o.AddComponent<ConvexHullCollider>(h => h.Points = CubeCorners) },
        { "triangle mesh", o => o.AddComponent<TriangleMeshCollider>(m => m.SetMesh(
            new[] { new Vector3(-3, 1, -3), new Vector3(3, 1, -3), new Vector3(3, 1, 3), new Vector3(-3, 1, 3) },
            new[] { 0, 2, 1, 0, 3, 2 })) }, // clockwise seen from above: the top face; the probes at x = z run down the shared edge
        { "half-size box scaled by 2", o => { o.Transform.LocalScale = new Vector3(2, 2, 2); return o.AddComponent<BoxCollider>(); } },
    };

    /// <summary>
    /// With the object at y = 5 the top lies at 6, so a ray from 10 travels 4 m. A swept shape
    /// stops earlier by its own reach: 4 - 0.25 = 3.75 for the sphere and 4 - 0.2 = 3.8 for the
    /// box, whose vector holds half extents.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_ray_from_above_meets_each_kind_at_its_top(string kind, Func<SceneObject, Collider> make)
    {
        var f = new PhysicsFixture();
        var c = make(f.World.CreateObject(kind, new Vector3(0, 5, 0)));
        Assert.True(c.IsInPhysics, kind);
        Assert.True(f.Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit), kind);
        Assert.Same(c, hit.Collider);
        Assert.Equal(4f, hit.Distance, 2);
        VectorAssert.Near(Vector3.UnitY, hit.Normal, 0.02f);

        Assert.True(f.Physics.SphereCast(new Vector3(0, 10, 0), 0.25f, -Vector3.UnitY, out var sphere), kind);
        Assert.Same(c, sphere.Collider);
        Assert.Equal(3.75f, sphere.Distance, 2);
        // Room for two hits lets a duplicate report of the same collider show up in the returned
        // count.
        var hits = new PhysicsHit[2];
        Assert.Equal(1, f.Physics.BoxCastAll(new Vector3(0, 10, 0), new Vector3(0.2f), -Vector3.UnitY, hits, Quaternion.Identity));
        Assert.Equal(3.8f, hits[0].Distance, 2);
    }

    /// <summary>
    /// Rest height is the top at 1 plus the ball's radius, 1.25. The speed limit also catches a
    /// ball that is still bouncing or rolling off as it passes that height.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_ball_dropped_on_each_kind_comes_to_rest_on_its_top(string kind, Func<SceneObject, Collider> make)
    {
        var f = new PhysicsFixture();
        make(f.World.CreateObject(kind, Vector3.Zero));
        var ball = f.Ball(new Vector3(0, 3, 0), radius: 0.25f, gravity: true);
        f.Seconds(2f);
        Assert.Equal(1.25f, ball.Position.Y, 1);
        Assert.True(ball.Velocity.Length() < 0.05f, $"{kind}: still moving at {ball.Velocity}");
    }

    [Fact]
    public void A_body_made_of_a_dynamic_hull_and_a_cylinder_falls_and_lands()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var obj = f.World.CreateObject("Barrel", new Vector3(0, 3, 0));
        var body = obj.AddComponent<RigidBody>(b => b.Mass = 20f);
        obj.AddComponent<CylinderCollider>(c => { c.Radius = 0.4f; c.Height = 1.2f; });
        // The lid spans 0.4 to 1.0 above the body's origin, clear of the cylinder's bottom at
        // -0.6. The body therefore lands on the cylinder and rests at 0.6, and its mass stays 20
        // with two colliders attached.
        obj.AddChild("Lid", new Vector3(0, 0.7f, 0)).AddComponent<ConvexHullCollider>(h => h.Points = CubeCorners.Select(p => p * 0.3f).ToArray());
        Assert.Equal(2, body.AttachedColliders.Count);
        f.Seconds(2f);
        Assert.Equal(0.6f, body.Position.Y, 1);
        Assert.Equal(20f, body.Mass);
    }

    /// <summary>
    /// The indices wind clockwise seen from above, which makes the upper side the front. A ray from
    /// below at the same x and z has to pass through.
    /// </summary>
    [Fact]
    public void A_triangle_mesh_is_only_met_from_its_front()
    {
        var f = new PhysicsFixture();
        f.World.CreateObject("Road").AddComponent<TriangleMeshCollider>(m => m.SetMesh(
            new[] { new Vector3(-3, 0, -3), new Vector3(3, 0, -3), new Vector3(3, 0, 3), new Vector3(-3, 0, 3) },
            new[] { 0, 2, 1, 0, 3, 2 }));
        Assert.True(f.Physics.RayCast(new Vector3(1, 5, 1), -Vector3.UnitY, out _));
        Assert.False(f.Physics.RayCast(new Vector3(1, -5, 1), Vector3.UnitY, out _));
    }

    [Fact]
    public void A_trigger_volume_adds_no_mass_and_changing_a_size_rebuilds_the_shape()
    {
        var f = new PhysicsFixture();
        var body = f.Box(Vector3.Zero, mass: 3f);
        // If the 5 m sphere counted towards inertia, the impulse below would turn the body far
        // more slowly than 1 / (3 / 6) = 2 rad/s.
        var sensor = body.Object.AddComponent<SphereCollider>(s => { s.Radius = 5f; s.IsTrigger = true; });
        body.AddTorque(new Vector3(0, 1f, 0), ForceKind.Impulse);
        Assert.Equal(2f, body.AngularVelocity.Y, 3); // the unit cube's inertia m/6 alone
        sensor.Radius = 2f;
        // The distance tells the cases apart: 8 m for the new radius of 2, 5 m for the old radius,
        // and 9.5 m if the trigger were skipped and the box met.
        Assert.True(f.Physics.RayCast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, triggers: TriggerPolicy.Hit));
        Assert.Equal(8f, hit.Distance, 3);
    }
}
