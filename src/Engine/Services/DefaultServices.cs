/*
 * Implements the engine's service interfaces, mostly as the defaults EngineServices uses when
 * given nothing else. The clocks read the machine, while the network, fixed device and display
 * only hold values. SystemDeviceInfo is not among those defaults, so a caller has to supply it.
 */
using System.Diagnostics;
using System.Globalization;

namespace CityRush.Engine.Services;

public sealed class SystemLocalClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
    public CultureInfo Culture => CultureInfo.CurrentCulture;
}

public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
    /// <summary>
    /// The guard matters because Thread.Sleep(-1) blocks forever and other negative values throw.
    /// </summary>
    public void Sleep(int milliseconds) { if (milliseconds > 0) Thread.Sleep(milliseconds); }
}

public sealed class FixedNetworkStatus(NetworkReachability reachability) : INetworkStatus
{
    public NetworkReachability Reachability { get; set; } = reachability;
}

public sealed class FixedDeviceInfo(int memoryMB, string model) : IDeviceInfo
{
    public int SystemMemoryMB { get; set; } = memoryMB;
    public string Model { get; set; } = model;
}

public sealed class SeededRandom(int seed) : IRandomSource
{
    /// <summary>
    /// Shared by the draws below, so an added or reordered call changes the numbers that follow it.
    /// </summary>
    private readonly Random _random = new(seed);
    /// <summary>
    /// An empty or reversed range returns without drawing: Range(5, 3) gives 5, where Next would
    /// throw.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    /// <summary>
    /// NextDouble stays below 1, but the cast to float can round up to 1, so max can come out.
    /// </summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value => (float)_random.NextDouble();
}

/// <summary>A display with no window: a fixed size and remembered settings.</summary>
public sealed class HeadlessDisplay : IDisplay
{
    private static readonly string[] DefaultLevels = ["Very Low", "Low", "Medium", "High", "Very High", "Ultra"];
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; }
    public bool NeverSleep { get; set; }
    public IReadOnlyList<string> QualityLevelNames { get; set; } = DefaultLevels;
    /// <summary>
    /// Index 3 is "High" in the default names.
    /// </summary>
    public int QualityLevel { get; private set; } = 3;
    public void SetQualityLevel(int index, bool applyExpensiveChanges)
    {
        // An index outside the names keeps the current level.
        if (index >= 0 && index < QualityLevelNames.Count) QualityLevel = index;
    }
    public bool CursorVisible { get; set; } = true;
    public bool CursorLocked { get; set; }
}

/// <summary>The machine's own memory size (the container's limit where there is one), unless an
/// override is given, as the desktop's memory option does.</summary>
public sealed class SystemDeviceInfo(int? overrideMemoryMB = null) : IDeviceInfo
{
    /// <summary>
    /// Only null triggers the measurement; an override of 0 is kept.
    /// </summary>
    public int SystemMemoryMB { get; } = overrideMemoryMB ?? ReadMemoryMB();
    public string Model { get; } = Environment.MachineName;

    private static int ReadMemoryMB()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        // Clamped as a long before the cast, so a huge size cannot wrap; 8 GiB gives 8192.
        return (int)Math.Clamp(bytes / (1024 * 1024), 1, int.MaxValue);
    }
}
