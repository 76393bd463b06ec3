using System.Numerics;

namespace CityRush.Engine.Interface;

public enum ImageShape { Rectangle, RoundedRectangle, Ellipse }

/// <summary>How an image shows only part of itself: not at all, a bar from one side, or a sweep round its centre.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// A coloured shape, or a sprite, in its rectangle. With a fill method the image shows only
/// <see cref="FillAmount"/> of itself: a bar growing from the left (or right), from the bottom (or
/// top), or a sweep from <see cref="fillStartAngle"/> round the centre, the way progress rings and
/// fuel gauges fill.
/// </summary>
public sealed class ImageWidget : Widget
{
    public Sprite? sprite;
    public ImageShape shape = ImageShape.Rectangle;
    /// <summary>Corner radius in pixels for <see cref="ImageShape.RoundedRectangle"/>.</summary>
    public float cornerRadius = 8f;

    public FillMethod fillMethod = FillMethod.None;
    /// <summary>Bars fill from the right or the top instead of the left or the bottom.</summary>
    public bool fillFromEnd;
    /// <summary>Where a radial fill starts, in degrees counter-clockwise from the right (90 = top).</summary>
    public float fillStartAngle = 90f;
    public bool fillClockwise = true;

    private float _fillAmount = 1f;

    /// <summary>0..1; NaN is ignored.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set { if (!float.IsNaN(value)) _fillAmount = Math.Clamp(value, 0f, 1f); }
    }

    public override bool HitsLocalPoint(Vector2 local)
    {
        var r = Rect.LocalRect;
        if (!r.Contains(local)) return false;
        if (shape != ImageShape.Ellipse || r.Width <= 0f || r.Height <= 0f) return true;
        var d = (local - r.Center) / (r.Size * 0.5f);
        return d.LengthSquared() <= 1f;
    }
}
