using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;
using CityRush.Engine.Rendering;
using CityRush.Game;

namespace Zeffrin;

/// <summary>Axes along which the on-screen stick may move (a bit set).</summary>
[Flags]
public enum ControlMovementDirection { Horizontal = 1, Vertical = 2, Both = 3 }

/// <summary>
/// The on-screen stick that steers the helicopter on touch controls. A press can bring base and
/// stick under the finger; dragging beyond the range either pulls the base along or holds the stick
/// at the edge. The outputs are the stick's offset from the centre of travel over the range.
/// </summary>
public sealed class SimpleJoystick : Component, IPointerPressTarget, IDragTarget
{
    public static SimpleJoystick? Instance;

    public float MovementRange = 50f;
    public bool HideOnRelease;
    public bool MoveBase = true;
    public bool SnapsToFinger = true;
    public ControlMovementDirection JoystickMoveAxis = ControlMovementDirection.Both;
    public ImageWidget? JoystickBase, Stick;
    public float HorizontalValue, VerticalValue;

    private ScreenRect? _baseTransform, _stickTransform;
    private Vector2 _initialStickPosition, _initialBasePosition, _intermediateStickPosition;
    private float _oneOverMovementRange = 1f / 50f;

    /// <summary>The camera of the last press; kept when an event carries none.</summary>
    public Camera? CurrentEventCamera { get; private set; }

    protected override void OnWake()
    {
        Singleton.Claim(ref Instance, this, SingletonPolicy.Replaces);
        _stickTransform = Stick?.Rect;
        _baseTransform = JoystickBase?.Rect;
        if (_stickTransform != null) _initialStickPosition = _stickTransform.AnchoredPosition;
        if (_baseTransform != null) _initialBasePosition = _baseTransform.AnchoredPosition;
        _intermediateStickPosition = _initialStickPosition;
        PutBack();
        if (!(MovementRange > 0f) || !float.IsFinite(MovementRange))
        {
            Log.Warning($"SimpleJoystick: movement range {MovementRange} is not a positive number; 50 is used");
            MovementRange = 50f;
        }
        _oneOverMovementRange = 1f / MovementRange;
        if (HideOnRelease) Hide(true);
    }

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    // a stick let go by a hidden canvas would otherwise keep steering
    protected override void OnDisable() => Release();

    public void OnPointerDown(PointerEvent e)
    {
        if (HideOnRelease) Hide(false);
        if (!SnapsToFinger) { OnDrag(e); return; }
        UpdateCamera(e);
        if (_stickTransform == null || _baseTransform == null) return;
        _stickTransform.Transform.Position = _stickTransform.ScreenToWorldPoint(e.Position);
        _baseTransform.Transform.Position = _baseTransform.ScreenToWorldPoint(e.Position);
        _intermediateStickPosition = _stickTransform.AnchoredPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        UpdateCamera(e);
        if (_stickTransform == null || !Finite.Is(e.Position)) return;
        _stickTransform.Transform.Position = _stickTransform.ScreenToWorldPoint(e.Position);
        var stick = _stickTransform.AnchoredPosition;
        if ((JoystickMoveAxis & ControlMovementDirection.Horizontal) == 0) stick.X = _intermediateStickPosition.X;
        if ((JoystickMoveAxis & ControlMovementDirection.Vertical) == 0) stick.Y = _intermediateStickPosition.Y;
        var d = stick - _intermediateStickPosition;
        float length = d.Length();
        if (length > MovementRange)
        {
            var direction = d / length;
            if (MoveBase && SnapsToFinger)
            {
                // the base follows the finger, keeping the stick at the edge of its travel
                var shift = direction * (length - MovementRange);
                if (_baseTransform != null) _baseTransform.AnchoredPosition += shift;
                _intermediateStickPosition += shift;
            }
            else
            {
                stick = _intermediateStickPosition + direction * MovementRange;
            }
        }
        _stickTransform.AnchoredPosition = stick;
        var value = (stick - _intermediateStickPosition) * _oneOverMovementRange;
        HorizontalValue = Math.Clamp(value.X, -1f, 1f);
        VerticalValue = Math.Clamp(value.Y, -1f, 1f);
    }

    public void OnPointerUp(PointerEvent e) => Release();

    /// <summary>Shows (false) or hides (true) the base and the stick.</summary>
    public void Hide(bool isHidden)
    {
        JoystickBase?.Object.SetActive(!isHidden);
        Stick?.Object.SetActive(!isHidden);
    }

    private void Release()
    {
        PutBack();
        _intermediateStickPosition = _initialStickPosition;
        HorizontalValue = VerticalValue = 0f;
        if (HideOnRelease && !IsDestroyed) Hide(true);
    }

    private void PutBack()
    {
        if (_stickTransform is { IsDestroyed: false }) _stickTransform.AnchoredPosition = _initialStickPosition;
        if (_baseTransform is { IsDestroyed: false }) _baseTransform.AnchoredPosition = _initialBasePosition;
    }

    private void UpdateCamera(PointerEvent e)
    {
        if (e.EventCamera != null) CurrentEventCamera = e.EventCamera;
    }
}
