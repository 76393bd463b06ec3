/*
 * Checks the text path from font metrics through line breaking to placed lines. TextLayout.Break
 * works on a plain string, a font and a width and fills a list of start and length pairs; a
 * label's Layout adds overflow, alignment and line height on top. Expected values are computed
 * from measured widths and from LineHeight, so the tests don't hold pixel sizes of a particular
 * font.
 */
using System.Numerics;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Text;

namespace CityRush.Engine.Tests.Interface;

public class TextTests
{
    [Fact]
    public void The_game_fonts_are_real_typefaces_built_into_the_engine()
    {
        Assert.Null(Fonts.LoadProblem);
        Assert.NotNull(Fonts.Regular.Data);
        Assert.True(Fonts.Regular.HasGlyph('€'));
        // The widths differ by letter and by weight, which a fixed-width fallback wouldn't give.
        Assert.True(Fonts.Regular.Advance('W', 20) > Fonts.Regular.Advance('i', 20));
        Assert.True(Fonts.Bold.Advance('a', 20) > Fonts.Regular.Advance('a', 20));
        Assert.Equal(Fonts.Regular.Advance('?', 20), Fonts.Regular.Advance('\u4E2D', 20)); // drawn as "?"
    }

    [Fact]
    public void Preferred_height_grows_with_the_text_in_whole_lines()
    {
        var f = new UiFixture();
        var label = InterfaceBuilder.AddLabel(f.Canvas, "Message", "", 20f);
        float line = label.LineHeight;
        // Empty text takes no height at all, not that of one line.
        Assert.Equal(0f, label.PreferredHeightFor(300));
        float last = 0f;
        foreach (int words in new[] { 1, 5, 20, 60 })
        {
            label.text = string.Join(' ', Enumerable.Repeat("message", words));
            float h = label.PreferredHeightFor(300);
            Assert.True(h >= last, $"{words} words: {h} < {last}");
            // A remainder of 0 means the height is a whole number of lines. Together with the
            // check above, more words may fill up a line but never shrink the label.
            Assert.Equal(0f, h % line, 2);
            last = h;
        }
        Assert.True(last >= 10 * line);
        Assert.True(label.PreferredHeightFor(600) < label.PreferredHeightFor(300)); // wider box, fewer lines
    }

    // the width is that of the "fits" text plus a little
    [Theory]
    [InlineData("one two three four five", "one two three four five", true, new[] { "one two three four five" })]
    [InlineData("one two three four five", "one two three", true, new[] { "one two three", "four five" })]
    [InlineData("one two three four five", "one two three ", true, new[] { "one two three", "four five" })]
    [InlineData("one two three four five", "one", false, new[] { "one two three four five" })]
    [InlineData("first\nsecond\n", "second", true, new[] { "first", "second", "" })]
    [InlineData("go mmmmmmmmmm", "mmmm", true, new[] { "go", "mmmm", "mmmm", "mm" })]
    public void Lines_break_at_words_at_line_feeds_and_inside_words_too_long_for_the_box(
        string text, string fits, bool wrap, string[] expected)
    {
        // The half pixel keeps rounding from pushing out the text that should just fit.
        float width = TextLayout.Measure(fits, 0, fits.Length, Fonts.Regular, 20f) + 0.5f;
        var lines = new List<TextLine>();
        // Fills lines with positions into text and returns the width of the widest one.
        float widest = TextLayout.Break(text, Fonts.Regular, 20f, width, wrap, lines);
        // The space at a break belongs to neither line, while a line feed at the end opens an
        // empty last line. A word too long for the box first moves to a line of its own and is cut
        // only there: "go", then ten letters as 4, 4 and 2.
        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
        // Without wrapping a line may be wider than the box, so the limit applies only when wrap
        // is on.
        Assert.All(lines, l => Assert.True(!wrap || l.Width <= width));
        Assert.Equal(lines.Max(l => l.Width), widest);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow)]
    [InlineData(TextOverflow.Truncate)]
    [InlineData(TextOverflow.Ellipsis)]
    public void Text_longer_than_its_box_is_cut_or_overflows_as_configured(TextOverflow overflow)
    {
        var f = new UiFixture();
        var label = InterfaceBuilder.AddLabel(f.Canvas, "Small", string.Concat(Enumerable.Repeat("lots of words ", 40)), 20f);
        label.overflow = overflow;
        label.Rect.SetSize(200, 60);
        var block = label.Layout();
        // Whole lines that fit into the 60 px height; a line that fits only in part isn't counted.
        int fit = (int)(60 / label.LineHeight);
        if (overflow == TextOverflow.Overflow) Assert.True(block.Lines.Count > fit);
        else Assert.Equal(fit, block.Lines.Count);
        if (overflow == TextOverflow.Ellipsis)
        {
            var lastLine = block.Lines[^1];
            // Start and Length are taken from block.Shown and not from label.text, since the shown
            // string is the one that ends in the added ellipsis. The line must fit the width with
            // that character included.
            Assert.EndsWith("\u2026", block.Shown.Substring(lastLine.Start, lastLine.Length));
            Assert.True(lastLine.Width <= 200f);
        }
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 100f)]
    [InlineData(TextAlignment.Center, 0.5f, 0.5f)]
    [InlineData(TextAlignment.BottomRight, 1f, 0f)]
    public void Alignment_places_the_block_in_the_box(TextAlignment alignment, float fx, float fy)
    {
        var f = new UiFixture();
        var label = InterfaceBuilder.AddLabel(f.Canvas, "L", "Hi", 20f, alignment);
        label.Rect.Pin(Vector2.Zero, Vector2.Zero, new Vector2(300, 100)); // pivot bottom left: the frame is 0..300 × 0..100
        var block = label.Layout();
        float w = block.Lines[0].Width, h = block.LineHeight;
        // The free width, 300 less the text's width, is shared out by fx: none to the left, half,
        // or all of it.
        var expectedX = fx * (300 - w);
        // An origin's y is the top of its line. If h were 24, the block would start at 100 at the
        // top, at 0.5 * 76 + 24 = 62 in the centre and at 24 at the bottom.
        var expectedTop = alignment == TextAlignment.TopLeft ? 100f : fy * (100 - h) + h;
        Assert.Equal(expectedX, block.Origins[0].X, 3);
        Assert.Equal(expectedTop, block.Origins[0].Y, 3);
    }

    [Fact]
    public void Bad_text_settings_lay_out_nothing_and_never_throw()
    {
        var f = new UiFixture();
        var label = InterfaceBuilder.AddLabel(f.Canvas, "Bad", "text", float.NaN);
        // A font size that isn't a number gives an empty block; so does null text at a valid size
        // below.
        Assert.Empty(label.Layout().Lines);
        label.fontSize = 20f;
        label.text = null!;
        Assert.Empty(label.Layout().Lines);
        // A control character, a noncharacter and a surrogate pair must not stop the readable rest
        // from being laid out, even with NaN as line spacing.
        label.text = "\u0000\uFFFF\uD83D\uDE00 emoji";
        label.lineSpacing = float.NaN;
        Assert.NotEmpty(label.Layout().Lines);
        // A width of NaN still gives a height above zero.
        Assert.True(label.PreferredHeightFor(float.NaN) > 0f);
    }
}
