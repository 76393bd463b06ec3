/*
 * Writes sprites and colours to widgets and does nothing when the widget is null, so callers can
 * pass optional fields unchecked. Alpha is part of the colour, so an alpha change assigns a copy
 * of the whole colour with only A replaced.
 */
using CityRush.Engine.Interface;

namespace com.korvane.games;

/// <summary>Sprite, colour and alpha setters for interface images and labels that tolerate a missing element.</summary>
public static class QTXUI
{
    public static void SetSprite(ImageWidget? image, Sprite? sprite)
    {
        if (image != null) image.sprite = sprite;
    }

    public static void SetSprite(ImageWidget? image, Sprite? sprite, float alpha)
    {
        if (image == null) return;
        image.sprite = sprite;
        image.color = image.color with { A = alpha };
    }

    /// <summary>
    /// The alpha argument wins over the colour's own: a colour with A 1 and alpha 0.3 ends at 0.3.
    /// </summary>
    public static void SetSprite(ImageWidget? image, Sprite? sprite, Rgba colour, float alpha)
    {
        if (image == null) return;
        image.sprite = sprite;
        image.color = colour with { A = alpha };
    }

    /// <summary>
    /// The tint stays but its alpha becomes 0, so the two-argument SetSprite alone will not make
    /// the image visible again.
    /// </summary>
    public static void ClearSprite(ImageWidget? image)
    {
        if (image == null) return;
        image.sprite = null;
        image.color = image.color with { A = 0f };
    }

    /// <summary>Changes the image's alpha only when it differs (no needless redraw).</summary>
    public static void SetAlpha(ImageWidget? image, float alpha)
    {
        if (image != null && image.color.A != alpha) image.color = image.color with { A = alpha };
    }

    public static void SetAlpha(TextLabel? label, float alpha)
    {
        if (label != null) label.color = label.color with { A = alpha };
    }

    public static void SetColor(ImageWidget? image, Rgba colour)
    {
        if (image != null) image.color = colour;
    }

    public static void SetColor(TextLabel? label, Rgba colour)
    {
        if (label != null) label.color = colour;
    }
}
