using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>
/// The game's way of asking for ads. Game code reaches the live manager through
/// <see cref="instance"/>, which may be absent: every caller tests it and skips the request when
/// it is (<c>AdmobManager.instance?.ShowInterstitialAd()</c>). No scene holds a manager until the
/// ad network is built, so for now every request is skipped by its caller.
/// Rewarded requests: test network reachability (show the caller's own no-internet notice without
/// it), set <see cref="rewardType"/> in the gameplay scene (the garage raises its reward button's
/// clicked flag instead), then call <see cref="ShowRewardedVideoAd"/>. Nothing comes back to the
/// caller; an earned reward is routed by the active scene and <see cref="rewardType"/>.
/// </summary>
public sealed class AdmobManager : Component
{
    public const string SkipMissionReward = "skipMission";
    public const string WeatherChangeReward = "weatherChange";

    /// <summary>The live manager; set when a manager wakes (a newer one replaces an older one).</summary>
    public static AdmobManager? instance;

    /// <summary>The gameplay scene's reward selector; not cleared after a reward.</summary>
    public string rewardType = string.Empty;

    protected override void OnWake() => Singleton.Claim(ref instance, this, SingletonPolicy.Replaces);

    protected override void OnDestroy()
    {
        Singleton.Release(ref instance, this);
    }

    /// <summary>Shows a ready interstitial at once, otherwise requests one for a later call.
    /// Not suppressed by the stored ad-removal flag.</summary>
    public void ShowInterstitialAd() => Unserved(nameof(ShowInterstitialAd));

    /// <summary>A countdown, then a rewarded ad (or a rewarded interstitial when only that is ready);
    /// an earned reward runs the reward routing.</summary>
    public void ShowRewardedVideoAd() => Unserved(nameof(ShowRewardedVideoAd));

    /// <summary>A ready rewarded interstitial at once; an earned reward runs the same routing.</summary>
    public void ShowRewardedIntersAd() => Unserved(nameof(ShowRewardedIntersAd));

    public void ShowBannerTopLeft() => Unserved(nameof(ShowBannerTopLeft));
    public void ShowBannerTopRight() => Unserved(nameof(ShowBannerTopRight));
    public void ShowRectBannerBottomLeft() => Unserved(nameof(ShowRectBannerBottomLeft));
    public void HideBannerTopLeft() => Unserved(nameof(HideBannerTopLeft));
    public void HideBannerTopRight() => Unserved(nameof(HideBannerTopRight));
    public void HideRectBannerBottomLeft() => Unserved(nameof(HideRectBannerBottomLeft));

    // There is no ad network behind the manager yet: a request is noted and nothing is shown.
    private void Unserved(string request) => Log.Info($"AdmobManager: {request} requested; no ad network is connected");
}
