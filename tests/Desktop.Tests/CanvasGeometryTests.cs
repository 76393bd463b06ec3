/*
 * Checks how CanvasGeometry records widgets and turns them into draws: which neighbours join, how
 * an entry's box is clipped and compared, and what copying an entry keeps. Each test fills a
 * canvas through Rect, which wraps two triangles in BeginEntry and EndEntry, so one call makes one
 * entry of six vertices. The tests then read back Entries, Segments or the list that Draws fills.
 * Rect is internal because the layer and hole tests build their canvases with it too.
 */
using CityRush.Desktop.Interface;

namespace CityRush.Desktop.Tests;

public class CanvasGeometryTests
{
    private static readonly uint White = CanvasVertex.Pack(255, 255, 255, 255);

    /// <summary>An axis-aligned rectangle as two triangles, one widget.</summary>
    internal static void Rect(CanvasGeometry g, object widget, float x0, float y0, float x1, float y1, CanvasState state, uint? rgba = null)
    {
        uint c = rgba ?? White;
        g.BeginEntry(widget);
        g.SetState(state);
        // The corners run top left, bottom left, bottom right, top right, and both triangles share
        // the a–cc diagonal. Image.Fill in the hole tests steps through a segment six vertices at
        // a time, so a rectangle must stay exactly two triangles.
        var a = new CanvasVertex(x0, y0, -1, 0, c);
        var b = new CanvasVertex(x0, y1, -1, 0, c);
        var cc = new CanvasVertex(x1, y1, -1, 0, c);
        var d = new CanvasVertex(x1, y0, -1, 0, c);
        g.Triangle(a, b, cc);
        g.Triangle(a, cc, d);
        g.EndEntry();
    }

    /// <summary>
    /// Each state differs from a partner in one respect only: Plain and Opaque in blending, Atlas
    /// and OtherPage in texture (7 and 8), Plain and Clipped in the scissor. A split between two of
    /// them therefore has a single possible cause.
    /// </summary>
    private static readonly CanvasState Plain = CanvasState.Plain(opaque: false);
    private static readonly CanvasState Opaque = CanvasState.Plain(opaque: true);
    private static readonly CanvasState Atlas = new(7, false, false, 0, 0, 0, 0);
    private static readonly CanvasState OtherPage = new(8, false, false, 0, 0, 0, 0);
    private static readonly CanvasState Clipped = Plain.WithClip(true, 0, 0, 50, 50);

    public static TheoryData<string, CanvasState[], uint[]> Runs => new()
    {
        // name, the states of consecutive widgets, the texture of each draw that should go out
        { "one state", [Plain, Plain, Plain], [0] },
        { "plain shapes and text alternate", [Plain, Atlas, Plain, Atlas], [0, 7, 0, 7] },
        { "runs of one page join", [Atlas, Atlas, Plain, Plain], [7, 0] },
        { "two pages need two draws", [Atlas, OtherPage], [7, 8] },
        { "blending on and off are different draws", [Plain, Opaque, Plain], [0, 0, 0] },
        { "a clip is a different draw", [Plain, Clipped, Plain], [0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Neighbouring_widgets_of_one_state_share_a_draw(string name, CanvasState[] states, uint[] textures)
    {
        var g = new CanvasGeometry();
        // The widgets stand side by side, each 10 wide (the third spans 20 to 30), so they touch
        // without overlapping and only their states decide what joins.
        for (int i = 0; i < states.Length; i++) Rect(g, i, i * 10, 0, i * 10 + 10, 10, states[i]);
        var draws = new List<CanvasSegment>();
        g.Draws(draws);
        Assert.True(textures.SequenceEqual(draws.Select(d => d.State.Texture)), $"{name}: {string.Join(",", draws.Select(d => d.State))}");
        Assert.Equal(g.VertexCount, draws.Sum(d => d.Count)); // every vertex drawn exactly once
        // Each draw must begin where the one before ended. Four alternating widgets of six
        // vertices start at 0, 6, 12 and 18.
        for (int i = 1; i < draws.Count; i++) Assert.Equal(draws[i - 1].First + draws[i - 1].Count, draws[i].First);
    }

    [Fact]
    public void A_widget_box_is_cut_to_its_clip_and_a_scissored_away_widget_covers_nothing()
    {
        // The clip ends at 50, so the box from 40 to 100 is cut to 40–50. The second widget starts
        // at 60, beyond the clip, yet keeps its entry, which is merely empty.
        var g = new CanvasGeometry();
        Rect(g, "half in", 40, 40, 100, 100, Clipped);
        Rect(g, "outside", 60, 60, 100, 100, Clipped);
        var inside = g.Entries[0];
        Assert.Equal((40f, 40f, 50f, 50f), (inside.XMin, inside.YMin, inside.XMax, inside.YMax));
        Assert.True(g.Entries[1].IsEmpty);
        Assert.False(g.Entries[1].Overlaps(inside)); // so it never forces a neighbour to be drawn live
    }

    [Theory]
    [InlineData(10, 0, 20, 10, false)] // sharing an edge is not overlapping
    [InlineData(9.5f, 0, 20, 10, true)]
    [InlineData(0, 10, 10, 20, false)]
    [InlineData(2, 2, 8, 8, true)] // inside
    public void Boxes_overlap_only_when_they_share_pixels(float x0, float y0, float x1, float y1, bool overlap)
    {
        var g = new CanvasGeometry();
        Rect(g, "a", 0, 0, 10, 10, Plain);
        Rect(g, "b", x0, y0, x1, y1, Plain);
        // Asked both ways round, since the answer must not depend on which widget was drawn first.
        Assert.Equal(overlap, g.Entries[0].Overlaps(g.Entries[1]));
        Assert.Equal(overlap, g.Entries[1].Overlaps(g.Entries[0]));
    }

    [Fact]
    public void An_entry_copied_into_another_canvas_draws_the_same_and_a_change_of_colour_or_state_is_seen()
    {
        var source = new CanvasGeometry();
        Rect(source, "first", 0, 0, 10, 10, Plain);
        Rect(source, "second", 20, 0, 30, 10, Atlas);
        var copy = new CanvasGeometry();
        copy.Append(source, source.Entries[1]); // out of its place: its vertices start at 0 here
        Assert.Equal(0, copy.Entries[0].FirstVertex);
        Assert.Equal(0, copy.Segments[0].First);
        Assert.True(copy.SameAs(copy.Entries[0], source, source.Entries[1]));
        Assert.False(copy.SameAs(copy.Entries[0], source, source.Entries[0])); // another place

        // One step of alpha, 255 to 254, is the smallest change a packed colour can hold, and it
        // must still count.
        var recoloured = new CanvasGeometry();
        Rect(recoloured, "second", 20, 0, 30, 10, Atlas, CanvasVertex.Pack(255, 255, 255, 254));
        Assert.False(recoloured.SameAs(recoloured.Entries[0], source, source.Entries[1]));
        // The vertices are identical here and only the texture differs, so comparing vertices
        // alone would miss it.
        var repaged = new CanvasGeometry();
        Rect(repaged, "second", 20, 0, 30, 10, OtherPage);
        Assert.False(repaged.SameAs(repaged.Entries[0], source, source.Entries[1]));
    }

    [Fact]
    public void A_widget_that_draws_nothing_leaves_no_entry()
    {
        // An entry closed without a triangle is dropped, unlike one whose triangles are clipped
        // away.
        var g = new CanvasGeometry();
        g.BeginEntry("invisible");
        g.EndEntry();
        Rect(g, "seen", 0, 0, 1, 1, Plain);
        Assert.Equal("seen", Assert.Single(g.Entries).Widget);
    }
}
