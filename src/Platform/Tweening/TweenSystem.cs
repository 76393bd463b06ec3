/*
 * Advances the running tweens once per frame and drops those that are over. Killing only marks a
 * tween, so it stays listed until the next pass. Tweens added during a pass wait in a second list
 * and first advance on the following frame.
 */
using CityRush.Engine.Core;

namespace CityRush.Platform.Tweening;

/// <summary>Runs the world's tweens at the start of every frame, after input and the interface.</summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<Tween> _running = new();
    private readonly List<Tween> _added = new();
    private bool _updating;

    public int Order => SystemOrder.Tweening;

    /// <summary>The world's tween runner, added the first time it is asked for.</summary>
    public static TweenSystem Of(World world) => world.GetSystem<TweenSystem>() ?? world.AddSystem(new TweenSystem());

    /// <summary>
    /// Still counts killed tweens that no pass has dropped yet.
    /// </summary>
    public int Count => _running.Count + _added.Count;

    internal Tween Add(Tween tween)
    {
        (_updating ? _added : _running).Add(tween);
        return tween;
    }

    /// <summary>Kills every tween working on the target.</summary>
    public int KillTweensOf(object target)
    {
        int n = 0;
        // Tweens already over are skipped, so they don't add to the returned count.
        foreach (var t in _running) if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(); n++; }
        foreach (var t in _added) if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(); n++; }
        return n;
    }

    public void KillAll()
    {
        foreach (var t in _running) t.Kill();
        foreach (var t in _added) t.Kill();
    }

    public void BeginFrame(World world)
    {
        float scaled = world.Time.FrameTime, real = world.Time.UnscaledFrameTime;
        _updating = true;
        int write = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var t = _running[i];
            bool alive;
            // Catching per tween lets the rest advance and _updating be cleared when a callback
            // throws.
            try { alive = t.Advance(t.Unscaled ? real : scaled); }
            catch (Exception e)
            {
                world.Log.Error($"A tween on {t.Target?.ToString() ?? "a value"} threw {e.GetType().Name}: {e.Message}; it is stopped");
                t.Kill();
                alive = false;
            }
            // Survivors move down in order; write never passes i, so no unvisited tween is
            // overwritten. If the second of three ends, the third moves to slot 1 and
            // RemoveRange(2, 1) cuts the tail.
            if (alive) _running[write++] = t;
        }
        _running.RemoveRange(write, _running.Count - write);
        _updating = false;
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
    }
}
