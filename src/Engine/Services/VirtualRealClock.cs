namespace CityRush.Engine.Services;

/// <summary>
/// A real-time clock that only moves when told: <see cref="Sleep"/> and <see cref="Advance"/> move it,
/// and every read of <see cref="Seconds"/> moves it by <see cref="AdvancePerRead"/> so that code
/// spinning on the clock until a deadline finishes (set it to 0 for reads that stand still).
/// </summary>
public sealed class VirtualRealClock : IRealClock
{
    private double _seconds;

    public VirtualRealClock(double startSeconds = 0) => _seconds = startSeconds;

    /// <summary>How far each read of <see cref="Seconds"/> moves the clock (1 µs by default).</summary>
    public double AdvancePerRead { get; set; } = 1e-6;

    public double Seconds { get { ReadCount++; double now = _seconds; _seconds += AdvancePerRead; return now; } }
    /// <summary>The clock's time, read without moving it.</summary>
    public double Elapsed => _seconds;

    public int SleepCount { get; private set; }
    public long TotalSleptMilliseconds { get; private set; }
    public int LastSleepMilliseconds { get; private set; }
    /// <summary>Reads of <see cref="Seconds"/> so far (how long a spin went on).</summary>
    public long ReadCount { get; private set; }

    public void Sleep(int milliseconds)
    {
        if (milliseconds <= 0) return;
        _seconds += milliseconds / 1000.0;
        SleepCount++;
        TotalSleptMilliseconds += milliseconds;
        LastSleepMilliseconds = milliseconds;
    }

    public void Advance(double seconds)
    {
        if (double.IsFinite(seconds) && seconds > 0) _seconds += seconds;
    }
}
