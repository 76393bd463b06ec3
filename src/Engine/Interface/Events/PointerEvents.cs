/*
 * Decides which components accept a pointer event and calls the handler that matches its type.
 * Takes holds the acceptance rule: ObjectTakes asks it of an object's components, FindTarget
 * climbs the parents with ObjectTakes, and Send asks it again before delivering. Send does not
 * climb, so an event meant to reach a parent goes through FindTarget first, and the object found
 * is passed to Send.
 */
using CityRush.Engine.Core;

namespace CityRush.Engine.Interface.Events;

/// <summary>Delivers pointer events to components. A handler that throws is logged; the others still run.</summary>
public static class PointerEvents
{
    /// <summary>Sends an event to the components of one object (not its parents), as the interface
    /// would; true when any component took it. An inactive object or disabled component takes nothing.</summary>
    public static bool Send(SceneObject? target, PointerEventType type, PointerEvent e)
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy || e == null) return false;
        bool any = false;
        var list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Tested inside the loop, not up front, because an earlier handler may disable or
            // destroy a later component.
            if (!Takes(c, type)) continue;
            // Set before the call, so a handler that throws still counts as having taken the
            // event.
            any = true;
            try { Deliver(c, type, e); }
            catch (Exception ex)
            {
                var log = c.Object.World?.Log;
                string msg = $"{c.GetType().Name} on '{c.Object.Name}' threw handling {type}: {ex.GetType().Name}: {ex.Message}";
                if (log != null) log.Error(msg); else Console.Error.WriteLine("[error] " + msg);
                if (c.Object.World is { } w) w.UnhandledErrorCount++;
            }
            if (list.Count <= i) break; // a handler removed components
        }
        return any;
    }

    /// <summary>The first object from <paramref name="start"/> up its parents that takes the event.</summary>
    public static SceneObject? FindTarget(SceneObject? start, PointerEventType type)
    {
        // The start object is tested first. If it has no click target but its parent is a button,
        // a Click returns the parent.
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (ObjectTakes(t.Object, type)) return t.Object;
        return null;
    }

    public static bool ObjectTakes(SceneObject obj, PointerEventType type)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return false;
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++) if (Takes(list[i], type)) return true;
        return false;
    }

    public static bool Takes(Component c, PointerEventType type)
    {
        if (c.IsDestroyed || !c.Enabled) return false;
        bool kind = type switch
        {
            PointerEventType.Enter or PointerEventType.Exit => c is IPointerHoverTarget,
            PointerEventType.Down or PointerEventType.Up => c is IPointerPressTarget,
            PointerEventType.Click => c is IPointerClickTarget,
            PointerEventType.BeginDrag or PointerEventType.Drag or PointerEventType.EndDrag => c is IDragTarget,
            PointerEventType.Scroll => c is IScrollTarget,
            _ => false,
        };
        // The filter can only narrow the choice: it is asked once the component is known to
        // implement the interface for this type.
        return kind && (c is not IPointerEventFilter f || f.Takes(type));
    }

    private static void Deliver(Component c, PointerEventType type, PointerEvent e)
    {
        // The casts rely on Takes having matched the same type to the same interface, so a new
        // event type needs an entry in both switches. One added only to Takes would be reported as
        // taken with no handler run.
        switch (type)
        {
            case PointerEventType.Enter: ((IPointerHoverTarget)c).OnPointerEnter(e); break;
            case PointerEventType.Exit: ((IPointerHoverTarget)c).OnPointerExit(e); break;
            case PointerEventType.Down: ((IPointerPressTarget)c).OnPointerDown(e); break;
            case PointerEventType.Up: ((IPointerPressTarget)c).OnPointerUp(e); break;
            case PointerEventType.Click: ((IPointerClickTarget)c).OnPointerClick(e); break;
            case PointerEventType.BeginDrag: ((IDragTarget)c).OnBeginDrag(e); break;
            case PointerEventType.Drag: ((IDragTarget)c).OnDrag(e); break;
            case PointerEventType.EndDrag: ((IDragTarget)c).OnEndDrag(e); break;
            case PointerEventType.Scroll: ((IScrollTarget)c).OnScroll(e); break;
        }
    }
}
