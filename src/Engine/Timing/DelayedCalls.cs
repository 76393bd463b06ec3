/*
 * Keeps a list of reflected method calls, each with a due time in scaled game seconds. Schedule
 * appends entries, and cancelling only marks them, so both can happen from inside a call that Run
 * is making. Run invokes what is due and removes marked entries once its loop is over.
 */
using System.Reflection;
using CityRush.Engine.Core;

namespace CityRush.Engine.Timing;

/// <summary>
/// Operations called by name after some game time, optionally repeating; cancelled by name, and
/// dropped when their object is deactivated or destroyed (also when it was already inactive at the
/// time they were asked for). They run after the routines of the frame; a call asked for while that
/// pass runs is first looked at in the next frame's.
/// </summary>
public sealed class DelayedCalls
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private bool _dirty;
    /// <summary>
    /// Shared by all instances, hence the lock in Lookup. A null value records that the type has no
    /// such method, so the search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    internal DelayedCalls(World world) => _world = world;

    public int PendingCount { get { int n = 0; foreach (var e in _entries) if (!e.Cancelled) n++; return n; } }

    internal void Schedule(Component owner, string name, float delay, float interval)
    {
        var method = Lookup(owner.GetType(), name);
        if (method == null)
        {
            _world.Log.Error($"Operation '{name}' not found on {owner.GetType().Name} of '{owner.Object.Name}'; it will not be called");
            return;
        }
        if (!float.IsFinite(delay))
        {
            _world.Log.Warning($"Call of '{name}' on '{owner.Object.Name}' given a delay of {delay}; called without delay instead");
            delay = 0f;
        }
        // An interval of 0 means a single call, so an unusable interval turns a repeating call
        // into a single one.
        if (!float.IsFinite(interval) || interval < 0f) interval = 0f;
        _entries.Add(new Entry { Owner = owner, Name = name, Method = method, Due = _world.Time.Time + Math.Max(0f, delay), Interval = interval });
    }

    internal void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) { e.Cancelled = true; _dirty = true; }
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in _entries) if (!e.Cancelled && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void CancelInactiveOwners()
    {
        foreach (var e in _entries)
            if (e.Owner.IsDestroyed || !e.Owner.Object.ActiveInHierarchy) { e.Cancelled = true; _dirty = true; }
    }

    internal void Run()
    {
        if (_entries.Count == 0) return;
        double now = _world.Time.Time;
        // Called methods may append to the list, which would break a foreach; indexes below this
        // count stay valid because nothing is removed until the loop ends.
        int count = _entries.Count;
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed || !e.Owner.Object.ActiveInHierarchy) { e.Cancelled = any = true; continue; }
            if (now < e.Due) continue;
            // Done before the call, so a single call is no longer pending while it runs, and a
            // repeating one stays scheduled even if it throws. The next time counts from the old
            // due time, not from now: due 1.0, interval 0.1, now 1.35 gives one call and a new due
            // time of 1.1, so missed repeats catch up one per pass.
            if (e.Interval > 0f) e.Due += e.Interval; else e.Cancelled = true;
            any |= e.Cancelled;
            try { e.Method.Invoke(e.Owner, null); }
            catch (TargetInvocationException ex)
            {
                _world.UnhandledErrorCount++;
                _world.Log.Error($"Operation '{e.Name}' on '{e.Owner.Object.Name}' threw {ex.InnerException?.GetType().Name}: {ex.InnerException?.Message}");
            }
        }
        if (any || _dirty) { _entries.RemoveAll(static e => e.Cancelled); _dirty = false; }
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, name), out var m))
            {
                // Matches only methods without parameters; private methods declared on a base
                // class are not found.
                m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                MethodCache[(type, name)] = m;
            }
            return m;
        }
    }
}
