using System.Numerics;
using System.Reflection;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Scenes;
using CityRush.Engine.Services;
using CityRush.Engine.Storage;
using CityRush.Engine.Timing;

namespace CityRush.Engine.Core;

/// <summary>
/// The running game: its objects, its clock, its routines, its scenes and its systems.
/// One frame is <see cref="Tick"/> (simulation up to the after-frame work), then drawing by the host,
/// then <see cref="EndFrame"/>; <see cref="Step"/> does both for headless runs and tests.
///
/// Frame order:
///  1. systems' begin-frame (input latched)
///  2. first-frame calls of components that woke since the last frame
///  3. 0..n physics steps: components' physics step, systems' physics step (simulation, contacts),
///     routines waiting for a physics step
///  4. components' frame calls
///  5. routines (one frame, seconds, real seconds, conditions, finished routines), delayed calls
///  6. components' after-frame calls, then systems' after-frame (animation, IK, camera rig, audio)
///  -- drawing --
///  7. end-of-frame routines, deferred destroys, pending scene load, systems' end-frame
///
/// Hook calls made outside a frame (a scene load, a clone, the host activating an object) behave as
/// in a frame: a destroy or a synchronous scene load asked for inside them waits until the outermost
/// call returns, so the rest of a wake still runs on a whole world.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _stepList = new();
    private readonly List<Component> _afterList = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<(SceneObject? obj, Component? comp, double at)> _timedDestroys = new();
    private List<SceneObject> _deferredObjectDestroys = new();
    private List<Component> _deferredComponentDestroys = new();
    private List<SceneObject> _flushObjects = new();
    private List<Component> _flushComponents = new();
    private bool _flushing;
    private bool _listsDirty;
    private int _buildDepth;
    private int _buildStamp;
    private int _dispatchDepth;
    private readonly List<SceneObject> _builtObjects = new();
    private bool _inFrame;
    private bool _warnedBadFrameTime;

    public GameTime Time { get; } = new();
    public Log Log { get; }
    public EngineServices Services { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public SceneRegistry Scenes { get; }
    public PreferenceStore Preferences { get; }

    /// <summary>Raised when the application is paused (true) or resumed (false).</summary>
    public event Action<bool>? ApplicationPaused;
    public event Action? ApplicationQuitting;
    public bool IsQuitting { get; private set; }
    /// <summary>Exceptions that escaped components, routines or listeners and were caught here.</summary>
    public int UnhandledErrorCount { get; internal set; }
    /// <summary>True between <see cref="Tick"/> and <see cref="EndFrame"/>.</summary>
    public bool IsInFrame => _inFrame;

    public World(EngineServices? services = null, Log? log = null, PreferenceStore? preferences = null)
    {
        Services = services ?? new EngineServices();
        Log = log ?? new Log();
        Preferences = preferences ?? PreferenceStore.InMemory(Log);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneRegistry(this);
        AddSystem(new PreferenceAutosave(Preferences));
    }

    // ================= objects =================

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Makes an active root object in the current scene.</summary>
    public SceneObject CreateObject(string name = "Object", Vector3 position = default)
    {
        var obj = new SceneObject(name) { World = this, SceneIndex = Scenes.ActiveIndex };
        obj.Transform.LocalPosition = position;
        _roots.Add(obj);
        NoteBuilt(obj);
        return obj;
    }

    /// <summary>Makes an object with one component, configured before it wakes.</summary>
    public T CreateObject<T>(string name, Action<T>? configure = null) where T : Component, new()
    {
        var obj = CreateObject(name);
        return configure == null ? obj.AddComponent<T>() : obj.AddComponent(configure);
    }

    internal void NoteBuilt(SceneObject obj)
    {
        if (_buildDepth == 0) return;
        obj.BuildStamp = _buildStamp;
        _builtObjects.Add(obj);
    }

    /// <summary>True when nothing is under way (no frame, build or hook call), so a destroy or a
    /// scene load can happen at once.</summary>
    internal bool CanActNow => !_inFrame && _buildDepth == 0 && _dispatchDepth == 0 && !_flushing && !Scenes.IsLoading;

    private void EnterDispatch() => _dispatchDepth++;

    private void ExitDispatch()
    {
        if (--_dispatchDepth > 0 || _inFrame || _buildDepth > 0 || _flushing) return;
        FlushDeferredDestroys();
        if (!Scenes.IsLoading) Scenes.PerformPendingLoad();
    }

    /// <summary>Runs the destroys deferred during a scene load once the load is over.</summary>
    internal void FlushIfIdle()
    {
        if (CanActNow) FlushDeferredDestroys();
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal void OnParentChanged(SceneObject obj, bool wasRoot, bool isRoot)
    {
        if (wasRoot && !isRoot) _roots.Remove(obj);
        else if (!wasRoot && isRoot && !obj.IsDestroyed) _roots.Add(obj);
    }

    /// <summary>Marks a root object (and so its children) to survive scene loads. A child is
    /// detached to the root first, keeping its world pose.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.World != this || obj.IsDestroyed) return;
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null, keepWorldPose: true);
        obj.KeepAcrossLoads = true;
        obj.SceneIndex = -1;
    }

    /// <summary>First active object with this name, roots first in order, then depth first.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in _roots)
        {
            if (!root.ActiveSelf) continue;
            if (root.Name == name) return root;
            var found = FindActive(root.Transform, name);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindActive(Transform t, string name)
    {
        foreach (var c in t.ChildList)
        {
            if (!c.Object.ActiveSelf) continue;
            if (c.Object.Name == name) return c.Object;
            var deep = FindActive(c, name);
            if (deep != null) return deep;
        }
        return null;
    }

    public SceneObject? FindObjectWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var hit = FindTagged(root, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? FindTagged(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Transform.ChildList) { var hit = FindTagged(c.Object, tag); if (hit != null) return hit; }
        return null;
    }

    /// <summary>First component of the type in the scene: on an active object and enabled, unless
    /// <paramref name="includeInactive"/>.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var hit = FindIn<T>(root, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveSelf) return null;
        foreach (var c in o.ComponentList)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        foreach (var child in o.Transform.ChildList)
        {
            var hit = FindIn<T>(child.Object, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in _roots) CollectIn(root, results, includeInactive);
    }

    public T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>(); FindComponents(list, includeInactive); return list.ToArray();
    }

    private static void CollectIn<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveSelf) return;
        foreach (var c in o.ComponentList)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) results.Add(t);
        foreach (var child in o.Transform.ChildList) CollectIn(child.Object, results, includeInactive);
    }

    // ================= cloning =================

    /// <summary>Clones an object tree (a template or a live object) into this world. References
    /// inside the tree point at the copies; references outside are kept.</summary>
    public SceneObject Clone(SceneObject source, Transform? parent = null, bool keepLocalLayout = true)
    {
        using (BeginBuild())
        {
            var copy = Cloner.Copy(source, this);
            if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: !keepLocalLayout);
            return copy;
        }
    }

    public SceneObject Clone(SceneObject source, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (BeginBuild())
        {
            var copy = Cloner.Copy(source, this);
            if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: false);
            copy.Transform.SetPositionAndRotation(position, rotation);
            return copy;
        }
    }

    /// <summary>Clones the object holding <paramref name="component"/> and returns the copy's matching component.</summary>
    public T Clone<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var copy = Clone(component.Object, position, rotation, parent);
        int index = component.Object.ComponentList.IndexOf(component);
        return (T)copy.ComponentList[index];
    }

    internal void AdoptRoot(SceneObject obj) => _roots.Add(obj);

    // ================= destruction =================

    private bool DeferDestroys => !CanActNow;

    /// <summary>Destroys the object at the end of this frame (it still exists until then). Outside a
    /// frame it is destroyed at once, or when the outermost hook call under way returns.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (!DeferDestroys) { DestroyNow(obj); return; }
        if (!_deferredObjectDestroys.Contains(obj)) _deferredObjectDestroys.Add(obj);
    }

    /// <summary>Destroys the object after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject? obj, float delay)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (!float.IsFinite(delay)) Log.Warning($"Destroy of '{obj.Name}' given a delay of {delay}; destroyed without delay");
        if (!float.IsFinite(delay) || delay <= 0f) { Destroy(obj); return; }
        _timedDestroys.Add((obj, null, Time.Time + delay));
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (!DeferDestroys) { DestroyNow(component); return; }
        if (!_deferredComponentDestroys.Contains(component)) _deferredComponentDestroys.Add(component);
    }

    public void Destroy(Component? component, float delay)
    {
        if (component == null || component.IsDestroyed) return;
        if (!float.IsFinite(delay)) Log.Warning($"Destroy of {component} given a delay of {delay}; destroyed without delay");
        if (!float.IsFinite(delay) || delay <= 0f) { Destroy(component); return; }
        _timedDestroys.Add((null, component, Time.Time + delay));
    }

    /// <summary>Destroys the object and its children at once: the disable calls of the whole tree run
    /// first, then the destroy calls (each object's components in order, parents before children).</summary>
    public void DestroyNow(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        EnterDispatch();
        try
        {
            DestroyTreeNow(obj);
            Routines.StopInactiveOwners();
            DelayedCalls.CancelInactiveOwners();
        }
        finally { ExitDispatch(); }
    }

    public void DestroyNow(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        EnterDispatch();
        try
        {
            if (c.IsEnabledCalled) CallDisable(c);
            if (c.IsDestroyed) return; // its disable call destroyed it already
            c.IsDestroyed = true;
            if (c.HasWoken && (c.Hooks & HookMask.Destroy) != 0) Guard(c, "destroy", static x => x.CallDestroy());
            c.Object.ComponentList.Remove(c);
            Routines.StopAllOf(c);
            DelayedCalls.Cancel(c, null);
            _listsDirty = true;
        }
        finally { ExitDispatch(); }
    }

    /// <summary>Destroys a tree without sweeping routines and delayed calls (the caller does).</summary>
    private void DestroyTreeNow(SceneObject obj)
    {
        if (obj.ActiveInHierarchy) DisableTree(obj);
        if (obj.IsDestroyed) return; // a disable call destroyed it already
        DestroyTree(obj);
        obj.Transform.Parent?.ChildList.Remove(obj.Transform);
        _roots.Remove(obj);
        _listsDirty = true;
    }

    private void DestroyTree(SceneObject obj)
    {
        obj.IsDestroyed = true;
        var comps = obj.ComponentList;
        if (comps.Count > 0)
            foreach (var c in comps.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (c.HasWoken && (c.Hooks & HookMask.Destroy) != 0) Guard(c, "destroy", static x => x.CallDestroy());
            }
        var children = obj.Transform.ChildList;
        if (children.Count > 0)
            foreach (var child in children.ToArray())
                if (!child.Object.IsDestroyed) DestroyTree(child.Object);
    }

    /// <summary>Runs the destroys deferred so far, and any they ask for in turn.</summary>
    private void FlushDeferredDestroys()
    {
        if (_flushing) return;
        _flushing = true;
        try
        {
            while (_deferredComponentDestroys.Count > 0 || _deferredObjectDestroys.Count > 0)
            {
                (_flushComponents, _deferredComponentDestroys) = (_deferredComponentDestroys, _flushComponents);
                (_flushObjects, _deferredObjectDestroys) = (_deferredObjectDestroys, _flushObjects);
                for (int i = 0; i < _flushComponents.Count; i++) DestroyNow(_flushComponents[i]);
                for (int i = 0; i < _flushObjects.Count; i++) DestroyNow(_flushObjects[i]);
                _flushComponents.Clear();
                _flushObjects.Clear();
            }
        }
        finally { _flushing = false; }
    }

    // ================= lifecycle bookkeeping =================

    internal void OnComponentAdded(Component c)
    {
        c.Hooks = HookScanner.For(c.GetType());
        if (_buildDepth > 0) { NoteBuilt(c.Object); return; } // woken when the build ends
        if (!c.Object.ActiveInHierarchy) return;
        EnterDispatch();
        try { WakeAndEnable(c); }
        finally { ExitDispatch(); }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed) return;
        EnterDispatch();
        try
        {
            // turning off takes effect at once, even while building; turning on waits for the build
            if (!c.Enabled) { if (c.IsEnabledCalled) CallDisable(c); }
            else if (_buildDepth > 0) NoteBuilt(c.Object);
            else if (c.HasWoken && !c.IsEnabledCalled && c.Object.ActiveInHierarchy) CallEnable(c);
        }
        finally { ExitDispatch(); }
    }

    internal void OnActivationChanged(SceneObject obj, bool nowActive) => OnActiveInHierarchyChanged(obj, nowActive);

    /// <summary>The object moved in the tree: under an inactive parent it goes inactive, under an
    /// active one it may come alive.</summary>
    internal void OnHierarchyMoved(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        OnActiveInHierarchyChanged(obj, obj.ActiveInHierarchy);
    }

    private void OnActiveInHierarchyChanged(SceneObject obj, bool nowActive)
    {
        EnterDispatch();
        try
        {
            if (nowActive)
            {
                if (_buildDepth > 0) NoteBuilt(obj); // wakes when the build ends
                else Awaken(obj);
            }
            else if (DisableTree(obj))
            {
                Routines.StopInactiveOwners();
                DelayedCalls.CancelInactiveOwners();
            }
        }
        finally { ExitDispatch(); }
    }

    /// <summary>Wakes and enables every component of the active part of the tree. Hooks may add,
    /// remove or move things as they run; when the list changes under the loop it starts over
    /// (a second call on a woken, enabled component does nothing).</summary>
    private void Awaken(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        obj.HasWoken = true;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            WakeAndEnable(c);
            if (!obj.ActiveInHierarchy) return; // a wake call deactivated or destroyed it
            if (i >= comps.Count || !ReferenceEquals(comps[i], c)) i = -1;
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Object.ActiveSelf) Awaken(child.Object);
            if (!obj.ActiveInHierarchy) return;
            if (i >= children.Count || !ReferenceEquals(children[i], child)) i = -1;
        }
    }

    private void WakeAndEnable(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.HasWoken)
        {
            c.HasWoken = true;
            if ((c.Hooks & HookMask.Wake) != 0) Guard(c, "wake", static x => x.CallWake());
        }
        if (c.Enabled && !c.IsEnabledCalled && !c.IsDestroyed && c.Object.ActiveInHierarchy) CallEnable(c);
    }

    private void CallEnable(Component c)
    {
        c.IsEnabledCalled = true;
        if ((c.Hooks & HookMask.Enable) != 0) Guard(c, "enable", static x => x.CallEnable());
        if (!c.IsEnabledCalled) return;
        if (!c.HasStarted && !c.InStartQueue) { c.InStartQueue = true; _startQueue.Add(c); }
        if ((c.Hooks & HookMask.Frame) != 0 && !c.InFrameList) { c.InFrameList = true; _frameList.Add(c); }
        if ((c.Hooks & HookMask.PhysicsStep) != 0 && !c.InStepList) { c.InStepList = true; _stepList.Add(c); }
        if ((c.Hooks & HookMask.AfterFrame) != 0 && !c.InAfterList) { c.InAfterList = true; _afterList.Add(c); }
    }

    private void CallDisable(Component c)
    {
        c.IsEnabledCalled = false;
        _listsDirty = true;
        if ((c.Hooks & HookMask.Disable) != 0) Guard(c, "disable", static x => x.CallDisable());
    }

    /// <summary>Calls disable on every enabled component of the tree, parents first. Returns true when
    /// the tree holds any component that ever woke (so it may own routines or delayed calls).</summary>
    private bool DisableTree(SceneObject obj)
    {
        bool anyWoken = false;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            anyWoken |= c.HasWoken;
            if (c.IsEnabledCalled) CallDisable(c);
            if (i >= comps.Count || !ReferenceEquals(comps[i], c)) i = -1;
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            anyWoken |= DisableTree(child.Object);
            if (i >= children.Count || !ReferenceEquals(children[i], child)) i = -1;
        }
        return anyWoken;
    }

    private void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Report(c, hook, e); }
    }

    /// <summary>While building, adding components and activating objects call no hooks; when the
    /// outermost build ends, every active object wakes in hierarchy order.</summary>
    public IDisposable BeginBuild()
    {
        if (_buildDepth++ == 0) _buildStamp++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(World world) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--world._buildDepth > 0) return;
            var built = world._builtObjects.ToArray();
            int stamp = world._buildStamp;
            world._builtObjects.Clear();
            world.EnterDispatch();
            try
            {
                foreach (var obj in built)
                    if (!obj.IsDestroyed && obj.ActiveInHierarchy && !HasBuiltAncestor(obj, stamp)) world.Awaken(obj);
            }
            finally { world.ExitDispatch(); }
        }

        // an object under another object of the same build wakes as part of that object's tree
        private static bool HasBuiltAncestor(SceneObject obj, int stamp)
        {
            for (var t = obj.Transform.Parent; t != null; t = t.Parent)
                if (t.Object.BuildStamp == stamp) return true;
            return false;
        }
    }

    // ================= systems =================

    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    // ================= the frame =================

    /// <summary>Runs a whole frame of the given real duration, with no drawing.</summary>
    public void Step(float realDelta)
    {
        Tick(realDelta);
        EndFrame();
    }

    /// <summary>Runs many frames of equal duration (tests: 80 s of game time in milliseconds).</summary>
    public void Run(float seconds, float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0f) || !float.IsFinite(seconds)) return;
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Simulates one frame up to and including the after-frame work.</summary>
    public void Tick(float realDelta)
    {
        if (!Time.BeginFrame(realDelta) && !_warnedBadFrameTime)
        {
            _warnedBadFrameTime = true;
            Log.Warning($"Frame time {realDelta} is not usable; taken as 0");
        }
        _inFrame = true;
        var systems = _systems;
        for (int i = 0; i < systems.Count; i++) systems[i].BeginFrame(this);

        RunStartQueue();
        RunPhysicsSteps();

        var frame = _frameList;
        int n = frame.Count;
        for (int i = 0; i < n; i++)
        {
            var c = frame[i];
            if (c.IsEnabledCalled && c.HasStarted) CallFrame(c);
        }

        Routines.ResumeFramePass();
        DelayedCalls.Run();
        RunTimedDestroys();

        var after = _afterList;
        n = after.Count;
        for (int i = 0; i < n; i++)
        {
            var c = after[i];
            if (c.IsEnabledCalled && c.HasStarted) CallAfterFrame(c);
        }
        for (int i = 0; i < systems.Count; i++) systems[i].AfterFrame(this);
    }

    /// <summary>Finishes the frame after drawing.</summary>
    public void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        FlushDeferredDestroys();
        _inFrame = false;
        Scenes.PerformPendingLoad();

        var systems = _systems;
        for (int i = 0; i < systems.Count; i++) systems[i].EndFrame(this);

        Routines.Compact();
        if (_listsDirty) CompactLists();
    }

    private void RunStartQueue()
    {
        var queue = _startQueue;
        int n = queue.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var c = queue[i];
            c.InStartQueue = false;
            if (c.HasStarted || c.IsDestroyed) continue;
            if (!c.IsEnabledCalled) continue; // starts when it is next enabled
            c.HasStarted = true;
            if ((c.Hooks & HookMask.FirstFrame) != 0) CallFirstFrame(c);
        }
        queue.RemoveRange(0, n);
    }

    private void RunPhysicsSteps()
    {
        float step = Time.FixedStep;
        Time.StepAccumulator += Time.FrameTime;
        while (Time.StepAccumulator >= step - 1e-6f)
        {
            Time.StepAccumulator -= step;
            Time.InPhysicsStep = true;
            Time.FixedTime += step;
            var list = _stepList;
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (c.IsEnabledCalled && c.HasStarted) CallPhysicsStep(c);
            }
            var systems = _systems;
            for (int i = 0; i < systems.Count; i++) systems[i].PhysicsStep(this, step);
            Time.InPhysicsStep = false;
            Routines.ResumeAfterPhysicsStep();
        }
        if (Time.StepAccumulator < 0f) Time.StepAccumulator = 0f;
    }

    // Hook calls without delegates, so that the per-frame loops allocate nothing.
    private void CallFrame(Component c)
    {
        try { c.CallFrame(); } catch (Exception e) { Report(c, "frame", e); }
    }
    private void CallPhysicsStep(Component c)
    {
        try { c.CallPhysicsStep(); } catch (Exception e) { Report(c, "physics step", e); }
    }
    private void CallAfterFrame(Component c)
    {
        try { c.CallAfterFrame(); } catch (Exception e) { Report(c, "after-frame", e); }
    }
    private void CallFirstFrame(Component c)
    {
        try { c.CallFirstFrame(); } catch (Exception e) { Report(c, "first frame", e); }
    }
    private void Report(Component c, string hook, Exception e)
    {
        UnhandledErrorCount++;
        Log.Error($"{c.GetType().Name} on '{c.Object.Name}' threw in {hook}: {e.GetType().Name}: {e.Message}");
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        double now = Time.Time;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, comp, at) = _timedDestroys[i];
            if (now < at) continue;
            _timedDestroys.RemoveAt(i);
            if (obj != null) Destroy(obj); else Destroy(comp);
        }
    }

    private void CompactLists()
    {
        Compact(_frameList, static c => c.InFrameList = false);
        Compact(_stepList, static c => c.InStepList = false);
        Compact(_afterList, static c => c.InAfterList = false);
        _listsDirty = false;
    }

    private static void Compact(List<Component> list, Action<Component> clearFlag)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.IsEnabledCalled && !c.IsDestroyed) list[w++] = c;
            else clearFlag(c);
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ================= application =================

    /// <summary>The application went to the background (true) or came back (false); the
    /// preferences are saved on the way out.</summary>
    public void Pause(bool paused)
    {
        EnterDispatch();
        try
        {
            ForEachActive(HookMask.Pause, paused ? static c => c.CallPause(true) : static c => c.CallPause(false));
            try { ApplicationPaused?.Invoke(paused); }
            catch (Exception e) { UnhandledErrorCount++; Log.Error($"A pause listener threw {e.GetType().Name}: {e.Message}"); }
        }
        finally { ExitDispatch(); }
        if (paused) Preferences.Save();
    }

    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        EnterDispatch();
        try
        {
            ForEachActive(HookMask.Quit, static c => c.CallQuit());
            try { ApplicationQuitting?.Invoke(); }
            catch (Exception e) { UnhandledErrorCount++; Log.Error($"A quit listener threw {e.GetType().Name}: {e.Message}"); }
        }
        finally { ExitDispatch(); }
        Preferences.Save();
    }

    private void ForEachActive(HookMask hook, Action<Component> call)
    {
        foreach (var root in _roots.ToArray()) Visit(root);
        void Visit(SceneObject o)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return;
            foreach (var c in o.ComponentList.ToArray())
                if (c.IsEnabledCalled && (c.Hooks & hook) != 0) Guard(c, hook.ToString(), call);
            foreach (var child in o.Transform.ChildList.ToArray()) Visit(child.Object);
        }
    }

    // ================= scene loads =================

    internal void UnloadSceneObjects()
    {
        EnterDispatch();
        try
        {
            foreach (var root in _roots.ToArray())
                if (!root.KeepAcrossLoads && !root.IsDestroyed) DestroyTreeNow(root);
            Routines.StopInactiveOwners();
            DelayedCalls.CancelInactiveOwners();
        }
        finally { ExitDispatch(); }
        foreach (var s in _startQueue) s.InStartQueue = false;
        _startQueue.RemoveAll(static c => c.IsDestroyed);
        foreach (var c in _startQueue) c.InStartQueue = true;
        _timedDestroys.RemoveAll(static t => (t.obj?.IsDestroyed ?? false) || (t.comp?.IsDestroyed ?? false));
        CompactLists();
    }

    internal void NotifySceneUnloading(int index) { foreach (var s in _systems.ToArray()) s.SceneUnloading(this, index); }
    internal void NotifySceneLoaded(int index) { foreach (var s in _systems.ToArray()) s.SceneLoaded(this, index); }
}

/// <summary>Finds which hooks a component type overrides, once per type.</summary>
internal static class HookScanner
{
    private static readonly Dictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask)) return mask;
            mask = HookMask.None;
            Check("OnWake", HookMask.Wake);
            Check("OnEnable", HookMask.Enable);
            Check("OnFirstFrame", HookMask.FirstFrame);
            Check("OnFrame", HookMask.Frame);
            Check("OnPhysicsStep", HookMask.PhysicsStep);
            Check("OnAfterFrame", HookMask.AfterFrame);
            Check("OnDisable", HookMask.Disable);
            Check("OnDestroy", HookMask.Destroy);
            Check("OnApplicationPause", HookMask.Pause, typeof(bool));
            Check("OnApplicationQuit", HookMask.Quit);
            Cache[type] = mask;
            return mask;

            // by exact signature, so a component's own overloads of a hook's name do not confuse it
            void Check(string name, HookMask bit, params Type[] parameters)
            {
                var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
                if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                    mask |= bit;
            }
        }
    }
}
