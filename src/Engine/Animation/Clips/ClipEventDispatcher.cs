/*
 * Turns the operation name in a clip event into calls on the components of the animator's object.
 * Dispatch drops its bindings if the component list has changed, then takes the delegates for the
 * name from _receivers or has Bind make them. Bind asks Lookup for a method on each component's
 * type and MakeCall wraps it in a delegate that picks the right value from the event. Bindings
 * belong to one animator, while the reflection results are shared by all dispatchers.
 */
using System.Reflection;
using CityRush.Engine.Core;

namespace CityRush.Engine.Animation;

/// <summary>
/// Calls a clip event's operation on every component of the animator's object that has one by
/// that name (public or not, taking nothing, a float, an int, a string or the event). Calls are
/// bound once per operation into plain delegates, so firing allocates nothing; the bindings are
/// made again when the object's components change.
/// </summary>
internal sealed class ClipEventDispatcher
{
    /// <summary>
    /// Null is stored too, so a type without the operation is searched only once per name.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    private readonly Animator _animator;
    private readonly Dictionary<string, Action<ClipEvent>[]> _receivers = new(StringComparer.Ordinal);
    /// <summary>
    /// The components the current bindings were made for, in list order.
    /// </summary>
    private readonly List<Component> _seen = new();

    public ClipEventDispatcher(Animator animator) => _animator = animator;

    public void Dispatch(ClipEvent e, MotionClip clip)
    {
        if (string.IsNullOrEmpty(e.operation)) return;
        // Must come before the lookup, since each delegate holds the component it was bound to.
        if (ComponentsChanged()) _receivers.Clear();
        if (!_receivers.TryGetValue(e.operation, out var calls))
        {
            calls = Bind(e.operation);
            // An empty result is kept as well, so an unknown operation is not searched for again
            // at each firing. The warning's key is the operation alone, so only the first clip to
            // call it is named.
            _receivers[e.operation] = calls;
            if (calls.Length == 0)
                _animator.WarnOnce("event:" + e.operation,
                    $"clip '{clip.name}' calls '{e.operation}', which no component of the object has; ignored");
        }
        for (int i = 0; i < calls.Length; i++)
        {
            // Each call has its own try, so one failing component does not keep the event from the
            // others.
            try { calls[i](e); }
            catch (Exception ex) { _animator.ReportError($"clip event '{e.operation}' of clip '{clip.name}'", ex); }
        }
    }

    private bool ComponentsChanged()
    {
        var list = _animator.Object.Components;
        bool changed = list.Count != _seen.Count;
        // Compares by reference and position, so a component swapped for another is noticed though
        // the count is the same. A destroyed one still in the list counts as a change at each
        // call.
        for (int i = 0; !changed && i < list.Count; i++) changed = !ReferenceEquals(list[i], _seen[i]) || list[i].IsDestroyed;
        if (!changed) return false;
        _seen.Clear();
        for (int i = 0; i < list.Count; i++) _seen.Add(list[i]);
        return true;
    }

    private Action<ClipEvent>[] Bind(string operation)
    {
        var calls = new List<Action<ClipEvent>>();
        foreach (var c in _animator.Object.Components)
        {
            if (c.IsDestroyed) continue;
            var m = Lookup(c.GetType(), operation);
            if (m == null) continue;
            var call = MakeCall(c, m);
            if (call != null) calls.Add(call);
        }
        return calls.ToArray();
    }

    /// <summary>
    /// Expects a method Lookup has accepted. The types handled here must match those in Usable: one
    /// added only there would end in null and be left out by Bind.
    /// </summary>
    private static Action<ClipEvent>? MakeCall(Component target, MethodInfo m)
    {
        var ps = m.GetParameters();
        if (ps.Length == 0)
        {
            var a = (Action)Delegate.CreateDelegate(typeof(Action), target, m);
            return _ => a();
        }
        var type = ps[0].ParameterType;
        if (type == typeof(float)) { var a = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), target, m); return e => a(e.floatValue); }
        if (type == typeof(int)) { var a = (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), target, m); return e => a(e.intValue); }
        if (type == typeof(string)) { var a = (Action<string?>)Delegate.CreateDelegate(typeof(Action<string?>), target, m); return e => a(e.stringValue); }
        // The signature already fits, so no wrapper is needed.
        if (type == typeof(ClipEvent)) return (Action<ClipEvent>)Delegate.CreateDelegate(typeof(Action<ClipEvent>), target, m);
        return null;
    }

    /// <summary>The void instance method of that name with a usable signature, searched from the
    /// type up through its bases (private ones included).</summary>
    private static MethodInfo? Lookup(Type type, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            // Each level is searched with DeclaredOnly because reflection does not return a base
            // type's private methods through a derived type. The most derived match wins, and the
            // search stops before Component, so its own methods cannot be called by an event.
            for (var t = type; t != null && found == null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    // Overloads with other parameters are passed over, and the first usable one in
                    // the type is taken.
                    if (ps.Length == 0 || (ps.Length == 1 && Usable(ps[0].ParameterType))) { found = m; break; }
                }
            }
            MethodCache[(type, name)] = found;
            return found;
        }
    }

    private static bool Usable(Type t) => t == typeof(float) || t == typeof(int) || t == typeof(string) || t == typeof(ClipEvent);
}
