using System.Collections;
using CityRush.Engine.Core;

namespace CityRush.Engine.Timing;

/// <summary>A handle on a running routine: work spread over frames, written as an iterator.</summary>
public sealed class TimedRoutine
{
    internal enum WaitKind { None, Frame, Seconds, RealSeconds, EndOfFrame, PhysicsStep, Condition, Routine }

    internal readonly IEnumerator Body;
    internal WaitKind Kind;
    internal int ResumeFrame;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal TimedRoutine? WaitingFor;
    internal TimedRoutine? Waiter;
    internal bool Stepping;

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    internal TimedRoutine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner; Body = body; Name = name;
    }

    internal void End() { IsRunning = false; Kind = WaitKind.None; Condition = null; WaitingFor = null; }

    public override string ToString() => $"{Owner}:{Name ?? Body.GetType().Name}";
}
