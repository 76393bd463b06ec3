namespace CityRush.Engine.Core;

// Destroying objects and components: at once, at the end of the frame, or after a delay.
public sealed partial class World
{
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
            ComponentListStamp++;
            Routines.StopAllOf(c);
            DelayedCalls.Cancel(c, null);
            _calls.NoteLeft();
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
        _calls.NoteLeft();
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
}
