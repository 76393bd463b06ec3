using CityRush.Engine.Core;
using System.Numerics;
using CityRush.Engine.Interface.Events;

namespace CityRush.Engine.Interface;

/// <summary>Which axes a joystick's stick moves along.</summary>
[Flags]
public enum JoystickAxes { Horizontal = 1, Vertical = 2, Both = 3 }

/// <summary>
/// An on-screen joystick: a base the finger presses and a <see cref="stick"/> that follows it up to
/// <see cref="movementRange"/> pixels from the rest position. <see cref="Value"/> is the stick's offset
/// over the range, each axis in [−1, 1]; it returns to zero on release. Game joysticks with their own
/// rules override the press, drag and release steps.
/// </summary>
public class OnScreenJoystick : Component, IPointerPressTarget, IDragTarget
{
    public ScreenRect? stick;
    public float movementRange = 50f;
    public JoystickAxes axes = JoystickAxes.Both;

    private Vector2 _stickRest;

    public Vector2 Value { get; protected set; }
    public bool IsHeld { get; private set; }
    /// <summary>The pointer holding the stick, or null.</summary>
    public int? PointerId { get; private set; }

    protected override void OnWake()
    {
        if (stick != null) _stickRest = stick.AnchoredPosition;
    }

    protected override void OnDisable() => Release();

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (IsHeld && PointerId != e.PointerId) return; // one finger at a time
        IsHeld = true;
        PointerId = e.PointerId;
        MoveStickTo(e.Position);
    }

    public virtual void OnDrag(PointerEvent e)
    {
        if (IsHeld && PointerId == e.PointerId) MoveStickTo(e.Position);
    }

    public virtual void OnPointerUp(PointerEvent e)
    {
        if (PointerId == e.PointerId) Release();
    }

    /// <summary>Puts the stick under a screen point, within the range, and works out the value.</summary>
    protected virtual void MoveStickTo(Vector2 screen)
    {
        var rect = GetComponent<ScreenRect>();
        if (rect == null || !rect.ScreenToLocalPoint(screen, out var local)) return;
        var offset = local - rect.LocalRect.Center;
        if ((axes & JoystickAxes.Horizontal) == 0) offset.X = 0f;
        if ((axes & JoystickAxes.Vertical) == 0) offset.Y = 0f;
        float range = movementRange > 0f && float.IsFinite(movementRange) ? movementRange : 1f;
        if (offset.Length() > range) offset = Vector2.Normalize(offset) * range;
        if (stick != null) stick.AnchoredPosition = _stickRest + offset;
        Value = Vector2.Clamp(offset / range, -Vector2.One, Vector2.One);
    }

    protected virtual void Release()
    {
        IsHeld = false;
        PointerId = null;
        Value = Vector2.Zero;
        if (stick != null && !stick.IsDestroyed) stick.AnchoredPosition = _stickRest;
    }
}
