using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityRush.Engine.Physics;

/// <summary>
/// Trigger reports. Jitter makes no contacts for triggers (see the pair filter), so each step every
/// trigger's shape is tested against what its box touches. A pair counts when at least one side has
/// a body (kinematic bodies too), the layers collide and the pair is not ignored.
/// </summary>
public sealed partial class PhysicsWorld
{
    private struct TriggerPair
    {
        public long Key;
        public Collider A, B; // A has the lower id
        public int SerialA, SerialB;
    }

    private TriggerPair[] _overlaps = new TriggerPair[32];
    private int _overlapCount;
    private readonly Dictionary<long, int> _overlapIndex = new();
    private readonly Dictionary<long, TriggerPair> _previousOverlaps = new();
    private TriggerPair[] _exited = new TriggerPair[16];
    private int _exitedCount;

    private void UpdateTriggerPairs()
    {
        _overlapIndex.Clear();
        _overlapCount = 0;
        _exitedCount = 0;
        var triggers = _triggers;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            foreach (var shape in t.Shapes) FindOverlapsOf(t, shape);
        }
        QueueTriggerEvents();
    }

    private void FindOverlapsOf(Collider trigger, RigidBodyShape shape)
    {
        BeginCandidates();
        var box = shape.WorldBoundingBox;
        var sink = new CandidateSink(this);
        _jitter.DynamicTree.Query(ref sink, box);
        var jb = shape.RigidBody;
        for (int i = 0; i < _candidateCount; i++)
        {
            if (_candidates[i] is not RigidBodyShape other || other is not IColliderShape owned) continue;
            var c = owned.Owner;
            if (c == trigger) continue;
            if (trigger.Owner == null && c.Owner == null) continue; // two static things never meet
            long key = PairKey(trigger.Id, c.Id);
            if (_overlapIndex.ContainsKey(key) || !CanCollide(trigger, c)) continue;
            var ob = other.RigidBody;
            if (!NarrowPhase.Overlap(shape, other, jb.Orientation, ob.Orientation, jb.Position, ob.Position)) continue;
            AddOverlap(key, trigger, c);
        }
    }

    private void AddOverlap(long key, Collider x, Collider y)
    {
        if (_overlapCount == _overlaps.Length) Array.Resize(ref _overlaps, _overlaps.Length * 2);
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        _overlaps[_overlapCount] = new TriggerPair { Key = key, A = a, B = b, SerialA = a.Serial, SerialB = b.Serial };
        _overlapIndex[key] = _overlapCount++;
    }

    private void QueueTriggerEvents()
    {
        for (int i = 0; i < _overlapCount; i++)
        {
            ref var pair = ref _overlaps[i];
            bool stays = _previousOverlaps.TryGetValue(pair.Key, out var before) &&
                         before.SerialA == pair.SerialA && before.SerialB == pair.SerialB;
            QueueEvent(EventFamily.Trigger, stays ? EventKind.Stay : EventKind.Start, pair.Key, i);
        }
        foreach (var (key, before) in _previousOverlaps)
        {
            if (_overlapIndex.ContainsKey(key)) continue;
            // a side that left the physics world (disabled, destroyed) ends silently
            if (!before.A.IsLive || before.A.Serial != before.SerialA || !before.B.IsLive || before.B.Serial != before.SerialB) continue;
            if (_exitedCount == _exited.Length) Array.Resize(ref _exited, _exited.Length * 2);
            _exited[_exitedCount] = before;
            QueueEvent(EventFamily.Trigger, EventKind.End, key, _exitedCount++);
        }
        _previousOverlaps.Clear();
        for (int i = 0; i < _overlapCount; i++) _previousOverlaps[_overlaps[i].Key] = _overlaps[i];
    }

    /// <summary>Tells the trigger event to both colliders' objects (and their bodies' objects), lower id first.</summary>
    private void DeliverTrigger(in PendingEvent e)
    {
        var pair = e.Kind == EventKind.End ? _exited[e.Index] : _overlaps[e.Index];
        DeliverTriggerToSide(pair.A, pair.B, e.Kind);
        DeliverTriggerToSide(pair.B, pair.A, e.Kind);
    }

    private void DeliverTriggerToSide(Collider self, Collider other, EventKind kind)
    {
        var obj = self.Object;
        DeliverTriggerTo(obj, other, kind);
        var body = self.Owner;
        if (body != null && body.IsLive && body.Object != obj) DeliverTriggerTo(body.Object, other, kind);
    }
}
