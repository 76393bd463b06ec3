using System.Globalization;

namespace CityRush.Engine.Services;

/// <summary>The local wall clock and the player's culture (daily rewards, dates shown as text).</summary>
public interface ILocalClock
{
    DateTime Now { get; }
    CultureInfo Culture { get; }
}

/// <summary>A monotonic high-resolution clock the main thread may block on (frame pacing).</summary>
public interface IRealClock
{
    /// <summary>Seconds since the clock was made.</summary>
    double Seconds { get; }
    void Sleep(int milliseconds);
}

public enum NetworkReachability { NotReachable, ViaCarrier, ViaLocalNetwork }

public interface INetworkStatus
{
    NetworkReachability Reachability { get; }
}

/// <summary>Facts about the machine the game runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>System memory in MB.</summary>
    int SystemMemoryMB { get; }
    string Model { get; }
}

/// <summary>The window or screen: size, frame rate target, sync, quality level, sleep.</summary>
public interface IDisplay
{
    int Width { get; }
    int Height { get; }
    /// <summary>Target frames per second; -1 means as fast as the platform likes.</summary>
    int TargetFrameRate { get; set; }
    /// <summary>0 = off, 1 = every vertical blank.</summary>
    int VSyncCount { get; set; }
    bool NeverSleep { get; set; }
    IReadOnlyList<string> QualityLevelNames { get; }
    int QualityLevel { get; }
    void SetQualityLevel(int index, bool applyExpensiveChanges);
    bool CursorVisible { get; set; }
    bool CursorLocked { get; set; }
}

/// <summary>Seedable random numbers for game logic.</summary>
public interface IRandomSource
{
    /// <summary>Uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>Uniform float in [min, max].</summary>
    float Range(float min, float max);
    /// <summary>Uniform float in [0, 1].</summary>
    float Value { get; }
}

/// <summary>Everything the world reaches outside itself; each has a real and a test implementation.</summary>
public sealed class EngineServices
{
    public ILocalClock Clock { get; init; } = new SystemLocalClock();
    public IRealClock RealClock { get; init; } = new StopwatchClock();
    public INetworkStatus Network { get; init; } = new FixedNetworkStatus(NetworkReachability.ViaLocalNetwork);
    public IDeviceInfo Device { get; init; } = new FixedDeviceInfo(4096, "headless");
    public IDisplay Display { get; init; } = new HeadlessDisplay();
    /// <summary>A world given no random source draws the same numbers every run, so a test world
    /// plays out alike each time; the game seeds its own from the clock or from --seed.</summary>
    public IRandomSource Random { get; init; } = new SeededRandom(DefaultSeed);

    public const int DefaultSeed = 1;
}
