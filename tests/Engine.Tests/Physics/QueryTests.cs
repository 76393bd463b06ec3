using System.Numerics;
using CityRush.Engine.Physics;

namespace CityRush.Engine.Tests.Physics;

/// <summary>Queries against a row of walls along +Z at z = 5, 10, 15, 20, 25 (0.5 m thick, 4 m wide).</summary>
public class QueryTests
{
    private readonly PhysicsFixture _f = new();
    private readonly BoxCollider[] _walls = new BoxCollider[5];

    public QueryTests()
    {
        for (int i = 0; i < 5; i++) _walls[i] = _f.StaticBox(new Vector3(0, 0, 5 * (i + 1)), new Vector3(4, 4, 0.5f), "Wall" + (i + 1));
    }

    private PhysicsWorld P => _f.Physics;

    [Fact]
    public void A_ray_reports_the_nearest_hit_with_point_normal_and_distance()
    {
        Assert.True(P.RayCast(new Vector3(0.5f, 1, 0), new Vector3(0, 0, 2f), out var hit));
        Assert.Same(_walls[0], hit.Collider);
        Assert.Equal(4.75f, hit.Distance, 4);
        VectorAssert.Near(new Vector3(0.5f, 1, 4.75f), hit.Point);
        VectorAssert.Near(-Vector3.UnitZ, hit.Normal);
        Assert.Null(hit.Body);
        Assert.False(P.RayCast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, maxDistance: 4.7f));
        Assert.False(P.RayCast(new Vector3(0, 1, 0), -Vector3.UnitZ, out _));
    }

    [Fact]
    public void All_hits_come_nearest_first_and_a_buffer_keeps_only_the_nearest_it_can_hold()
    {
        var all = new PhysicsHit[8];
        Assert.Equal(5, P.RayCastAll(Vector3.Zero, Vector3.UnitZ, all));
        Assert.Equal(new[] { "Wall1", "Wall2", "Wall3", "Wall4", "Wall5" }, all[..5].Select(h => h.Collider!.Name));
        Assert.Equal(new[] { 4.75f, 9.75f, 14.75f, 19.75f, 24.75f }, all[..5].Select(h => MathF.Round(h.Distance, 3)));

        var three = new PhysicsHit[3];
        Assert.Equal(3, P.RayCastAll(Vector3.Zero, Vector3.UnitZ, three));
        Assert.Equal(new[] { "Wall1", "Wall2", "Wall3" }, three.Select(h => h.Collider!.Name));
        Assert.Equal(2, P.RayCastAll(Vector3.Zero, Vector3.UnitZ, three, maxDistance: 12f));

        var spheres = new PhysicsHit[2];
        Assert.Equal(2, P.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, spheres));
        Assert.Equal(new[] { 4.25f, 9.25f }, spheres.Select(h => MathF.Round(h.Distance, 2)));
    }

    public static TheoryData<bool, TriggerPolicy, bool> TriggerCases => new()
    {
        // global setting, policy, whether the trigger is hit
        { true, TriggerPolicy.UseGlobal, true },
        { false, TriggerPolicy.UseGlobal, false },
        { true, TriggerPolicy.Ignore, false },
        { false, TriggerPolicy.Ignore, false },
        { true, TriggerPolicy.Hit, true },
        { false, TriggerPolicy.Hit, true },
    };

    [Theory]
    [MemberData(nameof(TriggerCases))]
    public void The_trigger_policy_decides_whether_trigger_colliders_are_seen(bool global, TriggerPolicy policy, bool hitsTrigger)
    {
        _walls[0].IsTrigger = true;
        P.QueriesHitTriggers = global;
        string expected = hitsTrigger ? "Wall1" : "Wall2";
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out var ray, triggers: policy));
        Assert.Equal(expected, ray.Collider!.Name);
        Assert.True(P.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out var sphere, triggers: policy));
        Assert.Equal(expected, sphere.Collider!.Name);
        var overlaps = new Collider[4];
        int n = P.OverlapSphere(new Vector3(0, 0, 5), 1f, overlaps, triggers: policy);
        Assert.Equal(hitsTrigger ? 1 : 0, n);
    }

    [Fact]
    public void Layer_masks_pick_layers_and_the_default_mask_skips_the_ignore_ray_cast_layer()
    {
        _walls[0].Object.Layer = PhysicsLayers.IgnoreRayCast;
        _walls[1].Object.Layer = 5;
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall2", hit.Collider!.Name);
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: PhysicsLayers.AllLayers));
        Assert.Equal("Wall1", hit.Collider!.Name);
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: 1 << 5));
        Assert.Equal("Wall2", hit.Collider!.Name);
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: ~(1 << 5) & PhysicsLayers.DefaultRayCastLayers));
        Assert.Equal("Wall3", hit.Collider!.Name);
    }

    [Fact]
    public void A_ray_from_inside_a_collider_skips_it_but_a_shape_overlapping_at_its_start_hits_at_distance_zero()
    {
        var inside = new Vector3(0, 0, 5);
        Assert.True(P.RayCast(inside, Vector3.UnitZ, out var ray));
        Assert.Equal("Wall2", ray.Collider!.Name);

        Assert.True(P.SphereCast(inside, 0.5f, Vector3.UnitZ, out var sphere));
        Assert.Equal("Wall1", sphere.Collider!.Name);
        Assert.Equal(0f, sphere.Distance);
        VectorAssert.Near(inside, sphere.Point);
        VectorAssert.Near(-Vector3.UnitZ, sphere.Normal);

        var hits = new PhysicsHit[4];
        int n = P.BoxCastAll(inside, new Vector3(0.2f), Vector3.UnitZ, hits, Quaternion.Identity, maxDistance: 6f);
        Assert.Equal(2, n);
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal("Wall1", hits[0].Collider!.Name);
        Assert.Equal(4.55f, hits[1].Distance, 3);
    }

    [Fact]
    public void A_box_cast_uses_its_orientation_and_a_capsule_cast_its_end_points()
    {
        // a ledge at height 2.5..3.5: a tall plank reaches it, the same plank lying flat passes under
        var ledge = _f.StaticBox(new Vector3(0, 3, 40), new Vector3(4, 1, 0.5f), "Ledge");
        var from = new Vector3(0, 1.6f, 30);
        var half = new Vector3(0.1f, 1.2f, 0.1f);
        Assert.True(P.BoxCast(from, half, Vector3.UnitZ, out var upright, Quaternion.Identity));
        Assert.Same(ledge, upright.Collider);
        Assert.Equal(9.65f, upright.Distance, 2);
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Assert.False(P.BoxCast(from, half, Vector3.UnitZ, out _, lying));

        Assert.True(P.CapsuleCast(new Vector3(0, 0.5f, 30), new Vector3(0, 2.7f, 30), 0.1f, Vector3.UnitZ, out var capsule));
        Assert.Same(ledge, capsule.Collider);
        Assert.Equal(9.65f, capsule.Distance, 2);
        Assert.False(P.CapsuleCast(new Vector3(-1, 0.5f, 30), new Vector3(1, 0.5f, 30), 0.1f, Vector3.UnitZ, out _));
        var hits = new PhysicsHit[2];
        Assert.Equal(1, P.CapsuleCastAll(new Vector3(0, 0.5f, 30), new Vector3(0, 2.7f, 30), 0.1f, Vector3.UnitZ, hits));
    }

    public static TheoryData<string, Vector3> FlatBoxes => new()
    {
        { "the probes' default, flat in Z", new Vector3(1f, 0.1f, 0f) },
        { "flat in Y", new Vector3(0.3f, 0f, 0.3f) },
        { "a line along X", new Vector3(0.3f, 0f, 0f) },
        { "a point", Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(FlatBoxes))]
    public void A_box_with_a_zero_half_extent_is_cast_as_a_flat_box(string shape, Vector3 half)
    {
        var floor = _f.Ground(top: -2f);
        var hits = new PhysicsHit[4];

        // down onto the floor: the box's lowest face is its centre when it has no height
        Assert.True(P.BoxCast(new Vector3(0, 0, -20), half, -Vector3.UnitY, out var down, Quaternion.Identity, 5f), shape);
        Assert.Same(floor, down.Collider);
        Assert.Equal(2f - half.Y, down.Distance, 2);
        Assert.Equal(1, P.BoxCastAll(new Vector3(0, 0, -20), half, -Vector3.UnitY, hits, Quaternion.Identity, 5f));
        Assert.Equal(2f - half.Y, hits[0].Distance, 2);

        // forward into the first wall (its face at z = 4.75)
        Assert.True(P.BoxCast(Vector3.Zero, half, Vector3.UnitZ, out var ahead, Quaternion.Identity, 8f), shape);
        Assert.Same(_walls[0], ahead.Collider);
        Assert.Equal(4.75f - half.Z, ahead.Distance, 2);
        Assert.Equal(1, P.BoxCastAll(Vector3.Zero, half, Vector3.UnitZ, hits, Quaternion.Identity, 8f));
        Assert.Same(_walls[0], hits[0].Collider);
        Assert.Equal(0, _f.Warnings);
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_in_creation_order_capped_by_the_buffer()
    {
        var buffer = new Collider[2];
        Assert.Equal(2, P.OverlapSphere(new Vector3(0, 0, 10), 6f, buffer));
        Assert.Equal(new[] { "Wall1", "Wall2" }, buffer.Select(c => c.Name));
        var list = new List<Collider> { _walls[4] };
        Assert.Equal(3, P.OverlapSphere(new Vector3(0, 0, 10), 6f, list));
        Assert.Equal(new[] { "Wall1", "Wall2", "Wall3" }, list.Select(c => c.Name));
        Assert.Equal(0, P.OverlapSphere(new Vector3(0, 0, 7.5f), 2f, buffer));
    }

    [Fact]
    public void Queries_see_bodies_and_report_them()
    {
        var body = _f.Box(new Vector3(0, 0, 2), name: "Crate");
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(body, hit.Body);
        Assert.Equal(1.5f, hit.Distance, 4);
    }

    public static TheoryData<string, Func<PhysicsWorld, int>> BadQueries => new()
    {
        { "length zero", p => p.RayCast(Vector3.Zero, Vector3.UnitZ, out _, 0f) ? 1 : 0 },
        { "negative length", p => p.RayCastAll(Vector3.Zero, Vector3.UnitZ, new PhysicsHit[4], -3f) },
        { "NaN length", p => p.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, float.NaN) ? 1 : 0 },
        { "zero direction", p => p.RayCast(Vector3.Zero, Vector3.Zero, out _) ? 1 : 0 },
        { "NaN origin", p => p.BoxCastAll(new Vector3(float.NaN, 0, 0), Vector3.One, Vector3.UnitZ, new PhysicsHit[4], Quaternion.Identity) },
        { "zero radius", p => p.SphereCastAll(Vector3.Zero, 0f, Vector3.UnitZ, new PhysicsHit[4]) },
        { "negative half extent", p => p.BoxCast(Vector3.Zero, new Vector3(-1, 1, 1), Vector3.UnitZ, out _, Quaternion.Identity) ? 1 : 0 },
        { "infinite overlap centre", p => p.OverlapSphere(new Vector3(float.PositiveInfinity), 1f, new Collider[4]) },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void Unusable_queries_find_nothing_and_say_why(string why, Func<PhysicsWorld, int> query)
    {
        Assert.Equal(0, query(P));
        Assert.True(_f.Warnings > 0, why);
    }

    [Fact]
    public void An_unlimited_cast_reaches_far()
    {
        var far = _f.StaticBox(new Vector3(0, -3000, 0), new Vector3(10, 1, 10), "Seabed");
        var hits = new PhysicsHit[8];
        Assert.Equal(1, P.SphereCastAll(new Vector3(0, 0, 0.01f), 0.1f, -Vector3.UnitY, hits));
        Assert.Same(far, hits[0].Collider);
        Assert.True(P.RayCast(Vector3.Zero, -Vector3.UnitY, out var ray));
        Assert.Equal(2999.5f, ray.Distance, 1);
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        var hits = new PhysicsHit[8];
        var colliders = new Collider[8];
        void RunAll()
        {
            P.RayCast(Vector3.Zero, Vector3.UnitZ, out _);
            P.RayCastAll(Vector3.Zero, Vector3.UnitZ, hits);
            P.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _);
            P.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, hits, 30f);
            P.BoxCast(Vector3.Zero, new Vector3(0.3f), Vector3.UnitZ, out _, Quaternion.Identity);
            P.BoxCastAll(Vector3.Zero, new Vector3(0.3f), Vector3.UnitZ, hits, Quaternion.Identity, 30f);
            P.CapsuleCast(Vector3.Zero, Vector3.UnitY, 0.3f, Vector3.UnitZ, out _);
            P.CapsuleCastAll(Vector3.Zero, Vector3.UnitY, 0.3f, Vector3.UnitZ, hits, 30f);
            P.OverlapSphere(new Vector3(0, 0, 10), 6f, colliders);
        }
        for (int i = 0; i < 10; i++) RunAll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) RunAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
