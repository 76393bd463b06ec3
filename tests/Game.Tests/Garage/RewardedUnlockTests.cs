/*
 * Delivers rewards by choosing a reward kind and then running its operation, and checks which item
 * it unlocks. The operation reads the current selection, such as the shown car, paint index, rim
 * or upgrade tab, at the moment it runs and not when the ad was requested. Nothing is paid and no
 * purchase is recorded. The click path is tested apart from this, since it depends on the
 * connection and on an ad manager being in the scene.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Services;

namespace CityRush.Game.Tests.Garage;

/// <summary>
/// Rewarded unlocks. No ad network exists yet, so the reward is delivered here as the ad layer will
/// deliver it — through <see cref="RewardButtonManager.ExecuteRewardFunction"/> — with the network
/// stand-in switched on and off.
/// </summary>
public class RewardedUnlockTests : GarageFixture
{
    private RewardButtonManager Button => RewardButtonManager.instance!;

    /// <summary>
    /// The kind must be set first, because ExecuteRewardFunction takes no argument. This goes
    /// straight to the reward and skips the ad request.
    /// </summary>
    private void Earn(RewardType reward)
    {
        Garage.ChangeReward(reward);
        Button.ExecuteRewardFunction();
    }

    [Fact]
    public void Every_reward_kind_unlocks_the_item_on_screen_without_paying()
    {
        // With a balance of 0, none of the unlocks below can have come from an ordinary purchase.
        OpenGarage(0);
        Garage.EnablePlayer(5);
        Earn(RewardTypes.CarBuy);
        Assert.True(Owned("PlayerUnlocked_5"));
        Assert.True(Log.Contains("carBuy"));

        PickBodySwatch(9);
        Earn(RewardTypes.ColorBuy);
        Assert.True(Owned("Car5PaintUnlocked_9"));

        // The index is set directly instead of through a swatch button. Glow and glass rewards
        // both write the car's common paint key with this number.
        Shop.selectedPaintIndex = 14;
        Earn(RewardTypes.ShadowBuy);
        Assert.True(Owned("Car5PaintUnlocked_14"));
        Shop.selectedPaintIndex = 15;
        Earn(RewardTypes.MirrorBuy);
        Assert.True(Owned("Car5PaintUnlocked_15"));

        Shop.SelectRim(7);
        Earn(RewardTypes.RimBuy);
        Assert.True(Owned("Car5RimUnlocked7"));
        Shop.SelectPlates(8);
        Earn(RewardTypes.NumberPlates);
        Assert.True(Owned("Car5PlatesUnlocked_8"));

        Garage.SwitchPanel(3);
        Garage.SelectRearCamber(4);
        Earn(RewardTypes.SuspenCambers);
        // Wheel items are shared by the cars, so this key lacks the Car5 prefix of the ones above.
        Assert.True(Owned("RearCambUnlocked4"));
        Assert.True(Log.Contains("Suspen&Cambers"));

        Assert.Equal(0, Balance);
        Assert.Empty(Garage.Purchases);
    }

    [Fact]
    public void A_speed_reward_while_the_button_is_on_brakes_grants_a_brake_level()
    {
        OpenGarage(0);
        Garage.SelectCustomization(8);
        Frame();
        UpgradeManager.instance!.brakea();

        // The tab selected on the upgrade button decides the stat, not the reward's name. A speed
        // reward on the brakes tab raises the brakes from level 0 to 1, which gives a torque of
        // 9000.
        Earn(RewardTypes.UpgradeSpeed);

        Assert.Equal(1, Mods.BrakeLevel);
        Assert.Equal(0, Mods.SpeedLevel);
        Assert.True(Log.Contains("Kala Kawwa"));
        Assert.Equal(9000f, Mods.carController!.brakeTorque);
    }

    [Fact]
    public void A_reward_arriving_after_the_player_moved_on_grants_what_is_on_screen_then()
    {
        OpenGarage();
        Shop.SelectRim(2);
        Garage.ChangeReward(RewardTypes.RimBuy);
        Button.GiveReward(); // the ad is asked for; meanwhile the player fits another rim
        Shop.SelectRim(8);

        Button.ExecuteRewardFunction();

        Assert.True(Owned("Car0RimUnlocked8"));
        Assert.False(Owned("Car0RimUnlocked2"));
        Assert.True(Button.btnClicked);
    }

    [Fact]
    public void A_name_with_no_reward_operation_is_logged_and_grants_nothing()
    {
        OpenGarage();
        // Counted after opening, since a first visit stores the car's default choices and would
        // change the number.
        int keys = Prefs.Count;
        Earn(new RewardType("FreeMoney"));

        Assert.True(Log.Contains(RewardButtonManager.NotFoundError + "FreeMoney"));
        Assert.Equal(keys, Prefs.Count);
    }

    [Fact]
    public void A_connection_lost_before_the_reward_arrives_drops_it_and_shows_the_notice_for_2_s()
    {
        OpenGarage();
        Garage.EnablePlayer(3);
        // The connection is dropped after the car is selected and before the reward runs, so the
        // operation itself has to check it.
        Network.Reachability = NetworkReachability.NotReachable;

        Earn(RewardTypes.CarBuy);

        Assert.False(Owned("PlayerUnlocked_3"));
        Frame();
        Assert.True(IsShown("NoInternetPanel"));
        Run(2.1f);
        Assert.False(IsShown("NoInternetPanel"));
    }

    [Theory]
    [InlineData(NetworkReachability.ViaLocalNetwork, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void A_click_with_no_ad_manager_logs_the_error_only_when_online_and_shows_the_notice(NetworkReachability reach, bool logged)
    {
        OpenGarage();
        Garage.EnablePlayer(3);
        Frame();
        Network.Reachability = reach;

        Click("AdUnlockButton");

        // The notice appears in both cases. The missing manager is logged only when online,
        // because offline the click stops at the connection check.
        Assert.Equal(logged, Log.Contains(RewardButtonManager.NoManagerError));
        Assert.True(IsShown("NoInternetPanel"));
        Assert.False(Button.btnClicked);
    }

    [Fact]
    public void With_an_ad_manager_a_click_asks_for_the_rewarded_ad()
    {
        OpenGarage();
        // The scene has no ad manager of its own, so one is added here. The request is then only
        // logged, and no reward follows from it.
        World.CreateObject("Ads").AddComponent<AdmobManager>();
        Frame();

        Button.CheckInternetBeforeReward();

        Assert.True(Button.btnClicked);
        Assert.True(Log.Contains("AdmobManager: ShowRewardedVideoAd requested; no ad network is connected"));
    }
}
