using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;

namespace CityRush.Game.Scenes.Glue;

/// <summary>A button's press and release as two events (the helicopter's fire buttons hold while
/// pressed), with the button tinted while it is held.</summary>
public sealed class PressRelease : Component, IPointerPressTarget
{
    public GameEvent onDown = new(), onUp = new();
    public ImageWidget? image;
    public Rgba held = new(1f, 0.55f, 0.12f, 0.8f);
    private Rgba _normal;
    private int? _pointer;

    public bool IsHeld => _pointer != null;

    protected override void OnWake() { if (image != null) _normal = image.color; }

    public void OnPointerDown(PointerEvent e)
    {
        if (_pointer != null) return;
        _pointer = e.PointerId;
        if (image != null) image.color = held;
        onDown.Invoke();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (_pointer != e.PointerId) return;
        Let();
    }

    // a canvas hidden under a held finger lets go, so the gun does not fire on by itself
    protected override void OnDisable() { if (_pointer != null) Let(); }

    private void Let()
    {
        _pointer = null;
        if (image != null) image.color = _normal;
        onUp.Invoke();
    }
}
