using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Interface;

/// <summary>
/// Something the interface draws in a <see cref="ScreenRect"/>: an image or a text label. A widget
/// that <see cref="takesPointer"/> is what the pointer lands on; the events then go to the first
/// object from there up the hierarchy that handles them, so a click on a button's label reaches
/// the button. A disabled widget is neither drawn nor hit.
/// </summary>
public abstract class Widget : Component
{
    public Rgba color = Rgba.White;
    /// <summary>The pointer lands on this widget (even when it is fully transparent).</summary>
    public bool takesPointer = true;

    private ScreenRect? _rect;

    /// <summary>Set by an interactive element whose look this widget is (hover, pressed, disabled).</summary>
    public Rgba StateTint { get; internal set; } = Rgba.White;

    public ScreenRect Rect => _rect ??= GetComponent<ScreenRect>() ?? Object.AddComponent<ScreenRect>();

    public float Alpha
    {
        get => color.A;
        set { if (float.IsFinite(value)) color = color.WithAlpha(value); }
    }

    protected override void OnWake() => _ = Rect;

    /// <summary>Whether a point in the rectangle's own frame is on the widget.</summary>
    public virtual bool HitsLocalPoint(Vector2 local) => Rect.LocalRect.Contains(local);
}
