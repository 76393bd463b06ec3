using Raylib_cs;

namespace CityRush.Desktop.Interface;

/// <summary>
/// One texture for the interface's glyphs of every size and its sprite images, so runs of text and
/// pictures go to GL as one batch of triangles instead of a draw per font size. Pieces are packed on shelves and copied into a CPU image; only the rows
/// that changed are sent before the next draw. When a page is full another one is opened (a texture
/// switch between pages is then the only break in the batch).
/// </summary>
internal sealed unsafe class InterfaceAtlas : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>A place in the atlas: its page and its pixel rectangle there.</summary>
    public readonly record struct Region(int Page, int X, int Y, int Width, int Height);

    private sealed class Page
    {
        public readonly int Size;
        public readonly byte[] Pixels; // RGBA, rows top to bottom
        public Texture2D Texture;
        public int ShelfX, ShelfY, ShelfHeight;
        public int DirtyFrom = int.MaxValue, DirtyTo = -1;
        public Page(int size) { Size = size; Pixels = new byte[size * size * 4]; }
    }

    private readonly List<Page> _pages = new();
    private const int Gap = 1; // between pieces, on top of their own transparent margins

    public int PageCount => _pages.Count;
    public int SizeOf(int page) => _pages[page].Size;

    /// <summary>The page's texture, with the rows changed since the last call sent first.</summary>
    public Texture2D Texture(int page)
    {
        var p = _pages[page];
        if (p.Texture.Id == 0)
        {
            fixed (byte* data = p.Pixels)
            {
                var image = new Image { Data = data, Width = p.Size, Height = p.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                p.Texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(p.Texture, TextureFilter.Bilinear);
            p.DirtyFrom = int.MaxValue; p.DirtyTo = -1;
        }
        else if (p.DirtyTo >= p.DirtyFrom)
        {
            fixed (byte* data = p.Pixels)
                Raylib.UpdateTextureRec(p.Texture, new Rectangle(0, p.DirtyFrom, p.Size, p.DirtyTo - p.DirtyFrom + 1),
                    data + (long)p.DirtyFrom * p.Size * 4);
            p.DirtyFrom = int.MaxValue; p.DirtyTo = -1;
        }
        return p.Texture;
    }

    /// <summary>Room for a piece of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public Region Place(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        // only the newest page takes pieces: older ones are full
        if (_pages.Count > 0 && TryPlace(_pages[^1], _pages.Count - 1, width, height, out var r)) return r;
        var page = new Page(Math.Max(PageSize, NextPowerOfTwo(Math.Max(width, height) + 2 * Gap)));
        _pages.Add(page);
        TryPlace(page, _pages.Count - 1, width, height, out var placed);
        return placed;
    }

    private static bool TryPlace(Page p, int index, int width, int height, out Region region)
    {
        region = default;
        if (p.ShelfX + width + Gap > p.Size) { p.ShelfY += p.ShelfHeight + Gap; p.ShelfX = 0; p.ShelfHeight = 0; }
        if (p.ShelfY + height + Gap > p.Size || width + Gap > p.Size) return false;
        region = new Region(index, p.ShelfX + Gap, p.ShelfY + Gap, width, height);
        p.ShelfX += width + Gap;
        p.ShelfHeight = Math.Max(p.ShelfHeight, height + Gap);
        return true;
    }

    /// <summary>Copies a one-channel coverage image (a glyph) in as white with that alpha.</summary>
    public void WriteCoverage(Region r, int dx, int dy, byte* coverage, int width, int height)
    {
        var p = _pages[r.Page];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                SetPixel(p, r.X + dx + x, r.Y + dy + y, 255, 255, 255, coverage[y * width + x]);
        MarkRows(p, r.Y + dy, r.Y + dy + height - 1);
    }

    /// <summary>Copies RGBA pixels (a sprite image) in.</summary>
    public void WriteRgba(Region r, byte* rgba, int width, int height)
    {
        var p = _pages[r.Page];
        for (int y = 0; y < height; y++)
            new ReadOnlySpan<byte>(rgba + y * width * 4, width * 4).CopyTo(p.Pixels.AsSpan(((r.Y + y) * p.Size + r.X) * 4));
        MarkRows(p, r.Y, r.Y + height - 1);
    }

    private static void MarkRows(Page p, int from, int to)
    {
        p.DirtyFrom = Math.Min(p.DirtyFrom, from);
        p.DirtyTo = Math.Max(p.DirtyTo, to);
    }

    private static void SetPixel(Page p, int x, int y, byte r, byte g, byte b, byte a)
    {
        if ((uint)x >= (uint)p.Size || (uint)y >= (uint)p.Size) return;
        int i = (y * p.Size + x) * 4;
        p.Pixels[i] = r; p.Pixels[i + 1] = g; p.Pixels[i + 2] = b; p.Pixels[i + 3] = a;
    }

    private static int NextPowerOfTwo(int v)
    {
        int p = 1;
        while (p < v) p <<= 1;
        return p;
    }

    public void Dispose()
    {
        foreach (var p in _pages)
            if (p.Texture.Id != 0) Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
    }
}
