using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Interface.Events;

namespace CityRush.Engine.Interface;

/// <summary>
/// Pointer events bound at run time: each entry runs its listeners when its kind of event reaches
/// the object. An object takes only the kinds it has entries for, so a trigger with a click entry
/// does not steal drags from a scroll view above it.
/// </summary>
public sealed class PointerTrigger : Component,
    IPointerHoverTarget, IPointerPressTarget, IPointerClickTarget, IDragTarget, IScrollTarget, IPointerEventFilter
{
    [Serializable]
    public sealed class Entry
    {
        public PointerEventType eventType;
        public GameEvent<PointerEvent> callback = new();
    }

    public List<Entry> entries = new();

    /// <summary>Adds an entry for the event with one listener; returns it so more can be added.</summary>
    public Entry AddEntry(PointerEventType type, Action<PointerEvent> listener)
    {
        var entry = new Entry { eventType = type };
        if (Object?.World != null) entry.callback.ReportTo(Log);
        entry.callback.AddListener(listener);
        entries.Add(entry);
        return entry;
    }

    public void RemoveAllEntries() => entries.Clear();

    public void RemoveEntries(PointerEventType type) => entries.RemoveAll(e => e.eventType == type);

    public bool Takes(PointerEventType type)
    {
        foreach (var e in entries) if (e.eventType == type) return true;
        return false;
    }

    private void Fire(PointerEventType type, PointerEvent e)
    {
        // an entry's listener may change the list (remove all entries, say): run the ones present now
        int n = entries.Count;
        if (n == 0) return;
        if (n == 1) { if (entries[0].eventType == type) entries[0].callback.Invoke(e); return; }
        foreach (var entry in entries.ToArray()) if (entry.eventType == type) entry.callback.Invoke(e);
    }

    public void OnPointerEnter(PointerEvent e) => Fire(PointerEventType.Enter, e);
    public void OnPointerExit(PointerEvent e) => Fire(PointerEventType.Exit, e);
    public void OnPointerDown(PointerEvent e) => Fire(PointerEventType.Down, e);
    public void OnPointerUp(PointerEvent e) => Fire(PointerEventType.Up, e);
    public void OnPointerClick(PointerEvent e) => Fire(PointerEventType.Click, e);
    public void OnBeginDrag(PointerEvent e) => Fire(PointerEventType.BeginDrag, e);
    public void OnDrag(PointerEvent e) => Fire(PointerEventType.Drag, e);
    public void OnEndDrag(PointerEvent e) => Fire(PointerEventType.EndDrag, e);
    public void OnScroll(PointerEvent e) => Fire(PointerEventType.Scroll, e);
}
