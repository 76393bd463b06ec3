using System.Numerics;
using CityRush.Engine.Interface.Text;

namespace CityRush.Engine.Interface;

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>What happens to lines that do not fit the height of the box.</summary>
public enum TextOverflow
{
    /// <summary>Every line is drawn, past the box if need be.</summary>
    Overflow,
    /// <summary>Only the lines that fit are drawn.</summary>
    Truncate,
    /// <summary>Only the lines that fit are drawn, the last one ending in "…" when some are left out.</summary>
    Ellipsis,
}

/// <summary>
/// Text in a rectangle, in the game's sans-serif at <see cref="fontSize"/> pixels (em size), wrapped
/// at the rectangle's width when <see cref="wordWrap"/> is on. <see cref="PreferredHeightFor"/> tells
/// how tall the text wants to be at a given width, so boxes can be sized to their text.
/// </summary>
public sealed class TextLabel : Widget
{
    public string text = string.Empty;
    public float fontSize = 24f;
    public bool bold;
    public TextAlignment alignment = TextAlignment.TopLeft;
    public bool wordWrap = true;
    public TextOverflow overflow = TextOverflow.Overflow;
    /// <summary>Line height as a multiple of the typeface's own.</summary>
    public float lineSpacing = 1f;

    private readonly TextBlock _block = new();
    private readonly List<TextLine> _scratch = new();

    public FontFace Face => Fonts.For(bold);

    /// <summary>The height the text needs when laid out at <paramref name="width"/>.</summary>
    public float PreferredHeightFor(float width)
    {
        TextLayout.Break(text, Face, SafeSize, width, wordWrap, _scratch);
        return _scratch.Count * LineHeight;
    }

    /// <summary>The height the text needs at the rectangle's current width.</summary>
    public float PreferredHeight => PreferredHeightFor(Rect.Width);

    /// <summary>The width of the widest line, without wrapping.</summary>
    public float PreferredWidth => TextLayout.Break(text, Face, SafeSize, float.PositiveInfinity, false, _scratch);

    public float LineHeight => Face.LineHeightFor(SafeSize) * (float.IsFinite(lineSpacing) && lineSpacing > 0f ? lineSpacing : 1f);

    private float SafeSize => float.IsFinite(fontSize) && fontSize > 0f ? fontSize : 0f;

    /// <summary>The text as it is drawn now: its lines, and where each one starts in the rectangle's frame.</summary>
    public TextBlock Layout()
    {
        var rect = Rect.LocalRect;
        var b = _block;
        string t = text ?? string.Empty;
        if (b.IsCurrent(t, SafeSize, bold, rect, wordWrap, overflow, alignment, lineSpacing)) return b;
        b.Remember(t, SafeSize, bold, rect, wordWrap, overflow, alignment, lineSpacing);
        b.Face = Face;
        b.Size = SafeSize;
        b.LineHeight = LineHeight;
        b.Ascent = Face.AscentFor(SafeSize) + (b.LineHeight - Face.LineHeightFor(SafeSize)) * 0.5f;
        b.Shown = t;
        TextLayout.Break(t, b.Face, b.Size, rect.Width, wordWrap, b.Lines);

        if (overflow != TextOverflow.Overflow && b.LineHeight > 0f)
        {
            int fit = Math.Max(0, (int)MathF.Floor((rect.Height + 0.01f) / b.LineHeight));
            if (fit < b.Lines.Count)
            {
                if (overflow == TextOverflow.Ellipsis && fit > 0) Ellipsize(b, fit - 1, rect.Width);
                b.Lines.RemoveRange(fit, b.Lines.Count - fit);
            }
        }

        float blockHeight = b.Lines.Count * b.LineHeight;
        float top = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => rect.YMax,
            TextAlignment.Left or TextAlignment.Center or TextAlignment.Right => rect.Center.Y + blockHeight * 0.5f,
            _ => rect.YMin + blockHeight,
        };
        b.Origins.Clear();
        for (int i = 0; i < b.Lines.Count; i++)
        {
            float w = b.Lines[i].Width;
            float x = alignment switch
            {
                TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => rect.XMin,
                TextAlignment.Top or TextAlignment.Center or TextAlignment.Bottom => rect.Center.X - w * 0.5f,
                _ => rect.XMax - w,
            };
            b.Origins.Add(new Vector2(x, top - i * b.LineHeight));
        }
        return b;
    }

    /// <summary>Cuts line <paramref name="last"/> so that it ends in "…" within the width.</summary>
    private static void Ellipsize(TextBlock b, int last, float width)
    {
        const char dots = '\u2026';
        var line = b.Lines[last];
        float dotsWidth = b.Face.Advance(dots, b.Size);
        int len = line.Length;
        float w = line.Width;
        while (len > 0 && w + dotsWidth > width)
        {
            w -= b.Face.Advance(b.Shown[line.Start + len - 1], b.Size);
            len--;
        }
        while (len > 0 && b.Shown[line.Start + len - 1] == ' ') { w -= b.Face.Advance(' ', b.Size); len--; }
        string cut = b.Shown[..(line.Start + len)] + dots;
        b.Shown = cut;
        b.Lines[last] = new TextLine(line.Start, len + 1, w + dotsWidth);
    }
}

/// <summary>A label's text laid out for drawing. Line <c>i</c> is <see cref="Shown"/>[Start, Start+Length)
/// with the top of its line box at <see cref="Origins"/>[i] (rectangle frame, y up); the baseline is
/// <see cref="Ascent"/> below that.</summary>
public sealed class TextBlock
{
    public readonly List<TextLine> Lines = new();
    public readonly List<Vector2> Origins = new();
    public string Shown { get; internal set; } = string.Empty;
    public FontFace Face { get; internal set; } = Fonts.Regular;
    public float Size { get; internal set; }
    public float LineHeight { get; internal set; }
    public float Ascent { get; internal set; }

    private string? _text;
    private float _size, _spacing;
    private bool _bold, _wrap, _valid;
    private RectF _rect;
    private TextOverflow _overflow;
    private TextAlignment _alignment;

    internal bool IsCurrent(string text, float size, bool bold, RectF rect, bool wrap, TextOverflow overflow, TextAlignment alignment, float spacing) =>
        _valid && ReferenceEquals(text, _text) && size == _size && bold == _bold && rect == _rect && wrap == _wrap &&
        overflow == _overflow && alignment == _alignment && spacing.Equals(_spacing);

    internal void Remember(string text, float size, bool bold, RectF rect, bool wrap, TextOverflow overflow, TextAlignment alignment, float spacing)
    {
        _valid = true; _text = text; _size = size; _bold = bold; _rect = rect; _wrap = wrap;
        _overflow = overflow; _alignment = alignment; _spacing = spacing;
    }
}
