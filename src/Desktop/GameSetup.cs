using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Services;
using CityRush.Engine.Storage;
using CityRush.Game.Scenes;

namespace CityRush.Desktop;

/// <summary>Makes the world the executable runs: services, log, preferences, scenes.</summary>
public static class GameSetup
{
    public static World CreateWorld(DesktopOptions options, IDisplay display, out FileLogSink? fileLog)
    {
        string dataDir = options.ResolveDataDir();
        Directory.CreateDirectory(dataDir);
        var log = new Log();
        log.AddSink(new StandardErrorSink());
        fileLog = null;
        try { fileLog = new FileLogSink(Path.Combine(dataDir, "cityrush.log")); log.AddSink(fileLog); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"No log file in {dataDir}: {e.Message}");
        }

        var services = new EngineServices
        {
            Display = display,
            Network = new FixedNetworkStatus(options.Offline ? NetworkReachability.NotReachable : NetworkReachability.ViaLocalNetwork),
            Device = new FixedDeviceInfo(options.MemoryMB ?? SystemMemory.ReadMB(), Environment.MachineName),
            Random = new SeededRandom(options.Seed ?? Environment.TickCount),
        };
        var prefs = PreferenceStore.Open(Path.Combine(dataDir, "preferences.json"), log);
        var world = new World(services, log, prefs);
        GameScenes.Install(world);
        return world;
    }
}

/// <summary>Reads the machine's memory size.</summary>
public static class SystemMemory
{
    public static int ReadMB()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
                    return (int)Math.Min(int.MaxValue, kb / 1024);
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }
}
