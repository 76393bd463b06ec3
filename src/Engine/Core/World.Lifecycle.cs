namespace CityRush.Engine.Core;

// Hook dispatch: wake, enable, disable, and the depth count that makes a destroy or a scene load
// asked for inside a hook wait until the outermost hook call returns.
public sealed partial class World
{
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

    /// <summary>Counts every component added to or removed from an object of this world, so that a
    /// system can tell cheaply whether any object's component list changed since it last looked.</summary>
    internal int ComponentListStamp;

    internal void OnComponentAdded(Component c)
    {
        ComponentListStamp++;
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
        _calls.Enlist(c);
    }

    private void CallDisable(Component c)
    {
        c.IsEnabledCalled = false;
        _calls.NoteLeft();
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
}
