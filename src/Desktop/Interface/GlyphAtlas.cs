using CityRush.Engine.Diagnostics;
using CityRush.Engine.Interface.Text;
using Raylib_cs;

namespace CityRush.Desktop.Interface;

/// <summary>
/// The glyphs of one typeface at one pixel size, rasterised into the interface atlas: ASCII when the
/// size is first drawn, any other character the first time it shows. Text is drawn one texel per
/// pixel at the size it appears on screen, so it stays crisp at every size.
/// </summary>
internal sealed class GlyphSet
{
    /// <summary>Transparent pixels kept round every glyph, so filtering never reaches a neighbour.</summary>
    public const int Padding = 2;

    public readonly record struct Glyph(InterfaceAtlas.Region Region, float OffsetX, float OffsetY, bool Drawn)
    {
        /// <summary>The glyph's own pixels inside its region (the margins excluded).</summary>
        public float X => Region.X + Padding;
        public float Y => Region.Y + Padding;
        public float Width => Region.Width - 2 * Padding;
        public float Height => Region.Height - 2 * Padding;
    }

    private readonly Dictionary<int, Glyph> _glyphs = new();
    public readonly int BaseSize;
    public GlyphSet(int baseSize) => BaseSize = baseSize;
    public bool TryGet(int codepoint, out Glyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);
    public void Add(int codepoint, Glyph glyph) => _glyphs[codepoint] = glyph;
}

/// <summary>The glyph sets of the engine's typefaces, one per pixel size, all in one atlas.</summary>
internal sealed unsafe class GlyphAtlas
{
    public const int MinPixels = 6, MaxPixels = 220;

    private readonly InterfaceAtlas _atlas;
    private readonly Log _log;
    private readonly Dictionary<(FontFace face, int pixels), GlyphSet> _sets = new();
    private readonly HashSet<FontFace> _failed = new();
    private readonly int[] _ascii = Enumerable.Range(0x20, 0x7F - 0x20).ToArray();
    private GlyphSet? _fallback;

    public GlyphAtlas(InterfaceAtlas atlas, Log log)
    {
        _atlas = atlas;
        _log = log;
    }

    /// <summary>The set whose lines are <paramref name="linePixels"/> tall (Raylib sizes fonts by line height).</summary>
    public GlyphSet Get(FontFace face, int linePixels)
    {
        linePixels = Math.Clamp(linePixels, MinPixels, MaxPixels);
        if (_sets.TryGetValue((face, linePixels), out var set)) return set;
        set = face.Data != null && !_failed.Contains(face) ? Rasterise(face, linePixels, _ascii) : null;
        if (set == null)
        {
            if (face.Data != null && _failed.Add(face))
                _log.Warning($"The font {face.Name} could not be prepared for drawing; Raylib's own font is used");
            set = Fallback();
        }
        _sets[(face, linePixels)] = set;
        return set;
    }

    /// <summary>The glyph of <paramref name="codepoint"/>, rasterised now if this is its first showing.</summary>
    public GlyphSet.Glyph Glyph(GlyphSet set, FontFace face, int codepoint)
    {
        if (set.TryGet(codepoint, out var g)) return g;
        if (set != _fallback && face.Data != null) AddGlyphs(set, face, [codepoint]);
        if (set.TryGet(codepoint, out g)) return g;
        g = set.TryGet('?', out var q) ? q : default;
        set.Add(codepoint, g); // not asked again
        return g;
    }

    private GlyphSet? Rasterise(FontFace face, int pixels, int[] codepoints)
    {
        var set = new GlyphSet(pixels);
        return AddGlyphs(set, face, codepoints) ? set : null;
    }

    private bool AddGlyphs(GlyphSet set, FontFace face, int[] codepoints)
    {
        var data = face.Data!;
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, set.BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        for (int i = 0; i < codepoints.Length; i++) Store(set, codepoints[i], glyphs[i]);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return true;
    }

    private void Store(GlyphSet set, int codepoint, in GlyphInfo info)
    {
        var image = info.Image;
        int w = image.Data != null ? image.Width : 0, h = image.Data != null ? image.Height : 0;
        bool visible = w > 0 && h > 0 && codepoint != ' ';
        var region = visible ? _atlas.Place(w + 2 * GlyphSet.Padding, h + 2 * GlyphSet.Padding) : default;
        if (visible)
        {
            var coverage = (byte*)image.Data;
            if (image.Format == PixelFormat.UncompressedGrayscale)
                _atlas.WriteCoverage(region, GlyphSet.Padding, GlyphSet.Padding, coverage, w, h);
            else if (image.Format == PixelFormat.UncompressedGrayAlpha)
            {
                // the alpha of each grey-alpha pair
                var alpha = new byte[w * h];
                for (int k = 0; k < alpha.Length; k++) alpha[k] = coverage[k * 2 + 1];
                fixed (byte* a = alpha) _atlas.WriteCoverage(region, GlyphSet.Padding, GlyphSet.Padding, a, w, h);
            }
            else visible = false;
        }
        set.Add(codepoint, new GlyphSet.Glyph(region, info.OffsetX, info.OffsetY, visible));
    }

    /// <summary>Raylib's built-in font (its glyph images copied into the atlas) for faces that fail.</summary>
    private GlyphSet Fallback()
    {
        if (_fallback != null) return _fallback;
        var font = Raylib.GetFontDefault();
        _fallback = new GlyphSet(Math.Max(1, font.BaseSize));
        for (int i = 0; i < font.GlyphCount; i++) Store(_fallback, font.Glyphs[i].Value, font.Glyphs[i]);
        return _fallback;
    }
}
