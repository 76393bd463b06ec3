using System.Globalization;

namespace Zeffrin;

/// <summary>Counts shown on the helicopter's screen, made once so a shot allocates no text.</summary>
internal static class HeliText
{
    private static readonly string[] Counts = Enumerable.Range(0, 2001).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Count(int n) => n >= 0 && n < Counts.Length ? Counts[n] : n.ToString(CultureInfo.InvariantCulture);
}
