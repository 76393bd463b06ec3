namespace CityRush.Engine.Interface.Text;

/// <summary>
/// The characters the interface draws: Latin text with its accents, common punctuation and a few
/// symbols. A renderer prepares glyphs for exactly these; any other character is drawn, and
/// measured, as "?".
/// </summary>
public static class TextCharacters
{
    private static readonly (int first, int last)[] Ranges =
    [
        (0x20, 0x7E),     // ASCII
        (0xA0, 0x17F),    // Latin-1 and Latin Extended-A
        (0x2010, 0x2027), // dashes, quotes, bullets, ellipsis
        (0x2030, 0x203A),
        (0x20AC, 0x20AC), // euro
        (0x2122, 0x2122), // trade mark
        (0x2190, 0x2193), // arrows
        (0x2605, 0x2606), // stars
        (0x2713, 0x2714), // ticks
    ];

    private static int[]? _all;

    public static bool IsDrawable(char c)
    {
        foreach (var (first, last) in Ranges) if (c >= first && c <= last) return true;
        return false;
    }

    /// <summary>Every drawable character as a code point, in ascending order.</summary>
    public static IReadOnlyList<int> All
    {
        get
        {
            if (_all != null) return _all;
            var list = new List<int>();
            foreach (var (first, last) in Ranges) for (int c = first; c <= last; c++) list.Add(c);
            return _all = list.ToArray();
        }
    }
}
