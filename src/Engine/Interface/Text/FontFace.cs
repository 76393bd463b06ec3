using System.Buffers.Binary;

namespace CityRush.Engine.Interface.Text;

/// <summary>
/// The measurements of one typeface: how far each character advances and how tall a line is, read
/// from a TrueType file (its head, hhea, hmtx and cmap tables). The interface lays text out with these
/// numbers, with or without a window, and the desktop draws each glyph where the layout put it, so
/// measured and drawn text agree. Sizes are em sizes in pixels.
/// </summary>
public sealed class FontFace
{
    private const ushort Missing = ushort.MaxValue;
    private readonly ushort[] _advanceUnits = new ushort[65536];
    private readonly float _fallbackUnits;

    public string Name { get; }
    /// <summary>The TrueType file, for a renderer to rasterise; null for the approximate face.</summary>
    public byte[]? Data { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Below the baseline: a negative number of font units.</summary>
    public int Descender { get; }
    public int LineGap { get; }

    private FontFace(string name, byte[]? data, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        Name = name;
        Data = data;
        UnitsPerEm = Math.Max(1, unitsPerEm);
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        Array.Fill(_advanceUnits, Missing);
        _fallbackUnits = UnitsPerEm * 0.55f;
    }

    /// <summary>Distance from the top of a line to its baseline.</summary>
    public float AscentFor(float size) => Ascender * size / UnitsPerEm;
    /// <summary>Height of one line of text, top to top.</summary>
    public float LineHeightFor(float size) => (Ascender - Descender + LineGap) * size / UnitsPerEm;
    /// <summary>Line height per em: a renderer that sizes fonts by line height multiplies by this.</summary>
    public float LineHeightPerEm => (Ascender - Descender) / (float)UnitsPerEm;

    /// <summary>True when the typeface has a glyph for the character.</summary>
    public bool HasGlyph(char c) => _advanceUnits[c] != Missing;

    /// <summary>How far the pen moves after the character. Characters the renderer cannot draw take
    /// the width of "?", which is what it draws instead.</summary>
    public float Advance(char c, float size)
    {
        if (c == '\t') return 4f * Advance(' ', size);
        if (char.IsControl(c)) return 0f;
        ushort u = TextCharacters.IsDrawable(c) ? _advanceUnits[c] : Missing;
        if (u == Missing) u = _advanceUnits['?'];
        return (u == Missing ? _fallbackUnits : u) * size / UnitsPerEm;
    }

    /// <summary>A face with plain proportions (every character 0.55 em) for when no font file can be read.</summary>
    public static FontFace Approximate(string name = "approximate")
    {
        var face = new FontFace(name, null, 1000, 800, -200, 0);
        for (int c = 32; c < face._advanceUnits.Length; c++) face._advanceUnits[c] = 550;
        return face;
    }

    /// <summary>Reads a TrueType file; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static FontFace FromTrueType(string name, byte[] data)
    {
        try { return Parse(name, data); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or ArgumentException)
        {
            throw new InvalidDataException($"{name} is not a readable TrueType font: {e.Message}");
        }
    }

    private static FontFace Parse(string name, byte[] data)
    {
        var span = data;
        int numTables = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(span.AsSpan(rec));
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span.AsSpan()[(rec + 8)..]);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException($"{name} lacks a table a font needs");

        int unitsPerEm = U16(span, head + 18);
        int ascender = I16(span, hhea + 4), descender = I16(span, hhea + 6), lineGap = I16(span, hhea + 8);
        int longMetrics = U16(span, hhea + 34);
        var face = new FontFace(name, data, unitsPerEm, ascender, descender, lineGap);

        ushort AdvanceOfGlyph(int glyph)
        {
            if (longMetrics == 0) return 0;
            int g = Math.Min(glyph, longMetrics - 1);
            return (ushort)U16(span, hmtx + 4 * g);
        }

        void Map(int codepoint, int glyph)
        {
            if (glyph == 0 || codepoint < 0 || codepoint > 0xFFFF) return;
            face._advanceUnits[codepoint] = AdvanceOfGlyph(glyph);
        }

        int sub12 = -1, sub4 = -1;
        int subtables = U16(span, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(span, rec), encoding = U16(span, rec + 2);
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span.AsSpan()[(rec + 4)..]);
            int format = U16(span, at);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && sub12 < 0) sub12 = at;
            if (format == 4 && sub4 < 0) sub4 = at;
        }

        if (sub12 >= 0)
        {
            int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(span.AsSpan()[(sub12 + 12)..]);
            for (int g = 0; g < groups; g++)
            {
                int rec = sub12 + 16 + 12 * g;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(span.AsSpan(rec));
                uint end = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(span.AsSpan()[(rec + 4)..]), 0xFFFFu);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(span.AsSpan()[(rec + 8)..]);
                for (uint c = start; c <= end; c++) Map((int)c, (int)(glyph + (c - start)));
            }
        }
        else if (sub4 >= 0)
        {
            int segCount = U16(span, sub4 + 6) / 2;
            int ends = sub4 + 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
            for (int s = 0; s < segCount; s++)
            {
                int end = U16(span, ends + 2 * s), start = U16(span, starts + 2 * s);
                int delta = I16(span, deltas + 2 * s);
                int rangeAt = ranges + 2 * s;
                int rangeOffset = U16(span, rangeAt);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int g = U16(span, rangeAt + rangeOffset + 2 * (c - start));
                        glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                    }
                    Map(c, glyph);
                }
            }
        }
        else throw new InvalidDataException($"{name} has no Unicode character map");
        return face;
    }

    private static int U16(byte[] s, int at) => BinaryPrimitives.ReadUInt16BigEndian(s.AsSpan(at));
    private static int I16(byte[] s, int at) => BinaryPrimitives.ReadInt16BigEndian(s.AsSpan(at));
}
