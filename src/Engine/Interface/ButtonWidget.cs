using CityRush.Engine.Events;
using CityRush.Engine.Interface.Events;

namespace CityRush.Engine.Interface;

/// <summary>A button: a click on it (or on anything inside it) runs <see cref="onClick"/> while it is interactable.</summary>
public sealed class ButtonWidget : InteractiveElement, IPointerClickTarget
{
    public GameEvent onClick = new();

    protected override void OnWake()
    {
        base.OnWake();
        onClick.ReportTo(Log);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    /// <summary>Runs every click listener, as code does for a button it presses itself (interactable or not).</summary>
    public void InvokeClick() => onClick.Invoke();
}
