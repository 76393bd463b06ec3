namespace CityRush.Engine.Interface.Text;

/// <summary>One laid-out line: a slice of the text and its width (trailing spaces not counted).</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks text into lines. Line feeds always break; with wrapping, a line breaks before the word that
/// would cross the width, spaces at the end of a line hang past it, and a word longer than the width
/// breaks between characters. Nothing here throws, whatever the text.
/// </summary>
public static class TextLayout
{
    /// <summary>Fills <paramref name="lines"/> and returns the width of the widest line.</summary>
    public static float Break(string? text, FontFace face, float size, float maxWidth, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text) || !(size > 0f) || !float.IsFinite(size)) return 0f;
        if (!float.IsFinite(maxWidth) || maxWidth < 0f) wrap = false;
        float widest = 0f;
        int p = 0;
        while (true)
        {
            int end = text.IndexOf('\n', p);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, BreakParagraph(text, p, end, face, size, maxWidth, wrap, lines));
            if (end >= text.Length) break;
            p = end + 1;
        }
        return widest;
    }

    /// <summary>The width of a slice of text on one line.</summary>
    public static float Measure(string text, int start, int length, FontFace face, float size)
    {
        float w = 0f;
        for (int i = start; i < start + length; i++) w += face.Advance(text[i], size);
        return w;
    }

    private static float BreakParagraph(string text, int start, int end, FontFace face, float size, float maxWidth,
        bool wrap, List<TextLine> lines)
    {
        float widest = 0f;
        int lineStart = start, contentEnd = start;
        float lineWidth = 0f, contentWidth = 0f;
        int i = start;

        void Emit(int from, int to, float width)
        {
            lines.Add(new TextLine(from, to - from, width));
            if (width > widest) widest = width;
        }

        while (i < end)
        {
            if (IsSpace(text[i]))
            {
                while (i < end && IsSpace(text[i])) lineWidth += face.Advance(text[i++], size);
                continue; // spaces hang at the end of a line
            }
            int j = i;
            float w = 0f;
            while (j < end && !IsSpace(text[j])) w += face.Advance(text[j++], size);

            if (wrap && lineWidth + w > maxWidth && contentEnd > lineStart)
            {
                Emit(lineStart, contentEnd, contentWidth);
                lineStart = i; lineWidth = 0f;
            }
            if (wrap && lineWidth + w > maxWidth)
            {
                // a word wider than the box: break it between characters
                for (int k = i; k < j; k++)
                {
                    float a = face.Advance(text[k], size);
                    if (lineWidth + a > maxWidth && k > lineStart)
                    {
                        Emit(lineStart, k, lineWidth);
                        lineStart = k; lineWidth = 0f;
                    }
                    lineWidth += a;
                }
            }
            else lineWidth += w;
            contentEnd = j;
            contentWidth = lineWidth;
            i = j;
        }
        if (contentEnd == lineStart) contentWidth = 0f; // only spaces, or an empty paragraph
        Emit(lineStart, contentEnd == lineStart ? lineStart : contentEnd, contentWidth);
        return widest;
    }

    private static bool IsSpace(char c) => c == ' ' || c == '\t' || c == '\r';
}
