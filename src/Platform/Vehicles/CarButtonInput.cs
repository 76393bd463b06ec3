using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Interface.Events;

namespace CityRush.Platform.Vehicles;

/// <summary>
/// An on-screen driving button: held from the pointer going down on it until it comes up, with
/// events for both edges (the nitro button's press and release are bound to them).
/// </summary>
public sealed class CarButtonInput : Component, IPointerPressTarget
{
    public bool isPressed;
    public GameEvent onPressed = new();
    public GameEvent onReleased = new();

    protected override void OnWake()
    {
        onPressed.ReportTo(Log);
        onReleased.ReportTo(Log);
    }

    public void OnPointerDown(PointerEvent e) => Press();
    public void OnPointerUp(PointerEvent e) => Release();

    public void Press()
    {
        if (isPressed || !IsActiveAndEnabled) return;
        isPressed = true;
        onPressed.Invoke();
    }

    public void Release()
    {
        if (!isPressed) return;
        isPressed = false;
        onReleased.Invoke();
    }

    // a button put away while held never hears the finger lift; it must not stay held
    protected override void OnDisable() => Release();

    public float Value => isPressed ? 1f : 0f;
}
