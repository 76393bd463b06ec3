using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;

namespace CityRush.Game;

/// <summary>
/// The small joystick beside the weapon wheel: dragging it opens the wheel and steers the highlight
/// by the drag's direction; letting go picks the highlighted slot, shows its icon and closes the wheel.
/// The handle never leaves the circle round its rest spot.
/// </summary>
public sealed class JoystickController : Component, IDragTarget
{
    public ScreenRect? joystickBackground;
    public ScreenRect? joystickHandle;
    public SceneObject?[] icons = Array.Empty<SceneObject?>();
    /// <summary>Kept for the scene's settings; nothing reads it.</summary>
    public float joystickSensitivity = 1f;
    private Vector2 initialPosition;
    private Vector2 dragPosition;
    public SceneObject? knobCircle;

    public Vector2 InitialPosition => initialPosition;

    protected override void OnFirstFrame()
    {
        if (joystickHandle != null) initialPosition = joystickHandle.AnchoredPosition;
    }

    public void OnBeginDrag(PointerEvent e)
    {
        knobCircle?.SetActive(true);
        dragPosition = e.Position;
        var wheel = WeaponWheel.instance;
        if (wheel == null) { Log.Warning("JoystickController: no weapon wheel in the scene"); return; }
        wheel.OpenWheel();
    }

    public void OnDrag(PointerEvent e)
    {
        if (joystickHandle == null || joystickBackground == null) return;
        var p = initialPosition + (e.Position - dragPosition);
        var size = joystickBackground.Size;
        float r = MathF.Sqrt(size.X * 0.5f * (size.X * 0.5f) + size.Y * 0.5f * (size.Y * 0.5f));
        if (p.Length() > r) p = Vector2.Normalize(p) * r;
        joystickHandle.AnchoredPosition = p;
        // the drag's first event comes with the handle still at its rest spot: no offset, no direction
        // (read as 0° it would pick the right-hand slot on every drag)
        if ((p - initialPosition).LengthSquared() < 1f) return;
        float angle = MathF.Atan2(p.Y, p.X) * 57.29578f;
        WeaponWheel.instance?.UpdateWheelRotation(angle);
    }

    public void OnEndDrag(PointerEvent e)
    {
        knobCircle?.SetActive(false);
        if (joystickHandle != null) joystickHandle.AnchoredPosition = initialPosition;
        var wheel = WeaponWheel.instance;
        if (wheel == null) return;
        wheel.SimulateClick(wheel.currentSelectedIndex);
        ShowIcon(wheel.currentSelectedIndex);
        StartRoutine(wheel.CloseWheel());
    }

    /// <summary>Shows slot <paramref name="index"/>'s icon alone (none for an index out of range).</summary>
    public void ShowIcon(int index)
    {
        for (int i = 0; i < icons.Length; i++) icons[i]?.SetActive(i == index);
    }
}
