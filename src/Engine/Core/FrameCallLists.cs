namespace CityRush.Engine.Core;

/// <summary>
/// The components a frame calls, one list per kind of call: those waiting for their first frame,
/// and those with a frame, physics-step or after-frame hook, each in the order they were enabled.
/// A component joins its lists the moment it is enabled, at the end: a loop that took the count
/// before it ran goes on without it, so the newcomer is first called in the next pass. A disabled or
/// destroyed one stays where it is (the loops skip it) until <see cref="Compact"/> between frames,
/// so no list shifts under a running loop.
/// </summary>
internal sealed class FrameCallLists
{
    public List<Component> FirstFrame { get; } = new();
    public List<Component> Frame { get; } = new();
    public List<Component> PhysicsStep { get; } = new();
    public List<Component> AfterFrame { get; } = new();

    /// <summary>True once a component left (disabled or destroyed) since the last compaction.</summary>
    public bool NeedsCompaction { get; private set; }

    /// <summary>Adds an enabled component to the lists its hooks need; one entry per list at most.</summary>
    public void Enlist(Component c)
    {
        if (!c.HasStarted && !c.InStartQueue) { c.InStartQueue = true; FirstFrame.Add(c); }
        if ((c.Hooks & HookMask.Frame) != 0 && !c.InFrameList) { c.InFrameList = true; Frame.Add(c); }
        if ((c.Hooks & HookMask.PhysicsStep) != 0 && !c.InStepList) { c.InStepList = true; PhysicsStep.Add(c); }
        if ((c.Hooks & HookMask.AfterFrame) != 0 && !c.InAfterList) { c.InAfterList = true; AfterFrame.Add(c); }
    }

    /// <summary>A component was disabled or destroyed: its entries go at the next compaction.</summary>
    public void NoteLeft() => NeedsCompaction = true;

    /// <summary>The first-frame pass handled the first <paramref name="count"/> entries; those that
    /// were enlisted during the pass stay for the next one.</summary>
    public void EndFirstFramePass(int count) => FirstFrame.RemoveRange(0, count);

    /// <summary>Drops the destroyed components from the first-frame queue (a scene was unloaded).</summary>
    public void ForgetDestroyedStarts()
    {
        foreach (var c in FirstFrame) c.InStartQueue = false;
        FirstFrame.RemoveAll(static c => c.IsDestroyed);
        foreach (var c in FirstFrame) c.InStartQueue = true;
    }

    /// <summary>Removes the entries of components that are no longer enabled or were destroyed,
    /// keeping the order of the rest; a removed one joins again, at the end, when next enabled.</summary>
    public void Compact()
    {
        Compact(Frame, static c => c.InFrameList = false);
        Compact(PhysicsStep, static c => c.InStepList = false);
        Compact(AfterFrame, static c => c.InAfterList = false);
        NeedsCompaction = false;
    }

    private static void Compact(List<Component> list, Action<Component> clearFlag)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c.IsEnabledCalled && !c.IsDestroyed) list[w++] = c;
            else clearFlag(c);
        }
        list.RemoveRange(w, list.Count - w);
    }
}
