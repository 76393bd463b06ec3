using System.Collections;
using System.Reflection;
using CityRush.Engine.Core;

namespace CityRush.Engine.Timing;

/// <summary>
/// Runs timed routines. A routine runs to its first wait when started, then resumes in the frame
/// pass (after the components' frame calls), after a physics step, or at the end of the frame,
/// depending on what it waits for. Waits for seconds, real seconds or a condition that does not yet
/// hold always last into a later frame.
///
/// Yielding an IEnumerator starts it as a nested routine and waits for it ("start and wait"): the
/// nested routine belongs to its parent, stops with it, and a throw inside it stops the parent too.
/// Yielding another routine's handle waits for that routine to end in any way (finished, stopped,
/// failed); stopping the waiter leaves the other routine alone.
///
/// A routine that throws is logged with its object's name and stops; the game goes on. Routines stop
/// for good when their object is deactivated or destroyed.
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
        IEnumerator? body;
        try { body = (IEnumerator?)method.Invoke(owner, null); }
        catch (TargetInvocationException e)
        {
            _world.UnhandledErrorCount++;
            _world.Log.Error($"Routine '{operationName}' of '{owner.Object.Name}' failed to start: {e.InnerException?.Message}");
            return null;
        }
        if (body == null)
        {
            _world.Log.Error($"Routine '{operationName}' of '{owner.Object.Name}' returned nothing to run");
            return null;
        }
        return Start(owner, body, operationName);
    }

    /// <summary>Stops the routine and any nested routine it is waiting for. Routines that wait
    /// for it resume at the next routine pass.</summary>
    public void Stop(TimedRoutine routine)
    {
        if (!routine.IsRunning) return;
        var child = routine.WaitingFor;
        routine.End();
        _dirty = true;
        if (child != null && child.Parent == routine) Stop(child);
        ReleaseWaiters(routine, resumeNow: false);
    }

    public void StopByName(Component owner, string name)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Owner == owner && r.Name == name) Stop(r);
        }
    }

    public void StopAllOf(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Owner == owner) Stop(r);
        }
    }

    /// <summary>Stops every routine whose owner is no longer active in the hierarchy.</summary>
    internal void StopInactiveOwners()
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && (r.Owner.IsDestroyed || !r.Owner.Object.ActiveInHierarchy)) Stop(r);
        }
    }

    internal void ResumeFramePass()
    {
        var time = _world.Time;
        int frame = time.FrameCount;
        double now = time.Time, real = time.RealTime;
        int count = _routines.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Stepping || frame < r.ResumeFrame) continue;
            bool ready = r.Kind switch
            {
                TimedRoutine.WaitKind.Frame => true,
                TimedRoutine.WaitKind.Seconds => now >= r.ResumeAt,
                TimedRoutine.WaitKind.RealSeconds => real >= r.ResumeAt,
                TimedRoutine.WaitKind.Condition => Check(r),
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
        int nextFrame = time.FrameCount + 1;
        switch (yielded)
        {
            case null:
            case WaitNextFrame:
                r.Kind = TimedRoutine.WaitKind.Frame; r.ResumeFrame = nextFrame; return true;
            case WaitSeconds s:
                r.Kind = TimedRoutine.WaitKind.Seconds; r.ResumeFrame = nextFrame;
                r.ResumeAt = time.Time + SafeSeconds(s.Duration, r); return true;
            case WaitRealSeconds s:
                r.Kind = TimedRoutine.WaitKind.RealSeconds; r.ResumeFrame = nextFrame;
                r.ResumeAt = time.RealTime + SafeSeconds(s.Duration, r); return true;
            case WaitEndOfFrame:
                r.Kind = TimedRoutine.WaitKind.EndOfFrame; _endOfFrame.Add(r); return true;
            case WaitPhysicsStep:
                r.Kind = TimedRoutine.WaitKind.PhysicsStep; return true;
            case WaitUntil u:
                bool holds;
                try { holds = u.Condition(); } catch (Exception e) { Fail(r, e); return true; }
                if (holds) return false;
                r.Condition = u.Condition;
                r.Kind = TimedRoutine.WaitKind.Condition; r.ResumeFrame = nextFrame; return true;
            case TimedRoutine other:
                if (other.IsDone) return false;
                if (other == r)
                {
                    _world.Log.Warning($"Routine {r} waited for itself; waiting one frame instead");
                    r.Kind = TimedRoutine.WaitKind.Frame; r.ResumeFrame = nextFrame; return true;
                }
                r.Kind = TimedRoutine.WaitKind.Routine; r.WaitingFor = other; other.AddWaiter(r); return true;
            case IEnumerator nested:
                var child = new TimedRoutine(r.Owner, nested, null) { Parent = r };
                r.Kind = TimedRoutine.WaitKind.Routine; r.WaitingFor = child; child.AddWaiter(r);
                _routines.Add(child);
                Step(child);
                if (!r.IsRunning) return true;        // the child threw and took its parent with it
                return r.WaitingFor == child;         // false: the child finished at once, go on
            default:
                r.Kind = TimedRoutine.WaitKind.Frame; r.ResumeFrame = nextFrame; return true;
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
        ReleaseWaiters(r, resumeNow: true);
    }

    /// <summary>Lets the routines waiting for <paramref name="ended"/> go on: at once when it
    /// finished normally, at the next routine pass when it was stopped.</summary>
    private void ReleaseWaiters(TimedRoutine ended, bool resumeNow)
    {
        var waiters = ended.Waiters;
        if (waiters == null) return;
        ended.Waiters = null;
        for (int i = 0; i < waiters.Count; i++)
        {
            var w = waiters[i];
            if (!w.IsRunning || w.WaitingFor != ended) continue;
            w.WaitingFor = null;
            if (resumeNow)
            {
                w.Kind = TimedRoutine.WaitKind.None;
                if (!w.Stepping) Step(w); // a stepping waiter sees WaitingFor cleared and goes on itself
            }
            else
            {
                w.Kind = TimedRoutine.WaitKind.Frame;
                w.ResumeFrame = _world.Time.FrameCount;
            }
        }
    }

    private void Fail(TimedRoutine r, Exception e)
    {
        _world.UnhandledErrorCount++;
        r.Failed = true;
        _world.Log.Error($"Routine {r.Name ?? r.Body.GetType().Name} on '{r.Owner.Object.Name}' threw {e.GetType().Name}: {e.Message}");
        // a nested routine is part of its parent's work: the parent stops with it
        var top = r;
        while (top.Parent is { IsRunning: true } p && p.WaitingFor == top) { p.Failed = true; top = p; }
        Stop(top);
        if (r.IsRunning) Stop(r);
    }
}
