using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Services;
using CityRush.Engine.Storage;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Tests.Core;

/// <summary>
/// A headless world with test clocks, and the game's static state reset before and after each
/// test (managers keep themselves in static fields that would leak from one test to the next).
/// </summary>
public class GameTestWorld : IDisposable
{
    private readonly DeterministicServices _services = new();
    public SettableLocalClock Clock => _services.Clock;
    public VirtualRealClock RealClock => _services.RealClock;
    public FixedDeviceInfo Device => _services.Device;
    public HeadlessDisplay Display => _services.Display;
    public FixedNetworkStatus Network => _services.Network;
    public Log Log { get; } = new();
    private World? _world;
    private PreferenceStore? _store;
    private string? _dataDir;

    public GameTestWorld()
    {
        GameStatics.Reset();
        Device.SystemMemoryMB = 8192;
        // a day above 12 and a culture with month first, so texts of other cultures fail to parse
        Clock.Now = new DateTime(2026, 3, 14, 9, 30, 0, DateTimeKind.Local);
        Clock.Culture = System.Globalization.CultureInfo.GetCultureInfo("en-US");
    }

    /// <summary>The world, made on first use so a test can configure the services first.</summary>
    public World World => _world ??= _services.CreateWorld(Log, _store);

    public PreferenceStore Prefs => World.Preferences;

    /// <summary>Drops the world; the next use makes a new one (on a fresh store unless a file store is in use).</summary>
    protected void ResetWorld()
    {
        _world = null;
        if (_store?.FilePath is string path) _store = PreferenceStore.Open(path, Log);
    }

    /// <summary>A temporary folder for this test, removed afterwards.</summary>
    public string DataDir => _dataDir ??= Directory.CreateTempSubdirectory("cityrush-core-").FullName;
    public string PrefsPath => Path.Combine(DataDir, "preferences.json");

    /// <summary>Makes the world's store file-backed (call before the world is first used).</summary>
    public void UseFileStore()
    {
        if (_world != null) throw new InvalidOperationException("the world exists already");
        _store = PreferenceStore.Open(PrefsPath, Log);
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => World.Run(seconds);
    public void Frame() => World.Step(1f / 60f);

    public static SceneObject MarkedButton(World world, string name, int children = 1)
    {
        var button = world.CreateObject(name);
        for (int i = 0; i < children; i++) button.AddChild($"{name}_child{i}").SetActive(false);
        return button;
    }

    public static bool ChildShown(SceneObject button, int child) => button.Transform.GetChild(child).Object.ActiveSelf;

    public virtual void Dispose()
    {
        GameStatics.Reset();
        GC.SuppressFinalize(this);
        if (_dataDir != null) try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Puts every static of the game back to its start-of-process value.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        MenuManager.Instance = null;
        DailyReward.instance = null;
        AdmobManager.instance = null;
        AudioManager.Instance = null;
        AlertMessage.Instance = null;
        SoundManager.instance = null;
        GameManager.instance = null;
        UIManager.instance = null;
        WeatherManagement.Instance = null;
        GameManagerOW.Instance = null;
        Zeffrin.HelicopterSystemManager.Instance = null;
        Zeffrin.HelicopterController.Instance = null;
        Zeffrin.Gasoline.Instance = null;
        Zeffrin.GameCanvas.Instance = null;
        Zeffrin.SimpleJoystick.Instance = null;
        Zeffrin.GunController.Instance = null;
        Zeffrin.RadarSystem.Instance = null;
        GarageManager.instance = null;
        ModManager.instance = null;
        ModApplier.instance = null;
        ColorApllier.instance = null;
        UpgradeManager.instance = null;
        SeperateButtonUpgrade.Instance = null;
        PlayerStatsManager.instance = null;
        RewardButtonManager.instance = null;
        MobileControlSetting.mode = MobileControlMode.TouchScreen;
        ProfileManager.isFirst = false;
        GameStats.selectedPlayer = GameStats.selectedGun = GameStats.selectedLevelStunts = GameStats.selectedLevelTimeTrial = 0;
        CommonInfos.currentPlayer = CommonInfos.currentLevel = CommonInfos.coins = 0;
        CommonInfos.currentMode = Modes.openMode;
        com.korvane.games.kvTime.UseUnscaledTime = false;
        com.korvane.games.kvThirdPersonCamera.ForgetInstance();
        com.korvane.games.kvTargetManager.ForgetInstance();
        WeaponWheel.instance = null;
    }
}
