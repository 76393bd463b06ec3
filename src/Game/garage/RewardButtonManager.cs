using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Services;

namespace CityRush.Game;

/// <summary>
/// The garage's one "watch an ad to unlock" button. The garage sets which unlock it grants
/// (<see cref="rewardType"/>, the name of one of the reward operations below); the ad is asked
/// for on a click, and when the ad layer reports the reward earned, the operation of that name runs
/// — whatever is on screen at that moment. Without a connection the no-internet panel shows for 2 s.
/// </summary>
public sealed class RewardButtonManager : Component
{
    public static RewardButtonManager? instance;

    public const string NoManagerError = "AdmobManager not found!";
    public const string NotFoundError = "Reward function not found: ";
    public const string FailedError = "Error executing reward: ";
    public const float NoInternetSeconds = 2f;

    public RewardType? rewardType;
    public ButtonWidget? btn;
    public SceneObject? noInternetPanel;
    /// <summary>Set from the first click until the garage is loaded again.</summary>
    public bool btnClicked;

    // the operations a reward object may name, fixed here instead of looked up by reflection
    private readonly Dictionary<string, Action> _rewards;

    public RewardButtonManager()
    {
        _rewards = new(StringComparer.Ordinal)
        {
            ["CarBuy"] = CarBuy, ["ColorBuy"] = ColorBuy, ["ShadowBuy"] = ShadowBuy, ["MirrorBuy"] = MirrorBuy,
            ["RimBuy"] = RimBuy, ["NumberPlates"] = NumberPlates, ["SuspenCambers"] = SuspenCambers,
            ["UpgradeSpeed"] = UpgradeSpeed, ["UpgradeEngine"] = UpgradeEngine, ["UpgradeHandling"] = UpgradeHandling,
            ["UpgradeBrake"] = UpgradeBrake, ["UpgradeNos"] = UpgradeNos,
        };
    }

    /// <summary>Every name a reward object may hold.</summary>
    public IReadOnlyCollection<string> RewardFunctions => _rewards.Keys;

    protected override void OnWake() => Singleton.Claim(ref instance, this, SingletonPolicy.Replaces);
    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    protected override void OnFirstFrame()
    {
        btnClicked = false;
        btn?.onClick.AddListener(CheckInternetBeforeReward);
        btn?.Object.SetActive(false);
    }

    private bool Online => World.Services.Network.Reachability != NetworkReachability.NotReachable;

    /// <summary>The button's click: an ad when there is a connection and an ad manager, else the no-internet panel.</summary>
    public void CheckInternetBeforeReward()
    {
        if (Online)
        {
            if (AdmobManager.instance != null) { GiveReward(); return; }
            Log.Error(NoManagerError);
        }
        ShowNoInternetPanel();
    }

    public void GiveReward()
    {
        btnClicked = true;
        AdmobManager.instance?.ShowRewardedVideoAd();
    }

    /// <summary>The ad layer's call when the reward is earned; without a connection the reward is lost.</summary>
    public void ExecuteRewardFunction()
    {
        if (Online) InvokeRewardFunctionByName(rewardType?.rewardFunction ?? string.Empty);
        else ShowNoInternetPanel();
    }

    public void InvokeRewardFunctionByName(string methodName)
    {
        try
        {
            if (_rewards.TryGetValue(methodName, out var reward)) reward();
            else Log.Error(NotFoundError + methodName);
        }
        catch (Exception e)
        {
            Log.Error(FailedError + e.Message);
        }
    }

    public void ShowNoInternetPanel()
    {
        if (noInternetPanel == null) return;
        noInternetPanel.SetActive(true);
        CallLater(nameof(HideNoInternetPanel), NoInternetSeconds);
    }

    public void HideNoInternetPanel() => noInternetPanel?.SetActive(false);

    private static GarageManager Garage => GarageManager.instance ?? throw new InvalidOperationException("no garage is open");
    private static SeperateButtonUpgrade UpgradeButton =>
        SeperateButtonUpgrade.Instance ?? throw new InvalidOperationException("no upgrade button is open");

    private void CarBuy() { Log.Info("carBuy"); Garage.AdBuyPlayer(); }
    private void ColorBuy() => Garage.AdBodyColor();
    private void ShadowBuy() { Log.Info("ShadowBuy"); Garage.AdShadowColor(); }
    private void MirrorBuy() { Log.Info("MirrorBuy"); Garage.ADBuyMirror(); }
    private void RimBuy() { Log.Info("RimBuy"); Garage.AdRim(); }
    private void NumberPlates() { Log.Info("NumberPlates"); Garage.ADNumberPlates(); }
    private void SuspenCambers() { Log.Info("Suspen&Cambers"); Garage.RewardAutoClick(); }
    // the five upgrade rewards are interchangeable: each grants a level of the stat the buy button is on
    private void UpgradeSpeed() { Log.Info("Kala Kawwa"); UpgradeButton.Reward(); }
    private void UpgradeEngine() { Log.Info("UpgradeEngine"); UpgradeButton.Reward(); }
    private void UpgradeHandling() { Log.Info("UpgradeHandling"); UpgradeButton.Reward(); }
    private void UpgradeBrake() { Log.Info("UpgradeBrake"); UpgradeButton.Reward(); }
    private void UpgradeNos() { Log.Info("UpgradeNos"); UpgradeButton.Reward(); }
}
