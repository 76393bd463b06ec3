/*
 * Works in two stages that share the pair, point and ended buffers. UpdateContactPairs empties
 * them, reads Jitter's raw contacts into _pairs and _points, and queues events by comparing the
 * pairs with _previousPairs. DeliverCollision runs later, from the event dispatch, and resolves
 * each event's index into _pairs or _ended, so those buffers must stay untouched between the two.
 * Within a pair the sides are called low and high by the id of their body or lone collider;
 * impulses and normals are stored toward the high side and negated for the low one.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityRush.Engine.Physics;

/// <summary>
/// Collision reports. Each step the solver's contacts are gathered into pairs of sides (a side is a
/// body with all its colliders, or one static collider), compared with the last step's pairs, and
/// told as start, stay or end. Only pairs with a listener on either side are gathered. A side that
/// leaves the physics world (disabled, destroyed) ends its pairs silently.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Points this close count as touching even before the solver pushes (resting contacts).</summary>
    private const float TouchSlop = 0.01f;

    /// <summary>
    /// A node of a linked list threaded through _points: Next is the index of the same pair's next
    /// point, or -1 at the end.
    /// </summary>
    private struct TouchPoint
    {
        public Collider Low, High;
        public Vector3 Point, NormalTowardHigh;
        public float Separation, Impulse;
        public int Next;
    }

    /// <summary>
    /// The serials are stored beside the key so that a side whose serial has changed since the last
    /// step is not taken for the same one.
    /// </summary>
    private struct ContactPair
    {
        public long Key;
        public int LowSerial, HighSerial;
        public Collider LowCollider, HighCollider;
        public RigidBody? LowBody, HighBody;
        public Vector3 ImpulseOnHigh;
        public int FirstPoint, LastPoint, PointCount;
    }

    private ContactPair[] _pairs = new ContactPair[64];
    private int _pairCount;
    private TouchPoint[] _points = new TouchPoint[256];
    private int _pointCount;
    private readonly Dictionary<long, int> _pairIndex = new();
    private readonly Dictionary<long, ContactPair> _previousPairs = new();
    private readonly CollisionReport _report = new();

    /// <summary>
    /// A collider with an owning body answers with the body's id, which is what merges all
    /// colliders of a body into one side.
    /// </summary>
    private static int GroupOf(Collider c) => c.Owner?.Id ?? c.Id;
    private static int SerialOf(Collider c) => c.Owner?.Serial ?? c.Serial;
    private static bool SideListens(Collider c) => c.Owner?.HasListeners ?? c.HasListeners;

    private void UpdateContactPairs()
    {
        _pairIndex.Clear();
        _pairCount = 0;
        _pointCount = 0;
        _endedCount = 0;
        // With no listeners left but pairs remembered, the gathering is skipped yet the queueing
        // still runs, to end the old pairs and empty _previousPairs.
        if (_listeningCount == 0 && _previousPairs.Count == 0) return;
        if (_listeningCount > 0) GatherContacts();
        QueueContactEvents();
    }

    private void GatherContacts()
    {
        var contacts = _jitter.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // a point the solver used this step counts even if the motion broke it afterwards
            // (bits 4-7), or a sliding body would end and restart its collision every step
            uint valid = (cd.UsageMask | (cd.UsageMask >> 4)) & ContactData.MaskContactAll;
            // For example, a UsageMask of 0x21 becomes 0x21 | 0x02 = 0x23, whose low four bits
            // select slots 0 and 1.
            if (valid == 0) continue;
            var c1 = ColliderOf(cd.Key.Key1);
            var c2 = ColliderOf(cd.Key.Key2);
            if (c1 == null || c2 == null || !(SideListens(c1) || SideListens(c2))) continue;

            ref var b1 = ref cd.Body1.Data;
            ref var b2 = ref cd.Body2.Data;
            int g1 = GroupOf(c1), g2 = GroupOf(c2);
            // Ordering by id gives a pair the same key and the same signs whichever body Jitter
            // lists first.
            bool firstIsLow = g1 < g2;
            // The pair is made at the first accepted point, so a contact with only predicted
            // points creates none.
            int pairSlot = -1;
            for (int k = 0; k < 4; k++)
            {
                if ((valid & (1u << k)) == 0) continue;
                ref var contact = ref Slot(ref cd, k);
                JVector p1 = b1.Position + contact.RelativePosition1;
                JVector p2 = b2.Position + contact.RelativePosition2;
                JVector n = contact.Normal; // from body 1 toward body 2
                // Positive while overlapping: with n along +Y, p1 at height 1.02 and p2 at 1.00
                // this is 0.02, stored as a Separation of -0.02. A gap of 0.03 gives -0.03, which
                // is skipped unless an impulse was applied.
                float penetration = JVector.Dot(p1 - p2, n);
                float impulse = contact.Impulse;
                if (impulse <= 0f && penetration < -TouchSlop) continue; // predicted, not touching yet

                if (pairSlot < 0) pairSlot = PairFor(firstIsLow ? c1 : c2, firstIsLow ? c2 : c1);
                // Taken after PairFor, which may replace the _pairs array; a ref from before the
                // resize would write to the old one.
                ref var pair = ref _pairs[pairSlot];
                // The pair's total includes the two friction directions, while the Impulse kept on
                // each point is the normal part alone.
                JVector onSecond = n * impulse + contact.Tangent1 * contact.TangentImpulse1 + contact.Tangent2 * contact.TangentImpulse2;
                pair.ImpulseOnHigh += firstIsLow ? (Vector3)onSecond : -(Vector3)onSecond;
                AddPoint(ref pair, new TouchPoint
                {
                    Low = firstIsLow ? c1 : c2,
                    High = firstIsLow ? c2 : c1,
                    Point = (Vector3)(p1 + p2) * 0.5f,
                    NormalTowardHigh = firstIsLow ? n : -(Vector3)n,
                    Separation = -penetration,
                    Impulse = impulse,
                    Next = -1,
                });
            }
        }
    }

    private static ref ContactData.Contact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Finds the step's pair for two sides or appends a new one, so several Jitter contacts between
    /// the same two bodies end up in one report.
    /// </summary>
    private int PairFor(Collider low, Collider high)
    {
        long key = PairKey(GroupOf(low), GroupOf(high));
        if (_pairIndex.TryGetValue(key, out int index))
        {
            ref var existing = ref _pairs[index];
            // the first collider of each side, by id, stands for the side
            if (low.Id < existing.LowCollider.Id) existing.LowCollider = low;
            if (high.Id < existing.HighCollider.Id) existing.HighCollider = high;
            return index;
        }
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        index = _pairCount++;
        _pairs[index] = new ContactPair
        {
            Key = key,
            LowSerial = SerialOf(low), HighSerial = SerialOf(high),
            LowCollider = low, HighCollider = high,
            LowBody = low.Owner, HighBody = high.Owner,
            FirstPoint = -1, LastPoint = -1,
        };
        _pairIndex[key] = index;
        return index;
    }

    /// <summary>
    /// Appends at the tail, so the list keeps the order of gathering. The point must arrive with
    /// Next at -1, or the walk in FillContacts would not stop there.
    /// </summary>
    private void AddPoint(ref ContactPair pair, in TouchPoint point)
    {
        if (_pointCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        int index = _pointCount++;
        _points[index] = point;
        if (pair.LastPoint >= 0) _points[pair.LastPoint].Next = index;
        else pair.FirstPoint = index;
        pair.LastPoint = index;
        pair.PointCount++;
    }

    /// <summary>
    /// For a side with a body only the body is checked, so the collider that stood for the side may
    /// be gone while the side still counts as present.
    /// </summary>
    private static bool SideStillThere(Collider c, RigidBody? body, int serial) =>
        body != null ? body.IsLive && body.Serial == serial : c.IsLive && c.Serial == serial;

    private void QueueContactEvents()
    {
        for (int i = 0; i < _pairCount; i++)
        {
            ref var pair = ref _pairs[i];
            // A matching key with a different serial counts as a start; the older pair gets no end
            // event, because the loop below passes over keys that are present in this step.
            bool stays = _previousPairs.TryGetValue(pair.Key, out var before) &&
                         before.LowSerial == pair.LowSerial && before.HighSerial == pair.HighSerial;
            QueueEvent(EventFamily.Collision, stays ? EventKind.Stay : EventKind.Start, pair.Key, i);
        }
        foreach (var (key, before) in _previousPairs)
        {
            if (_pairIndex.ContainsKey(key)) continue;
            if (!SideStillThere(before.LowCollider, before.LowBody, before.LowSerial) ||
                !SideStillThere(before.HighCollider, before.HighBody, before.HighSerial)) continue;
            // The ended pair is copied to _ended because _pairs holds only this step's pairs and
            // _previousPairs is about to be cleared.
            QueueEvent(EventFamily.Collision, EventKind.End, key, AddEnded(before));
        }
        // Replaced only after both loops have compared against it; pairs whose side has left are
        // dropped here without an event.
        _previousPairs.Clear();
        for (int i = 0; i < _pairCount; i++)
        {
            var p = _pairs[i];
            p.FirstPoint = p.LastPoint = -1; // points do not outlive the step
            _previousPairs[p.Key] = p;
        }
    }

    private ContactPair[] _ended = new ContactPair[16];
    private int _endedCount;

    private int AddEnded(in ContactPair pair)
    {
        if (_endedCount == _ended.Length) Array.Resize(ref _ended, _ended.Length * 2);
        _ended[_endedCount] = pair;
        return _endedCount++;
    }

    /// <summary>Tells both sides of a collision event, the side with the lower id first.</summary>
    private void DeliverCollision(in PendingEvent e)
    {
        // The index means a slot in _ended for end events and in _pairs for the others.
        ContactPair pair = e.Kind == EventKind.End ? _ended[e.Index] : _pairs[e.Index];
        Vector3 lowVelocity = pair.LowBody?.PreStepVelocity ?? Vector3.Zero;
        Vector3 highVelocity = pair.HighBody?.PreStepVelocity ?? Vector3.Zero;
        for (int side = 0; side < 2; side++)
        {
            bool low = side == 0;
            var receiver = low ? (pair.LowBody?.Object ?? pair.LowCollider.Object) : (pair.HighBody?.Object ?? pair.HighCollider.Object);
            // Skips only this side; the other one is still told. The check comes at its turn, so
            // it also sees what the first side's listeners did.
            if (!receiver.ActiveInHierarchy) continue;
            var r = _report;
            r.ThisCollider = low ? pair.LowCollider : pair.HighCollider;
            r.Collider = low ? pair.HighCollider : pair.LowCollider;
            r.ThisBody = low ? pair.LowBody : pair.HighBody;
            // If the low side moved at 5 along X and the high side stood still, low is told -5 and
            // high +5.
            r.RelativeVelocity = low ? highVelocity - lowVelocity : lowVelocity - highVelocity;
            r.Impulse = e.Kind == EventKind.End ? Vector3.Zero : low ? -pair.ImpulseOnHigh : pair.ImpulseOnHigh;
            FillContacts(r, pair, low, e.Kind != EventKind.End);
            DeliverCollisionTo(receiver, r, e.Kind);
        }
    }

    /// <summary>Copies the pair's points as seen from one side, ordered by this side's collider, then the other's.</summary>
    private void FillContacts(CollisionReport r, in ContactPair pair, bool lowSide, bool withPoints)
    {
        r.ContactCountValue = 0;
        if (!withPoints) return;
        r.EnsureCapacity(pair.PointCount);
        // Fetched after EnsureCapacity, which may have put a larger array in its place.
        var buffer = r.ContactBuffer;
        int n = 0;
        for (int i = pair.FirstPoint; i >= 0; i = _points[i].Next)
        {
            ref var p = ref _points[i];
            var contact = new CollisionContact
            {
                ThisCollider = lowSide ? p.Low : p.High,
                OtherCollider = lowSide ? p.High : p.Low,
                Point = p.Point,
                Normal = lowSide ? -p.NormalTowardHigh : p.NormalTowardHigh,
                Separation = p.Separation,
                Impulse = p.Impulse,
            };
            int at = n++;
            // Insertion sort into the report's buffer: larger entries shift up one slot until the
            // new contact fits. Before is strict, so points of the same two colliders keep their
            // gathered order.
            while (at > 0 && Before(contact, buffer[at - 1])) { buffer[at] = buffer[at - 1]; at--; }
            buffer[at] = contact;
        }
        r.ContactCountValue = n;
    }

    private static bool Before(in CollisionContact a, in CollisionContact b) =>
        a.ThisCollider.Id != b.ThisCollider.Id ? a.ThisCollider.Id < b.ThisCollider.Id : a.OtherCollider.Id < b.OtherCollider.Id;
}
