/*
 * Checks ray, sphere, box, capsule and overlap probes against boxes placed at known distances. A
 * cast fills the probe's fixed hit buffer, picks the closest acceptable entry, and leaves the
 * outcome in isDetected, distance and hit. The probe's distance is measured from its own origin
 * and rounded to centimetres, while hit.Distance is the raw travel of the shape. xUnit makes a new
 * instance, and so a new world, for each case, which keeps the colliders of one test out of the
 * next.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using com.korvane.games;

namespace CityRush.Game.Tests.Riding;

public class CastProbeTests
{
    private readonly World _world = new();
    private readonly PhysicsWorld _physics;

    public CastProbeTests() => _physics = PhysicsWorld.Of(_world);

    /// <summary>
    /// The position is the centre and the size is the full extent: a box 1 m deep centred at z =
    /// 2.5 has its near face at 2. Without other arguments it is a solid, untagged box on layer 0.
    /// </summary>
    private BoxCollider Box(string name, Vector3 at, Vector3 size, int layer = 0, string tag = SceneObject.Untagged, bool trigger = false)
    {
        var obj = _world.CreateObject(name, at);
        obj.Layer = layer;
        obj.Tag = tag;
        return obj.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
    }

    /// <summary>A wall whose near face is <paramref name="ahead"/> metres along +Z from the origin.</summary>
    private BoxCollider WallAhead(float ahead, string name = "Wall") => Box(name, new Vector3(0, 0, ahead + 0.5f), new Vector3(6, 6, 1));

    /// <summary>A floor whose top is <paramref name="below"/> metres under the origin.</summary>
    private BoxCollider FloorBelow(float below) => Box("Floor", new Vector3(0, -below - 0.5f, 0), new Vector3(20, 1, 20));

    private sealed class RejectNamed(string name) : IQTXColliderFilter
    {
        /// <summary>
        /// True means reject: the filter picks out the colliders to leave out, not those to keep.
        /// </summary>
        public bool FilterCollider(Collider other) => other.Name == name;
    }

    /// <summary>
    /// The sphere and the capsule add their radius to the travel, but the box does not add its half
    /// depth. That is why the box alone reports 1.9, short of the wall by its own 0.1.
    /// </summary>
    public static TheoryData<string, float> Reported => new()
    {
        // shape, reported distance; each probe backs off 0.5 against a target 2 m ahead of (or below) its origin
        { "ray", 2f },          // engine 2.5 − back-off 0.5
        { "sphere", 2f },       // sphere centre travels 2.5 − 0.1, + radius 0.1 − 0.5
        { "box", 1.9f },        // box face 0.1 ahead of its centre: 2.4 − 0.5
        { "capsule", 2f },      // as the sphere
    };

    [Theory]
    [MemberData(nameof(Reported))]
    public void Each_probe_reports_its_own_distance_measured_from_its_origin(string shape, float expected)
    {
        WallAhead(2f);
        var dir = Vector3.UnitZ;
        // The box's Cast also takes a rotation and a scale, so each shape is cast through its own
        // type and the result is then read through the shared base.
        kvQTXCast probe;
        switch (shape)
        {
            case "ray": { var p = new kvQTXRayCast(Vector3.Zero, 3f, 0.5f); p.Cast(dir, PhysicsLayers.AllLayers, TriggerPolicy.Ignore); probe = p; break; }
            case "sphere": { var p = new kvQTXSphereCast(Vector3.Zero, 0.1f, 3f, 0.5f); p.Cast(dir, PhysicsLayers.AllLayers, TriggerPolicy.Ignore); probe = p; break; }
            case "box":
                {
                    var p = new kvQTXBoxCast(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.1f), 3f, 0.5f);
                    p.Cast(dir, Quaternion.Identity, Vector3.One, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
                    probe = p;
                    break;
                }
            default:
                {
                    var p = new kvQTXCapsuleCast(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.1f, 3f, 0.5f);
                    p.Cast(dir, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
                    probe = p;
                    break;
                }
        }
        Assert.True(probe.isDetected);
        // Exact comparison of floats works here because the probe rounds its distance to
        // centimetres.
        Assert.Equal(expected, probe.distance);
        Assert.Equal("Wall", probe.hit.Collider!.Name);
    }

    [Fact]
    public void A_sphere_probe_touching_a_floor_after_travelling_0_9_reports_1()
    {
        FloorBelow(1.0f);
        var probe = new kvQTXSphereCast(Vector3.Zero, 0.1f, 2f);
        probe.Cast(-Vector3.UnitY, PhysicsLayers.AllLayers, TriggerPolicy.UseGlobal);
        Assert.True(probe.isDetected);
        // The raw hit holds the travel of the sphere's centre, 0.9; adding the radius 0.1 gives
        // the 1.0 reported below.
        Assert.Equal(0.9f, probe.hit.Distance, 4);
        Assert.Equal(1.0f, probe.distance);
    }

    [Fact]
    public void A_cast_whose_only_hits_start_inside_colliders_detects_nothing()
    {
        // The box reaches 1 m each way, and the sphere gets no further than 0.5 + 0.2 = 0.7, so it
        // never leaves the box.
        Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        var probe = new kvQTXSphereCast(Vector3.Zero, 0.2f, 0.5f);
        probe.Cast(Vector3.UnitZ, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        // The engine does return the collider, at distance 0; it is the probe that refuses it, as
        // a hit at 0 means the cast began inside.
        Assert.Equal(0f, probe.hits[0].Distance);
        Assert.False(probe.isDetected);
        Assert.Equal(0f, probe.distance);
        Assert.True(probe.hit.IsEmpty);
    }

    [Fact]
    public void More_hits_than_the_buffer_holds_are_not_seen()
    {
        // The boxes are shifted by 0.01 m each, at most 0.07, and are 0.5 m from centre to face,
        // so each one contains the cast's origin.
        for (int i = 0; i < kvQTXCast.HitBufferSize; i++) Box("Cloud" + i, new Vector3(0, i * 0.01f, 0), new Vector3(1, 1, 1));
        WallAhead(3f);
        var probe = new kvQTXSphereCast(Vector3.Zero, 0.2f, 5f);
        probe.Cast(Vector3.UnitZ, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.False(probe.isDetected); // eight start-inside hits fill the buffer; the wall is never seen

        // With one box switched off, seven start-inside hits remain and the wall gets the eighth
        // place in the buffer.
        _world.FindObject("Cloud0")!.SetActive(false);
        probe.Cast(Vector3.UnitZ, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.True(probe.isDetected);
        Assert.Equal(3f, probe.distance);
    }

    [Fact]
    public void A_box_probe_given_a_lossy_scale_of_2_keeps_its_half_extents()
    {
        FloorBelow(1f);
        var holder = _world.CreateObject("Holder");
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var probe = new kvQTXBoxCast(Vector3.Zero, new Vector3(1f, 0.1f, 1f), 5f);
        // Both the scaled transform and its scale of 2 are passed in. If the box grew with them,
        // the result would be 1 - 0.2 = 0.8.
        probe.Cast(holder.Transform, -Vector3.UnitY, Quaternion.Identity, holder.Transform.LossyScale, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.True(probe.isDetected);
        Assert.Equal(0.9f, probe.distance); // 1 − the box's own half height 0.1, not 0.2
    }

    [Fact]
    public void A_box_probe_with_its_default_flat_box_finds_a_floor_below_and_a_wall_ahead()
    {
        FloorBelow(1.5f);
        WallAhead(1.2f);
        var probe = new kvQTXBoxCast(); // half extents (1, 0.1, 0): no depth along Z
        probe.Cast(-Vector3.UnitY, Quaternion.Identity, Vector3.One, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.True(probe.isDetected);
        Assert.Equal("Floor", probe.hit.Collider!.Name);
        // Downwards the half height counts: 1.5 - 0.1 = 1.4.
        Assert.Equal(1.4f, probe.distance);

        probe.Cast(Vector3.UnitZ, Quaternion.Identity, Vector3.One, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.True(probe.isDetected);
        Assert.Equal("Wall", probe.hit.Collider!.Name);
        // The box has no depth along Z, so the whole 1.2 m to the wall is reported. The second
        // cast has also replaced the floor result of the first.
        Assert.Equal(1.2f, probe.distance);
    }

    [Fact]
    public void The_transform_forms_take_their_origins_in_the_transforms_space()
    {
        WallAhead(10f);
        var holder = _world.CreateObject("Holder", new Vector3(0, 0, 4));
        holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // local +X points to world −Z
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var ray = new kvQTXRayCast(new Vector3(-1, 0, 0), 10f); // local −X × scale 2 = 2 m along world +Z
        ray.Cast(holder.Transform, Vector3.UnitZ, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.True(ray.isDetected);
        // The ray starts at z = 4 + 2 = 6, and the wall's face is at 10. The direction is taken in
        // world space: the holder's turn moves the origin but not the aim.
        Assert.Equal(4f, ray.distance);

        var capsule = new kvQTXCapsuleCast(new Vector3(0, -1, 0), new Vector3(0, 1, 0), 0.1f, 10f);
        capsule.Cast(holder.Transform, Vector3.UnitZ, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        // The capsule's end points lie on the Y axis, so the turn leaves them at z = 4, and 10 - 4
        // = 6.
        Assert.Equal(6f, capsule.distance);
    }

    [Fact]
    public void An_overlap_finding_three_colliders_one_rejected_by_the_filter_keeps_the_other_two()
    {
        Box("A", new Vector3(-1, 0, 0), Vector3.One);
        Box("B", Vector3.Zero, Vector3.One);
        Box("C", new Vector3(1, 0, 0), Vector3.One);
        Box("Far", new Vector3(10, 0, 0), Vector3.One);
        // A radius of 1.2 reaches A and C, whose near faces are 0.5 m away, and B around the
        // centre; Far begins at 9.5.
        var probe = new kvQTXOverlapSphere(Vector3.Zero, 1.2f, 8);
        // A leftover value, set to show that an overlap resets the distance to zero.
        probe.distance = 7f;
        probe.Overlap(PhysicsLayers.AllLayers, TriggerPolicy.Ignore, new RejectNamed("B"));
        Assert.True(probe.isDetected);
        Assert.Equal(new[] { "A", "C" }, probe.resultList.Select(c => c.Name));
        Assert.Equal(0f, probe.distance);

        // The buffer holds just 2 of the three colliders in reach, and the ignored tag then
        // rejects those too. The result list ends up empty while the raw array keeps its length.
        var small = new kvQTXOverlapSphere(Vector3.Zero, 1.2f, 2);
        small.Overlap(new[] { "Untagged" }, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.False(small.isDetected);
        Assert.Empty(small.resultList);
        Assert.Equal(2, small.results.Length);
    }

    [Fact]
    public void A_switched_off_probe_detects_nothing_and_keeps_its_last_hit()
    {
        WallAhead(2f);
        var probe = new kvQTXRayCast(Vector3.Zero, 5f);
        probe.Cast(Vector3.UnitZ, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.True(probe.isDetected);
        // Switching off clears isDetected and distance at the next cast but leaves hit as it was,
        // so a caller must check isDetected before trusting hit. ClearResult is what empties it.
        probe.useCast = false;
        probe.Cast(Vector3.UnitZ, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.False(probe.isDetected);
        Assert.Equal(0f, probe.distance);
        Assert.Equal("Wall", probe.hit.Collider!.Name);

        // The sphere's centre lies inside the wall, so it would find it if it were switched on.
        var overlap = new kvQTXOverlapSphere(new Vector3(0, 0, 2.5f), 1f, 4) { useCast = false };
        overlap.Overlap(PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.False(overlap.isDetected);
        probe.ClearResult();
        Assert.True(probe.hit.IsEmpty);
    }

    [Fact]
    public void Ignore_tags_layer_masks_and_trigger_policy_reach_the_cast()
    {
        Box("Tagged", new Vector3(0, 0, 2.5f), new Vector3(6, 6, 1), tag: "Player");
        Box("Trigger", new Vector3(0, 0, 4.5f), new Vector3(6, 6, 1), trigger: true);
        Box("Other", new Vector3(0, 0, 6.5f), new Vector3(6, 6, 1), layer: 4);
        Box("Last", new Vector3(0, 0, 8.5f), new Vector3(6, 6, 1));
        // The near faces are at 2, 4, 6 and 8. Each cast below rules out one more wall, by tag,
        // trigger policy or layer, so the next one behind becomes the closest.
        var ray = new kvQTXRayCast(Vector3.Zero, 20f);

        ray.Cast(Vector3.UnitZ, PhysicsLayers.AllLayers, TriggerPolicy.Hit);
        Assert.Equal("Tagged", ray.hit.Collider!.Name);
        ray.Cast(Vector3.UnitZ, new[] { "Player" }, PhysicsLayers.AllLayers, TriggerPolicy.Hit);
        Assert.Equal("Trigger", ray.hit.Collider!.Name);
        ray.Cast(Vector3.UnitZ, new[] { "Player" }, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.Equal("Other", ray.hit.Collider!.Name);
        ray.Cast(Vector3.UnitZ, new[] { "Player" }, ~(1 << 4), TriggerPolicy.Ignore);
        Assert.Equal("Last", ray.hit.Collider!.Name);
        Assert.Equal(8f, ray.distance);
    }

    private static PhysicsHit HitOn(Collider c, float distance) => new() { Collider = c, Distance = distance };

    [Fact]
    public void Closest_hit_rejects_ignored_tags_starting_overlaps_and_filtered_colliders_and_keeps_the_earlier_of_equals()
    {
        var a = Box("A", new Vector3(50, 0, 0), Vector3.One, tag: "Ignore");
        var b = Box("B", new Vector3(52, 0, 0), Vector3.One);
        var c = Box("C", new Vector3(54, 0, 0), Vector3.One);
        var d = Box("D", new Vector3(56, 0, 0), Vector3.One);
        var e = Box("E", new Vector3(58, 0, 0), Vector3.One);
        var probe = new kvQTXRayCast();
        // Distances in order are 1, 0, 3, 2, 2 and 0.5. The count passed to GetClosestHit says how
        // many entries to read, and what it returns is how many of those were accepted.
        var buffer = new[] { HitOn(a, 1f), HitOn(b, 0f), HitOn(c, 3f), HitOn(d, 2f), HitOn(e, 2f), HitOn(b, 0.5f) };
        // An old hit goes in by reference, so each call has to overwrite it and the last one has
        // to empty it.
        var hit = HitOn(a, 99f);

        Assert.Equal(4, probe.GetClosestHit(5, null, buffer, ref hit)); // a, c, d, e: b's 0 starts inside
        Assert.Same(a, hit.Collider);
        Assert.Equal(5, probe.GetClosestHit(6, null, buffer, ref hit)); // the sixth entry counts once the count reaches it
        Assert.Same(b, hit.Collider);
        Assert.Equal(3, probe.GetClosestHit(5, new[] { "Ignore" }, null, buffer, ref hit));
        Assert.Same(d, hit.Collider); // d and e tie at 2: the earlier stays
        // With A ignored by its tag and D by the filter, C at 3 and E at 2 are left, so E wins.
        Assert.Equal(2, probe.GetClosestHit(5, new[] { "Ignore" }, new RejectNamed("D"), buffer, ref hit));
        Assert.Same(e, hit.Collider);
        // The first two entries are A, ignored, and B, which starts inside, so nothing is
        // accepted.
        Assert.Equal(0, probe.GetClosestHit(2, new[] { "Ignore" }, null, buffer, ref hit));
        Assert.True(hit.IsEmpty);
    }

    [Fact]
    public void Get_overlaps_makes_a_new_list_of_the_accepted_colliders_in_order()
    {
        var a = Box("A", new Vector3(50, 0, 0), Vector3.One);
        var b = Box("B", new Vector3(52, 0, 0), Vector3.One, tag: "Skip");
        var c = Box("C", new Vector3(54, 0, 0), Vector3.One);
        var probe = new kvQTXOverlapSphere();
        // The null lies beyond the count of 3, like the unused end of a buffer, and must not be
        // read.
        var results = new Collider?[] { c, b, a, null };
        var list = probe.resultList;
        // The order is that of the results array, not of distance or name: C comes first, B is
        // skipped by its tag, then A.
        Assert.Equal(2, probe.GetOverlaps(3, new[] { "Skip" }, null, results, ref list));
        // The list passed in is replaced and not filled, so the probe's own resultList stays
        // untouched.
        Assert.NotSame(probe.resultList, list);
        Assert.Equal(new[] { c, a }, list);
        Assert.Equal(1, probe.GetOverlaps(2, null, new RejectNamed("C"), results, ref list));
        Assert.Equal(new Collider[] { b }, list);
    }

    [Fact]
    public void Cast_only_hits_anything_on_the_default_layers_and_detects_only_targets_on_the_mask()
    {
        var holder = _world.CreateObject("Holder");
        Box("Hidden", new Vector3(0, 0, 1.5f), new Vector3(6, 6, 1), layer: PhysicsLayers.IgnoreRayCast);
        Box("Water", new Vector3(0, 0, 3.5f), new Vector3(6, 6, 1), layer: 4, trigger: true);
        Box("Ground", new Vector3(0, 0, 5.5f), new Vector3(6, 6, 1), layer: 0);
        // The near faces are at 1, 3 and 5, in the order Hidden, Water, Ground. The back-off
        // starts the sphere 0.5 m behind the origin.
        var probe = new kvQTXSphereCast(Vector3.Zero, 0.25f, 10f, 0.5f);

        probe.CastOnly(holder.Transform, Vector3.UnitZ, 1 << 4);
        Assert.True(probe.isDetected); // the trigger is hit (global setting), the ignore-ray-cast layer is not
        Assert.Equal("Water", probe.hit.Collider!.Name);
        Assert.Equal(3f, probe.distance); // 2.75 travelled + 0.25 radius from 0.5 behind the origin: 3.5 − 0.5

        probe.CastOnly(holder.Transform, Vector3.UnitZ, 1 << 0);
        Assert.False(probe.isDetected); // the first thing hit is not on the target layers
        Assert.Equal(0f, probe.distance);

        // The first mask names the layers that count as targets, the second those the cast passes
        // over. A wall that is neither still blocks the view of what lies behind it.
        probe.CastOnlyExcept(holder.Transform, Vector3.UnitZ, 1 << 0, 1 << 4);
        Assert.False(probe.isDetected); // every layer but 4, triggers ignored: the ignore-ray-cast wall is hit first
        probe.CastOnlyExcept(holder.Transform, Vector3.UnitZ, (1 << 0) | (1 << PhysicsLayers.IgnoreRayCast), 1 << 4);
        Assert.True(probe.isDetected);
        Assert.Equal("Hidden", probe.hit.Collider!.Name);
        Assert.Equal(1f, probe.distance);
        // Hidden is now passed over and the Water trigger is ignored, so Ground at 5 is the first
        // thing hit.
        probe.CastOnlyExcept(holder.Transform, Vector3.UnitZ, 1 << 0, 1 << PhysicsLayers.IgnoreRayCast);
        Assert.Equal("Ground", probe.hit.Collider!.Name);
        Assert.Equal(5f, probe.distance);
        // Ground is still the only thing left to hit, but its tag is on the ignore list.
        probe.CastOnlyExcept(holder.Transform, Vector3.UnitZ, new[] { "Untagged" }, 1 << 0, 1 << PhysicsLayers.IgnoreRayCast);
        Assert.False(probe.isDetected);
    }

    /// <summary>
    /// Both 2.125 and 2.375 are exact in binary, so they are true halves: 212.5 goes down to 212
    /// and 237.5 up to 238.
    /// </summary>
    [Theory]
    [InlineData(1.004f, 1.0f)]
    [InlineData(1.006f, 1.01f)]
    [InlineData(2.125f, 2.12f)]   // an exact half goes to the even digit, as everywhere in the game
    [InlineData(2.375f, 2.38f)]
    [InlineData(-0.376f, -0.38f)]
    [InlineData(0f, 0f)]
    public void Distances_are_rounded_to_centimetres_by_the_games_one_rule(float value, float rounded)
    {
        Assert.Equal(rounded, kvQTXMath.RoundToCentimetres(value));
        Assert.Equal(MathHelpers.RoundTo(value, 2), kvQTXMath.RoundToCentimetres(value));
    }

    /// <summary>
    /// The last two rows need a range check. C# uses only the low five bits of a shift count, so 1
    /// &lt;&lt; 32 is 1 and 1 &lt;&lt; -1 is bit 31, and both would be found in a mask of -1. The
    /// int.MinValue row is bit 31 alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(0, 2, false)]
    [InlineData(4, 16, true)]
    [InlineData(8, 256, true)]
    [InlineData(31, int.MinValue, true)]
    [InlineData(3, ~(1 << 3), false)]
    [InlineData(-1, -1, false)]
    [InlineData(32, -1, false)]
    public void A_layer_is_in_a_mask_when_its_bit_is_set(int layer, int mask, bool inMask) =>
        Assert.Equal(inMask, kvQTXMath.IsLayerInMask(layer, mask));

    /// <summary>
    /// Holds a probe in a public field, as a component would, to see what cloning does with it.
    /// </summary>
    private sealed class ProbeOwner : Component
    {
        public kvQTXBoxCast groundCaster = new();
    }

    [Fact]
    public void A_cloned_owner_gets_its_own_probe_and_buffer()
    {
        var owner = _world.CreateObject("Vehicle").AddComponent<ProbeOwner>();
        owner.groundCaster.maxDistance = 7f;
        var copy = _world.Clone(owner, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(owner.groundCaster, copy.groundCaster);
        // A shared buffer would let one owner's cast overwrite the hits of the other.
        Assert.NotSame(owner.groundCaster.hits, copy.groundCaster.hits);
        Assert.Equal(7f, copy.groundCaster.maxDistance);
    }

    [Fact]
    public void A_probe_with_no_physics_world_at_hand_detects_nothing()
    {
        // Created directly and not through a world, so its transform leads to no physics. The cast
        // has to end without a detection and without throwing.
        var template = new SceneObject("Template");
        var probe = new kvQTXRayCast(Vector3.Zero, 5f);
        probe.Cast(template.Transform, Vector3.UnitZ, PhysicsLayers.AllLayers, TriggerPolicy.Ignore);
        Assert.False(probe.isDetected);
    }
}
