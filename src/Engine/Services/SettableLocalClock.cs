using System.Globalization;

namespace CityRush.Engine.Services;

/// <summary>A local clock a test sets and moves by hand (daily rewards, dates shown as text).</summary>
public sealed class SettableLocalClock(DateTime now) : ILocalClock
{
    public SettableLocalClock() : this(new DateTime(2025, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    public DateTime Now { get; set; } = now;
    public CultureInfo Culture { get; set; } = CultureInfo.InvariantCulture;

    public void Advance(TimeSpan by) => Now += by;
}
