using CityRush.Desktop.Interface;
using static CityRush.Desktop.Interface.CanvasLayerPlan;

namespace CityRush.Desktop.Tests;

public class CanvasLayerPlanTests
{
    private static readonly CanvasState Opaque = CanvasState.Plain(opaque: true);
    private static readonly CanvasState Blended = CanvasState.Plain(opaque: false);

    /// <summary>A frame of a small interface: a backdrop, a panel on it, a counter on the panel that
    /// ticks when asked, and a badge off to the side.</summary>
    private sealed class Screen
    {
        public readonly object Backdrop = "backdrop", Panel = "panel", Counter = "counter", Badge = "badge";
        public int Count;
        public bool ShowBadge = true;
        private CanvasGeometry _now = new(), _before = new();
        public readonly CanvasLayerPlan Plan = new();
        public float CopyCostShare = 0.1f; // what copying costs, next to drawing what the layer holds

        public CanvasGeometry Canvas => _now;

        public Decision Frame()
        {
            (_now, _before) = (_before, _now);
            _now.Clear();
            CanvasGeometryTests.Rect(_now, Backdrop, 0, 0, 400, 300, Opaque);
            CanvasGeometryTests.Rect(_now, Panel, 50, 50, 250, 250, Blended);
            CanvasGeometryTests.Rect(_now, Counter, 60 + Count, 60, 100 + Count, 80, Blended);
            if (ShowBadge) CanvasGeometryTests.Rect(_now, Badge, 300, 10, 390, 40, Blended);
            return Plan.Plan(_now, _before, inLayer =>
            {
                float held = 0f;
                for (int i = 0; i < inLayer.Count; i++) if (inLayer[i]) held += _now.Entries[i].FillCost;
                return held * CopyCostShare;
            });
        }

        public bool InLayer(object widget)
        {
            for (int i = 0; i < _now.Entries.Count; i++)
                if (ReferenceEquals(_now.Entries[i].Widget, widget)) return Plan.InLayer[i];
            throw new InvalidOperationException($"{widget} not drawn");
        }
    }

    private static Decision Run(Screen s, int frames, bool tick = false)
    {
        var last = Decision.AllLive;
        for (int i = 0; i < frames; i++)
        {
            if (tick) s.Count++;
            last = s.Frame();
        }
        return last;
    }

    [Fact]
    public void An_interface_that_stays_the_same_is_drawn_once_into_the_layer_then_copied()
    {
        var s = new Screen();
        var decisions = Enumerable.Range(0, StableFrames + 3).Select(_ => s.Frame()).ToList();
        Assert.All(decisions.Take(StableFrames), d => Assert.Equal(Decision.AllLive, d)); // settling
        Assert.Equal(Decision.Rebuild, decisions[StableFrames]);
        Assert.All(decisions.Skip(StableFrames + 1), d => Assert.Equal(Decision.Reuse, d));
        Assert.Equal(1, s.Plan.Rebuilds);
        Assert.Equal(4, s.Plan.LayerCount);
    }

    [Fact]
    public void A_ticking_widget_stays_live_and_so_does_what_lies_over_it_while_the_rest_is_layered()
    {
        var s = new Screen();
        Assert.Equal(Decision.Reuse, Run(s, StableFrames + 5)); // a settled layer of all four
        Assert.Equal(Decision.Rebuild, Run(s, 1, tick: true)); // the counter moved: the layer is redrawn without it
        Assert.False(s.InLayer(s.Counter));
        Assert.True(s.InLayer(s.Backdrop) && s.InLayer(s.Panel) && s.InLayer(s.Badge));
        for (int i = 0; i < 2 * StableFrames; i++)
        {
            s.Count = (s.Count + 1) % 50;
            Assert.Equal(Decision.Reuse, s.Frame());
            Assert.False(s.InLayer(s.Counter));
        }
        Assert.Equal(2, s.Plan.Rebuilds);
    }

    [Fact]
    public void A_widget_drawn_after_a_live_one_it_overlaps_is_live_too()
    {
        var s = new Screen();
        // the panel changes every frame (it is drawn over the backdrop and under the counter)
        var plan = new CanvasLayerPlan();
        CanvasGeometry now = new(), before = new();
        for (int f = 0; f < StableFrames + 5; f++)
        {
            (now, before) = (before, now);
            now.Clear();
            CanvasGeometryTests.Rect(now, s.Backdrop, 0, 0, 400, 300, Opaque);
            CanvasGeometryTests.Rect(now, s.Panel, 50, 50, 250, 250, Blended, CanvasVertex.Pack((byte)f, 0, 0, 200));
            CanvasGeometryTests.Rect(now, s.Counter, 60, 60, 100, 80, Blended);
            CanvasGeometryTests.Rect(now, s.Badge, 300, 10, 390, 40, Blended);
            plan.Plan(now, before, _ => 0f);
        }
        Assert.Equal([true, false, false, true], plan.InLayer);
    }

    [Fact]
    public void A_layered_widget_that_goes_away_takes_the_layer_with_it()
    {
        var s = new Screen();
        Run(s, StableFrames + 2);
        s.ShowBadge = false;
        Assert.Equal(Decision.Rebuild, s.Frame()); // a copy of the old layer would leave the badge on screen
        Assert.Equal(3, s.Plan.LayerCount);
    }

    [Fact]
    public void A_layer_dearer_to_copy_than_to_draw_is_not_kept_and_is_weighed_again_a_while_later()
    {
        var s = new Screen { CopyCostShare = 2f };
        Assert.Equal(Decision.AllLive, Run(s, StableFrames + 1)); // weighed at the first settled frame
        Assert.Equal(0, s.Plan.Rebuilds);
        Assert.All(s.Plan.InLayer, Assert.False);
        s.CopyCostShare = 0.1f; // the copy turns cheap (a larger screen of the same widgets, say)
        var next = Enumerable.Range(0, StableFrames).Select(_ => s.Frame()).ToList();
        Assert.Equal(Decision.Rebuild, next[^1]); // weighed again one settling time later
        Assert.All(next.SkipLast(1), d => Assert.Equal(Decision.AllLive, d));
    }

    [Fact]
    public void Squares_under_full_width_opaque_strips_are_copied_without_blending_and_the_rest_blended()
    {
        var g = new CanvasGeometry();
        // two opaque strips meeting at y = 20 cover the first row of squares (0..32) only together
        CanvasGeometryTests.Rect(g, "top", 0, 0, 64, 20, Opaque);
        CanvasGeometryTests.Rect(g, "bottom", 0, 20, 64, 40, Opaque);
        CanvasGeometryTests.Rect(g, "glass", 70, 0, 90, 10, Blended);
        var plan = new CanvasLayerPlan();
        var tiles = plan.Tiles(g, [true, true, true], 128, 64, out int columns, out int rows).ToArray();
        Assert.Equal((4, 2), (columns, rows));
        Assert.Equal(new byte[] { 2, 2, 1, 0, 1, 1, 0, 0 }, tiles); // the second row is only partly covered (to 40)

        var quads = new CanvasGeometry();
        plan.CopyQuads(g, [true, true, true], 128, 64, 5, quads);
        var draws = new List<CanvasSegment>();
        quads.Draws(draws);
        Assert.Equal(18, quads.VertexCount); // row 1: an opaque run and a blended one; row 2: one blended run
        Assert.All(draws, d => Assert.Equal(5u, d.State.Texture));
        var first = quads.Vertices[0];
        Assert.Equal((0f, 0f, 0f, 1f), (first.X, first.Y, first.U, first.V)); // the layer's rows are stored bottom up
    }

    [Theory]
    [InlineData(0.4f, 32.6f, 2)] // covers every pixel centre of the square
    [InlineData(0.6f, 32f, 1)] // misses the top row's centres
    [InlineData(0f, 31.4f, 1)] // misses the bottom row's centres
    public void A_square_counts_as_opaque_only_when_every_pixel_centre_is_covered(float top, float bottom, byte kind)
    {
        var g = new CanvasGeometry();
        CanvasGeometryTests.Rect(g, "strip", 0, top, 32, bottom, Opaque);
        var tiles = new CanvasLayerPlan().Tiles(g, [true], 32, 32, out _, out _);
        Assert.Equal(kind, tiles[0]);
    }
    /// <summary>Screens of 64 × 64 pixels, as the interface would draw them, and whether they paint
    /// every pixel opaquely (the screen's clear can then be left out).</summary>
    public static TheoryData<string, Action<CanvasGeometry>, bool> Screens => new()
    {
        { "one opaque backdrop", g => CanvasGeometryTests.Rect(g, "backdrop", 0, 0, 64, 64, Opaque), true },
        { "opaque bands meeting edge to edge", g =>
            {
                for (int i = 0; i < 4; i++) CanvasGeometryTests.Rect(g, i, 0, i * 16, 64, (i + 1) * 16, Opaque);
            }, true },
        { "a backdrop with glass drawn over it", g =>
            {
                CanvasGeometryTests.Rect(g, "backdrop", 0, 0, 64, 64, Opaque);
                CanvasGeometryTests.Rect(g, "glass", 10, 10, 30, 30, Blended);
            }, true },
        { "a row of pixels left bare", g =>
            {
                CanvasGeometryTests.Rect(g, "top", 0, 0, 64, 31, Opaque);
                CanvasGeometryTests.Rect(g, "bottom", 0, 32, 64, 64, Opaque);
            }, false },
        { "a blended backdrop", g => CanvasGeometryTests.Rect(g, "backdrop", 0, 0, 64, 64, Blended), false },
        { "an opaque backdrop clipped to a corner", g =>
            CanvasGeometryTests.Rect(g, "backdrop", 0, 0, 64, 64, Opaque.WithClip(true, 0, 0, 16, 16)), false },
        { "an opaque backdrop clipped to the screen", g =>
            CanvasGeometryTests.Rect(g, "backdrop", -10, -10, 80, 80, Opaque.WithClip(true, 0, 0, 64, 64)), true },
        { "nothing", _ => { }, false },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_counts_as_covered_only_when_opaque_rectangles_paint_every_pixel(string name, Action<CanvasGeometry> draw, bool covered)
    {
        var g = new CanvasGeometry();
        draw(g);
        Assert.True(covered == new CanvasLayerPlan().CoversScreen(g, null, 64, 64), name);
    }
    /// <summary>Layers of a 160 × 128 screen (5 × 4 squares) and how many quads copy them.</summary>
    public static TheoryData<string, Action<CanvasGeometry>, int> Layers => new()
    {
        { "an opaque backdrop over the whole screen", g => CanvasGeometryTests.Rect(g, "backdrop", 0, 0, 160, 128, Opaque), 1 },
        { "a blended panel over three squares by two", g => CanvasGeometryTests.Rect(g, "panel", 32, 32, 128, 96, Blended), 1 },
        { "glass over an opaque backdrop", g =>
            {
                CanvasGeometryTests.Rect(g, "backdrop", 0, 0, 160, 128, Opaque);
                CanvasGeometryTests.Rect(g, "glass", 40, 40, 120, 60, Blended);
            }, 1 }, // the layer is opaque under the glass too
        { "opaque bars above and below a blended panel", g =>
            {
                CanvasGeometryTests.Rect(g, "top", 0, 0, 160, 32, Opaque);
                CanvasGeometryTests.Rect(g, "panel", 40, 40, 120, 90, Blended);
                CanvasGeometryTests.Rect(g, "bottom", 0, 96, 160, 128, Opaque);
            }, 3 }, // the top bar, the panel's two rows of squares, the bottom bar
        { "an L of two panels", g =>
            {
                CanvasGeometryTests.Rect(g, "tall", 0, 0, 32, 128, Blended);
                CanvasGeometryTests.Rect(g, "wide", 32, 96, 160, 128, Blended);
            }, 2 }, // the left column down to the bottom row, then the rest of the bottom row
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void The_layer_is_copied_by_few_quads_that_take_every_square_it_reaches_once(string name, Action<CanvasGeometry> draw, int quads)
    {
        const int width = 160, height = 128;
        var g = new CanvasGeometry();
        draw(g);
        var all = Enumerable.Repeat(true, g.Entries.Count).ToList();
        var plan = new CanvasLayerPlan();
        var tiles = plan.Tiles(g, all, width, height, out int columns, out _).ToArray();
        var copy = new CanvasGeometry();
        plan.CopyQuads(g, all, width, height, 5, copy);
        Assert.True(quads * 6 == copy.VertexCount, $"{name}: {copy.VertexCount / 6} quads");

        // each square's centre lies in exactly one quad, drawn blended or not as the square is
        var segments = new List<CanvasSegment>();
        copy.Draws(segments);
        var v = copy.Vertices.ToArray();
        for (int t = 0; t < tiles.Length; t++)
        {
            float x = (t % columns + 0.5f) * TileSize, y = (t / columns + 0.5f) * TileSize;
            var holding = Enumerable.Range(0, copy.VertexCount / 6)
                .Where(q => v[q * 6].X < x && x < v[q * 6 + 2].X && v[q * 6].Y < y && y < v[q * 6 + 2].Y).ToList();
            Assert.True(holding.Count == (tiles[t] == 0 ? 0 : 1), $"{name}: square {t} is in {holding.Count} quads");
            if (holding.Count == 1)
            {
                var state = segments.Single(s => s.First <= holding[0] * 6 && holding[0] * 6 < s.First + s.Count).State;
                Assert.True(state.Opaque == (tiles[t] == 2), $"{name}: square {t} copied {(state.Opaque ? "unblended" : "blended")}");
            }
        }
    }
}
