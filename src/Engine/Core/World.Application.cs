namespace CityRush.Engine.Core;

// The application going to the background and quitting: hooks, listeners, and saving the preferences.
public sealed partial class World
{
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
}
