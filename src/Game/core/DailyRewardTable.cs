namespace CityRush.Game;

/// <summary>The seven-day reward cycle: the amount of each day and the time between claims.</summary>
public static class DailyRewardTable
{
    public const int FirstDay = 1;
    public const int LastDay = 7;
    public static readonly TimeSpan Cooldown = TimeSpan.FromHours(24);

    private static readonly int[] Amounts = [1500, 3000, 4500, 6000, 7500, 8000, 9000];

    /// <summary>The currency of a day of the cycle; false for a day outside 1..7.</summary>
    public static bool TryGetAmount(int day, out int amount)
    {
        bool inCycle = day >= FirstDay && day <= LastDay;
        amount = inCycle ? Amounts[day - 1] : 0;
        return inCycle;
    }

    /// <summary>The countdown text: hours (whole days left out), minutes and seconds, two digits each.</summary>
    public static string FormatRemaining(TimeSpan remaining) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}",
            remaining.Hours, remaining.Minutes, remaining.Seconds);
}
