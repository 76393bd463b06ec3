using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Interface.Events;

public enum PointerEventType { Enter, Exit, Down, Up, Click, BeginDrag, Drag, EndDrag, Scroll }

/// <summary>
/// What a pointer event tells its handlers. One object per pointer is reused for all of that
/// pointer's events, so keep the values, not the object. Positions are screen pixels from the bottom
/// left, y up. Pointer 0 is the mouse (or the first finger), other ids are fingers, −1 is an event
/// sent from code.
/// </summary>
public sealed class PointerEvent
{
    public const int SyntheticId = -1;

    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Motion since the pointer's previous event.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel notches, for scroll events.</summary>
    public float ScrollDelta { get; internal set; }
    /// <summary>The object that got the press (or would get the click).</summary>
    public SceneObject? PressedObject { get; internal set; }
    /// <summary>The object being dragged, once a drag has begun.</summary>
    public SceneObject? DraggedObject { get; internal set; }
    /// <summary>The widget's object the pointer is over now.</summary>
    public SceneObject? HoveredObject { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>The camera the interface is seen through; none for an interface drawn over the screen.</summary>
    public Camera? EventCamera { get; internal set; }
    /// <summary>Game time of the press.</summary>
    public double PressTime { get; internal set; }

    public PointerEvent(int pointerId = SyntheticId, Vector2 position = default)
    {
        PointerId = pointerId;
        Position = position;
        PressPosition = position;
    }

    /// <summary>An event for sending from code: pointer id −1 at a screen position.</summary>
    public static PointerEvent Synthetic(Vector2 position = default) => new(SyntheticId, position);

    public override string ToString() => $"pointer {PointerId} at {Position}";
}
