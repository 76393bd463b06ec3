/*
 * Clears the outgoing scene's objects and tells systems about scene changes.
 */
namespace CityRush.Engine.Core;

public sealed partial class World
{
    internal void UnloadSceneObjects()
    {
        EnterDispatch();
        try
        {
            // Works on a copy because destroying roots alters the list; a hook may already have
            // destroyed a later one.
            foreach (var root in _roots.ToArray())
                if (!root.KeepAcrossLoads && !root.IsDestroyed) DestroyTreeNow(root);
            Routines.StopInactiveOwners();
            DelayedCalls.CancelInactiveOwners();
        }
        finally { ExitDispatch(); }
        // Cleaned after the dispatch ends, since leaving it may flush further destroys.
        _calls.ForgetDestroyedStarts();
        _timedDestroys.RemoveAll(static t => (t.obj?.IsDestroyed ?? false) || (t.comp?.IsDestroyed ?? false));
        _calls.Compact();
    }

    internal void NotifySceneUnloading(int index) { foreach (var s in _systems.ToArray()) s.SceneUnloading(this, index); }
    internal void NotifySceneLoaded(int index) { foreach (var s in _systems.ToArray()) s.SceneLoaded(this, index); }
}
