using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Events;

/// <summary>An event hook whose listeners can be copied onto clones of their objects.</summary>
public interface IEventHook
{
    object CloneFor(Func<object, object> remapTarget);
}

/// <summary>
/// A hook that scene builders bind to public operations of components ("bound in the scene").
/// A listener that throws is logged and the other listeners still run. Listeners added or removed
/// while it is raised take effect from the next raise. Raising allocates nothing.
/// </summary>
public sealed class GameEvent : IEventHook
{
    // copy-on-write: a raise walks the array it started with while listeners change
    private Action[] _listeners = [];
    private Log? _log;

    public GameEvent() { }
    public GameEvent(Log log) => _log = log;

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action listener) { if (listener != null) _listeners = [.. _listeners, listener]; }
    public void RemoveListener(Action listener) => _listeners = ListenerArrays.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = [];
    /// <summary>Where listener failures are reported (otherwise standard error).</summary>
    public void ReportTo(Log log) => _log = log;

    public void Invoke()
    {
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](); }
            catch (Exception e) { EventFailure.Report(_log, listeners[i], e); }
        }
    }

    object IEventHook.CloneFor(Func<object, object> remapTarget)
    {
        var copy = new GameEvent { _log = _log, _listeners = new Action[_listeners.Length] };
        for (int i = 0; i < _listeners.Length; i++) copy._listeners[i] = EventFailure.Rebind(_listeners[i], remapTarget);
        return copy;
    }
}

/// <summary>An event hook with one argument: the crashed object, a state name, a value.</summary>
public sealed class GameEvent<T> : IEventHook
{
    private Action<T>[] _listeners = [];
    private Log? _log;

    public GameEvent() { }
    public GameEvent(Log log) => _log = log;

    public int ListenerCount => _listeners.Length;
    public void AddListener(Action<T> listener) { if (listener != null) _listeners = [.. _listeners, listener]; }
    public void RemoveListener(Action<T> listener) => _listeners = ListenerArrays.Without(_listeners, listener);
    public void RemoveAllListeners() => _listeners = [];
    public void ReportTo(Log log) => _log = log;

    public void Invoke(T value)
    {
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try { listeners[i](value); }
            catch (Exception e) { EventFailure.Report(_log, listeners[i], e); }
        }
    }

    object IEventHook.CloneFor(Func<object, object> remapTarget)
    {
        var copy = new GameEvent<T> { _log = _log, _listeners = new Action<T>[_listeners.Length] };
        for (int i = 0; i < _listeners.Length; i++) copy._listeners[i] = EventFailure.Rebind(_listeners[i], remapTarget);
        return copy;
    }
}

internal static class ListenerArrays
{
    /// <summary>The array without the first listener equal to <paramref name="listener"/>.</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        if (listener == null) return listeners;
        int index = Array.IndexOf(listeners, listener);
        if (index < 0) return listeners;
        var copy = new TDelegate[listeners.Length - 1];
        Array.Copy(listeners, 0, copy, 0, index);
        Array.Copy(listeners, index + 1, copy, index, listeners.Length - index - 1);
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
