/*
 * Holds one queue for collision and trigger events, filled through QueueEvent and emptied by
 * DispatchEvents, which sorts it and hands each event to the delivery method of its family.
 * DeliverCollisionTo and DeliverTriggerTo then walk one object's components and call the enabled
 * listeners, catching what a listener throws so that the remaining ones are still told.
 */
using CityRush.Engine.Core;

namespace CityRush.Engine.Physics;

/// <summary>
/// Delivery of the step's reports: collisions first, then triggers, each in order of the pair's ids
/// (ids are given in creation order, so the order is the same run after run). The events of a step
/// are all decided before the first is told, so a listener that deactivates or destroys objects
/// changes nothing about the rest of the step's reports, except that an object no longer active hears
/// nothing more.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The sort compares these values, so declaring Collision first is what puts collisions ahead
    /// of triggers.
    /// </summary>
    private enum EventFamily : byte { Collision, Trigger }
    private enum EventKind : byte { Start, Stay, End }

    private struct PendingEvent
    {
        public EventFamily Family;
        public EventKind Kind;
        public long Key;
        /// <summary>
        /// A slot in a buffer chosen by family and kind; for collisions that is _ended for End and
        /// _pairs otherwise.
        /// </summary>
        public int Index;
    }

    private PendingEvent[] _events = new PendingEvent[64];
    private int _eventCount;

    private void QueueEvent(EventFamily family, EventKind kind, long key, int index)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new PendingEvent { Family = family, Kind = kind, Key = key, Index = index };
    }

    private static readonly Comparison<PendingEvent> EventOrder = static (a, b) =>
        a.Family != b.Family ? a.Family.CompareTo(b.Family) : a.Key.CompareTo(b.Key);

    private void DispatchEvents()
    {
        int count = _eventCount;
        // Reset before any listener runs, so an exception that escapes delivery leaves no events
        // to be told again.
        _eventCount = 0;
        if (count == 0) return;
        var events = _events;
        new Span<PendingEvent>(events, 0, count).Sort(EventOrder);
        for (int i = 0; i < count; i++)
        {
            if (events[i].Family == EventFamily.Collision) DeliverCollision(events[i]);
            else DeliverTrigger(events[i]);
        }
    }

    private void DeliverCollisionTo(SceneObject receiver, CollisionReport report, EventKind kind)
    {
        var comps = receiver.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Checked as each component's turn comes, so one that an earlier listener disabled is
            // passed over.
            if (c is not ICollisionListener listener || !c.IsActiveAndEnabled || !c.IsEnabledCalled) continue;
            var probe = _world.FrameProbe;
            probe?.Enter(c, FramePoint.Collision);
            try
            {
                switch (kind)
                {
                    case EventKind.Start: listener.CollisionStarted(report); break;
                    case EventKind.Stay: listener.CollisionStayed(report); break;
                    default: listener.CollisionEnded(report); break;
                }
            }
            catch (Exception e) { ReportListenerError(c, "collision " + kind.ToString().ToLowerInvariant(), e); }
            // Reached after a caught exception too, and on the probe fetched before the call, so
            // each Enter gets its Exit.
            probe?.Exit(c, FramePoint.Collision);
            // The listener may have deactivated its own object; its remaining components then hear
            // nothing.
            if (!receiver.ActiveInHierarchy) return;
        }
    }

    private void DeliverTriggerTo(SceneObject receiver, Collider other, EventKind kind)
    {
        // Checked here at the start as well, whereas DeliverCollision makes this check before it
        // fills the report.
        if (!receiver.ActiveInHierarchy) return;
        var comps = receiver.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not ITriggerListener listener || !c.IsActiveAndEnabled || !c.IsEnabledCalled) continue;
            var probe = _world.FrameProbe;
            probe?.Enter(c, FramePoint.Trigger);
            try
            {
                switch (kind)
                {
                    case EventKind.Start: listener.TriggerEntered(other); break;
                    case EventKind.Stay: listener.TriggerStayed(other); break;
                    default: listener.TriggerExited(other); break;
                }
            }
            catch (Exception e) { ReportListenerError(c, kind switch { EventKind.Start => "trigger enter", EventKind.Stay => "trigger stay", _ => "trigger exit" }, e); }
            probe?.Exit(c, FramePoint.Trigger);
            if (!receiver.ActiveInHierarchy) return;
        }
    }

    /// <summary>
    /// Counts and logs the error without rethrowing, which lets the caller's loop go on to the next
    /// component.
    /// </summary>
    private void ReportListenerError(Component c, string what, Exception e)
    {
        _world.UnhandledErrorCount++;
        _world.Log.Error($"{c.GetType().Name} on '{c.Object.Name}' threw in {what}: {e.GetType().Name}: {e.Message}");
    }
}
