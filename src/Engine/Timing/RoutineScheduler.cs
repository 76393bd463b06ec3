using System.Collections;
using System.Reflection;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Timing;

/// <summary>
/// Runs timed routines. A routine runs to its first wait when started, then resumes in the frame
/// pass (after the components' frame calls), after a physics step, or at the end of the frame,
/// depending on what it waits for. A routine that throws is logged with its object's name and stops;
/// the game goes on. Routines stop for good when their object is deactivated or destroyed.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<TimedRoutine> _routines = new();
    private readonly List<TimedRoutine> _endOfFrame = new();
    private bool _dirty;

    internal RoutineScheduler(World world) => _world = world;

    public int RunningCount { get { int n = 0; foreach (var r in _routines) if (r.IsRunning) n++; return n; } }

    public TimedRoutine Start(Component owner, IEnumerator body, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new TimedRoutine(owner, body, name);
        if (owner.IsDestroyed || owner.Object.World == null || !owner.Object.ActiveInHierarchy)
        {
            _world.Log.Warning($"Routine {name ?? body.GetType().Name} could not start: '{owner.Object.Name}' is inactive");
            routine.End();
            return routine;
        }
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    public TimedRoutine? StartByName(Component owner, string operationName)
    {
        var method = owner.GetType().GetMethod(operationName,
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            _world.Log.Error($"Routine '{operationName}' not found on {owner.GetType().Name} of '{owner.Object.Name}'");
            return null;
        }
        IEnumerator body;
        try { body = (IEnumerator)method.Invoke(owner, null)!; }
        catch (TargetInvocationException e)
        {
            _world.Log.Error($"Routine '{operationName}' of '{owner.Object.Name}' failed to start: {e.InnerException?.Message}");
            return null;
        }
        return Start(owner, body, operationName);
    }

    public void Stop(TimedRoutine routine)
    {
        if (!routine.IsRunning) return;
        routine.End();
        _dirty = true;
        // a child started with "start and wait" belongs to its parent: stop it too
        foreach (var r in _routines)
            if (r.IsRunning && r.Waiter == routine) Stop(r);
    }

    public void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner == owner && r.Name == name) Stop(r);
    }

    public void StopAllOf(Component owner)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner == owner) Stop(r);
    }

    /// <summary>Stops every routine whose owner is no longer active in the hierarchy.</summary>
    internal void StopInactiveOwners()
    {
        foreach (var r in _routines)
            if (r.IsRunning && (r.Owner.IsDestroyed || !r.Owner.Object.ActiveInHierarchy)) Stop(r);
    }

    internal void ResumeFramePass()
    {
        int frame = _world.Time.FrameCount;
        double now = _world.Time.Time, real = _world.Time.UnscaledTime;
        int count = _routines.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Stepping) continue;
            bool ready = r.Kind switch
            {
                TimedRoutine.WaitKind.Frame => frame >= r.ResumeFrame,
                TimedRoutine.WaitKind.Seconds => now >= r.ResumeAt,
                TimedRoutine.WaitKind.RealSeconds => real >= r.ResumeAt,
                TimedRoutine.WaitKind.Condition => frame >= r.ResumeFrame && Check(r),
                _ => false,
            };
            if (ready) Step(r);
        }
    }

    internal void ResumeAfterPhysicsStep()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && !r.Stepping && r.Kind == TimedRoutine.WaitKind.PhysicsStep) Step(r);
        }
    }

    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // routines that wait for the end of frame again resume at the next frame's end
        int count = _endOfFrame.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _endOfFrame[i];
            if (r.IsRunning && r.Kind == TimedRoutine.WaitKind.EndOfFrame) { r.Kind = TimedRoutine.WaitKind.None; Step(r); }
        }
        _endOfFrame.RemoveRange(0, count);
    }

    internal void Compact()
    {
        if (!_dirty) return;
        _routines.RemoveAll(static r => !r.IsRunning);
        _endOfFrame.RemoveAll(static r => !r.IsRunning);
        _dirty = false;
    }

    private bool Check(TimedRoutine r)
    {
        try { return r.Condition!(); }
        catch (Exception e)
        {
            Fail(r, e);
            return false;
        }
    }

    private void Step(TimedRoutine r)
    {
        if (r.Stepping) return;
        r.Stepping = true;
        try
        {
            while (r.IsRunning)
            {
                bool more;
                try { more = r.Body.MoveNext(); }
                catch (Exception e) { Fail(r, e); return; }
                if (!r.IsRunning) return; // stopped from inside its own body
                if (!more) { Finish(r); return; }
                if (Park(r, r.Body.Current)) return;
            }
        }
        finally { r.Stepping = false; }
    }

    /// <summary>Records what the routine waits for; false when it can go on at once.</summary>
    private bool Park(TimedRoutine r, object? yielded)
    {
        var time = _world.Time;
        switch (yielded)
        {
            case null:
            case WaitNextFrame:
                r.Kind = TimedRoutine.WaitKind.Frame; r.ResumeFrame = time.FrameCount + 1; return true;
            case WaitSeconds s:
                r.Kind = TimedRoutine.WaitKind.Seconds; r.ResumeAt = time.Time + SafeSeconds(s.Duration, r); return true;
            case WaitRealSeconds s:
                r.Kind = TimedRoutine.WaitKind.RealSeconds; r.ResumeAt = time.UnscaledTime + SafeSeconds(s.Duration, r); return true;
            case WaitEndOfFrame:
                r.Kind = TimedRoutine.WaitKind.EndOfFrame; _endOfFrame.Add(r); return true;
            case WaitPhysicsStep:
                r.Kind = TimedRoutine.WaitKind.PhysicsStep; return true;
            case WaitUntil u:
                r.Condition = u.Condition;
                bool holds;
                try { holds = u.Condition(); } catch (Exception e) { Fail(r, e); return true; }
                if (holds) return false;
                r.Kind = TimedRoutine.WaitKind.Condition; r.ResumeFrame = time.FrameCount + 1; return true;
            case TimedRoutine other:
                if (other.IsDone) return false;
                r.Kind = TimedRoutine.WaitKind.Routine; r.WaitingFor = other; other.Waiter = r; return true;
            case IEnumerator nested:
                var child = Start(r.Owner, nested, null);
                if (child.IsDone) return false;
                r.Kind = TimedRoutine.WaitKind.Routine; r.WaitingFor = child; child.Waiter = r; return true;
            default:
                r.Kind = TimedRoutine.WaitKind.Frame; r.ResumeFrame = time.FrameCount + 1; return true;
        }
    }

    private float SafeSeconds(float seconds, TimedRoutine r)
    {
        if (float.IsFinite(seconds)) return Math.Max(0f, seconds);
        _world.Log.Warning($"Routine {r} waited {seconds} seconds; waiting one frame instead");
        return 0f;
    }

    private void Finish(TimedRoutine r)
    {
        r.End();
        _dirty = true;
        var waiter = r.Waiter;
        if (waiter != null && waiter.IsRunning && waiter.WaitingFor == r)
        {
            waiter.Kind = TimedRoutine.WaitKind.None;
            waiter.WaitingFor = null;
            Step(waiter);
        }
    }

    private void Fail(TimedRoutine r, Exception e)
    {
        _world.UnhandledErrorCount++;
        _world.Log.Error($"Routine {r.Name ?? r.Body.GetType().Name} on '{r.Owner.Object.Name}' threw {e.GetType().Name}: {e.Message}");
        Stop(r);
    }
}
