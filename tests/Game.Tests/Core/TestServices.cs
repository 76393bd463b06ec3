using System.Globalization;
using CityRush.Engine.Services;

namespace CityRush.Game.Tests.Core;

/// <summary>A local clock the test sets and moves.</summary>
public sealed class TestLocalClock : ILocalClock
{
    public DateTime Now { get; set; } = new(2026, 3, 14, 9, 30, 0);
    public CultureInfo Culture { get; set; } = CultureInfo.GetCultureInfo("en-US");
    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>A real-time clock that only moves when the code sleeps, spins or the test moves it.</summary>
public sealed class TestRealClock : IRealClock
{
    private double _seconds;
    /// <summary>Time that passes on every read (a spin loop's cost).</summary>
    public double ReadCost { get; set; } = 0.0001;
    public List<int> Sleeps { get; } = new();
    public int Reads { get; private set; }

    public double Seconds { get { Reads++; _seconds += ReadCost; return _seconds; } }
    public double Peek => _seconds;
    public void Sleep(int milliseconds) { Sleeps.Add(milliseconds); if (milliseconds > 0) _seconds += milliseconds / 1000.0; }
    public void Advance(double seconds) => _seconds += seconds;
}
