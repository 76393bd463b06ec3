/*
 * Drives a frame in two halves: Tick simulates, EndFrame settles what was put off, and the host
 * may draw between them. Tick sets _inFrame and EndFrame clears it; while it is set, leaving a
 * hook call flushes no destroys and starts no scene load. The start queue runs before the physics
 * steps and frame calls because those passes skip a component whose HasStarted is still false.
 * Exceptions from component hooks are caught and counted one call at a time, while those from
 * systems pass through to the caller.
 */
namespace CityRush.Engine.Core;

public sealed partial class World
{
    /// <summary>Runs a whole frame of the given real duration, with no drawing.</summary>
    public void Step(float realDelta)
    {
        Tick(realDelta);
        EndFrame();
    }

    /// <summary>Runs many frames of equal duration (tests: 80 s of game time in milliseconds).</summary>
    public void Run(float seconds, float frameTime = 1f / 60f)
    {
        // Written as a negated test so that a NaN frame time is turned away too.
        if (!(frameTime > 0f) || !float.IsFinite(seconds)) return;
        // Rounds up, so 0.11 s at 1/60 (6.6 frames) runs 7. The small subtraction stops float
        // error from adding a frame, as when 60.00001 would become 61.
        int frames = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>A profiler's view into the frame (see <see cref="IFrameProbe"/>); null in play.</summary>
    public IFrameProbe? FrameProbe { get; set; }

    /// <summary>Simulates one frame up to and including the after-frame work.</summary>
    public void Tick(float realDelta)
    {
        // An unusable duration does not skip the frame, and the flag limits the warning to the
        // first one.
        if (!Time.BeginFrame(realDelta) && !_warnedBadFrameTime)
        {
            _warnedBadFrameTime = true;
            Log.Warning($"Frame time {realDelta} is not usable; taken as 0");
        }
        _inFrame = true;
        var systems = _systems;
        // Held in a local so that a hook replacing FrameProbe cannot split an Enter from its Exit
        // in these loops.
        var probe = FrameProbe;
        for (int i = 0; i < systems.Count; i++)
        {
            if (probe != null) probe.Enter(systems[i], FramePoint.BeginFrame);
            systems[i].BeginFrame(this);
            if (probe != null) probe.Exit(systems[i], FramePoint.BeginFrame);
        }

        RunStartQueue();
        RunPhysicsSteps();

        var frame = _calls.Frame;
        // The count is taken before the loop, so a component appended by a hook during the pass is
        // not called in it.
        int n = frame.Count;
        for (int i = 0; i < n; i++)
        {
            var c = frame[i];
            // Checked at the moment of the call, since an earlier component in this pass may have
            // disabled this one.
            if (!c.IsEnabledCalled || !c.HasStarted) continue;
            if (probe == null) { CallFrame(c); continue; }
            probe.Enter(c, FramePoint.Frame);
            CallFrame(c);
            probe.Exit(c, FramePoint.Frame);
        }

        probe?.Enter(this, FramePoint.Routines);
        Routines.ResumeFramePass();
        DelayedCalls.Run();
        RunTimedDestroys();
        probe?.Exit(this, FramePoint.Routines);

        var after = _calls.AfterFrame;
        n = after.Count;
        for (int i = 0; i < n; i++)
        {
            var c = after[i];
            if (!c.IsEnabledCalled || !c.HasStarted) continue;
            if (probe == null) { CallAfterFrame(c); continue; }
            probe.Enter(c, FramePoint.AfterFrame);
            CallAfterFrame(c);
            probe.Exit(c, FramePoint.AfterFrame);
        }
        for (int i = 0; i < systems.Count; i++)
        {
            if (probe != null) probe.Enter(systems[i], FramePoint.AfterFrame);
            systems[i].AfterFrame(this);
            if (probe != null) probe.Exit(systems[i], FramePoint.AfterFrame);
        }
    }

    /// <summary>Finishes the frame after drawing.</summary>
    public void EndFrame()
    {
        var probe = FrameProbe;
        probe?.Enter(this, FramePoint.EndFrame);
        Routines.ResumeEndOfFrame();
        // Still inside the frame here, so hooks run by these destroys do not start another flush
        // or the pending load when they return.
        FlushDeferredDestroys();
        // Cleared before the load, so that outermost hook calls made from here on settle their own
        // deferred work.
        _inFrame = false;
        Scenes.PerformPendingLoad();
        probe?.Exit(this, FramePoint.EndFrame);

        var systems = _systems;
        for (int i = 0; i < systems.Count; i++)
        {
            if (probe != null) probe.Enter(systems[i], FramePoint.EndFrame);
            systems[i].EndFrame(this);
            if (probe != null) probe.Exit(systems[i], FramePoint.EndFrame);
        }

        // Compacting waits until the passes that walk these lists by index are over.
        Routines.Compact();
        if (_calls.NeedsCompaction) _calls.Compact();
    }

    /// <summary>
    /// Marks each queued component as started and calls its first-frame hook if it has one. A
    /// component without the hook still needs the mark, or the later passes would skip it.
    /// </summary>
    private void RunStartQueue()
    {
        var queue = _calls.FirstFrame;
        int n = queue.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++)
        {
            var c = queue[i];
            // Cleared even for entries that are passed over, so a component disabled before its
            // start is not left marked as queued.
            c.InStartQueue = false;
            if (c.HasStarted || c.IsDestroyed) continue;
            if (!c.IsEnabledCalled) continue; // starts when it is next enabled
            // Set before the call, so a hook that throws is not run again.
            c.HasStarted = true;
            if ((c.Hooks & HookMask.FirstFrame) == 0) continue;
            FrameProbe?.Enter(c, FramePoint.FirstFrame);
            CallFirstFrame(c);
            FrameProbe?.Exit(c, FramePoint.FirstFrame);
        }
        // Passes the count taken at the start, because entries added by the hooks above have not
        // been looked at.
        _calls.EndFirstFramePass(n);
    }

    /// <summary>
    /// Turns variable frame time into equal steps and carries the remainder over. With a step of
    /// 0.02, a frame of 0.05 runs two steps and leaves 0.01; a frame of 0.015 on an empty
    /// accumulator runs none.
    /// </summary>
    private void RunPhysicsSteps()
    {
        float step = Time.FixedStep;
        Time.StepAccumulator += Time.FrameTime;
        int cap = Time.MaximumStepsPerFrame, steps = 0;
        // The tolerance lets a step run when float error leaves the sum a hair short of it.
        while (Time.StepAccumulator >= step - 1e-6f)
        {
            // A cap of zero or less means no limit. With a cap of 3, a step of 0.02 and 0.11 owed,
            // three steps leave 0.05, two more are dropped and 0.01 stays.
            if (cap > 0 && steps == cap)
            {
                // over the cap: drop the whole steps still owed, keep the fraction of one
                long dropped = (long)((Time.StepAccumulator + 1e-6f) / step);
                Time.DroppedSteps += dropped;
                Time.StepAccumulator -= dropped * step;
                break;
            }
            steps++;
            Time.StepAccumulator -= step;
            Time.InPhysicsStep = true;
            Time.FixedTime += step;
            var list = _calls.PhysicsStep;
            var probe = FrameProbe;
            // Counted anew for each step, so a component that joined during one step can take part
            // in the next.
            int n = list.Count;
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                if (!c.IsEnabledCalled || !c.HasStarted) continue;
                if (probe == null) { CallPhysicsStep(c); continue; }
                probe.Enter(c, FramePoint.PhysicsStep);
                CallPhysicsStep(c);
                probe.Exit(c, FramePoint.PhysicsStep);
            }
            var systems = _systems;
            for (int i = 0; i < systems.Count; i++)
            {
                if (probe != null) probe.Enter(systems[i], FramePoint.PhysicsStep);
                systems[i].PhysicsStep(this, step);
                if (probe != null) probe.Exit(systems[i], FramePoint.PhysicsStep);
            }
            Time.InPhysicsStep = false;
            Routines.ResumeAfterPhysicsStep();
        }
        // The tolerance above can leave the sum slightly below zero after the last step.
        if (Time.StepAccumulator < 0f) Time.StepAccumulator = 0f;
    }

    // Hook calls without delegates, so that the per-frame loops allocate nothing.
    private void CallFrame(Component c)
    {
        try { c.CallFrame(); } catch (Exception e) { Report(c, "frame", e); }
    }
    private void CallPhysicsStep(Component c)
    {
        try { c.CallPhysicsStep(); } catch (Exception e) { Report(c, "physics step", e); }
    }
    private void CallAfterFrame(Component c)
    {
        try { c.CallAfterFrame(); } catch (Exception e) { Report(c, "after-frame", e); }
    }
    private void CallFirstFrame(Component c)
    {
        try { c.CallFirstFrame(); } catch (Exception e) { Report(c, "first frame", e); }
    }
    /// <summary>
    /// Shared end of the hook wrappers: the error is counted and logged, and the calling loop goes
    /// on to the next component.
    /// </summary>
    private void Report(Component c, string hook, Exception e)
    {
        UnhandledErrorCount++;
        Log.Error($"{c.GetType().Name} on '{c.Object.Name}' threw in {hook}: {e.GetType().Name}: {e.Message}");
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        double now = Time.Time;
        // Walks backwards so that RemoveAt shifts only entries already visited. An entry falls due
        // once game time reaches its mark, equality included.
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, comp, at) = _timedDestroys[i];
            if (now < at) continue;
            // Taken off the list before the destroy, so the same entry cannot fire twice.
            _timedDestroys.RemoveAt(i);
            if (obj != null) Destroy(obj); else Destroy(comp);
        }
    }
}
