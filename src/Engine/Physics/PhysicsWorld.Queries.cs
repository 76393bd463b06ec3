/*
 * Answers spatial questions about the colliders through Jitter's dynamic tree. A query checks its
 * input, stores the layer mask and trigger choice in fields, then searches. Casts for the nearest
 * hit hand the search to the tree with filter delegates that read those fields, so
 * InitialiseQueries must have run first. The "all" forms and the overlaps gather proxies into a
 * shared candidate array and test the shapes one by one. Because the filter, the candidates and
 * the overlap list are shared by the whole world, one query must finish before another starts.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace CityRush.Engine.Physics;

/// <summary>
/// Ray, shape-cast and overlap queries. Directions need not be unit length; distances are in metres
/// along them. A length of +infinity means unlimited. Each query takes a layer mask (by default every
/// layer but <see cref="PhysicsLayers.IgnoreRayCast"/>) and a trigger policy.
///
/// Rules: a ray that starts inside a collider does not hit that collider; a cast shape that already
/// overlaps a collider at its start hits it at distance 0. The "all" forms write the nearest hits,
/// nearest first, one per collider, into the caller's buffer and return how many they wrote; hits
/// beyond the buffer's size are not seen. No query allocates.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>How far an unlimited shape cast or overlap gathers candidates.</summary>
    private const float MaxQueryLength = 10_000f;

    /// <summary>
    /// Reused between queries and grown by doubling (64, 128, 256), never shrunk. Entries at or
    /// beyond _candidateCount are left over from earlier queries and must not be read.
    /// </summary>
    private IDynamicTreeProxy[] _candidates = new IDynamicTreeProxy[64];
    private int _candidateCount;
    /// <summary>
    /// Filled by GatherOverlaps; the caller copies it out and then clears it, so colliders are not
    /// held here between queries.
    /// </summary>
    private readonly List<Collider> _overlapScratch = new(32);
    /// <summary>
    /// The mask and trigger choice of the running query. They are fields so that delegates built
    /// once can read them, instead of a new closure being allocated for each cast.
    /// </summary>
    private int _queryMask;
    private bool _queryHitsTriggers;
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;

    /// <summary>
    /// The lambdas capture just this world and read the filter fields when they are called, so one
    /// set serves later queries whatever their mask. Until this has run the delegates are null.
    /// </summary>
    private void InitialiseQueries()
    {
        _rayPre = proxy => proxy is IColliderShape s && Accepts(s.Owner);
        _rayPost = result => result.Lambda > 0f; // the ray starts inside this one: look further
        _sweepPre = proxy => proxy is IColliderShape s && Accepts(s.Owner);
    }

    /// <summary>
    /// A struct passed by reference to a generic query, so it is not boxed. It holds no results
    /// itself; they land in the owner's array.
    /// </summary>
    private struct CandidateSink(PhysicsWorld owner) : ISink<IDynamicTreeProxy>
    {
        public readonly void Add(in IDynamicTreeProxy item) => owner.AddCandidate(item);
    }

    /// <summary>
    /// Must come before each tree query that uses a sink, or the candidates of the previous query
    /// would be tested again.
    /// </summary>
    private void BeginCandidates() => _candidateCount = 0;

    private void AddCandidate(IDynamicTreeProxy proxy)
    {
        if (_candidateCount == _candidates.Length) Array.Resize(ref _candidates, _candidates.Length * 2);
        _candidates[_candidateCount++] = proxy;
    }

    private void SetQueryFilter(int mask, TriggerPolicy triggers)
    {
        _queryMask = mask;
        // UseGlobal follows QueriesHitTriggers as it stands at the time of the call; Hit overrides
        // it, and a policy that is neither leaves triggers out.
        _queryHitsTriggers = triggers == TriggerPolicy.Hit || (triggers == TriggerPolicy.UseGlobal && QueriesHitTriggers);
    }

    /// <summary>
    /// Reads the fields set by SetQueryFilter, so that must be called before a search begins.
    /// </summary>
    private bool Accepts(Collider c) =>
        PhysicsLayers.IsInMask(c.Object.Layer, _queryMask) && (_queryHitsTriggers || !c.IsTrigger);

    // ================= rays =================

    /// <summary>The nearest collider along the ray.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out PhysicsHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRayCastLayers, TriggerPolicy triggers = TriggerPolicy.UseGlobal)
    {
        // Cleared first, so a refused or missed cast leaves an empty hit.
        hit = default;
        if (!CheckCast("ray cast", origin, direction, maxDistance, out var dir)) return false;
        SetQueryFilter(layerMask, triggers);
        JVector o = origin, d = dir;
        // An unlimited ray takes the overload without a length, so infinity is never passed into
        // Jitter as a distance.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _jitter.DynamicTree.RayCast(o, d, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)
            : _jitter.DynamicTree.RayCast(o, d, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        // Since dir has unit length, lambda is already in metres: from (0,0,0) along (0,0,5), dir
        // is (0,0,1), and lambda 3 gives point (0,0,3) at distance 3.
        hit = new PhysicsHit { Collider = s.Owner, Point = origin + dir * lambda, Normal = normal, Distance = lambda };
        return true;
    }

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/>.</summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, Span<PhysicsHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRayCastLayers, TriggerPolicy triggers = TriggerPolicy.UseGlobal)
    {
        if (!CheckCast("ray cast", origin, direction, maxDistance, out var dir) || results.Length == 0) return 0;
        SetQueryFilter(layerMask, triggers);
        JVector o = origin, d = dir;
        BeginCandidates();
        var sink = new CandidateSink(this);
        // This ray has no length limit and gathers proxies by their boxes; the exact shape test
        // and maxDistance are applied in the loop.
        _jitter.DynamicTree.Query(ref sink, o, d);
        int count = 0;
        for (int i = 0; i < _candidateCount; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || shape is not IColliderShape owned || !Accepts(owned.Owner)) continue;
            // Written as !(lambda > 0) so that NaN is dropped along with 0, which means the ray
            // starts inside the shape. With an infinite maxDistance the last test lets every
            // finite lambda through.
            if (!shape.RayCast(o, d, out var normal, out float lambda) || !(lambda > 0f) || lambda > maxDistance) continue;
            InsertHit(results, ref count, new PhysicsHit { Collider = owned.Owner, Point = origin + dir * lambda, Normal = normal, Distance = lambda });
        }
        return count;
    }

    // ================= shape casts =================

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out PhysicsHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRayCastLayers, TriggerPolicy triggers = TriggerPolicy.UseGlobal)
    {
        hit = default;
        // CheckCast comes first because it produces the unit direction, and it also refuses a
        // disposed world before the tree is touched.
        if (!CheckCast("sphere cast", origin, direction, maxDistance, out var dir) || !CheckSize("sphere cast", radius)) return false;
        SetQueryFilter(layerMask, triggers);
        JVector o = origin, d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _jitter.DynamicTree.SweepCastSphere(radius, o, d, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : _jitter.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, null, out proxy, out _, out pointB, out normal, out lambda);
        // A sweep gets no post filter, unlike a ray: a shape already overlapped at the start is a
        // valid hit, which MakeSweepHit turns into distance 0.
        return found && MakeSweepHit(proxy, origin, dir, pointB, normal, lambda, out hit);
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, Span<PhysicsHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRayCastLayers, TriggerPolicy triggers = TriggerPolicy.UseGlobal)
    {
        if (!CheckCast("sphere cast", origin, direction, maxDistance, out var dir) || !CheckSize("sphere cast", radius) || results.Length == 0) return 0;
        SetQueryFilter(layerMask, triggers);
        return SweepAll(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, origin, dir, maxDistance, results);
    }

    /// <summary>The nearest collider met by a box (half extents, turned by <paramref name="orientation"/>) moved along the direction.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out PhysicsHit hit, Quaternion orientation, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRayCastLayers, TriggerPolicy triggers = TriggerPolicy.UseGlobal)
    {
        hit = default;
        // CheckBox changes halfExtents in place, raising flat axes to a small thickness, so it
        // must run before they are converted for Jitter.
        if (!CheckCast("box cast", center, direction, maxDistance, out var dir) || !CheckBox(ref halfExtents, orientation, out var q)) return false;
        SetQueryFilter(layerMask, triggers);
        JVector o = center, d = dir, h = halfExtents;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _jitter.DynamicTree.SweepCastBox(h, q, o, d, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : _jitter.DynamicTree.SweepCastBox(h, q, o, d, maxDistance, _sweepPre, null, out proxy, out _, out pointB, out normal, out lambda);
        return found && MakeSweepHit(proxy, center, dir, pointB, normal, lambda, out hit);
    }

    public int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Span<PhysicsHit> results, Quaternion orientation, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRayCastLayers, TriggerPolicy triggers = TriggerPolicy.UseGlobal)
    {
        if (!CheckCast("box cast", center, direction, maxDistance, out var dir) || !CheckBox(ref halfExtents, orientation, out var q) || results.Length == 0) return 0;
        SetQueryFilter(layerMask, triggers);
        return SweepAll(SupportPrimitives.CreateBox(halfExtents), q, center, dir, maxDistance, results);
    }

    /// <summary>The nearest collider met by a capsule between the two end-cap centres moved along the direction.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out PhysicsHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRayCastLayers, TriggerPolicy triggers = TriggerPolicy.UseGlobal)
    {
        hit = default;
        // CheckCast covers point1 as the origin, so point2 needs a check of its own.
        if (!CheckCast("capsule cast", point1, direction, maxDistance, out var dir) || !CheckSize("capsule cast", radius) || !CheckPoint("capsule cast", point2)) return false;
        SetQueryFilter(layerMask, triggers);
        var (center, halfLength, q) = CapsuleFrame(point1, point2);
        // The sweep moves the capsule's centre, not point1. The distance is the same for either,
        // but a hit that overlaps at the start reports this centre as its point.
        JVector o = center, d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _jitter.DynamicTree.SweepCastCapsule(radius, halfLength, q, o, d, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda)
            : _jitter.DynamicTree.SweepCastCapsule(radius, halfLength, q, o, d, maxDistance, _sweepPre, null, out proxy, out _, out pointB, out normal, out lambda);
        return found && MakeSweepHit(proxy, center, dir, pointB, normal, lambda, out hit);
    }

    public int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, Span<PhysicsHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.DefaultRayCastLayers, TriggerPolicy triggers = TriggerPolicy.UseGlobal)
    {
        if (!CheckCast("capsule cast", point1, direction, maxDistance, out var dir) || !CheckSize("capsule cast", radius) ||
            !CheckPoint("capsule cast", point2) || results.Length == 0) return 0;
        SetQueryFilter(layerMask, triggers);
        var (center, halfLength, q) = CapsuleFrame(point1, point2);
        return SweepAll(SupportPrimitives.CreateCapsule(radius, halfLength), q, center, dir, maxDistance, results);
    }

    /// <summary>Jitter's capsules run along Y: the frame that puts Y along the segment.</summary>
    private static (Vector3 center, float halfLength, JQuaternion rotation) CapsuleFrame(Vector3 point1, Vector3 point2)
    {
        // For (0,0,0) and (0,0,4) this gives centre (0,0,2), half length 2 and a rotation that
        // turns Y onto Z. The caps' radius is not part of the half length.
        var axis = point2 - point1;
        float length = axis.Length();
        var center = (point1 + point2) * 0.5f;
        // With the points together there is no axis to divide by; half length 0 makes the capsule
        // act as a sphere.
        if (length < 1e-6f) return (center, 0f, JQuaternion.Identity);
        return (center, length * 0.5f, JQuaternion.CreateFromToRotation(JVector.UnitY, axis / length));
    }

    /// <summary>
    /// Shared by the sphere, box and capsule "all" forms: gathers what lies in the box around the
    /// whole path, sweeps against each accepted shape, and lets InsertHit keep the nearest. The
    /// direction must be unit length and the buffer not empty, which the callers check.
    /// </summary>
    private int SweepAll<T>(in T support, in JQuaternion orientation, Vector3 origin, Vector3 dir, float maxDistance, Span<PhysicsHit> results)
        where T : ISupportMappable
    {
        JVector o = origin, d = dir;
        // An infinite length would give a box with infinite or NaN corners, so candidates are
        // gathered over at most 10,000 metres.
        float reach = MathF.Min(maxDistance, MaxQueryLength);
        ShapeHelper.CalculateBoundingBox(support, orientation, o, out var start);
        JVector end = o + d * reach;
        ShapeHelper.CalculateBoundingBox(support, orientation, end, out var finish);
        // The path is straight, so the boxes at its two ends merged together enclose it. A sphere
        // of radius 1 moved 10 along X from zero gives X from -1 to 11 and Y and Z from -1 to 1. A
        // slanted path also picks up shapes far from it, which the sweep below rejects.
        JBoundingBox.CreateMerged(start, finish, out var swept);
        BeginCandidates();
        var sink = new CandidateSink(this);
        _jitter.DynamicTree.Query(ref sink, swept);
        int count = 0;
        for (int i = 0; i < _candidateCount; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || shape is not IColliderShape owned || !Accepts(owned.Owner)) continue;
            if (!shape.Sweep(support, orientation, o, d, out _, out var pointB, out var normal, out float lambda)) continue;
            // Zero is kept here, unlike in RayCastAll, because it means overlap at the start; NaN
            // and negative values fail the first test.
            if (!(lambda >= 0f) || lambda > maxDistance) continue;
            if (MakeSweepHit(shape, origin, dir, pointB, normal, lambda, out var hit)) InsertHit(results, ref count, hit);
        }
        return count;
    }

    /// <summary>
    /// Turns Jitter's sweep result into a PhysicsHit whose normal faces back towards the cast
    /// shape. It fails just when the proxy is null or does not belong to a collider.
    /// </summary>
    private static bool MakeSweepHit(IDynamicTreeProxy? proxy, Vector3 origin, Vector3 dir, JVector pointB, JVector normal, float lambda, out PhysicsHit hit)
    {
        hit = default;
        if (proxy is not IColliderShape s) return false;
        // No surface was met along the way, so the start position and the reversed direction stand
        // in for the point and normal.
        if (lambda <= 0f)
        {
            // already overlapping at the start
            hit = new PhysicsHit { Collider = s.Owner, Point = origin, Normal = -dir, Distance = 0f };
            return true;
        }
        Vector3 n = -(Vector3)normal; // Jitter's sweep normal points from the cast shape into the collider
        float len = n.Length();
        // A normal too short to normalise would give NaN or noise, so the reversed direction is
        // used instead.
        hit = new PhysicsHit { Collider = s.Owner, Point = pointB, Normal = len > 1e-9f ? n / len : -dir, Distance = lambda };
        return true;
    }

    // ================= overlaps =================

    /// <summary>The colliders touching the sphere, in creation order, into <paramref name="results"/>.</summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results,
        int layerMask = PhysicsLayers.DefaultRayCastLayers, TriggerPolicy triggers = TriggerPolicy.UseGlobal)
    {
        if (results.Length == 0 || !GatherOverlaps(center, radius, layerMask, triggers)) return 0;
        var found = CollectionsMarshal.AsSpan(_overlapScratch);
        // The list is already sorted by Id, so a short buffer loses the newest colliders: with 5
        // found and room for 3, the three lowest Ids are written.
        int n = Math.Min(found.Length, results.Length);
        found[..n].CopyTo(results);
        // Comes after the copy, because found is a view of this list's own storage.
        _overlapScratch.Clear();
        return n;
    }

    /// <summary>Every collider touching the sphere, in creation order; <paramref name="results"/> is cleared first.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results,
        int layerMask = PhysicsLayers.DefaultRayCastLayers, TriggerPolicy triggers = TriggerPolicy.UseGlobal)
    {
        // Done before the checks, so a refused query also leaves the caller's list empty rather
        // than holding old results.
        results.Clear();
        if (!GatherOverlaps(center, radius, layerMask, triggers)) return 0;
        results.AddRange(_overlapScratch);
        _overlapScratch.Clear();
        return results.Count;
    }

    /// <summary>
    /// Leaves the touching colliders in _overlapScratch, sorted by Id, and returns whether there
    /// are some. When it returns false the list is empty, so callers need to clear it only after
    /// true.
    /// </summary>
    private bool GatherOverlaps(Vector3 center, float radius, int layerMask, TriggerPolicy triggers)
    {
        _overlapScratch.Clear();
        if (!CheckPoint("overlap sphere", center) || !CheckSize("overlap sphere", radius)) return false;
        SetQueryFilter(layerMask, triggers);
        // Sphere and box use the same capped radius: a radius of 20,000 is searched as 10,000.
        var sphere = SupportPrimitives.CreateSphere(MathF.Min(radius, MaxQueryLength));
        JVector c = center;
        var r = new JVector(MathF.Min(radius, MaxQueryLength));
        // The box is a coarse first pass: centre (5,0,0) with radius 2 gives X from 3 to 7. Shapes
        // near its corners may miss the sphere and are sorted out by the narrow phase.
        var box = new JBoundingBox(c - r, c + r);
        BeginCandidates();
        var sink = new CandidateSink(this);
        _jitter.DynamicTree.Query(ref sink, box);
        for (int i = 0; i < _candidateCount; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || shape is not IColliderShape owned) continue;
            var collider = owned.Owner;
            // A collider may own several shapes; once one of them has touched, the others are
            // skipped before the costlier exact test.
            if (!Accepts(collider) || _overlapScratch.Contains(collider)) continue;
            var body = shape.RigidBody;
            // The sphere is placed at c, while the shape takes its pose from the body it is
            // attached to.
            if (NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, body.Orientation, c, body.Position)) _overlapScratch.Add(collider);
        }
        // The tree returns candidates in no useful order; sorting by Id makes the result
        // repeatable.
        CollectionsMarshal.AsSpan(_overlapScratch).Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return _overlapScratch.Count > 0;
    }

    // ================= shared =================

    /// <summary>Keeps the buffer sorted nearest first with one hit per collider; drops what does not fit.</summary>
    private static void InsertHit(Span<PhysicsHit> results, ref int count, in PhysicsHit hit)
    {
        // A collider made of several shapes can be hit more than once, so an earlier entry for it
        // is looked for first. At most one can exist, since this loop keeps it that way.
        for (int i = 0; i < count; i++)
        {
            if (results[i].Collider != hit.Collider) continue;
            if (hit.Distance >= results[i].Distance) return;
            // The new hit is nearer, so the old entry is taken out by closing the gap; the new one
            // is then placed like any other. CopyTo copes with the overlapping ranges.
            results[(i + 1)..count].CopyTo(results[i..]);
            count--;
            break;
        }
        // Walks back past farther hits. The comparison is strict, so among equal distances the one
        // found first stays in front.
        int at = count;
        while (at > 0 && results[at - 1].Distance > hit.Distance) at--;
        // The buffer is full and what it holds is as near or nearer.
        if (at >= results.Length) return;
        // The last slot to fill: the next free one, or the end of a full buffer, whose farthest
        // hit is then overwritten. With 3 slots holding 2, 5, 9, a hit at 4 gets at = 1 and last =
        // 2, giving 2, 4, 5.
        int last = Math.Min(count, results.Length - 1);
        for (int i = last; i > at; i--) results[i] = results[i - 1];
        results[at] = hit;
        if (count < results.Length) count++;
    }

    /// <summary>
    /// The shared entry check of the casts. On success unit is the normalised direction, so (3,0,4)
    /// becomes (0.6,0,0.8); on refusal it stays zero.
    /// </summary>
    private bool CheckCast(string what, Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        if (!CheckPoint(what, origin)) return false;
        float len = direction.Length();
        // The finite test catches NaN and infinite components as well as a length that overflows.
        if (!float.IsFinite(len) || len < 1e-9f)
        {
            QueryWarning($"{what} refused: direction {direction} has no usable length");
            return false;
        }
        // NaN needs its own test because NaN <= 0 is false. Positive infinity passes and means
        // unlimited.
        if (float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            QueryWarning($"{what} refused: length {maxDistance} is not above zero");
            return false;
        }
        unit = direction / len;
        return true;
    }

    private bool CheckPoint(string what, Vector3 p)
    {
        // A disposed world refuses quietly, without a warning.
        if (IsDisposed) return false;
        if (Finite.Is(p)) return true;
        QueryWarning($"{what} refused: point {p} is not finite");
        return false;
    }

    private bool CheckSize(string what, float radius)
    {
        // Infinity is refused here, although an infinite cast length is allowed.
        if (float.IsFinite(radius) && radius > 0f) return true;
        QueryWarning($"{what} refused: radius {radius} is not above zero");
        return false;
    }

    /// <summary>Half extent given to an axis of zero length: the physics library wants every box
    /// axis above zero, and a flat box (a plate, a line, a point) is a fair thing to sweep.</summary>
    private const float FlatBoxHalfExtent = 1e-4f;

    /// <summary>
    /// On success the extents have every axis above zero and the rotation is of unit length; the
    /// caller's orientation may have any usable length.
    /// </summary>
    private bool CheckBox(ref Vector3 halfExtents, Quaternion orientation, out JQuaternion rotation)
    {
        rotation = JQuaternion.Identity;
        if (!Finite.Is(halfExtents) || halfExtents.X < 0f || halfExtents.Y < 0f || halfExtents.Z < 0f)
        {
            QueryWarning($"box cast refused: half extents {halfExtents} are not usable");
            return false;
        }
        // Normalising a quaternion of nearly zero length would divide by almost nothing. The limit
        // is on the squared length, so it equals a length of 1e-6.
        if (!Finite.Is(orientation) || orientation.LengthSquared() < 1e-12f)
        {
            QueryWarning($"box cast refused: orientation {orientation} is not a rotation");
            return false;
        }
        rotation = Quaternion.Normalize(orientation);
        // Works axis by axis: a plate of (1, 0, 1) becomes (1, 0.0001, 1), and thicker axes keep
        // their size.
        halfExtents = Vector3.Max(halfExtents, new Vector3(FlatBoxHalfExtent));
        return true;
    }

    private void QueryWarning(string message) => Warn(WarningKind.Query, message);
}
