namespace CityRush.Engine.Interface.Events;

// Components that implement these receive the matching pointer events. The interface finds, from
// the widget under the pointer upwards, the first object with a component that takes the event.

public interface IPointerHoverTarget
{
    void OnPointerEnter(PointerEvent e) { }
    void OnPointerExit(PointerEvent e) { }
}

public interface IPointerPressTarget
{
    void OnPointerDown(PointerEvent e) { }
    void OnPointerUp(PointerEvent e) { }
}

public interface IPointerClickTarget
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>Gets the drag of a press that began on it (or on a child without a drag target of its own).</summary>
public interface IDragTarget
{
    void OnBeginDrag(PointerEvent e) { }
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e) { }
}

public interface IScrollTarget
{
    void OnScroll(PointerEvent e);
}

/// <summary>A component that implements several targets but takes only some kinds of events now.</summary>
public interface IPointerEventFilter
{
    bool Takes(PointerEventType type);
}
