using System.Globalization;

namespace CityRush.Game;

/// <summary>
/// The stored form of "LastClaimTime". It is written in the culture-independent round-trip form,
/// so a change of the device's language cannot make it unreadable (which would open the reward
/// again). Texts written by earlier versions in the device's culture are still read.
/// </summary>
public static class ClaimTimeText
{
    public static string Format(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Reads the round-trip form, else the older culture form; false when neither fits.</summary>
    public static bool TryParse(string text, CultureInfo culture, out DateTime time)
    {
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time))
        {
            // a time stored with its offset is read back in this machine's local time
            if (time.Kind == DateTimeKind.Utc) time = time.ToLocalTime();
            return true;
        }
        return DateTime.TryParse(text, culture, DateTimeStyles.None, out time);
    }
}
