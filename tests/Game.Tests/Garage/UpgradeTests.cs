/*
 * Checks the five performance stats from the stored level through to the car's values, the texts
 * and the bars. Selecting a tab points the one shared upgrade button at a stat, and pressing it
 * pays, raises the level, stores it and updates the car. Levels stored before the garage opens are
 * loaded with the car. A stat's bar stands at its level plus one, so levels 0 to 5 fill it from 1
 * to 6, and the bars move over time, which is why tests run the game before reading them.
 */
using CityRush.Engine.Interface;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Tests.Garage;

/// <summary>Performance levels 0..5: prices, values on the car, the buy button's texts, the stat bars,
/// stored levels, and the levels applied to the car in the city.</summary>
public class UpgradeTests : GarageFixture
{
    private SeperateButtonUpgrade Button => SeperateButtonUpgrade.Instance!;
    private UpgradeManager Tabs => UpgradeManager.instance!;

    /// <summary>
    /// Stored levels a test needs must be set before this call, because the car reads them as the
    /// garage opens.
    /// </summary>
    private void OpenPerformance(int balance)
    {
        OpenGarage(balance);
        Garage.SelectCustomization(8);
        Frame(); // the panel's first frame: its buy button takes its place as the upgrade button
    }

    /// <summary>
    /// Each row has five prices and six values. Price n-1 pays for level n, and value n is what the
    /// car has at level n, with value 0 for an untouched car. The values rise in equal steps: speed
    /// goes up by 46 a level, so level 2 gives 120 + 2 * 46 = 212.
    /// </summary>
    public static TheoryData<CustomUpgradeClass, int[], float[]> Stats => new()
    {
        { CustomUpgradeClass.Speed, [200, 400, 600, 800, 1000], [120, 166, 212, 258, 304, 350] },
        { CustomUpgradeClass.EngineTorque, [250, 500, 750, 1000, 1250], [350, 430, 510, 590, 670, 750] },
        { CustomUpgradeClass.Handling, [120, 240, 360, 480, 600], [0.1f, 0.28f, 0.46f, 0.64f, 0.82f, 1f] },
        { CustomUpgradeClass.Brake, [100, 200, 300, 400, 500], [5000, 9000, 13000, 17000, 21000, 25000] },
        { CustomUpgradeClass.NOS, [300, 600, 900, 1200, 1500], [50, 80, 110, 140, 170, 200] },
    };

    /// <summary>
    /// Four stats are fields of the car controller, while the NOS capacity is on the player
    /// component and is reached through the default case.
    /// </summary>
    private float CarValue(CustomUpgradeClass stat)
    {
        var car = Mods.carController!;
        return stat switch
        {
            CustomUpgradeClass.Speed => car.maxspeed,
            CustomUpgradeClass.EngineTorque => car.maxEngineTorque,
            CustomUpgradeClass.Handling => car.tractionHelperStrength,
            CustomUpgradeClass.Brake => car.brakeTorque,
            _ => Mods.player!.maxNos,
        };
    }

    [Theory, MemberData(nameof(Stats))]
    public void Each_level_costs_its_price_sets_its_value_and_a_sixth_buy_does_nothing(CustomUpgradeClass stat, int[] prices, float[] values)
    {
        int total = prices.Sum();
        // The extra 50 shows that exactly the sum of the prices is taken. For speed that is 3000
        // out of 3050.
        OpenPerformance(total + 50);
        Tabs.Select(stat);
        Assert.Equal(values[0], CarValue(stat), 3);

        for (int level = 1; level <= 5; level++)
        {
            // For speed at level 2 the balance before is 2850, the price is prices[1] = 400, 2450
            // remains and the top speed becomes 212.
            int before = Balance;
            Button.OnClick();
            Assert.Equal(level, Mods.LevelOf(stat));
            Assert.Equal(before - prices[level - 1], Balance);
            Assert.Equal(values[level], CarValue(stat), 3);
            Assert.Equal(level, Prefs.GetInt("Car0" + StoredSuffix(stat)));
        }
        Assert.Equal(50, Balance);

        Button.OnClick(); // a sixth press: maxed, nothing is bought
        Assert.Equal(5, Mods.LevelOf(stat));
        Assert.Equal(50, Balance);
        Assert.EndsWith(" 5 Maxed", Button.buttonText!.text);
        // At the top level both ways of gaining a level disappear, the buy button and the ad
        // button.
        Assert.False(Button.Object.ActiveSelf);
        Assert.False(Garage.allADBtn!.ActiveSelf);
    }

    /// <summary>
    /// The stored names do not always follow the enum names: EngineTorque is kept under
    /// _EngineLevel.
    /// </summary>
    private static string StoredSuffix(CustomUpgradeClass stat) => stat switch
    {
        CustomUpgradeClass.Speed => "_SpeedLevel",
        CustomUpgradeClass.EngineTorque => "_EngineLevel",
        CustomUpgradeClass.Handling => "_HandlingLevel",
        CustomUpgradeClass.Brake => "_BrakeLevel",
        _ => "_NOSLevel",
    };

    [Fact]
    public void Speed_level_4_to_5_with_exactly_1000_leaves_0_sets_350_and_shows_Maxed()
    {
        Prefs.SetInt("Car0_SpeedLevel", 4);
        OpenPerformance(1000);
        Tabs.Speed();
        Assert.Equal("Speed Level 4 1000$", Button.buttonText!.text);
        Assert.Equal("BUY SPEED (1000$)", Button.buyButton!.GetComponentInChildren<TextLabel>()!.text);

        Button.OnClick();

        Assert.Equal(0, Balance);
        Assert.Equal(350f, Mods.carController!.maxspeed);
        Assert.Equal("Speed Level 5 Maxed", Button.buttonText.text);
        Assert.False(Button.Object.ActiveSelf);
        Run(1f);
        Assert.Equal(6f, Find<SliderWidget>("SpeedSlider").Value); // level 5 fills to 6
    }

    [Fact]
    public void A_short_balance_shows_the_pop_up_and_buys_no_level()
    {
        // One short of the 200 that the first speed level costs.
        OpenPerformance(199);
        Tabs.Speed();
        Button.OnClick();

        Assert.Equal(0, Mods.SpeedLevel);
        Assert.Equal(199, Balance);
        Frame();
        Assert.True(IsShown("NotEnoughCurrencyPanel"));
    }

    [Fact]
    public void A_tab_at_level_3_moves_only_the_preview_bar_to_5()
    {
        Prefs.SetInt("Car0_BrakeLevel", 3);
        OpenPerformance(0);
        // Lets the opening fill finish, so the real bar rests at 4 for level 3 before the tab is
        // pressed.
        Run(1f);
        var real = Find<SliderWidget>("BrakeSlider");
        var preview = Find<SliderWidget>("FakeBrakeSlider");
        Assert.Equal(4f, real.Value);

        Tabs.brakea();
        Run(0.25f);
        Assert.InRange(preview.Value, 1.01f, 4.99f); // on its way
        Run(0.3f);

        // The preview shows the level on offer, so it stands one above the real bar: level 4 plus
        // one is 5.
        Assert.Equal(5f, preview.Value);
        Assert.Equal(4f, real.Value);
    }

    [Theory]
    [InlineData(6, 2, 2, false)] // above the top: ignored, the level stays as it was
    [InlineData(5, 0, 5, false)]
    [InlineData(-4, 2, 0, true)] // below 0: refused with a warning, level 0
    public void A_stored_level_is_used_up_to_5_and_ignored_above(int stored, int before, int expected, bool warned)
    {
        Prefs.SetInt("Car0_EngineLevel", before);
        OpenGarage();
        // Overwritten after the car has loaded the earlier level, so GetUpgradings has a level to
        // keep. With 2 loaded and 6 stored, the level stays 2 without a warning; with -4 stored it
        // becomes 0 with one.
        Prefs.SetInt("Car0_EngineLevel", stored);

        Mods.GetUpgradings();

        Assert.Equal(expected, Mods.EngineLevel);
        Assert.Equal(warned, Warned("ModApplier 'Car0': stored level"));
    }

    [Fact]
    public void The_stat_labels_show_the_values_and_handling_as_a_percentage()
    {
        Prefs.SetInt("Car0_HandlingLevel", 1);
        Prefs.SetInt("Car0_SpeedLevel", 2);
        OpenGarage();

        // Handling level 1 is a strength of 0.28, shown as 28%, while speed level 2 is shown as
        // its plain value, 212.
        Assert.Equal("28%", Text("HandlingSliderValue"));
        Assert.Equal("212", Text("SpeedSliderValue"));
        Run(0.5f);
        Assert.Equal(2f, Find<SliderWidget>("HandlingSlider").Value);
        Assert.Equal(3f, Find<SliderWidget>("SpeedSlider").Value);
    }

    [Fact]
    public void A_second_fill_started_during_the_first_ends_on_its_own_target()
    {
        OpenGarage();
        Run(1f);
        var stats = PlayerStatsManager.instance!;
        var slider = Find<SliderWidget>("NosSlider");
        // Level 4 aims the bar at 5. After a quarter of a second it is between its start at 1 and
        // that target, and the second fill takes over from there.
        stats.UpdateNosUI(4, 0f);
        Run(0.25f);
        float midway = slider.Value;
        Assert.InRange(midway, 1.5f, 4.5f);
        stats.UpdateNosUI(1, 0f); // from where it stands, down to 2

        // By now 0.55 s have passed since the first fill began and 0.3 s since the second, so the
        // second must be running on its own clock. After 0.6 s of its own it rests at 2.
        Run(0.3f);
        Assert.NotEqual(2f, slider.Value); // the second fill is still under way
        Run(0.3f);
        Assert.Equal(2f, slider.Value);
    }

    [Fact]
    public void The_car_in_the_city_is_painted_fitted_and_tuned_as_stored()
    {
        // Car 2 has to be owned, since pressing Play with a locked car shown would take car 0 into
        // the city instead.
        Prefs.SetInt("PlayerUnlocked_2", 1);
        Prefs.SetInt("PlayerCar", 2);
        Prefs.SetInt("Car2_SpeedLevel", 3);
        Prefs.SetInt("Car2_NOSLevel", 1);
        Prefs.SetInt("Car2_SelectedBodyColor", 10);
        Prefs.SetInt("Car2_SelectedRim", 4);
        Prefs.SetFloat("Car2_SuspensionFront", 0.3f);
        OpenGarage();
        Click("GaragePlayButton");
        Run(1.2f);

        Assert.Equal(1, World.Scenes.ActiveIndex);
        // The city scene has its own car, so the car and its modifications are looked up again
        // after the load.
        var car = VehicleManager.Of(World).activePlayerVehicle!;
        var mods = car.GetComponent<ModApplier>()!;
        Assert.Equal("Car2", mods.carID);
        Assert.Equal(258f, car.maxspeed);
        Assert.Equal(80f, mods.player!.maxNos);
        Assert.Equal(CityRush.Game.Scenes.Garage.GarageCars.Palette[10], mods.paintMaterial!.Color);
        // Each wheel holds its rims as children in index order, so stored rim 4 means child 4 is
        // on and stock child 0 is off.
        Assert.True(mods.wheels[0].Transform.GetChild(4).Object.ActiveSelf);
        Assert.False(mods.wheels[0].Transform.GetChild(0).Object.ActiveSelf);
        Assert.Equal(0.3f, car.FrontLeftWheel!.suspensionDistance);
    }
}
