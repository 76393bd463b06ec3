using CityRush.Engine.Diagnostics;
using CityRush.Engine.Interface.Text;
using Raylib_cs;

namespace CityRush.Desktop.Interface;

/// <summary>
/// Glyph atlases of the engine's typefaces, one per pixel size, made the first time a size is drawn,
/// so text is drawn one texel per pixel and stays crisp at every size.
/// </summary>
public sealed class FontAtlases : IDisposable
{
    public const int MinPixels = 6, MaxPixels = 220;

    private readonly Dictionary<(FontFace face, int pixels), Font> _fonts = new();
    private readonly int[] _codepoints = TextCharacters.All.ToArray();
    private readonly Log _log;
    private readonly HashSet<FontFace> _failed = new();

    public FontAtlases(Log log) => _log = log;

    /// <summary>An atlas whose lines are <paramref name="linePixels"/> tall (Raylib sizes fonts by line height).</summary>
    public Font Get(FontFace face, int linePixels)
    {
        linePixels = Math.Clamp(linePixels, MinPixels, MaxPixels);
        if (_fonts.TryGetValue((face, linePixels), out var font)) return font;
        font = Load(face, linePixels);
        _fonts[(face, linePixels)] = font;
        return font;
    }

    private Font Load(FontFace face, int pixels)
    {
        if (face.Data != null && !_failed.Contains(face))
        {
            var font = Raylib.LoadFontFromMemory(".ttf", face.Data, pixels, _codepoints, _codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return font;
            }
            _failed.Add(face);
            _log.Warning($"The font {face.Name} could not be prepared for drawing; Raylib's own font is used");
        }
        return Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault();
        foreach (var font in _fonts.Values)
            if (font.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(font);
        _fonts.Clear();
    }
}
