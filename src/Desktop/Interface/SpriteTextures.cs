/*
 * Turns a sprite's image path into a Raylib texture on first request and answers later requests
 * from a dictionary keyed by that path. Loading uploads to the GPU, so Get needs the window open,
 * and Dispose has to run before it closes.
 */
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Interface;
using Raylib_cs;

namespace CityRush.Desktop.Interface;

/// <summary>Textures of sprites, loaded from their files the first time they are drawn.</summary>
public sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Log _log;

    public SpriteTextures(Log log) => _log = log;

    public Texture2D? Get(Sprite? sprite)
    {
        if (sprite?.ImagePath is not { Length: > 0 } path) return null;
        if (_textures.TryGetValue(path, out var known)) return known;
        Texture2D? texture = null;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
        if (File.Exists(full))
        {
            var t = Raylib.LoadTexture(full);
            if (Raylib.IsTextureValid(t)) { Raylib.SetTextureFilter(t, TextureFilter.Bilinear); texture = t; }
        }
        if (texture == null) _log.Warning($"Sprite '{sprite.Name}': no image at {full}; its colour is drawn instead");
        // A failed load is stored as null too, so a missing image is looked for and logged once
        // per path, not at every draw.
        _textures[path] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
