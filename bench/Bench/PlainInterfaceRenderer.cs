using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Text;
using Raylib_cs;

using CityRush.Desktop.Interface;

namespace CityRush.Bench;

/// <summary>
/// The plain side of the interface benchmarks: the interface drawn the straightforward way, through
/// Raylib's own batch — every vertex handed over call by call, plain shapes on Raylib's white texture
/// with its default shader and blending, a new batch wherever the texture or the clip changes, every
/// widget every frame. The same atlases, glyphs and geometry as the game's renderer, so the two draw
/// the same picture.
/// </summary>
public sealed class PlainInterfaceRenderer : IDisposable
{
    private readonly List<WidgetEntry> _entries = new();
    private readonly List<Vector2> _triangles = new();
    private readonly List<Vector2> _outline = new();
    private readonly InterfaceAtlas _atlas = new();
    private readonly GlyphAtlas _fonts;
    private readonly SpriteImages _sprites;
    private int _page = -1;
    private float _pageSize = 1f;
    private float _screenHeight;
    private bool _clipping;
    private RectF _clip;

    public PlainInterfaceRenderer(World world)
    {
        _fonts = new GlyphAtlas(_atlas, world.Log);
        _sprites = new SpriteImages(_atlas, world.Log);
    }

    /// <summary>Draws the interface; call between BeginDrawing and EndDrawing, after the 3-D drawing.</summary>
    public void Draw(World world)
    {
        var ui = world.GetSystem<InterfaceSystem>();
        if (ui == null) return;
        ui.CollectDrawList(_entries);
        if (_entries.Count == 0) return;
        _screenHeight = Raylib.GetScreenHeight();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // mirrored and scaled panels draw whichever way they wind
        _page = -1;
        foreach (var entry in _entries)
        {
            SetClip(entry.HasClip, entry.Clip);
            switch (entry.Widget)
            {
                case ImageWidget image: DrawImage(image, entry.GroupAlpha); break;
                case TextLabel label: DrawLabel(label, entry.GroupAlpha); break;
            }
        }
        SetClip(false, default);
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Starts triangles on an atlas page. Raylib carries on the same draw while the mode and
    /// texture stay those of the last one, so runs of text cost one draw call.</summary>
    private void BeginTriangles(int page)
    {
        var texture = _atlas.Texture(page); // sends the rows new glyphs were written to
        _page = page;
        _pageSize = _atlas.SizeOf(page);
        BeginTriangles(texture.Id);
    }

    /// <summary>
    /// Triangles with a texture, whatever state Raylib's batch is in: a new texture may flush a full
    /// batch (which resets the mode to quads), and a new mode starts a draw on the default texture —
    /// so the texture is set, then the mode, then the texture again (each a no-op when unchanged).
    /// </summary>
    private static void BeginTriangles(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
    }

    private void SetClip(bool on, RectF clip)
    {
        if (on == _clipping && (!on || clip == _clip)) return;
        if (_clipping) Raylib.EndScissorMode();
        _clipping = on;
        _clip = clip;
        if (!on) return;
        int x = (int)MathF.Floor(clip.XMin), y = (int)MathF.Floor(_screenHeight - clip.YMax);
        int w = (int)MathF.Ceiling(clip.Width), h = (int)MathF.Ceiling(clip.Height);
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private Vector2 ToScreen(Vector2 local, in Matrix4x4 m)
    {
        var p = Vector2.Transform(local, m);
        return new Vector2(p.X, _screenHeight - p.Y);
    }

    private static Color ToColor(Rgba c, float alpha) =>
        new(Rgba.ToByte(c.R), Rgba.ToByte(c.G), Rgba.ToByte(c.B), Rgba.ToByte(c.A * alpha));

    // ================= images =================

    private void DrawImage(ImageWidget image, float groupAlpha)
    {
        var tint = image.color * image.StateTint;
        if (tint.A * groupAlpha <= 0.002f) return;
        ImageGeometry.Build(image, _triangles, _outline);
        if (_triangles.Count == 0) return;
        var m = image.Transform.LocalToWorld;
        var color = ToColor(tint, groupAlpha);
        var r = image.Rect.LocalRect;

        Rlgl.CheckRenderBatchLimit(_triangles.Count);
        float u0 = 0.5f, v0 = 0.5f, du = 0f, dv = 0f;
        if (_sprites.Get(image.sprite) is { } region)
        {
            BeginTriangles(region.Page);
            u0 = region.X / _pageSize; v0 = region.Y / _pageSize;
            du = region.Width / _pageSize; dv = region.Height / _pageSize;
        }
        else
        {
            // plain shapes on Raylib's 1×1 white texture: software GL fills those far faster than
            // the same white sampled from a large atlas, and fill is what the interface costs
            BeginTriangles(Rlgl.GetTextureIdDefault());
            _page = -1;
        }
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var local in _triangles)
        {
            Rlgl.TexCoord2f(u0 + (local.X - r.XMin) / r.Width * du, v0 + (r.YMax - local.Y) / r.Height * dv);
            var s = ToScreen(local, m);
            Rlgl.Vertex2f(s.X, s.Y);
        }
        Rlgl.End();
    }

    // ================= text =================

    private unsafe void DrawLabel(TextLabel label, float groupAlpha)
    {
        var tint = label.color * label.StateTint;
        if (tint.A * groupAlpha <= 0.002f) return;
        var block = label.Layout();
        if (block.Lines.Count == 0 || block.Size <= 0f) return;

        var m = label.Transform.LocalToWorld;
        float scale = new Vector2(m.M11, m.M12).Length();
        if (!(scale > 1e-4f)) return;
        bool plain = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f &&
                     MathF.Abs(m.M11 - 1f) < 1e-4f && MathF.Abs(m.M22 - 1f) < 1e-4f;

        var face = block.Face;
        // glyphs are made at the size the text shows on screen, one texel per pixel
        int linePixels = (int)MathF.Round(block.Size * scale * face.LineHeightPerEm);
        // text that is scaled or turned (mostly while it animates) takes the next of every fourth
        // size: a pop from half size to full then makes a few glyph sets, not one per frame
        if (!plain && linePixels > 12) linePixels = (linePixels + 3) / 4 * 4;
        var font = _fonts.Get(face, linePixels);
        float glyphScale = block.Size * face.LineHeightPerEm / Math.Max(1, font.BaseSize); // local units per texel
        var color = ToColor(tint, groupAlpha);
        string text = block.Shown;
        const float pad = GlyphSet.Padding;
        bool begun = false;
        for (int li = 0; li < block.Lines.Count; li++)
        {
            var line = block.Lines[li];
            var origin = block.Origins[li];
            float pen = 0f;
            for (int i = line.Start; i < line.Start + line.Length && i < text.Length; i++)
            {
                char c = text[i];
                float advance = face.Advance(c, block.Size);
                if (c != ' ' && !char.IsControl(c))
                {
                    int cp = TextCharacters.IsDrawable(c) ? c : '?';
                    var glyph = _fonts.Glyph(font, face, cp);
                    if (glyph.Drawn)
                    {
                        if (!begun || glyph.Region.Page != _page)
                        {
                            if (begun) Rlgl.End();
                            BeginTriangles(glyph.Region.Page);
                            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                            begun = true;
                        }
                        // the glyph box in the label's frame (y up): its top left, then its size
                        var topLeft = new Vector2(origin.X + pen + (glyph.OffsetX - pad) * glyphScale,
                                                  origin.Y - (glyph.OffsetY - pad) * glyphScale);
                        var size = new Vector2(glyph.Width + 2 * pad, glyph.Height + 2 * pad) * glyphScale;
                        GlyphQuad(glyph, pad, topLeft, size, m, plain);
                    }
                }
                pen += advance;
            }
        }
        if (begun) Rlgl.End();
    }

    private void GlyphQuad(in GlyphSet.Glyph glyph, float pad, Vector2 topLeft, Vector2 size, in Matrix4x4 m, bool plain)
    {
        Rlgl.CheckRenderBatchLimit(6); // a full batch is sent; Raylib keeps the mode and texture
        float tw = _pageSize, th = _pageSize;
        float u0 = (glyph.X - pad) / tw, v0 = (glyph.Y - pad) / th;
        float u1 = (glyph.X + glyph.Width + pad) / tw, v1 = (glyph.Y + glyph.Height + pad) / th;
        Vector2 a, b, c, d; // top left, bottom left, bottom right, top right on screen
        if (plain)
        {
            // unscaled and unturned: snap to whole pixels so the glyph maps texel to pixel
            var s = ToScreen(topLeft, m);
            s = new Vector2(MathF.Round(s.X), MathF.Round(s.Y));
            a = s; b = s + new Vector2(0f, size.Y); c = s + size; d = s + new Vector2(size.X, 0f);
        }
        else
        {
            a = ToScreen(topLeft, m);
            b = ToScreen(topLeft + new Vector2(0f, -size.Y), m);
            c = ToScreen(topLeft + new Vector2(size.X, -size.Y), m);
            d = ToScreen(topLeft + new Vector2(size.X, 0f), m);
        }
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.X, d.Y);
    }

    public void Dispose() => _atlas.Dispose();
}
