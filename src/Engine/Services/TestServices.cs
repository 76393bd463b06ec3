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

/// <summary>
/// Every outside-world service as a test double, ready to hand to a world:
/// <c>var services = new TestServices(); var world = services.CreateWorld();</c> then set
/// <c>services.Network.Reachability</c>, <c>services.Device.SystemMemoryMB</c>,
/// <c>services.Clock.Now</c> or move <c>services.RealClock</c> as the test needs.
/// </summary>
public sealed class TestServices
{
    public SettableLocalClock Clock { get; } = new();
    public VirtualRealClock RealClock { get; } = new();
    public FixedNetworkStatus Network { get; } = new(NetworkReachability.ViaLocalNetwork);
    public FixedDeviceInfo Device { get; } = new(4096, "test device");
    public HeadlessDisplay Display { get; } = new();
    public SeededRandom Random { get; }
    public EngineServices Services { get; }

    public TestServices(int seed = 1)
    {
        Random = new SeededRandom(seed);
        Services = new EngineServices
        {
            Clock = Clock, RealClock = RealClock, Network = Network, Device = Device, Display = Display, Random = Random,
        };
    }

    public Core.World CreateWorld(Diagnostics.Log? log = null, Storage.PreferenceStore? preferences = null) =>
        new(Services, log, preferences);
}
