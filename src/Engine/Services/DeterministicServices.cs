namespace CityRush.Engine.Services;

/// <summary>
/// Every outside-world service in a form that only changes when told — a settable local clock, a
/// real-time clock that moves by hand, a fixed network and device, a seeded random — ready to hand to
/// a world. Tests use it, and so do the headless runs that must repeat exactly (the benchmarks):
/// <c>var services = new DeterministicServices(); var world = services.CreateWorld();</c> then set
/// <c>services.Network.Reachability</c>, <c>services.Device.SystemMemoryMB</c>,
/// <c>services.Clock.Now</c> or move <c>services.RealClock</c> as the test needs.
/// </summary>
public sealed class DeterministicServices
{
    public SettableLocalClock Clock { get; } = new();
    public VirtualRealClock RealClock { get; } = new();
    public FixedNetworkStatus Network { get; } = new(NetworkReachability.ViaLocalNetwork);
    public FixedDeviceInfo Device { get; } = new(4096, "test device");
    public HeadlessDisplay Display { get; } = new();
    public SeededRandom Random { get; }
    public EngineServices Services { get; }

    public DeterministicServices(int seed = 1)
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
