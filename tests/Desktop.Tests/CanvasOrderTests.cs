/*
 * Tests how CanvasOrder.Gather regroups canvas widgets so that those of one state go out together
 * while widgets that overlap keep their order. Each test fills one CanvasGeometry with rectangles
 * and gathers it into a second, empty one. The second one's Entries then give the new drawing
 * order, and the segments its Draws adds to a list give the number of draws.
 */
using CityRush.Desktop.Interface;

namespace CityRush.Desktop.Tests;

public class CanvasOrderTests
{
    /// <summary>
    /// The draw counts below rest on Panel and Text being different states, since a change of state
    /// starts a new run.
    /// </summary>
    private static readonly CanvasState Panel = CanvasState.Plain(opaque: false);
    private static readonly CanvasState Text = new(7, false, false, 0, 0, 0, 0);

    /// <summary>
    /// Passes null for the marks, so no widget is left out of the gathering.
    /// </summary>
    private static List<object> Order(CanvasGeometry g, out int draws)
    {
        var into = new CanvasGeometry();
        new CanvasOrder().Gather(g, null, true, into);
        var runs = new List<CanvasSegment>();
        into.Draws(runs);
        draws = runs.Count;
        return into.Entries.Select(e => e.Widget).ToList();
    }

    [Fact]
    public void A_row_of_buttons_goes_out_as_its_panels_then_its_labels()
    {
        var g = new CanvasGeometry();
        for (int i = 0; i < 4; i++)
        {
            // Buttons are 90 wide and 100 apart, so a label overlaps its own button alone: label 0
            // spans 10 to 80 and button 1 starts at 100. Labels may therefore move behind later
            // buttons.
            CanvasGeometryTests.Rect(g, $"button {i}", i * 100, 0, i * 100 + 90, 40, Panel);
            CanvasGeometryTests.Rect(g, $"label {i}", i * 100 + 10, 10, i * 100 + 80, 30, Text);
        }
        var order = Order(g, out int draws);
        Assert.Equal(2, draws);
        Assert.Equal(["button 0", "button 1", "button 2", "button 3", "label 0", "label 1", "label 2", "label 3"], order);
    }

    [Fact]
    public void A_panel_over_text_over_a_panel_stays_above_it()
    {
        var g = new CanvasGeometry();
        CanvasGeometryTests.Rect(g, "back", 0, 0, 100, 100, Panel);
        CanvasGeometryTests.Rect(g, "words", 10, 10, 90, 30, Text);
        CanvasGeometryTests.Rect(g, "popup", 20, 20, 80, 80, Panel); // covers part of the words
        CanvasGeometryTests.Rect(g, "aside", 200, 0, 300, 50, Panel); // overlaps nothing: joins the back
        // The words must come after the back and before the popup, which leaves three runs:
        // panels, text, panel.
        Assert.Equal(["back", "aside", "words", "popup"], Order(g, out int draws));
        Assert.Equal(3, draws);
    }

    // random small screens: whatever the regrouping, every pair of widgets that share pixels must be
    // drawn in the order they were given, and nothing may be lost or drawn twice
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Widgets_that_overlap_keep_their_order_and_every_widget_is_drawn_once(int seed)
    {
        var random = new Random(seed);
        var states = new[] { Panel, Text, CanvasState.Plain(opaque: true), new CanvasState(8, false, false, 0, 0, 0, 0) };
        var g = new CanvasGeometry();
        for (int i = 0; i < 60; i++)
        {
            // Whole-number places let edges meet exactly; the upper bounds of Next are exclusive,
            // so widths run from 5 to 79.
            float x = random.Next(0, 300), y = random.Next(0, 200);
            CanvasGeometryTests.Rect(g, i, x, y, x + random.Next(5, 80), y + random.Next(5, 60), states[random.Next(states.Length)]);
        }
        var into = new CanvasGeometry();
        new CanvasOrder().Gather(g, null, true, into);
        var position = new Dictionary<object, int>();
        // Add throws on a repeated key, so a widget drawn twice fails here; the count below
        // catches a lost one.
        for (int k = 0; k < into.Entries.Count; k++) position.Add(into.Entries[k].Widget, k);
        Assert.Equal(g.Entries.Count, position.Count);
        for (int a = 0; a < g.Entries.Count; a++)
            for (int b = a + 1; b < g.Entries.Count; b++)
                if (g.Entries[a].Overlaps(g.Entries[b]))
                    Assert.True(position[g.Entries[a].Widget] < position[g.Entries[b].Widget], $"{a} and {b} overlap and were swapped");
        var runs = new List<CanvasSegment>();
        into.Draws(runs);
        var before = new List<CanvasSegment>();
        g.Draws(before);
        Assert.True(runs.Count <= before.Count);
    }

    [Fact]
    public void Only_the_marked_widgets_are_gathered()
    {
        var g = new CanvasGeometry();
        CanvasGeometryTests.Rect(g, "kept", 0, 0, 10, 10, Panel);
        CanvasGeometryTests.Rect(g, "left out", 0, 0, 10, 10, Text);
        var into = new CanvasGeometry();
        // The marks follow the order of the entries, one flag each.
        new CanvasOrder().Gather(g, [true, false], true, into);
        Assert.Equal("kept", Assert.Single(into.Entries).Widget);
    }
}
