namespace CityRush.Engine.Timing;

/// <summary>
/// What a timed routine yields to wait. <c>yield return null</c> waits one frame; a
/// <see cref="TimedRoutine"/> or an IEnumerator waits for that routine to finish.
/// </summary>
public abstract class Wait
{
    /// <summary>Resumes after drawing, at the end of the current frame.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    /// <summary>Resumes after the next physics step.</summary>
    public static readonly Wait PhysicsStep = new WaitPhysicsStep();
    /// <summary>Resumes on the next frame (same as yielding null).</summary>
    public static readonly Wait NextFrame = new WaitNextFrame();

    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
}

/// <summary>Waits the given seconds of scaled game time (stands still while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Checks the condition once a frame and resumes the frame it holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

internal sealed class WaitEndOfFrame : Wait { }
internal sealed class WaitPhysicsStep : Wait { }
internal sealed class WaitNextFrame : Wait { }
