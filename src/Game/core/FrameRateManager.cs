using System.Collections;
using CityRush.Engine.Core;
using CityRush.Engine.Timing;

namespace CityRush.Game;

/// <summary>
/// A frame limiter of the game's own: switches off vertical sync, lifts the engine's frame cap and
/// paces frames to <see cref="TargetFrameRate"/> after each frame's drawing — sleeping until 10 ms
/// before the deadline, then spinning on the real clock. The schedule advances by one frame period
/// each frame and is never re-based: after a stall the following frames run without waiting until
/// it has caught up.
/// </summary>
public sealed class FrameRateManager : Component
{
    private const float SleepMargin = 0.01f;

    private int MaxRate = 9999;
    public float TargetFrameRate = 60f;
    // seconds of the real clock; a double keeps millisecond precision however long the game runs
    private double CurrentFrameTime;
    private bool _warnedBadRate;

    /// <summary>The real time at which the next frame may begin.</summary>
    public double NextFrameTime => CurrentFrameTime;

    protected override void OnWake()
    {
        var display = World.Services.Display;
        display.VSyncCount = 0;
        display.TargetFrameRate = MaxRate;
        CurrentFrameTime = World.Services.RealClock.Seconds;
        StartRoutine(Pace(), nameof(Pace));
    }

    private IEnumerator Pace()
    {
        var clock = World.Services.RealClock;
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (!(TargetFrameRate > 0f) || !float.IsFinite(TargetFrameRate))
            {
                if (!_warnedBadRate) Log.Warning($"FrameRateManager: target frame rate {TargetFrameRate} is not usable; frames are not paced");
                _warnedBadRate = true;
                continue;
            }
            CurrentFrameTime += 1.0 / TargetFrameRate;
            double wait = CurrentFrameTime - clock.Seconds - SleepMargin;
            if (wait > 0) clock.Sleep((int)(wait * 1000));
            while (clock.Seconds < CurrentFrameTime) { }
        }
    }
}
