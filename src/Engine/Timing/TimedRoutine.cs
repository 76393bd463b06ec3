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
    /// <summary>The routine this one waits for (a nested child or another routine's handle).</summary>
    internal TimedRoutine? WaitingFor;
    /// <summary>Set on a routine started by yielding an IEnumerator: the routine it belongs to.</summary>
    internal TimedRoutine? Parent;
    /// <summary>Routines waiting for this one to end (made on first use).</summary>
    internal List<TimedRoutine>? Waiters;
    internal bool Stepping;

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;
    /// <summary>True when the routine ended by throwing.</summary>
    public bool Failed { get; internal set; }

    internal TimedRoutine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner; Body = body; Name = name;
    }

    internal void AddWaiter(TimedRoutine waiter) => (Waiters ??= new List<TimedRoutine>(1)).Add(waiter);

    internal void End() { IsRunning = false; Kind = WaitKind.None; Condition = null; WaitingFor = null; }

    public override string ToString() => $"{Owner}:{Name ?? Body.GetType().Name}";
}
