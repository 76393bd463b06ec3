/*
 * Checks what the garage falls back to when a selection cannot stand: a preview left unowned, a
 * locked car taken into play, or a stored value or request outside the valid range. Selecting a
 * part applies it to the car and stores it at once; the panel's back call then looks at ownership
 * and either keeps it or puts a default back. Bad stored values are written before the garage
 * opens, because they are read while it opens. The later classes cover keyboard control, quitting
 * during a preview, and the stock wheel items, which count as owned.
 */
using CityRush.Engine.Diagnostics;
using CityRush.Game.Scenes.Garage;

namespace CityRush.Game.Tests.Garage;

/// <summary>Previews of parts that are not owned, put back when the player leaves their panel, and
/// stored data or calls the garage cannot use.</summary>
public class GarageRevertTests : GarageFixture
{
    [Fact]
    public void Leaving_the_rim_panel_with_a_locked_rim_fits_rim_0_and_an_owned_rim_stays()
    {
        OpenGarage();
        Shop.SelectRim(6);
        Assert.Equal(6, Prefs.GetInt("Car0_SelectedRim")); // the preview is stored at once
        Assert.True(Mods.wheels[0].Transform.GetChild(6).Object.ActiveSelf);

        Garage.BackFromRim();

        Assert.Equal(0, Mods.rimIndex);
        Assert.Equal(0, Prefs.GetInt("Car0_SelectedRim"));
        Assert.True(Mods.wheels[0].Transform.GetChild(0).Object.ActiveSelf);

        Shop.SelectRim(6);
        // With the rim now unlocked by reward, the same back call that restored rim 0 above has to
        // leave rim 6 in place.
        Garage.AdRim();
        Garage.BackFromRim();
        Assert.Equal(6, Prefs.GetInt("Car0_SelectedRim"));
    }

    [Fact]
    public void Leaving_the_body_paint_panel_on_a_locked_swatch_paints_swatch_0()
    {
        OpenGarage();
        PickBodySwatch(7);
        Assert.Equal(GarageCars.Palette[7], Mods.paintMaterial!.Color);

        Garage.BackFromBodyPaints();

        // The fallback is entry 0 of the car's own body colours, not the factory swatch that the
        // first enable stores; on car 0 these are different swatches.
        Assert.Equal(0, Prefs.GetInt("Car0_SelectedBodyColor"));
        Assert.Equal(Mods.bodyColors[0], Mods.paintMaterial.Color);
    }

    [Fact]
    public void Leaving_the_glass_and_glow_panels_on_locked_swatches_puts_the_factory_tints_back()
    {
        OpenGarage();
        Garage.SelectCustomization(3);
        Find("MirrorPaintPanelSwatch2").GetComponent<ColorApllier>()!.ChooseColorForGlasses(2);
        // Glass takes the palette colour but has its alpha replaced by 0.3, so the comparison
        // adjusts the palette entry in the same way.
        Assert.Equal(GarageCars.Palette[2].WithAlpha(0.3f), Mods.glassesColor);
        Garage.BackFromMirrorPaints();
        Assert.Equal(Mods.defaultGlassesColor, Mods.glassesColor);

        Garage.SelectCustomization(4);
        Find("ShadowPaintPanelSwatch3").GetComponent<ColorApllier>()!.ChooseColorForShadows(3);
        Assert.Equal(GarageCars.Palette[3].WithAlpha(0.3f), Mods.shadowMat!.Color); // any alpha is shown as 0.3
        Garage.BackFromShadowPaints();
        Assert.Equal(Mods.defaultshadowColor, Mods.shadowColor);
    }

    [Fact]
    public void Leaving_a_wheel_list_on_a_locked_item_resets_both_suspensions_and_both_cambers()
    {
        // The 600 pays for rear suspension item 2 in full, so the rear setting is owned when the
        // camber preview starts.
        OpenGarage(600);
        var upgrades = UpgradeManager.instance!;
        // The defaults are read before anything is changed, to compare against after the reset.
        float front = Mods.defSuspFront, rear = Mods.defSuspRear;
        Garage.SwitchPanel(1);
        upgrades.RearSuspensionWithButtons(0.36f);
        Garage.SelectRearSusp(2);
        Garage.OnBuyClick(); // owned and set
        upgrades.FrontCambersWithButtons(6f);
        Garage.SwitchPanel(2);
        Garage.SelectFrontCamber(3); // previewed, not owned
        Assert.Equal(6f, Mods.carController!.FrontLeftWheel!.camber);

        // One locked item on the list being left is enough to reset all four settings. Camber item
        // 3 is not owned, so the front camber goes from 6 to 0 and the rear suspension from 0.36
        // to its default, both on the car and in the stored front camber.
        Garage.OnClickBackButton();

        Assert.Equal(front, Mods.currentSuspFront);
        Assert.Equal(rear, Mods.currentSuspRear); // the owned rear setting goes too
        Assert.Equal(rear, Mods.carController.RearLeftWheel!.suspensionDistance);
        Assert.Equal(0f, Mods.carController.FrontLeftWheel.camber);
        Assert.Equal(0f, Prefs.GetFloat("Car0_CamberAngleFront"));
    }

    [Fact]
    public void Leaving_the_list_on_a_locked_car_rides_car_0_this_visit_and_the_next_start_shows_it_again()
    {
        UseFileStore();
        OpenGarage();
        Garage.EnablePlayer(6);
        // Going back changes only the car in use to 0. The stored PlayerCar stays 6, and that is
        // the value the next start reads.
        Garage.OnBackCarSelection();
        Assert.Equal(0, GameStats.selectedPlayer);
        Assert.Equal(6, Prefs.GetInt("PlayerCar"));

        Restart();
        ReopenGarage();

        Assert.Equal(6, GameStats.selectedPlayer);
        Assert.Equal("Car6", Mods.carID);
        Assert.True(IsShown("BuyCarButton"));
        Assert.Equal("6000$", Text("CarPrice"));
    }

    [Fact]
    public void Play_with_a_locked_car_shown_rides_car_0_into_the_city()
    {
        OpenGarage();
        Garage.EnablePlayer(7);
        Click("GaragePlayButton");
        // Gives the loading screen time to finish, so the checks below look at scene 1 and the car
        // created there.
        Run(1.2f);

        Assert.Equal(1, World.Scenes.ActiveIndex);
        Assert.Equal(0, GameStats.selectedPlayer);
        Assert.Equal("Car0", World.FindComponent<ModApplier>()!.carID);
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-3)]
    public void A_stored_car_index_out_of_range_shows_car_0_with_a_warning(int stored)
    {
        // Stored before opening because the index is read as the garage starts. The values lie on
        // either side of the valid range, and the warning must name the stored number.
        Prefs.SetInt("PlayerCar", stored);
        OpenGarage();

        Assert.Equal(0, GameStats.selectedPlayer);
        Assert.Equal("Car0", Mods.carID);
        Assert.True(Warned($"GarageManager: stored car {stored}"));
    }

    [Fact]
    public void A_car_that_is_not_in_the_garage_is_refused_and_the_shown_car_stays()
    {
        OpenGarage();
        // Car 2 is shown first so that keeping the current car can be told from falling back to
        // car 0.
        Garage.EnablePlayer(2);
        Garage.EnablePlayer(42);

        Assert.Equal(2, GameStats.selectedPlayer);
        Assert.Equal("Car2", Mods.carID);
        Assert.True(Warned("GarageManager: there is no car 42"));
    }

    [Fact]
    public void A_negative_price_is_refused_with_a_warning_and_nothing_is_unlocked_or_paid()
    {
        OpenGarage(800);
        // Subtracting a price of -500 from 800 would raise the balance to 1300, so the purchase
        // must be refused before it pays or unlocks.
        Garage.playerPrices[3] = -500;
        Garage.EnablePlayer(3);

        Garage.BuyPlayer();

        Assert.False(Owned("PlayerUnlocked_3"));
        Assert.Equal(800, Balance);
        Assert.True(Warned("GarageManager: car 3 has a negative price"));
    }

    [Theory]
    [InlineData("Car0_SelectedBodyColor", 40, "stored body colour 40")]
    [InlineData("Car0_SelectedRim", 12, "stored rim 12")]
    [InlineData("Car0_SelectedPlates", -2, "stored number plate -2")]
    public void A_stored_part_the_car_does_not_have_falls_back_to_0_with_a_warning(string key, int value, string warning)
    {
        Prefs.SetInt(key, value);
        OpenGarage();

        // The key's ending chooses which index on the car to read: body colour, rim, or number
        // plate for the remaining case.
        Assert.Equal(0, key.EndsWith("BodyColor") ? Mods.matIndex : key.EndsWith("Rim") ? Mods.rimIndex : Mods.plateIndex);
        // The fallback is written back too, so the bad value does not remain in the store.
        Assert.Equal(0, Prefs.GetInt(key));
        Assert.True(Warned("ModApplier 'Car0': " + warning));
        Assert.Equal(0, Log.Count(LogLevel.Error));
        Assert.Equal(500, Balance); // nothing else is lost
    }
}

/// <summary>The garage's keys on the car list, and what a quit in the middle of a preview leaves.</summary>
public class GarageKeyAndQuitTests : GarageFixture
{
    [Fact]
    public void The_arrows_step_through_the_cars_Enter_plays_once_and_Esc_goes_back_to_the_menu()
    {
        OpenGarage();
        // The list wraps round: left from car 0 gives car 7, then two steps right pass car 0 and
        // end on car 1.
        Press(Engine.Input.Key.LeftArrow);
        Assert.Equal("Car7", Mods.carID);
        Press(Engine.Input.Key.RightArrow);
        Press(Engine.Input.Key.RightArrow);
        Assert.Equal("Car1", Mods.carID);

        Press(Engine.Input.Key.Escape);
        Assert.True(IsShown("MainMenuPanel"));
        Assert.False(IsShown("GarageUIRoot"));
        Click("PlayButton");
        // Car 1 was the last one shown, so the owned car 0 is put back before Enter starts the
        // game.
        Garage.EnablePlayer(0);
        Press(Engine.Input.Key.Enter);
        Press(Engine.Input.Key.Enter); // the second press finds the loading screen up
        Assert.True(IsShown("LoadingScreen"));
        Run(1.2f);
        Assert.Equal(1, World.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_quit_in_the_middle_of_a_preview_keeps_the_part_locked_and_the_preview_as_the_stored_choice()
    {
        UseFileStore();
        OpenGarage();
        Shop.SelectRim(3); // previewed, not owned

        Restart(); // a quit saves the store as it is

        Assert.False(Owned("Car0RimUnlocked3"));
        // A stored choice is no proof of ownership: rim 3 is remembered as selected while its
        // unlock key stays unset.
        Assert.Equal(3, Prefs.GetInt("Car0_SelectedRim"));
        Assert.Equal(500, Balance);
    }
}

/// <summary>The stock item of each wheel list costs nothing and is shown as owned.</summary>
public class FreeWheelItemTests : GarageFixture
{
    [Fact]
    public void The_stock_item_has_no_lock_and_no_buy_button_and_leaving_on_it_keeps_the_settings()
    {
        OpenGarage(300);
        Garage.SwitchPanel(0);
        Garage.SelectFrontSusp(1);
        Garage.OnBuyClick(); // 300$: the front list's item 1, set on the car
        UpgradeManager.instance!.FrontSuspensionWithButtons(0.12f);
        Garage.SwitchPanel(2);
        // Item 0 is the stock camber. It counts as owned without a purchase, so going back from it
        // does not trigger the reset that a locked item causes, and the bought front setting of
        // 0.12 survives.
        Garage.SelectFrontCamber(0);

        Assert.False(Garage.buyButtonWheel!.ActiveSelf);
        Assert.False(Garage.frontCamberItems[0]!.Transform.GetChild(0).Object.ActiveSelf); // its lock
        Garage.OnClickBackButton();
        Assert.Equal(0.12f, Mods.currentSuspFront);
    }
}
