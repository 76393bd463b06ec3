using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Interface.Events;

namespace Velka;

/// <summary>
/// An on-screen riding button: held from the pointer going down on it until the pointer comes up.
/// The bike reads <see cref="isPressed"/> every frame and step.
/// </summary>
public sealed class UiButton_Velka : Component, IPointerPressTarget
{
    public bool isPressed;
    public GameEvent? onButtonDown = new();
    public GameEvent? onButtonUp = new();

    protected override void OnWake()
    {
        onButtonDown?.ReportTo(Log);
        onButtonUp?.ReportTo(Log);
    }

    public void OnPointerDown(PointerEvent e)
    {
        isPressed = true;
        onButtonDown?.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        isPressed = false;
        onButtonUp?.Invoke();
    }

    // A button hidden while a finger is on it never hears that finger lift; it must not stay held
    // (a throttle stuck open after the bike's buttons are put away).
    protected override void OnDisable() => isPressed = false;
}
