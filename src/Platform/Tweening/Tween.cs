using CityRush.Engine.Core;

namespace CityRush.Platform.Tweening;

/// <summary>
/// A value moving from where it is to a target over a duration, driven by the game's frame time.
/// The start value is read on the tween's first update, so a tween made now starts from the value
/// the target has when the next frame begins. A tween whose target is destroyed stops silently;
/// one whose update throws is logged and stopped.
/// </summary>
public sealed class Tween
{
    private readonly Action? _begin;
    private readonly Action<float> _apply;
    private Action? _onComplete;
    private float _elapsed, _delayLeft;
    private bool _started;

    /// <summary>What the tween works on (a component, object or transform); null for a free value.</summary>
    public object? Target { get; }
    public float Duration { get; }
    public Ease Ease { get; private set; } = Ease.Linear;
    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool Unscaled { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Linear progress, 0..1.</summary>
    public float Progress => Duration > 0f ? Math.Clamp(_elapsed / Duration, 0f, 1f) : (IsComplete ? 1f : 0f);

    internal Tween(object? target, float duration, Action? begin, Action<float> apply)
    {
        Target = target;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        _begin = begin;
        _apply = apply;
    }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { _delayLeft = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f; return this; }
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    /// <summary>Runs once when the tween reaches its end (not when it is killed).</summary>
    public Tween OnComplete(Action action) { _onComplete += action; return this; }

    /// <summary>Stops the tween where it is; it does not complete.</summary>
    public void Kill() => IsActive = false;

    internal bool TargetGone => Target switch
    {
        Component c => c.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        Transform t => t.Object.IsDestroyed,
        _ => false,
    };

    /// <summary>Advances by dt seconds; false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (TargetGone) { IsActive = false; return false; }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_started) { _started = true; _begin?.Invoke(); }
        _elapsed += dt;
        bool done = _elapsed >= Duration;
        _apply(Eases.Evaluate(Ease, done ? 1f : _elapsed / Duration));
        if (!done) return true;
        IsComplete = true;
        IsActive = false;
        _onComplete?.Invoke();
        return false;
    }
}
