using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Services;
using CityRush.Engine.Storage;
using CityRush.Game.Report;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;

namespace CityRush.Desktop;

/// <summary>Makes the world the executable runs: services, log, preferences, scenes.</summary>
public static class GameSetup
{
    /// <param name="realClock">The clock frame pacing reads and sleeps on; headless runs pass a virtual
    /// one so that they run as fast as the machine allows.</param>
    /// <summary>The code the game runs: compiled ahead on a background thread from the start
    /// (<see cref="CodeWarmup"/>), so no first crash, ragdoll or collision compiles inside a frame.</summary>
    public static readonly System.Reflection.Assembly[] CodeAssemblies =
    [
        typeof(World).Assembly, typeof(Platform.Traffic.TrafficManager).Assembly, typeof(GameScenes).Assembly,
        typeof(Jitter2.World).Assembly, typeof(GameSetup).Assembly, typeof(Raylib_cs.Raylib).Assembly,
    ];

    public static World CreateWorld(DesktopOptions options, IDisplay display, out FileLogSink? fileLog, IRealClock? realClock = null)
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
            Device = new SystemDeviceInfo(options.MemoryMB),
            RealClock = realClock ?? new StopwatchClock(),
            Random = new SeededRandom(options.Seed ?? Environment.TickCount),
        };
        CodeWarmup.Start(CodeAssemblies, log);
        var prefs = PreferenceStore.Open(Path.Combine(dataDir, "preferences.json"), log);
        var world = new World(services, log, prefs);
        GameScenes.Install(world);
        if (options.AutopilotName is { } autopilot) world.AddSystem(new AutopilotSwitch(autopilot));
        // a given seed lays out the city too; without one the city is always the same
        if (options.Seed is { } seed) world.AddSystem(new Game.Scenes.City.CitySeed(seed));
        if (options.ReportPath != null) RunReport.Attach(world);
        return world;
    }

    /// <summary>Writes the run report, when one was asked for, once the run is over.</summary>
    public static void FinishReport(World world, DesktopOptions options)
    {
        if (options.ReportPath != null) world.GetSystem<RunReport>()?.WriteTo(options.ReportPath, world);
    }
}
