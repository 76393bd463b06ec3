using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Text;
using CityRush.Desktop.Rendering;
using Raylib_cs;

namespace CityRush.Desktop.Interface;

/// <summary>
/// Draws the world's screen interface over the 3-D picture: every widget in the order the interface
/// gives, each through its own transform (so panels can scale and turn), clipped where a clip rectangle
/// says. Text is drawn glyph by glyph where the engine's layout put it. Glyphs of every size and
/// sprite images share one atlas texture. The frame's widgets become one vertex array
/// (<see cref="CanvasGeometry"/>), regrouped by state where they do not overlap (<see cref="CanvasOrder"/>),
/// sent to GL in one upload and drawn in runs of one state. Widgets
/// that stay the same are kept in a layer texture (<see cref="CanvasLayerPlan"/>) and copied to the
/// screen where that costs less than drawing them; the rest is drawn live over it.
/// </summary>
public sealed class InterfaceRenderer : IDisposable
{
    private readonly List<WidgetEntry> _entries = new();
    private readonly List<Vector2> _triangles = new();
    private readonly List<Vector2> _outline = new();
    private readonly InterfaceAtlas _atlas = new();
    private readonly GlyphAtlas _fonts;
    private readonly SpriteImages _sprites;
    private readonly CanvasDrawer _drawer;
    private readonly CanvasLayerPlan _plan = new();
    private readonly CanvasOrder _order = new();
    private readonly CanvasGeometry _pass = new(), _copy = new(), _copyCut = new(), _live = new();
    private readonly Func<List<bool>, float> _copyCost;
    private readonly Log _log;
    private CanvasGeometry _canvas = new(), _previous = new();
    private RenderTexture2D _layer;
    private float _pageSize = 1f;
    private bool _copyCovers; // the layer's copy paints every pixel opaquely
    private float _screenHeight;
    private int _width, _height;
    private CanvasState _clip;

    /// <summary>Whether unchanged widgets may be kept in a layer (on by default).</summary>
    public bool Layering { get; set; } = true;

    /// <summary>What the last frame did: GL draws, vertices sent, widgets copied from the layer, layers drawn so far.</summary>
    public int DrawCalls => _drawer.DrawCalls;
    public int VerticesSent => _drawer.VerticesSent;
    public int LayerWidgets { get; private set; }
    /// <summary>Holes in the layer the last frame drew live (see <see cref="CanvasHoles"/>).</summary>
    public int LayerHoles { get; private set; }
    public int LayerRebuilds => _plan.Rebuilds;

    public InterfaceRenderer(World world)
    {
        _fonts = new GlyphAtlas(_atlas, world.Log);
        _sprites = new SpriteImages(_atlas, world.Log);
        _drawer = new CanvasDrawer(world.Log);
        _log = world.Log;
        _copyCost = inLayer => _plan.CopyCost(_canvas, inLayer, _width, _height);
    }

    /// <summary>Draws the interface; call between BeginDrawing and EndDrawing, after the 3-D drawing.
    /// A screen clear the world left pending (<paramref name="under"/>) is finished before the first
    /// widget is drawn, and skipped when the interface paints every pixel opaquely.</summary>
    public void Draw(World world, IPendingScreenClear? under = null)
    {
        _drawer.BeginFrame();
        LayerWidgets = LayerHoles = 0;
        var ui = world.GetSystem<InterfaceSystem>();
        if (ui == null)
        {
            under?.Finish(covered: false);
            return;
        }
        ui.CollectDrawList(_entries);
        _screenHeight = Raylib.GetScreenHeight();
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        Build();

        // the layer holds the screen pixel for pixel; a window whose pixels are not the screen's
        // units (a scaled display) draws everything live
        bool layering = Layering && _drawer.Ready && _width > 0 && _height > 0 &&
                        Raylib.GetRenderWidth() == _width && Raylib.GetRenderHeight() == _height;
        if (_layer.Id != 0 && (_layer.Texture.Width != _width || _layer.Texture.Height != _height))
            _plan.Invalidate(); // a layer of the old size is no copy of this screen
        var decision = layering ? _plan.Plan(_canvas, _previous, _copyCost) : CanvasLayerPlan.Decision.AllLive;
        if (!layering) _plan.Invalidate();
        if (decision == CanvasLayerPlan.Decision.Rebuild && !DrawLayer())
        {
            _plan.Invalidate(); // nothing to copy from: live until a layer can be drawn
            decision = CanvasLayerPlan.Decision.AllLive;
        }

        int fb = Raylib.GetRenderHeight();
        if (decision == CanvasLayerPlan.Decision.AllLive)
        {
            if (under is { Pending: true }) under.Finish(_drawer.Ready && _plan.CoversScreen(_canvas, null, _width, _height));
            _order.Gather(_canvas, null, true, _pass);
            _drawer.Draw(_pass, CanvasDrawer.Target.Screen, fb);
        }
        else
        {
            // the layer's squares are the same for as long as the layer is kept
            if (decision == CanvasLayerPlan.Decision.Rebuild)
            {
                _plan.CopyQuads(_canvas, _plan.InLayer, _width, _height, _layer.Texture.Id, _copy);
                _copyCovers = _plan.CoversScreen(_canvas, _plan.InLayer, _width, _height);
            }
            // the holes are drawn from the bottom widget up, which paints them as the copy would have
            under?.Finish(_copyCovers);
            var holes = _plan.Holes;
            LayerHoles = holes.Rects.Count;
            if (LayerHoles == 0)
            {
                _drawer.Draw(_copy, CanvasDrawer.Target.LayerCopy, fb);
                Assemble(inLayer: false);
            }
            else
            {
                holes.CutCopy(_copy, _width, _height, _copyCut);
                _drawer.Draw(_copyCut, CanvasDrawer.Target.LayerCopy, fb);
                holes.Live(_canvas, _plan.InLayer, _live);
                _order.Gather(_live, null, true, _pass);
            }
            _drawer.Draw(_pass, CanvasDrawer.Target.Screen, fb);
            foreach (bool cached in _plan.InLayer) if (cached) LayerWidgets++;
        }
        (_canvas, _previous) = (_previous, _canvas);
    }

    /// <summary>Draws the entries the plan keeps into the layer texture (made or remade at the screen's size).</summary>
    private bool DrawLayer()
    {
        if (_layer.Id == 0 || _layer.Texture.Width != _width || _layer.Texture.Height != _height)
        {
            if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
            _layer = Raylib.LoadRenderTexture(_width, _height);
            if (_layer.Id == 0 || _layer.Texture.Id == 0)
            {
                _layer = default;
                _plan.Invalidate();
                Layering = false; // not offered here: stay live
                _log.Warning("The interface layer could not be made (no render texture); every widget is drawn every frame");
                return false;
            }
            Raylib.SetTextureFilter(_layer.Texture, TextureFilter.Point);
        }
        Assemble(inLayer: true);
        Raylib.BeginTextureMode(_layer);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        _drawer.Draw(_pass, CanvasDrawer.Target.Layer, _height);
        Raylib.EndTextureMode();
        // the copy samples the layer's own texture: software GL finishes the layer's draws before the
        // first frame reads it and never again while it is kept, so no copy of it through the
        // processor (a readback and an upload of the whole screen) is needed
        return true;
    }

    /// <summary>The entries in the layer (or the others) gathered into one canvas, grouped by state.</summary>
    private void Assemble(bool inLayer) => _order.Gather(_canvas, _plan.InLayer, inLayer, _pass);

    /// <summary>The frame's widgets as triangles.</summary>
    private void Build()
    {
        _canvas.Clear();
        foreach (var entry in _entries)
        {
            SetClip(entry.HasClip, entry.Clip);
            _canvas.BeginEntry(entry.Widget);
            switch (entry.Widget)
            {
                case ImageWidget image: DrawImage(image, entry.GroupAlpha); break;
                case TextLabel label: DrawLabel(label, entry.GroupAlpha); break;
            }
            _canvas.EndEntry();
        }
    }

    private void SetClip(bool on, RectF clip)
    {
        if (!on) { _clip = default; return; }
        int x = (int)MathF.Floor(clip.XMin), y = (int)MathF.Floor(_screenHeight - clip.YMax);
        int w = (int)MathF.Ceiling(clip.Width), h = (int)MathF.Ceiling(clip.Height);
        _clip = default(CanvasState).WithClip(true, x, y, Math.Max(0, w), Math.Max(0, h));
    }

    private CanvasState State(uint texture, bool opaque) =>
        _clip with { Texture = texture, Opaque = opaque };

    private Vector2 ToScreen(Vector2 local, in Matrix4x4 m)
    {
        var p = Vector2.Transform(local, m);
        return new Vector2(p.X, _screenHeight - p.Y);
    }

    /// <summary>Pixels from which an opaque plain shape is worth its own draw with blending off.</summary>
    private const float OpaqueArea = 128f * 128f;

    private static uint ToColor(Rgba c, float alpha) =>
        CanvasVertex.Pack(Rgba.ToByte(c.R), Rgba.ToByte(c.G), Rgba.ToByte(c.B), Rgba.ToByte(c.A * alpha));

    // ================= images =================

    private void DrawImage(ImageWidget image, float groupAlpha)
    {
        var tint = image.color * image.StateTint;
        if (tint.A * groupAlpha <= 0.002f) return;
        ImageGeometry.Build(image, _triangles, _outline);
        if (_triangles.Count == 0) return;
        var m = image.Transform.LocalToWorld;
        uint color = ToColor(tint, groupAlpha);
        var r = image.Rect.LocalRect;

        float u0 = 0f, v0 = 0f, du = 0f, dv = 0f;
        if (_sprites.Get(image.sprite) is { } region)
        {
            var texture = _atlas.Texture(region.Page); // sends the rows new pictures were written to
            _pageSize = _atlas.SizeOf(region.Page);
            _canvas.SetState(State(texture.Id, opaque: false));
            u0 = region.X / _pageSize; v0 = region.Y / _pageSize;
            du = region.Width / _pageSize; dv = region.Height / _pageSize;
        }
        else
        {
            // an opaque colour is drawn with blending off — the same pixels, and cheaper for software
            // GL to fill; small shapes blend anyway, as a state change costs more than they save
            var size = new Vector2(r.Width * new Vector2(m.M11, m.M12).Length(), r.Height * new Vector2(m.M21, m.M22).Length());
            _canvas.SetState(State(0, opaque: color >> 24 == 255 && size.X * size.Y >= OpaqueArea));
        }
        for (int i = 0; i + 2 < _triangles.Count; i += 3)
            _canvas.Triangle(Corner(_triangles[i]), Corner(_triangles[i + 1]), Corner(_triangles[i + 2]));

        CanvasVertex Corner(Vector2 local)
        {
            var s = ToScreen(local, m);
            return new CanvasVertex(s.X, s.Y, u0 + (local.X - r.XMin) / r.Width * du, v0 + (r.YMax - local.Y) / r.Height * dv, color);
        }
    }

    // ================= text =================

    private void DrawLabel(TextLabel label, float groupAlpha)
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
        uint color = ToColor(tint, groupAlpha);
        string text = block.Shown;
        const float pad = GlyphSet.Padding;
        int page = -1;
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
                        if (glyph.Region.Page != page)
                        {
                            page = glyph.Region.Page;
                            var texture = _atlas.Texture(page); // sends the rows new glyphs were written to
                            _pageSize = _atlas.SizeOf(page);
                            _canvas.SetState(State(texture.Id, opaque: false));
                        }
                        // the glyph box in the label's frame (y up): its top left, then its size
                        var topLeft = new Vector2(origin.X + pen + (glyph.OffsetX - pad) * glyphScale,
                                                  origin.Y - (glyph.OffsetY - pad) * glyphScale);
                        var size = new Vector2(glyph.Width + 2 * pad, glyph.Height + 2 * pad) * glyphScale;
                        GlyphQuad(glyph, pad, topLeft, size, m, plain, color);
                    }
                }
                pen += advance;
            }
        }
    }

    private void GlyphQuad(in GlyphSet.Glyph glyph, float pad, Vector2 topLeft, Vector2 size, in Matrix4x4 m, bool plain, uint color)
    {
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
        var va = new CanvasVertex(a.X, a.Y, u0, v0, color);
        var vc = new CanvasVertex(c.X, c.Y, u1, v1, color);
        _canvas.Triangle(va, new CanvasVertex(b.X, b.Y, u0, v1, color), vc);
        _canvas.Triangle(va, vc, new CanvasVertex(d.X, d.Y, u1, v0, color));
    }

    public void Dispose()
    {
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _layer = default;
        _drawer.Dispose();
        _atlas.Dispose();
    }
}
