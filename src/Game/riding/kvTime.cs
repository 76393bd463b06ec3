using CityRush.Engine.Animation;
using CityRush.Engine.Physics;
using CityRush.Engine.Timing;

namespace com.korvane.games;

/// <summary>
/// The extension's clock: the engine's scaled time, or its real time while the game is slowed or
/// sped up and <see cref="UseUnscaledTime"/> is set (slow motion that leaves the extension's own
/// motion at normal speed).
/// </summary>
public static class kvTime
{
    private static readonly GameTime Fallback = new();

    /// <summary>The clock read: the scene being played (the one whose physics is current).</summary>
    private static GameTime Engine => PhysicsWorld.Current?.World.Time ?? Fallback;

    public static bool UseUnscaledTime { get; set; }
    public static bool IsUnscaledTime => Engine.TimeScale != 1f && UseUnscaledTime;

    public static float timeScale { get => Engine.TimeScale; set => Engine.TimeScale = value; }
    public static float deltaTime => IsUnscaledTime ? Engine.UnscaledFrameTime : Engine.FrameTime;
    public static float smoothDeltaTime => IsUnscaledTime ? Engine.UnscaledFrameTime : Engine.SmoothedFrameTime;
    public static float fixedDeltaTime
    {
        get => IsUnscaledTime ? Engine.UnscaledFixedStep : Engine.FixedStep;
        set => Engine.FixedStep = value;
    }
    public static float time => (float)(IsUnscaledTime ? Engine.UnscaledTime : Engine.Time);

    /// <summary>Slows (or speeds) the game and its physics step together.</summary>
    public static void SetMotionTimeScale(float newTimeScale)
    {
        Engine.TimeScale = newTimeScale;
        Engine.FixedStep = fixedDeltaTime * newTimeScale;
    }

    public static void ResetMotionTimeScale()
    {
        Engine.FixedStep = fixedDeltaTime / Engine.TimeScale;
        Engine.TimeScale = 1f;
    }

    /// <summary>How far into its cycle the layer's state is (the state faded to, during a fade),
    /// rounded to <paramref name="round"/> decimals with halves to even.</summary>
    public static float GetNormalizedTime(Animator animator, int layer, int round)
    {
        if (animator == null) return 0f;
        var info = animator.IsInTransition(layer) ? animator.GetNextState(layer) : animator.GetCurrentState(layer);
        float n = info.normalizedTime % 1f;
        return (float)Math.Round((double)n, Math.Clamp(round, 0, 15), MidpointRounding.ToEven);
    }
}
