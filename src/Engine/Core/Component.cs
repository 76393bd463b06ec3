using System.Collections;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Timing;

namespace CityRush.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Public fields are its configuration (set by the scene
/// builders); the engine calls the hooks below in this order:
/// wake (once, the first time the object is active) → enable (each activation) → first frame (once,
/// at the start of the first frame after it woke; start a timed routine there for a routine form) →
/// per frame: physics steps (0..n) → frame → routines → after-frame → [drawing] → end-of-frame waits
/// → disable (each deactivation) → destroy. Inactive objects and disabled components get no calls.
/// A component added or activated in the middle of a frame wakes and enables at once and has its
/// first frame at the start of the next frame. Destroying an object disables its whole tree first,
/// then destroys it, parents before children; only components that woke get a destroy call.
/// Only overridden hooks cost anything: the engine lists each component under the hooks it overrides.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public World World => Object.World ?? throw new InvalidOperationException($"{GetType().Name} on template '{Object.Name}' has no world");
    public GameTime Time => World.Time;
    public Log Log => World.Log;

    public string Name { get => Object.Name; set => Object.Name = value; }
    public string Tag { get => Object.Tag; set => Object.Tag = value; }
    public bool CompareTag(string tag) => Object.Tag == tag;

    public bool IsDestroyed { get; internal set; }

    // lifecycle bookkeeping, owned by World
    internal bool HasWoken, HasStarted, IsEnabledCalled;
    internal bool InStartQueue, InFrameList, InStepList, InAfterList;
    internal HookMask Hooks;
    /// <summary>What the interface walk takes this component for, worked out on its first walk (its
    /// type never changes): the walk meets every component of every canvas twice a frame.</summary>
    internal sbyte InterfaceRole = -1;

    /// <summary>Disabled components get no frame calls; their routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.World?.OnComponentEnabledChanged(this); // not yet on an object: nothing to tell
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Object.ActiveInHierarchy;

    // ---- hooks ----
    protected virtual void OnWake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // engine-side entry points (the hooks themselves stay protected)
    internal void CallWake() => OnWake();
    internal void CallEnable() => OnEnable();
    internal void CallFirstFrame() => OnFirstFrame();
    internal void CallFrame() => OnFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallAfterFrame() => OnAfterFrame();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallQuit() => OnApplicationQuit();

    // ---- lookups ----
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    // ---- timed routines ----

    /// <summary>Starts a routine owned by this component; it runs to its first wait at once.</summary>
    public TimedRoutine StartRoutine(IEnumerator routine, string? name = null) => World.Routines.Start(this, routine, name);

    /// <summary>Starts the routine made by the named operation of this component (no arguments).</summary>
    public TimedRoutine? StartRoutine(string operationName) => World.Routines.StartByName(this, operationName);

    public void StopRoutine(TimedRoutine? routine) { if (routine != null) World.Routines.Stop(routine); }
    public void StopRoutine(string name) => World.Routines.StopByName(this, name);
    public void StopAllRoutines() => World.Routines.StopAllOf(this);

    /// <summary>Calls the named operation of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(string operationName, float delay) => World.DelayedCalls.Schedule(this, operationName, delay, 0f);
    /// <summary>Calls the named operation after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string operationName, float delay, float interval) => World.DelayedCalls.Schedule(this, operationName, delay, interval);
    public void CancelCall(string operationName) => World.DelayedCalls.Cancel(this, operationName);
    public void CancelAllCalls() => World.DelayedCalls.Cancel(this, null);
    public bool IsCallPending(string operationName) => World.DelayedCalls.IsPending(this, operationName);

    public override string ToString() => $"{Object?.Name}.{GetType().Name}";
}

[Flags]
internal enum HookMask
{
    None = 0,
    Wake = 1, Enable = 2, FirstFrame = 4, Frame = 8, PhysicsStep = 16, AfterFrame = 32,
    Disable = 64, Destroy = 128, Pause = 256, Quit = 512,
}
