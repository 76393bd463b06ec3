using System.Globalization;

namespace Zeffrin;

/// <summary>Counts shown on the helicopter's screen, made once so a shot allocates no text.</summary>
internal static class HeliText
{
    private static readonly string[] Counts = Enumerable.Range(0, 2001).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Makes the counts now (some 70 KB), so that the first shot of a fight does not: the
    /// counter may not be on screen yet when the gun first shows its ammunition.</summary>
    public static void Prepare() => _ = Counts.Length;

    public static string Count(int n) => n >= 0 && n < Counts.Length ? Counts[n] : n.ToString(CultureInfo.InvariantCulture);
}
