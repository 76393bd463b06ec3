using CityRush.Engine.Diagnostics;
using CityRush.Engine.Interface;
using Raylib_cs;

namespace CityRush.Desktop.Interface;

/// <summary>Sprite images, loaded from their files into the interface atlas the first time they are drawn.</summary>
internal sealed unsafe class SpriteImages
{
    private readonly Dictionary<string, InterfaceAtlas.Region?> _regions = new(StringComparer.Ordinal);
    private readonly InterfaceAtlas _atlas;
    private readonly Log _log;

    public SpriteImages(InterfaceAtlas atlas, Log log)
    {
        _atlas = atlas;
        _log = log;
    }

    /// <summary>The sprite's place in the atlas; null when it has no image (its colour is drawn).</summary>
    public InterfaceAtlas.Region? Get(Sprite? sprite)
    {
        if (sprite?.ImagePath is not { Length: > 0 } path) return null;
        if (_regions.TryGetValue(path, out var known)) return known;
        InterfaceAtlas.Region? region = null;
        var full = Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);
        if (File.Exists(full))
        {
            var image = Raylib.LoadImage(full);
            if (image.Data != null && image.Width > 0 && image.Height > 0)
            {
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                var r = _atlas.Place(image.Width, image.Height);
                _atlas.WriteRgba(r, (byte*)image.Data, image.Width, image.Height);
                region = r;
            }
            Raylib.UnloadImage(image);
        }
        if (region == null) _log.Warning($"Sprite '{sprite.Name}': no image at {full}; its colour is drawn instead");
        _regions[path] = region;
        return region;
    }
}
