namespace CityRush.Engine.Timing;

/// <summary>
/// The clock the game reads. Frame time is the scaled duration of the current frame; the time scale
/// (0 pauses) scales game time and physics steps but not the unscaled values.
/// </summary>
public sealed class GameTime
{
    public const float DefaultFixedStep = 0.02f;
    /// <summary>Longest frame the game simulates; a longer stall is cut so the step count stays bounded.</summary>
    public const float DefaultMaximumFrameTime = 1f / 3f;

    private float _timeScale = 1f;
    private float _fixedStep = DefaultFixedStep;
    private float _maximumFrameTime = DefaultMaximumFrameTime;

    /// <summary>Scaled duration of the current frame, seconds.</summary>
    public float FrameTime { get; private set; }
    /// <summary>Real duration of the current frame, seconds (after the stall limit).</summary>
    public float UnscaledFrameTime { get; private set; }
    /// <summary>An average of recent scaled frame times, for effects that must not jitter.</summary>
    public float SmoothedFrameTime { get; private set; } = DefaultFixedStep;
    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }
    /// <summary>Unscaled seconds since the world started, each frame cut at the stall limit
    /// (the time the simulation saw, at a time scale of 1).</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Real seconds since the world started, long frames counted in full: what a
    /// real-time wait measures, so a hitch does not make it last longer than the wall clock.</summary>
    public double RealTime { get; private set; }
    /// <summary>Frames begun since the world started (the first frame is 1).</summary>
    public int FrameCount { get; private set; }
    /// <summary>Scaled game time at the current physics step.</summary>
    public double FixedTime { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set { if (float.IsFinite(value) && value >= 0f) _timeScale = value; }
    }

    /// <summary>The physics step in scaled seconds (0.02 s by default).</summary>
    public float FixedStep
    {
        get => _fixedStep;
        set { if (float.IsFinite(value) && value >= 0.0001f) _fixedStep = value; }
    }

    public float UnscaledFixedStep => _fixedStep;

    public float MaximumFrameTime
    {
        get => _maximumFrameTime;
        set { if (float.IsFinite(value) && value > 0f) _maximumFrameTime = value; }
    }

    /// <summary>Physics steps one frame runs at most (0: as many as its time needs, up to the stall
    /// limit). Time a frame had beyond the cap is dropped, not carried: a slow frame that ran extra
    /// steps would make the next frame slower still, and the game would fall further behind.</summary>
    public int MaximumStepsPerFrame
    {
        get => _maximumSteps;
        set => _maximumSteps = Math.Max(0, value);
    }

    /// <summary>Physics steps dropped by <see cref="MaximumStepsPerFrame"/> since the world started.</summary>
    public long DroppedSteps { get; internal set; }

    private int _maximumSteps;
    internal float StepAccumulator;

    /// <summary>Begins a frame of the given real duration. Returns false when the duration was
    /// unusable (negative or not a number) and was taken as zero.</summary>
    internal bool BeginFrame(float realDelta)
    {
        bool ok = float.IsFinite(realDelta) && realDelta >= 0f;
        if (!ok) realDelta = 0f;
        RealTime += realDelta;
        if (realDelta > _maximumFrameTime) realDelta = _maximumFrameTime;
        FrameCount++;
        UnscaledFrameTime = realDelta;
        FrameTime = realDelta * _timeScale;
        UnscaledTime += realDelta;
        Time += FrameTime;
        SmoothedFrameTime += (FrameTime - SmoothedFrameTime) * 0.2f;
        return ok;
    }
}
