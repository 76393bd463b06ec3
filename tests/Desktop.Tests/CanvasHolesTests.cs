/*
 * Compares two ways of drawing the same screen, pixel by pixel in software. The main test feeds
 * successive frames to one CanvasLayerPlan, repaints the layer image when the plan says Rebuild,
 * and reuses it on later frames. It then lays the cut copy of the layer over a background, draws
 * the live pass on top, and expects the picture that drawing all the widgets in order gives. Image
 * does the rasterising and blending, with Mode choosing the blend. Two smaller tests check the
 * clipping and pixel rounding that holes depend on.
 */
using CityRush.Desktop.Interface;
using static CityRush.Desktop.Interface.CanvasLayerPlan;

namespace CityRush.Desktop.Tests;

/// <summary>
/// Holes in the interface's layer, checked on the pictures they make: a small compositor fills the
/// canvases' rectangles as GL does (a pixel whose centre is inside, the scissor, blending over the
/// screen, into a transparent layer with colours multiplied by alpha, the layer's copy) and the frame
/// drawn from the layer, its holes and the live pass must equal every widget drawn in order.
/// </summary>
public class CanvasHolesTests
{
    /// <summary>
    /// Three by two of the plan's 32-pixel squares. The size is kept small because Fill visits
    /// every pixel for each rectangle.
    /// </summary>
    private const int W = 96, H = 64;
    private static readonly CanvasState Opaque = CanvasState.Plain(opaque: true);
    private static readonly CanvasState Blended = CanvasState.Plain(opaque: false);

    private static uint Rgba(byte r, byte g, byte b, byte a) => CanvasVertex.Pack(r, g, b, a);

    /// <summary>A widget of a test screen: a rectangle, its colour (the frame number may change it or
    /// move it) and its state.</summary>
    public sealed record Shape(string Name, Func<int, (float X0, float Y0, float X1, float Y1)> Box, Func<int, uint> Color, CanvasState State)
    {
        public override string ToString() => Name;
    }

    private static Shape Still(string name, float x0, float y0, float x1, float y1, uint color, CanvasState? state = null) =>
        new(name, _ => (x0, y0, x1, y1), _ => color, state ?? Blended);

    /// <summary>
    /// The red byte moves by 7 each frame and wraps (frame 40 gives 280, stored as 24), so the
    /// colour differs from the previous frame's and the widget never settles. Frame 10 gives red 70
    /// and blue 225. Alpha 230 lets what lies beneath show through, so a wrong drawing order
    /// changes pixels.
    /// </summary>
    private static Shape Ticking(string name, float x0, float y0, float x1, float y1, CanvasState? state = null) =>
        new(name, _ => (x0, y0, x1, y1), f => Rgba((byte)(f * 7), 200, (byte)(255 - f * 3), 230), state ?? Blended);

    /// <summary>
    /// Shifts right by 0 to 4 pixels and jumps back on each fifth frame, so the box changes while
    /// the colour stays. A hole has to follow it.
    /// </summary>
    private static Shape Moving(string name, float x0, float y0, float x1, float y1) =>
        new(name, f => (x0 + f % 5, y0, x1 + f % 5, y1), _ => Rgba(250, 240, 20, 255), Blended);

    /// <summary>
    /// Dim and Panel are drawn after a counter and lie over the backdrop. Dim is blended and covers
    /// the whole screen, so a counter beneath it can't simply be drawn on top of the layer's copy.
    /// </summary>
    private static readonly Shape Backdrop = Still("backdrop", 0, 0, W, H, Rgba(20, 30, 60, 255), Opaque);
    private static readonly Shape Dim = Still("dim", 0, 0, W, H, Rgba(0, 0, 0, 150));
    private static readonly Shape Panel = Still("panel", 10, 12, 80, 56, Rgba(40, 60, 120, 255), Opaque);

    /// <summary>Screens, and the widgets that must end up in holes, kept in the layer and drawn live.</summary>
    public static TheoryData<string, Shape[], string[], string[]> Screens => new()
    {
        { "a counter under a dim and the panel on it", [Backdrop, Ticking("counter", 70, 2, 90, 9), Dim, Panel, Still("title", 14, 14, 40, 20, Rgba(255, 255, 255, 255))],
            ["counter"], ["backdrop", "dim", "panel", "title"] },
        { "a moving counter with its edge off the pixel grid", [Backdrop, Moving("counter", 70.3f, 2.6f, 85.5f, 9.4f), Dim, Panel],
            ["counter"], ["dim", "panel"] },
        { "two counters under the dim whose boxes overlap", [Backdrop, Ticking("coin", 60, 2, 72, 10), Ticking("amount", 68, 3, 90, 9), Dim, Panel],
            ["coin", "amount"], ["dim", "panel"] },
        { "a live widget over the dim that reaches into a hole", [Backdrop, Ticking("counter", 70, 2, 90, 9), Dim, Panel, Ticking("badge", 84, 6, 94, 20)],
            ["counter", "badge"], ["dim", "panel"] },
        { "a live counter on the panel, nothing over it", [Backdrop, Dim, Panel, Ticking("timer", 30, 40, 60, 48)],
            [], ["backdrop", "dim", "panel"] },
        { "a small label over a live bar is cheaper drawn live", [Backdrop, Ticking("bar", 10, 40, 90, 50), Still("label", 12, 42, 20, 48, Rgba(255, 255, 255, 255))],
            [], ["backdrop"] },
        { "over the world: glass panels, no opaque backdrop", [Still("glass", 4, 4, 60, 40, Rgba(200, 220, 255, 90)), Ticking("needle", 20, 10, 30, 30), Still("frame", 2, 2, 62, 42, Rgba(10, 10, 10, 120))],
            ["needle"], ["glass", "frame"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_frame_from_the_layer_and_its_holes_is_the_frame_drawn_widget_by_widget(string name, Shape[] shapes, string[] inHoles, string[] inLayer)
    {
        var plan = new CanvasLayerPlan();
        CanvasGeometry now = new(), before = new();
        var layerImage = new Image();
        var decision = Decision.AllLive;
        // The first StableFrames frames go on settling; the eight after them leave room for a
        // rebuild and for frames that reuse the layer.
        for (int frame = 0; frame < StableFrames + 8; frame++)
        {
            (now, before) = (before, now);
            // After the swap, now holds the canvas from two frames ago and is cleared for
            // refilling, while before keeps the previous frame for Plan to compare with. Clearing
            // before swapping would wipe that frame.
            now.Clear();
            foreach (var s in shapes)
            {
                var (x0, y0, x1, y1) = s.Box(frame);
                CanvasGeometryTests.Rect(now, s.Name, x0, y0, x1, y1, s.State, s.Color(frame));
            }
            // Prices the copy at a twentieth of the cost of drawing the layered widgets, so that
            // keeping a layer pays off.
            decision = plan.Plan(now, before, inLayerNow => 0.05f * Held(now, inLayerNow));
            if (decision == Decision.Rebuild)
            {
                // Only the widgets chosen for the layer go in, in drawing order, onto a
                // transparent image. The image outlives this frame, so a widget that changes while
                // wrongly left in the layer shows up as a pixel difference on a later Reuse frame.
                var layered = new CanvasGeometry();
                for (int i = 0; i < now.Entries.Count; i++)
                    if (plan.InLayer[i]) layered.Append(now, now.Entries[i]);
                layerImage = new Image();
                layerImage.Fill(layered, Mode.Layer, null);
            }
            // With everything live there is no layer to compose, hence nothing to compare.
            if (decision == Decision.AllLive) continue;

            var expected = World();
            expected.Fill(now, Mode.Screen, null);
            // The copy goes down first, with the holes cut out of it, and the live pass follows.
            // Inside a hole only the background is left, so the live pass must also supply the
            // layered widgets there, such as the backdrop below a counter and the dim above it.
            // The 1 is the texture number put on the quads; Fill ignores it and samples the image
            // it is given.
            var copy = new CanvasGeometry();
            plan.CopyQuads(now, plan.InLayer, W, H, 1, copy);
            var cut = new CanvasGeometry();
            plan.Holes.CutCopy(copy, W, H, cut);
            var live = new CanvasGeometry();
            plan.Holes.Live(now, plan.InLayer, live);
            var actual = World();
            actual.Fill(cut, Mode.LayerCopy, layerImage);
            actual.Fill(live, Mode.Screen, null);
            actual.AssertSame(expected, $"{name}, frame {frame}");
        }
        // Without this the test could pass with each frame AllLive and no picture ever compared.
        Assert.Equal(Decision.Reuse, decision);
        var names = now.Entries.Select(e => (string)e.Widget).ToList();
        // The widgets in holes must match the list exactly, in any order, whereas for the layer
        // only the listed names are checked. An unlisted widget, such as the backdrop in some
        // rows, may fall either way.
        Assert.Equal(inHoles.Order(), names.Where((_, i) => plan.Holes.InHole[i]).Order());
        Assert.All(inLayer, n => Assert.True(plan.InLayer[names.IndexOf(n)], $"{name}: {n} is not in the layer"));
        // A pixel shared by two holes could receive a blended widget twice and come out too
        // strong.
        for (int a = 0; a < plan.Holes.Rects.Count; a++)
            for (int b = a + 1; b < plan.Holes.Rects.Count; b++)
                Assert.False(plan.Holes.Rects[a].Overlaps(plan.Holes.Rects[b]), $"{name}: holes overlap");
    }

    /// <summary>
    /// Sums the fill cost of the layered entries; inLayer runs parallel to the canvas's entries.
    /// </summary>
    private static float Held(CanvasGeometry g, List<bool> inLayer)
    {
        float held = 0f;
        for (int i = 0; i < inLayer.Count; i++) if (inLayer[i]) held += g.Entries[i].FillCost;
        return held;
    }

    [Fact]
    public void A_widget_inside_its_own_clip_is_cut_to_what_both_leave()
    {
        // WithClip takes a position and a size, PixelRect takes edges. The clip spans 10 to 30
        // both ways and the hole 20 to 40 by 0 to 15, which leaves x 20–30 and y 10–15: a scissor
        // at (20, 10) of 10 by 5.
        var source = new CanvasGeometry();
        CanvasGeometryTests.Rect(source, "clipped", 0, 0, 50, 50, Blended.WithClip(true, 10, 10, 20, 20));
        CanvasGeometryTests.Rect(source, "outside the hole", 60, 0, 70, 10, Blended.WithClip(true, 60, 0, 10, 10));
        var into = new CanvasGeometry();
        into.AppendClipped(source, source.Entries[0], new PixelRect(20, 0, 40, 15));
        into.AppendClipped(source, source.Entries[1], new PixelRect(20, 0, 40, 15));
        var s = into.Segments.Single().State;
        Assert.Equal((true, 20, 10, 10, 5), (s.Clipped, s.ClipX, s.ClipY, s.ClipWidth, s.ClipHeight));
        var e = into.Entries[0];
        Assert.Equal((20f, 10f, 30f, 15f), (e.XMin, e.YMin, e.XMax, e.YMax));
        Assert.Single(into.Entries); // nothing of the second is left inside both
    }

    [Theory]
    [InlineData(0.5f, 2.5f, 10.2f, 11f, 0, 2, 11, 11)] // the whole pixels the box touches
    [InlineData(-3e9f, -1f, 3e9f, 5f, -(1 << 20), -1, 1 << 20, 5)] // far off screen: a size a scissor takes
    public void A_hole_round_a_widget_takes_every_pixel_it_can_fill(float x0, float y0, float x1, float y1, int hx0, int hy0, int hx1, int hy1)
    {
        var g = new CanvasGeometry();
        CanvasGeometryTests.Rect(g, "w", x0, y0, x1, y1, Blended);
        // Near edges round down and far edges up: 0.5 to 10.2 becomes 0 to 11. Edges beyond the
        // range of an int are held at 2^20 either side.
        var r = PixelRect.Around(g.Entries[0]);
        Assert.Equal(new PixelRect(hx0, hy0, hx1, hy1), r);
        Assert.True(r.X1 - r.X0 > 0); // no overflow into a negative width
    }

    /// <summary>
    /// Selects the source colour and the blend factor in Shade. Only LayerCopy reads a texture, so
    /// the other modes pass null.
    /// </summary>
    private enum Mode { Screen, Layer, LayerCopy }

    private static Image World()
    {
        var image = new Image();
        for (int p = 0; p < W * H; p++) image.Set(p, 0.3f, 0.5f, 0.2f, 1f); // the 3-D picture under the interface
        return image;
    }

    /// <summary>Pixels in floats, rows from the top.</summary>
    private sealed class Image
    {
        /// <summary>
        /// Four floats a pixel, indexed from y * W + x. A new image is all zeros, which is the
        /// transparent state a layer must start from.
        /// </summary>
        private readonly float[] _px = new float[W * H * 4];

        public void Set(int p, float r, float g, float b, float a)
        {
            _px[p * 4] = r; _px[p * 4 + 1] = g; _px[p * 4 + 2] = b; _px[p * 4 + 3] = a;
        }

        /// <summary>Fills a canvas of axis-aligned rectangles (two triangles each) as GL would.</summary>
        public void Fill(CanvasGeometry canvas, Mode mode, Image? texture)
        {
            var v = canvas.Vertices;
            foreach (var s in canvas.Segments)
                for (int q = s.First; q < s.First + s.Count; q += 6)
                {
                    // The box comes from the smallest and largest of the six corners, so vertex
                    // order doesn't matter here. It does in Shade, which takes the first vertex as
                    // top left and the third as bottom right.
                    float x0 = v[q].X, x1 = v[q].X, y0 = v[q].Y, y1 = v[q].Y;
                    for (int k = 1; k < 6; k++)
                    {
                        x0 = MathF.Min(x0, v[q + k].X); x1 = MathF.Max(x1, v[q + k].X);
                        y0 = MathF.Min(y0, v[q + k].Y); y1 = MathF.Max(y1, v[q + k].Y);
                    }
                    for (int y = 0; y < H; y++)
                        for (int x = 0; x < W; x++)
                        {
                            float cx = x + 0.5f, cy = y + 0.5f;
                            // A centre on the left or top edge is in, one on the right or bottom
                            // edge is out, so rectangles that share an edge never both fill a
                            // pixel. A box from 70.3 to 85.5 fills columns 70 to 84.
                            if (cx < x0 || cx >= x1 || cy < y0 || cy >= y1) continue;
                            if (s.State.Clipped && (x < s.State.ClipX || x >= s.State.ClipX + s.State.ClipWidth ||
                                                    y < s.State.ClipY || y >= s.State.ClipY + s.State.ClipHeight)) continue;
                            Shade(x, y, v[q], v[q + 2], s.State.Opaque, mode, texture);
                        }
                }
        }

        private void Shade(int x, int y, in CanvasVertex topLeft, in CanvasVertex bottomRight, bool opaque, Mode mode, Image? texture)
        {
            float r, g, b, a;
            if (mode == Mode.LayerCopy)
            {
                // the copy samples the layer texel under the pixel centre (its rows stored bottom up)
                float u = topLeft.U + (x + 0.5f - topLeft.X) / (bottomRight.X - topLeft.X) * (bottomRight.U - topLeft.U);
                float vv = topLeft.V + (y + 0.5f - topLeft.Y) / (bottomRight.Y - topLeft.Y) * (bottomRight.V - topLeft.V);
                // V is 1 at the top of the layer, so it is flipped to find the row. With a quad
                // over the whole screen, row 0 has V = 1 − 0.5/64, which leads back to row 0.
                // Sampling at centres keeps Floor clear of texel borders.
                int tp = (int)MathF.Floor((1f - vv) * H) * W + (int)MathF.Floor(u * W);
                (r, g, b, a) = (texture!._px[tp * 4], texture._px[tp * 4 + 1], texture._px[tp * 4 + 2], texture._px[tp * 4 + 3]);
            }
            else
            {
                uint c = topLeft.Rgba;
                (r, g, b, a) = ((c & 255) / 255f, (c >> 8 & 255) / 255f, (c >> 16 & 255) / 255f, (c >> 24) / 255f);
                // Colour enters the layer already multiplied by alpha, so the copy adds it with
                // factor 1. White at alpha 0.5 over red 0.3 gives 0.65 drawn directly; the layer
                // stores 0.5, and copying gives 0.5 + 0.3 × 0.5, again 0.65.
                if (mode == Mode.Layer) (r, g, b) = (r * a, g * a, b * a);
            }
            int p = y * W + x;
            // Unblended drawing replaces the pixel, alpha included, whatever the mode.
            if (opaque) { Set(p, r, g, b, a); return; }
            // over the screen: (alpha, 1 − alpha); into the layer and its copy: (1, 1 − alpha)
            float k = mode == Mode.Screen ? a : 1f;
            for (int ch = 0; ch < 3; ch++) _px[p * 4 + ch] = (ch == 0 ? r : ch == 1 ? g : b) * k + _px[p * 4 + ch] * (1f - a);
            _px[p * 4 + 3] = a * k + _px[p * 4 + 3] * (1f - a);
        }

        /// <summary>
        /// Compares colour only, because alpha legitimately differs: alpha 0.5 over an opaque pixel
        /// leaves 0.75 when drawn straight to the screen, but 1 by way of the layer. The tolerance
        /// absorbs float rounding from the different order of sums and is far below one 8-bit step
        /// (about 0.0039).
        /// </summary>
        public void AssertSame(Image expected, string what)
        {
            for (int p = 0; p < W * H; p++)
                for (int ch = 0; ch < 3; ch++)
                {
                    float d = MathF.Abs(_px[p * 4 + ch] - expected._px[p * 4 + ch]);
                    Assert.True(d < 1e-4f, $"{what}: pixel ({p % W}, {p / W}) channel {ch} is {_px[p * 4 + ch]:F4}, drawn in order {expected._px[p * 4 + ch]:F4}");
                }
        }
    }
}
