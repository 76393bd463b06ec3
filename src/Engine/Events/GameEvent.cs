using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Events;

/// <summary>An event hook whose listeners can be copied onto clones of their objects.</summary>
public interface IEventHook
{
    object CloneFor(Func<object, object> remapTarget);
}

/// <summary>
/// A hook that scene builders bind to public operations of components ("bound in the scene").
/// A listener that throws is logged and the other listeners still run.
/// </summary>
public sealed class GameEvent : IEventHook
{
    private readonly List<Action> _listeners = new();
    private Log? _log;

    public GameEvent() { }
    public GameEvent(Log log) => _log = log;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { if (listener != null) _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    /// <summary>Where listener failures are reported (otherwise standard error).</summary>
    public void ReportTo(Log log) => _log = log;

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        // a listener may add or remove listeners; the ones present now all run
        var snapshot = _listeners.Count == 1 ? null : _listeners.ToArray();
        if (snapshot == null) { Call(_listeners[0]); return; }
        foreach (var l in snapshot) Call(l);
    }

    private void Call(Action l)
    {
        try { l(); }
        catch (Exception e) { EventFailure.Report(_log, l, e); }
    }

    object IEventHook.CloneFor(Func<object, object> remapTarget)
    {
        var copy = new GameEvent { _log = _log };
        foreach (var l in _listeners) copy._listeners.Add(EventFailure.Rebind(l, remapTarget));
        return copy;
    }
}

/// <summary>An event hook with one argument: the crashed object, a state name, a value.</summary>
public sealed class GameEvent<T> : IEventHook
{
    private readonly List<Action<T>> _listeners = new();
    private Log? _log;

    public GameEvent() { }
    public GameEvent(Log log) => _log = log;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { if (listener != null) _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void ReportTo(Log log) => _log = log;

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        if (_listeners.Count == 1) { Call(_listeners[0], value); return; }
        foreach (var l in _listeners.ToArray()) Call(l, value);
    }

    private void Call(Action<T> l, T value)
    {
        try { l(value); }
        catch (Exception e) { EventFailure.Report(_log, l, e); }
    }

    object IEventHook.CloneFor(Func<object, object> remapTarget)
    {
        var copy = new GameEvent<T> { _log = _log };
        foreach (var l in _listeners) copy._listeners.Add(EventFailure.Rebind(l, remapTarget));
        return copy;
    }
}

internal static class EventFailure
{
    public static void Report(Log? log, Delegate listener, Exception e)
    {
        string msg = $"Listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} threw {e.GetType().Name}: {e.Message}";
        if (log != null) log.Error(msg); else Console.Error.WriteLine("[error] " + msg);
    }

    public static TDelegate Rebind<TDelegate>(TDelegate d, Func<object, object> remapTarget) where TDelegate : Delegate
    {
        if (d.Target == null) return d;
        var target = remapTarget(d.Target);
        if (ReferenceEquals(target, d.Target)) return d;
        try { return (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), target, d.Method); }
        catch (ArgumentException) { return d; } // a closure: keep it as it is
    }
}
