using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>A colour with float channels, usually 0..1 (values above 1 are allowed for glowing
/// effects). Alpha 1 is opaque.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color white => new(1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f);
    public static Color green => new(0f, 1f, 0f);
    public static Color blue => new(0f, 0f, 1f);
    public static Color yellow => new(1f, 0.92f, 0.016f);
    public static Color cyan => new(0f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f);
    public static Color grey => gray;

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Linear blend; <paramref name="t"/> is limited to [0, 1].</summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public Vector4 ToVector4() => new(r, g, b, a);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>True when every channel is a finite number.</summary>
    public bool IsFinite => float.IsFinite(r) && float.IsFinite(g) && float.IsFinite(b) && float.IsFinite(a);

    /// <summary>Colour from bytes 0..255.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static implicit operator Color(Color32 c) => FromBytes(c.r, c.g, c.b, c.a);
}

/// <summary>A colour with byte channels, as meshes store per-vertex colours.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static Color32 White => new(255, 255, 255, 255);
    public static Color32 Black => new(0, 0, 0, 255);

    public Color32 WithAlpha(byte alpha) => new(r, g, b, alpha);

    /// <summary>Rounds each channel, clamping to 0..255 (NaN counts as 0).</summary>
    public static Color32 From(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public static explicit operator Color32(Color c) => From(c);
}
