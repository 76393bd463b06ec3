using Jitter2.Collision;

namespace CityRush.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly HashSet<long> _ignoredPairs = new();
    // body pairs that must not collide (those joined by a joint), with how many joints ask for it
    private readonly Dictionary<long, int> _ignoredBodyPairs = new();

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Whether contacts between the two colliders are solved (triggers: whether they report).</summary>
    public bool CanCollide(Collider a, Collider b)
    {
        if (a == b) return false;
        if (!LayerCollisions.Collides(a.Object.Layer, b.Object.Layer)) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(PairKey(a.Id, b.Id))) return false;
        var ba = a.Owner; var bb = b.Owner;
        if (ba != null && bb != null)
        {
            if (ba == bb) return false;
            if (_ignoredBodyPairs.Count > 0 && _ignoredBodyPairs.ContainsKey(PairKey(ba.Id, bb.Id))) return false;
        }
        return true;
    }

    /// <summary>Makes the two colliders pass through each other (or collide again). Kept until one of
    /// them is destroyed.</summary>
    public void IgnoreCollision(Collider? a, Collider? b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        if (a.IsDestroyed || b.IsDestroyed) { Warn(WarningKind.Settings, $"IgnoreCollision with a destroyed collider ({a}, {b}) does nothing"); return; }
        if (a.Id == 0 || b.Id == 0) { Warn(WarningKind.Settings, $"IgnoreCollision needs colliders that are in a running scene ({a}, {b})"); return; }
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (!_ignoredPairs.Add(key)) return;
            (a.IgnoredPartners ??= new List<int>()).Add(b.Id);
            (b.IgnoredPartners ??= new List<int>()).Add(a.Id);
            DropContactsBetween(a, b);
        }
        else
        {
            if (!_ignoredPairs.Remove(key)) return;
            a.IgnoredPartners?.Remove(b.Id);
            b.IgnoredPartners?.Remove(a.Id);
            a.Owner?.WakeUp();
            b.Owner?.WakeUp();
        }
    }

    public bool IsIgnoringCollision(Collider a, Collider b) => _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    /// <summary>Sets whether two layers collide.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide) => LayerCollisions.Set(layerA, layerB, collide);

    internal void IgnoreBodies(RigidBody a, RigidBody b)
    {
        long key = PairKey(a.Id, b.Id);
        _ignoredBodyPairs[key] = _ignoredBodyPairs.TryGetValue(key, out int n) ? n + 1 : 1;
        foreach (var ca in a.Colliders)
        foreach (var cb in b.Colliders)
            DropContactsBetween(ca, cb);
    }

    internal void RestoreBodies(RigidBody a, RigidBody b)
    {
        long key = PairKey(a.Id, b.Id);
        if (!_ignoredBodyPairs.TryGetValue(key, out int n)) return;
        if (n <= 1) _ignoredBodyPairs.Remove(key); else _ignoredBodyPairs[key] = n - 1;
    }

    /// <summary>A contact already made between two colliders would keep pushing; remove it.</summary>
    private void DropContactsBetween(Collider a, Collider b)
    {
        foreach (var sa in a.Shapes)
        foreach (var sb in b.Shapes)
        {
            ulong id0 = Math.Min(sa.ShapeId, sb.ShapeId), id1 = Math.Max(sa.ShapeId, sb.ShapeId);
            if (_jitter.GetArbiter(id0, id1, out var arbiter) && arbiter != null) _jitter.Remove(arbiter);
        }
        a.Owner?.WakeUp();
        b.Owner?.WakeUp();
    }

    /// <summary>Decides, for each pair of shapes whose boxes overlap, whether Jitter makes contacts:
    /// never for triggers (they only report), and not across the layer matrix or an ignored pair.
    /// Called on Jitter's threads when stepping multithreaded, so it only reads.</summary>
    private sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return false;
            var a = sa.Owner;
            var b = sb.Owner;
            if (a.IsTrigger || b.IsTrigger) return false;
            return physics.CanCollide(a, b);
        }
    }
}
