using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Text;
using Raylib_cs;

namespace CityRush.Desktop.Interface;

/// <summary>
/// Draws the world's screen interface over the 3-D picture: every widget in the order the interface
/// gives, each through its own transform (so panels can scale and turn), clipped where a clip rectangle
/// says. Text is drawn glyph by glyph where the engine's layout put it.
/// </summary>
public sealed class InterfaceRenderer : IDisposable
{
    private readonly List<WidgetEntry> _entries = new();
    private readonly List<Vector2> _triangles = new();
    private readonly List<Vector2> _outline = new();
    private readonly FontAtlases _fonts;
    private readonly SpriteTextures _sprites;
    private float _screenHeight;
    private bool _clipping;
    private RectF _clip;

    public InterfaceRenderer(World world)
    {
        _fonts = new FontAtlases(world.Log);
        _sprites = new SpriteTextures(world.Log);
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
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
        var texture = _sprites.Get(image.sprite);
        var r = image.Rect.LocalRect;

        Rlgl.CheckRenderBatchLimit(_triangles.Count);
        if (texture is { } tex) Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var local in _triangles)
        {
            if (texture != null)
                Rlgl.TexCoord2f((local.X - r.XMin) / r.Width, (r.YMax - local.Y) / r.Height);
            var s = ToScreen(local, m);
            Rlgl.Vertex2f(s.X, s.Y);
        }
        Rlgl.End();
        if (texture != null) Rlgl.SetTexture(0);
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
        // the atlas is made at the size the text shows on screen, one texel per pixel
        int linePixels = (int)MathF.Round(block.Size * scale * face.LineHeightPerEm);
        var font = _fonts.Get(face, linePixels);
        float glyphScale = block.Size * face.LineHeightPerEm / Math.Max(1, font.BaseSize); // local units per texel
        var color = ToColor(tint, groupAlpha);
        string text = block.Shown;
        float pad = font.GlyphPadding;

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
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
                    int index = Raylib.GetGlyphIndex(font, cp);
                    var rec = font.Recs[index];
                    var glyph = font.Glyphs[index];
                    // the glyph box in the label's frame (y up): its top left, then its size
                    var topLeft = new Vector2(origin.X + pen + (glyph.OffsetX - pad) * glyphScale,
                                              origin.Y - (glyph.OffsetY - pad) * glyphScale);
                    var size = new Vector2(rec.Width + 2 * pad, rec.Height + 2 * pad) * glyphScale;
                    GlyphQuad(font, rec, pad, topLeft, size, m, plain);
                }
                pen += advance;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void GlyphQuad(Font font, Rectangle rec, float pad, Vector2 topLeft, Vector2 size, in Matrix4x4 m, bool plain)
    {
        Rlgl.CheckRenderBatchLimit(4);
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
        float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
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
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(d.X, d.Y);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        _sprites.Dispose();
    }
}
