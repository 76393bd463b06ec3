/*
 * Tests the physics world's ray, sphere, box, capsule and overlap queries against walls whose
 * faces lie at known distances, so expected hits can be worked out by hand. The constructor builds
 * the walls, and a test then changes layers or triggers, or adds shapes well away from the row,
 * before it queries. Theories pass the queries in as delegates, so one test body checks the same
 * rule for several query kinds. Results go into buffers owned by the caller, and only the entries
 * below the returned count belong to the latest query.
 */
using System.Numerics;
using CityRush.Engine.Physics;
using CityRush.Tests.Shared;

namespace CityRush.Engine.Tests.Physics;

/// <summary>Queries against a row of walls along +Z at z = 5, 10, 15, 20, 25 (0.5 m thick, 4 m wide).</summary>
public class QueryTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so changes to the walls' layers
    /// or trigger flags do not reach other tests.
    /// </summary>
    private readonly PhysicsFixture _f = new();
    private readonly BoxCollider[] _walls = new BoxCollider[5];

    public QueryTests()
    {
        // Wall i is centred at z = 5(i + 1) and is 0.5 thick, so its near face is 0.25 closer:
        // 4.75, 9.75, 14.75, 19.75, 24.75. Most distances expected below derive from these faces.
        for (int i = 0; i < 5; i++) _walls[i] = _f.StaticBox(new Vector3(0, 0, 5 * (i + 1)), new Vector3(4, 4, 0.5f), "Wall" + (i + 1));
    }

    private PhysicsWorld P => _f.Physics;

    [Fact]
    public void A_ray_reports_the_nearest_hit_with_point_normal_and_distance()
    {
        // The direction is 2 long on purpose: the distance must still come out as 4.75 and not as
        // half of it, so the query has to normalize.
        Assert.True(P.RayCast(new Vector3(0.5f, 1, 0), new Vector3(0, 0, 2f), out var hit));
        Assert.Same(_walls[0], hit.Collider);
        Assert.Equal(4.75f, hit.Distance, 4);
        VectorAssert.Near(new Vector3(0.5f, 1, 4.75f), hit.Point);
        VectorAssert.Near(-Vector3.UnitZ, hit.Normal);
        // The walls are colliders without a rigid body, so there is no body to report.
        Assert.Null(hit.Body);
        // The limit stops 0.05 short of the face at 4.75.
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
        // Five walls lie on the ray but only three fit. The count is what was stored, not what was
        // met, and the farthest are the ones dropped.
        Assert.Equal(3, P.RayCastAll(Vector3.Zero, Vector3.UnitZ, three));
        Assert.Equal(new[] { "Wall1", "Wall2", "Wall3" }, three.Select(h => h.Collider!.Name));
        // Within 12 m lie the faces at 4.75 and 9.75; the next is at 14.75. The third entry of the
        // buffer is not part of this result.
        Assert.Equal(2, P.RayCastAll(Vector3.Zero, Vector3.UnitZ, three, maxDistance: 12f));

        var spheres = new PhysicsHit[2];
        Assert.Equal(2, P.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitZ, spheres));
        // A sphere touches when its centre is still one radius away: 4.75 - 0.5 = 4.25.
        Assert.Equal(new[] { 4.25f, 9.25f }, spheres.Select(h => MathF.Round(h.Distance, 2)));
    }

    /// <summary>
    /// The global setting matters only in the UseGlobal rows; Ignore and Hit give the same answer
    /// for both of its values.
    /// </summary>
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
        // Wall1 is the trigger. When triggers are ignored the cast must go on to the wall behind
        // it, not come back empty.
        string expected = hitsTrigger ? "Wall1" : "Wall2";
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out var ray, triggers: policy));
        Assert.Equal(expected, ray.Collider!.Name);
        Assert.True(P.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out var sphere, triggers: policy));
        Assert.Equal(expected, sphere.Collider!.Name);
        var overlaps = new Collider[4];
        // The sphere spans z = 4 to 6 and so reaches Wall1 alone, which makes the count 1 or 0 by
        // the policy.
        int n = P.OverlapSphere(new Vector3(0, 0, 5), 1f, overlaps, triggers: policy);
        Assert.Equal(hitsTrigger ? 1 : 0, n);
    }

    [Fact]
    public void Layer_masks_pick_layers_and_the_default_mask_skips_the_ignore_ray_cast_layer()
    {
        _walls[0].Object.Layer = PhysicsLayers.IgnoreRayCast;
        _walls[1].Object.Layer = 5;
        // The default mask leaves out Wall1's layer, so the ray passes through it to Wall2.
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Wall2", hit.Collider!.Name);
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: PhysicsLayers.AllLayers));
        Assert.Equal("Wall1", hit.Collider!.Name);
        // A mask has one bit per layer number, so 1 << 5 sees layer 5 alone, where Wall2 is.
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: 1 << 5));
        Assert.Equal("Wall2", hit.Collider!.Name);
        // Takes layer 5 out of the default mask: Wall1 is skipped for its ignore layer and Wall2
        // for the cleared bit, which leaves Wall3.
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: ~(1 << 5) & PhysicsLayers.DefaultRayCastLayers));
        Assert.Equal("Wall3", hit.Collider!.Name);
    }

    [Fact]
    public void A_ray_from_inside_a_collider_skips_it_but_a_shape_overlapping_at_its_start_hits_at_distance_zero()
    {
        // The centre of Wall1, so the queries below start inside a collider.
        var inside = new Vector3(0, 0, 5);
        Assert.True(P.RayCast(inside, Vector3.UnitZ, out var ray));
        Assert.Equal("Wall2", ray.Collider!.Name);

        Assert.True(P.SphereCast(inside, 0.5f, Vector3.UnitZ, out var sphere));
        Assert.Equal("Wall1", sphere.Collider!.Name);
        // A shape that already overlaps has no real contact point or surface normal to give. The
        // result is fixed by rule instead: distance zero, the start as the point, and a normal
        // facing against the cast.
        Assert.Equal(0f, sphere.Distance);
        VectorAssert.Near(inside, sphere.Point);
        VectorAssert.Near(-Vector3.UnitZ, sphere.Normal);

        var hits = new PhysicsHit[4];
        // Wall1 overlaps at the start. Wall2 is met after 9.75 - 5 - 0.2 = 4.55, and Wall3 would
        // need 9.55, past the limit of 6.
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
        // Starts at z = 30, beyond the last wall, so only the ledge can be met.
        var from = new Vector3(0, 1.6f, 30);
        var half = new Vector3(0.1f, 1.2f, 0.1f);
        // Upright, the box reaches up to 1.6 + 1.2 = 2.8, above the ledge's underside at 2.5. The
        // ledge's face is at 39.75, so the distance is 39.75 - 30 - 0.1 = 9.65.
        Assert.True(P.BoxCast(from, half, Vector3.UnitZ, out var upright, Quaternion.Identity));
        Assert.Same(ledge, upright.Collider);
        Assert.Equal(9.65f, upright.Distance, 2);
        // A quarter turn about Z swaps the box's width and height: its top falls to 1.6 + 0.1 =
        // 1.7 and it passes below the ledge.
        var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Assert.False(P.BoxCast(from, half, Vector3.UnitZ, out _, lying));

        // The two points are the centres of the end caps, so the radius adds to the height: 2.7 +
        // 0.1 = 2.8 strikes the ledge. The level capsule further down tops out at 0.6 and misses.
        Assert.True(P.CapsuleCast(new Vector3(0, 0.5f, 30), new Vector3(0, 2.7f, 30), 0.1f, Vector3.UnitZ, out var capsule));
        Assert.Same(ledge, capsule.Collider);
        Assert.Equal(9.65f, capsule.Distance, 2);
        Assert.False(P.CapsuleCast(new Vector3(-1, 0.5f, 30), new Vector3(1, 0.5f, 30), 0.1f, Vector3.UnitZ, out _));
        var hits = new PhysicsHit[2];
        Assert.Equal(1, P.CapsuleCastAll(new Vector3(0, 0.5f, 30), new Vector3(0, 2.7f, 30), 0.1f, Vector3.UnitZ, hits));
    }

    /// <summary>
    /// Boxes with one, two or three zero half extents. They count as usable input, unlike the
    /// negative extent among the bad queries.
    /// </summary>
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
        // The floor is 2 below the start and the box reaches half.Y down: a half height of 0.1
        // gives 1.9, a flat one the full 2.
        Assert.Equal(2f - half.Y, down.Distance, 2);
        Assert.Equal(1, P.BoxCastAll(new Vector3(0, 0, -20), half, -Vector3.UnitY, hits, Quaternion.Identity, 5f));
        Assert.Equal(2f - half.Y, hits[0].Distance, 2);

        // forward into the first wall (its face at z = 4.75)
        Assert.True(P.BoxCast(Vector3.Zero, half, Vector3.UnitZ, out var ahead, Quaternion.Identity, 8f), shape);
        Assert.Same(_walls[0], ahead.Collider);
        Assert.Equal(4.75f - half.Z, ahead.Distance, 2);
        // The limit of 8 keeps Wall2, at 9.75, out of the count.
        Assert.Equal(1, P.BoxCastAll(Vector3.Zero, half, Vector3.UnitZ, hits, Quaternion.Identity, 8f));
        Assert.Same(_walls[0], hits[0].Collider);
        // Zero extents have to be accepted without a warning, not merely give the right hit.
        Assert.Equal(0, _f.Warnings);
    }

    [Fact]
    public void Overlap_sphere_finds_colliders_in_creation_order_capped_by_the_buffer()
    {
        var buffer = new Collider[2];
        // The sphere spans z = 4 to 16 and touches three walls, but the buffer holds two. Overlaps
        // are cut by creation order and not by nearness: Wall1 is kept although the sphere is
        // centred on Wall2.
        Assert.Equal(2, P.OverlapSphere(new Vector3(0, 0, 10), 6f, buffer));
        Assert.Equal(new[] { "Wall1", "Wall2" }, buffer.Select(c => c.Name));
        // Starts with a leftover entry to show that the list overload clears the list before it
        // fills it.
        var list = new List<Collider> { _walls[4] };
        Assert.Equal(3, P.OverlapSphere(new Vector3(0, 0, 10), 6f, list));
        Assert.Equal(new[] { "Wall1", "Wall2", "Wall3" }, list.Select(c => c.Name));
        // Reaches from 5.5 to 9.5, between Wall1's far face at 5.25 and Wall2's near face at 9.75.
        Assert.Equal(0, P.OverlapSphere(new Vector3(0, 0, 7.5f), 2f, buffer));
    }

    [Fact]
    public void Overlap_sphere_reports_only_colliders_that_touch_the_sphere_not_their_bounds()
    {
        // Distances against the sphere's radius of 1: the corner ball's centre is 1.39 away, less
        // its 0.3 leaves 1.09. The crate's centre is 1.70 away and its turned face 0.5 nearer, at
        // 1.20. Both miss, though their bounding boxes cut the sphere's. The third ball is 1.1
        // away with radius 0.2, so it reaches in to 0.9.
        var centre = new Vector3(0, 0, 40);
        // each sits in the corner of the sphere's bounding cube, clear of the sphere itself
        _f.World.CreateObject("Corner ball", centre + new Vector3(0.8f, 0.8f, 0.8f)).AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        _f.StaticBox(centre + new Vector3(-1.2f, 0, -1.2f), new Vector3(1, 3, 1), "Turned crate", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        var touching = _f.World.CreateObject("Touching ball", centre + new Vector3(0, 1.1f, 0)).AddComponent<SphereCollider>(c => c.Radius = 0.2f);

        var found = new Collider[4];
        Assert.Equal(1, P.OverlapSphere(centre, 1f, found));
        Assert.Same(touching, found[0]);
    }

    /// <summary>Every "all hits" query along +Z from the origin, with its filters passed through.</summary>
    public static TheoryData<string, Func<PhysicsWorld, PhysicsHit[], int, TriggerPolicy, float, int>> AllHitQueries => new()
    {
        { "ray", (p, h, mask, t, max) => p.RayCastAll(Vector3.Zero, Vector3.UnitZ, h, max, mask, t) },
        { "sphere", (p, h, mask, t, max) => p.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, h, max, mask, t) },
        { "box", (p, h, mask, t, max) => p.BoxCastAll(Vector3.Zero, new Vector3(0.3f), Vector3.UnitZ, h, Quaternion.Identity, max, mask, t) },
        { "capsule", (p, h, mask, t, max) => p.CapsuleCastAll(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.3f, Vector3.UnitZ, h, max, mask, t) },
    };

    [Theory]
    [MemberData(nameof(AllHitQueries))]
    public void All_hit_queries_keep_to_the_layer_mask_the_trigger_policy_and_the_length(
        string query, Func<PhysicsWorld, PhysicsHit[], int, TriggerPolicy, float, int> all)
    {
        // Gives two walls one distinguishing mark apiece, so a missing name in the lists below
        // tells which filter removed it.
        _walls[0].Object.Layer = 5;
        _walls[1].IsTrigger = true;
        var hits = new PhysicsHit[8];
        // Reads just the first n entries, because the buffer is reused and still holds older hits
        // after them.
        string[] Names(int n) => hits[..n].Select(h => h.Collider!.Name).ToArray();
        const int everything = PhysicsLayers.DefaultRayCastLayers;
        const float unlimited = float.PositiveInfinity;

        Assert.Equal(["Wall1", "Wall2", "Wall3", "Wall4", "Wall5"], Names(all(P, hits, everything, TriggerPolicy.Hit, unlimited)));
        Assert.Equal(["Wall2", "Wall3", "Wall4", "Wall5"], Names(all(P, hits, everything & ~(1 << 5), TriggerPolicy.Hit, unlimited)));
        Assert.Equal(["Wall1", "Wall3", "Wall4", "Wall5"], Names(all(P, hits, everything, TriggerPolicy.Ignore, unlimited)));
        Assert.Equal(["Wall1", "Wall2"], Names(all(P, hits, everything, TriggerPolicy.Hit, 12f)));
        // All three filters at once: the mask drops Wall1, the policy drops Wall2, and 17 m ends
        // before Wall4 at 19.75. The shapes touch up to 0.3 earlier than the ray, which changes
        // none of these lists.
        Assert.Equal(["Wall3"], Names(all(P, hits, everything & ~(1 << 5), TriggerPolicy.Ignore, 17f)));
        _ = query; // names the row in the report
    }

    public static TheoryData<string> Sweeps => new() { "sphere", "box", "capsule" };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_sweep_for_all_hits_leaves_out_what_it_would_meet_only_past_its_length(string query)
    {
        // a long panel across a diagonal path, 7 m along it: its bounds reach back over the path's start
        var path = Vector3.Normalize(new Vector3(1, 0, 1));
        // Turned 45° so that its face is square to the path. Its bounds start near 0.53 in X and
        // Z, while a 5 m sweep ends at 3.54 on both axes: the sweep enters the bounds without
        // touching the panel, which a test of bounds alone would report as a hit.
        _f.StaticBox(path * 7f, new Vector3(12, 4, 0.5f), "Panel", MathHelpers.AngleAxis(45f, Vector3.UnitY));
        var hits = new PhysicsHit[4];
        int Sweep(float max) => query switch
        {
            "sphere" => P.SphereCastAll(Vector3.Zero, 0.3f, path, hits, max),
            "box" => P.BoxCastAll(Vector3.Zero, new Vector3(0.3f), path, hits, Quaternion.Identity, max),
            _ => P.CapsuleCastAll(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.3f, path, hits, max),
        };
        Assert.Equal(0, Sweep(5f));
        Assert.Equal(1, Sweep(10f));
        Assert.Equal("Panel", hits[0].Collider!.Name);
        // The near face is at 7 - 0.25 = 6.75. Sphere and capsule touch 0.3 earlier, at 6.45; the
        // unturned box leads with an edge 0.3 × √2 = 0.42 ahead, at about 6.33. The range covers
        // both.
        Assert.InRange(hits[0].Distance, 6.2f, 6.5f);
    }

    /// <summary>Every query, each expected to meet Wall1 with the default filters.</summary>
    public static TheoryData<string, Func<PhysicsWorld, string?>> EveryQuery => new()
    {
        { "ray", p => p.RayCast(Vector3.Zero, Vector3.UnitZ, out var h) ? h.Collider!.Name : null },
        { "ray all", p => First(p.RayCastAll(Vector3.Zero, Vector3.UnitZ, Buffer)) },
        { "sphere", p => p.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out var h) ? h.Collider!.Name : null },
        { "sphere all", p => First(p.SphereCastAll(Vector3.Zero, 0.3f, Vector3.UnitZ, Buffer)) },
        { "box", p => p.BoxCast(Vector3.Zero, new Vector3(0.3f), Vector3.UnitZ, out var h, Quaternion.Identity) ? h.Collider!.Name : null },
        { "box all", p => First(p.BoxCastAll(Vector3.Zero, new Vector3(0.3f), Vector3.UnitZ, Buffer, Quaternion.Identity)) },
        { "capsule", p => p.CapsuleCast(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.3f, Vector3.UnitZ, out var h) ? h.Collider!.Name : null },
        { "capsule all", p => First(p.CapsuleCastAll(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.3f, Vector3.UnitZ, Buffer)) },
        { "overlap", p => p.OverlapSphere(new Vector3(0, 0, 5), 1f, Overlaps) > 0 ? Overlaps[0].Name : null },
    };

    /// <summary>
    /// One buffer per thread, so that tests running side by side do not overwrite each other's
    /// hits. A field initializer would run for the first thread only, so the properties create the
    /// arrays on first use.
    /// </summary>
    [ThreadStatic] private static PhysicsHit[]? _buffer;
    [ThreadStatic] private static Collider[]? _overlaps;
    private static PhysicsHit[] Buffer => _buffer ??= new PhysicsHit[8];
    private static Collider[] Overlaps => _overlaps ??= new Collider[8];
    /// <summary>
    /// The query is passed as the argument and so has filled this thread's buffer before the first
    /// entry is read. A count of zero gives null and never looks at old hits.
    /// </summary>
    private static string? First(int count) => count > 0 ? Buffer[0].Collider!.Name : null;

    [Theory]
    [MemberData(nameof(EveryQuery))]
    public void Each_query_uses_its_own_filters_not_those_of_the_query_before(string query, Func<PhysicsWorld, string?> run)
    {
        // As a trigger, Wall1 shows up a leaked filter: if the earlier Ignore policy stuck, the
        // casts would name Wall2, and if the empty mask stuck they would find nothing.
        _walls[0].IsTrigger = true;
        // a query that sees nothing at all, then one that sees only Wall1
        Assert.Equal(0, P.RayCastAll(Vector3.Zero, Vector3.UnitZ, new PhysicsHit[4], layerMask: 0, triggers: TriggerPolicy.Ignore));
        // The expected name relies on the global setting being on, since the queries under test
        // pass no policy of their own.
        Assert.True(P.QueriesHitTriggers);
        Assert.Equal("Wall1", run(P));
        _ = query; // names the row in the report
    }

    [Fact]
    public void A_ray_for_all_hits_from_inside_a_collider_leaves_that_collider_out()
    {
        var hits = new PhysicsHit[8];
        int n = P.RayCastAll(new Vector3(0, 0, 5), Vector3.UnitZ, hits);
        Assert.Equal(["Wall2", "Wall3", "Wall4", "Wall5"], hits[..n].Select(h => h.Collider!.Name));
        // Measured from the ray's start at z = 5 to Wall2's face: 9.75 - 5 = 4.75.
        Assert.Equal(4.75f, hits[0].Distance, 3);
    }

    [Fact]
    public void A_collider_made_of_many_triangles_is_one_hit_in_the_all_hits_lists_and_one_overlap()
    {
        // two parallel panels of one mesh facing the ray, 2 m apart, past the walls
        var panels = new List<Vector3>();
        var indices = new List<int>();
        foreach (float z in new[] { 30f, 32f })
        {
            // Indices count from the start of the shared vertex list, so a panel's triangles are
            // offset by the vertices already there: 0 for the first panel, 4 for the second, whose
            // triangles become 4, 6, 5 and 4, 7, 6.
            int b = panels.Count;
            panels.AddRange([new(-2, -2, z), new(2, -2, z), new(2, 2, z), new(-2, 2, z)]);
            indices.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]); // clockwise seen from -Z
        }
        var mesh = _f.World.CreateObject("Panels").AddComponent<TriangleMeshCollider>(m => m.SetMesh(panels.ToArray(), indices.ToArray()));
        // Past the last wall, and with unequal X and Y so that the ray misses the diagonal where a
        // panel's two triangles meet.
        var from = new Vector3(0.3f, 0.2f, 27f);
        Assert.True(P.RayCast(from, Vector3.UnitZ, out var nearest));
        Assert.Same(mesh, nearest.Collider);

        var hits = new PhysicsHit[8];
        // The ray crosses both panels, at 3 m and 5 m, yet they belong to one collider: one entry,
        // with the nearest distance.
        Assert.Equal(1, P.RayCastAll(from, Vector3.UnitZ, hits));
        Assert.Same(mesh, hits[0].Collider);
        Assert.Equal(3f, hits[0].Distance, 3);
        Assert.Equal(1, P.SphereCastAll(from, 0.5f, Vector3.UnitZ, hits));
        Assert.Equal(2.5f, hits[0].Distance, 2);
        var found = new List<Collider>();
        // The sphere spans z = 29.5 to 32.5 and so touches both panels; the collider must still be
        // listed once.
        Assert.Equal(1, P.OverlapSphere(new Vector3(0, 0, 31), 1.5f, found));
    }

    [Fact]
    public void Queries_see_bodies_and_report_them()
    {
        var body = _f.Box(new Vector3(0, 0, 2), name: "Crate");
        Assert.True(P.RayCast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(body, hit.Body);
        // The crate is a 1 m cube centred at z = 2, so its near face is at 1.5, in front of Wall1.
        Assert.Equal(1.5f, hit.Distance, 4);
    }

    /// <summary>
    /// Single casts return a bool and the others a count. The rows turn both into a number, so that
    /// zero means "found nothing" throughout.
    /// </summary>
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
        // An empty result alone could pass for a plain miss, so a logged warning is needed too.
        // The row's text names the bad input if none came.
        Assert.True(_f.Warnings > 0, why);
    }

    [Fact]
    public void An_unlimited_cast_reaches_far()
    {
        var far = _f.StaticBox(new Vector3(0, -3000, 0), new Vector3(10, 1, 10), "Seabed");
        var hits = new PhysicsHit[8];
        // No length is given, so the default must not cut the cast short. The walls begin at z =
        // 4.75, clear of this path.
        Assert.Equal(1, P.SphereCastAll(new Vector3(0, 0, 0.01f), 0.1f, -Vector3.UnitY, hits));
        Assert.Same(far, hits[0].Collider);
        Assert.True(P.RayCast(Vector3.Zero, -Vector3.UnitY, out var ray));
        // The slab is 1 thick, so its top is at -3000 + 0.5. One decimal is asked for, as a float
        // is coarser at this range.
        Assert.Equal(2999.5f, ray.Distance, 1);
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        // Both buffers are made outside RunAll and reused, so that the measured calls contain no
        // allocation by the test itself.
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
        Assert.Equal(0, SteadyAllocation.BytesAfterWarmUp(RunAll, window: 50));
    }
}
