using CityRush.Engine.Core;
using CityRush.Engine.Interface.Events;

namespace CityRush.Engine.Interface;

/// <summary>
/// A control the player presses: button, slider, text field. It tints its <see cref="targetGraphic"/>
/// (by default a widget on the same object) to show hover, press and the disabled state. It is
/// interactable when <see cref="interactable"/> is set, it is enabled, and no widget group above it
/// turns interaction off. A control that is not interactable still stops the pointer but does nothing.
/// </summary>
public abstract class InteractiveElement : Component, IPointerHoverTarget, IPointerPressTarget
{
    public bool interactable = true;
    public Widget? targetGraphic;
    public Rgba normalTint = Rgba.White;
    public Rgba hoverTint = new(0.92f, 0.92f, 0.92f);
    public Rgba pressedTint = new(0.75f, 0.75f, 0.75f);
    public Rgba disabledTint = new(0.7f, 0.7f, 0.7f, 0.55f);

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    protected override void OnWake() => targetGraphic ??= GetComponent<Widget>();

    protected override void OnDisable()
    {
        IsHovered = IsPressed = false;
        ApplyTint();
    }

    public bool IsInteractable() => interactable && IsActiveAndEnabled && WidgetGroup.AllowsInteraction(Object);

    public virtual void OnPointerEnter(PointerEvent e) => IsHovered = true;
    public virtual void OnPointerExit(PointerEvent e) => IsHovered = false;
    public virtual void OnPointerDown(PointerEvent e) => IsPressed = true;
    public virtual void OnPointerUp(PointerEvent e) => IsPressed = false;

    /// <summary>The tint for the current state.</summary>
    public Rgba CurrentTint =>
        !IsInteractable() ? disabledTint : IsPressed ? pressedTint : IsHovered ? hoverTint : normalTint;

    internal void ApplyTint()
    {
        if (targetGraphic != null && !targetGraphic.IsDestroyed) targetGraphic.StateTint = CurrentTint;
    }
}
