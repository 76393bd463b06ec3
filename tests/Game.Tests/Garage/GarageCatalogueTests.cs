/*
 * Drives the garage scene through its own managers and checks the results in the preference store,
 * the balance and the visible UI. A test opens the garage, puts an item on screen, then buys it,
 * unlocks it by reward or chooses it. Buying calls take no item argument, so the item has to be
 * selected first. Ownership is a stored integer equal to 1 under the item's key. Tests that
 * restart the game select the file store before opening the garage, so that what they read
 * afterwards came from disk.
 */
using CityRush.Game.Scenes.Garage;

namespace CityRush.Game.Tests.Garage;

/// <summary>The garage's cars and parts: what a fresh install owns, what a purchase costs and writes,
/// and what a short balance refuses.</summary>
public class GarageCatalogueTests : GarageFixture
{
    [Fact]
    public void A_fresh_install_owns_car_0_with_rim_0_swatch_8_and_its_factory_colour_and_shows_no_price()
    {
        OpenGarage();

        Assert.Equal(500, Balance);
        Assert.True(Owned("PlayerUnlocked_0"));
        Assert.Equal(0, GameStats.selectedPlayer);
        Assert.Equal("Car0", Mods.carID);
        int factory = GarageCars.FactorySwatchOf(0);
        // The rim key has no underscore before its number, while the spoiler and paint keys do, so
        // the strings are spelled out here.
        foreach (var key in new[] { "Car0RimUnlocked0", "Car0SpoilerUnlocked_0", "Car0PaintUnlocked_8", "Car0PaintUnlocked_" + factory })
            Assert.True(Owned(key), key);
        Assert.False(Owned("Car0PaintUnlocked_0"));
        Assert.False(IsShown("BuyCarButton"));
        Assert.True(IsShown("CustomizeButton"));
        Assert.False(IsShown("AdUnlockButton"));
        // the first enable stored the factory looks as the car's choices
        foreach (var suffix in new[] { "_SelectedBodyColor", "_SelectedGlassesColor", "_SelectedShadowColor", "_SelectedRim", "_SelectedPlates", "_SuspensionFront", "_SuspensionRear" })
            Assert.True(Prefs.HasKey("Car0" + suffix), suffix);
        Assert.Equal(factory, Prefs.GetInt("Car0_SelectedBodyColor"));
    }

    [Fact]
    public void A_locked_car_shows_its_price_with_the_buy_and_ad_buttons()
    {
        OpenGarage();
        Garage.EnablePlayer(3);
        Frame();

        Assert.Equal(3, Prefs.GetInt("PlayerCar"));
        Assert.True(IsShown("BuyCarButton"));
        Assert.True(IsShown("AdUnlockButton"));
        Assert.False(IsShown("CustomizeButton"));
        Assert.Equal("3000$", Text("CarPrice"));
        Assert.True(GameTestWorldChild("CarButton3"));
        Assert.False(GameTestWorldChild("CarButton0"));
    }

    /// <summary>
    /// Child 0 of a car's button is the part that shows only while that car is the one on display.
    /// </summary>
    private bool GameTestWorldChild(string button) => Core.GameTestWorld.ChildShown(Find(button), 0);

    public static TheoryData<string, int> Items => new()
    {
        { "car", 2000 }, { "paint", 250 }, { "rim", 1250 }, { "plate", 1500 }, { "suspension", 600 },
    };

    /// <summary>Puts the item on screen (a preview where the garage has one) and returns its unlock key.</summary>
    private string Show(string item)
    {
        // The returned keys are of two kinds: paint, rim and plate keys start with the car id,
        // while the suspension key has none and is shared by the cars.
        switch (item)
        {
            case "car": Garage.EnablePlayer(2); return "PlayerUnlocked_2";
            case "paint": PickBodySwatch(11); return "Car0PaintUnlocked_11";
            case "rim": Shop.SelectRim(1); return "Car0RimUnlocked1";
            case "plate": Shop.SelectPlates(2); return "Car0PlatesUnlocked_2";
            // The list is switched before the item is selected, because the wheel lists share one
            // buy call, OnBuyClick, which is told neither list nor item.
            default: Garage.SwitchPanel(1); Garage.SelectRearSusp(2); return "RearSuspUnlocked2";
        }
    }

    private void Buy(string item)
    {
        switch (item)
        {
            case "car": Garage.BuyPlayer(); break;
            case "paint": Garage.BuyBodyColor(); break;
            case "rim": Garage.BuyRim(); break;
            case "plate": Garage.BuyPlates(); break;
            default: Garage.OnBuyClick(); break;
        }
    }

    [Theory, MemberData(nameof(Items))]
    public void A_balance_equal_to_the_price_buys_the_item_and_leaves_0(string item, int price)
    {
        OpenGarage(price);
        string key = Show(item);
        Assert.False(Owned(key));

        Buy(item);

        Assert.True(Owned(key));
        Assert.Equal(0, Balance);
        // Single throws unless exactly one purchase was recorded, so a double charge would fail
        // here as well.
        Assert.Equal(price, Garage.Purchases.Single().Price);
        // The pop-up would be up during this second, so its absence afterwards shows that none was
        // started.
        Run(1f);
        Assert.False(IsShown("NotEnoughCurrencyPanel"));
    }

    [Theory, MemberData(nameof(Items))]
    public void One_unit_short_shows_the_pop_up_and_writes_nothing(string item, int price)
    {
        OpenGarage(price - 1);
        string key = Show(item);

        Buy(item);

        // Holds when the key is absent and also when it is stored with a value other than 1.
        Assert.False(Prefs.HasKey(key) && Owned(key));
        Assert.Equal(price - 1, Balance);
        Assert.Empty(Garage.Purchases);
        Frame();
        Assert.True(IsShown("NotEnoughCurrencyPanel"));
        Run(2.6f);
        Assert.False(IsShown("NotEnoughCurrencyPanel")); // 0.5 s in, 1.5 s shown, 0.5 s out, then hidden
    }

    [Fact]
    public void A_purchase_survives_a_kill_right_after_it()
    {
        UseFileStore();
        // Car 4 costs 4000, so 5000 leaves the 1000 expected after the restart.
        OpenGarage(5000);
        Garage.EnablePlayer(4);
        Garage.BuyPlayer(); // no frame ends: the autosave has not run

        KillAndRestart();

        Assert.True(Owned("PlayerUnlocked_4"));
        Assert.Equal(1000, Balance);
        Assert.Equal(4, GameStats.selectedPlayer); // the next start shows the car last picked
    }

    [Fact]
    public void A_rewarded_unlock_key_is_on_disk_at_once()
    {
        UseFileStore();
        OpenGarage();
        Shop.SelectRim(5);
        // The reward goes to the rim selected just before, number 5, and the key must reach the
        // file without a frame ending.
        Garage.AdRim();

        KillAndRestart();

        Assert.True(Owned("Car0RimUnlocked5"));
        Assert.Equal(500, Balance); // a rewarded unlock costs nothing
    }

    /// <summary>
    /// The paint key holds only the car id and the swatch number, not the palette. Swatch 12 bought
    /// as body paint for 250 is therefore owned as glass and glow tint on car 0, while car 1 has
    /// its own key.
    /// </summary>
    [Fact]
    public void A_swatch_is_owned_on_all_three_palettes_of_that_car_only()
    {
        OpenGarage(1000);
        PickBodySwatch(12);
        Garage.BuyBodyColor();
        Assert.Equal(750, Balance);

        Garage.SelectCustomization(3); // the glass panel: swatch 12 is shown as owned
        Assert.False(IsShown("MirrorPaintPanelBuy"));
        Assert.True(IsShown("MirrorPaintPanelNext"));

        Garage.EnablePlayer(1); // another car: its swatch 12 is for sale
        Garage.SelectCustomization(4);
        Assert.False(Owned("Car1PaintUnlocked_12"));
        Assert.True(IsShown("ShadowPaintPanelBuy"));
        Assert.Equal("250$", Text("ShadowPaintPanelPrice"));
    }

    [Fact]
    public void A_suspension_or_camber_item_bought_once_serves_every_car()
    {
        // Front camber item 3 costs exactly 900, which leaves 0. Its key, FrontCambUnlocked3, has
        // no car id, so car 5 finds it owned while item 4 still asks for 1200$.
        OpenGarage(900);
        Garage.SwitchPanel(2);
        Garage.SelectFrontCamber(3);
        Garage.OnBuyClick();
        Assert.True(Owned("FrontCambUnlocked3"));
        Assert.Equal(0, Balance);

        Garage.EnablePlayer(5);
        Garage.SelectFrontCamber(3);
        Assert.False(Garage.buyButtonWheel!.ActiveSelf);
        Garage.SelectFrontCamber(4);
        Assert.True(Garage.buyButtonWheel!.ActiveSelf);
        Assert.Equal("1200$", Garage.priceTextWheel!.text);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void SwitchPanel_outside_0_to_3_leaves_the_list_as_it_was(int index)
    {
        OpenGarage();
        // Selecting the rear suspension list first gives a known state, so a rejected index can be
        // told from one that changes the list. The two indexes lie just outside either end of 0 to
        // 3.
        Garage.SwitchPanel(1);
        Garage.SwitchPanel(index);
        Assert.Equal(WheelType.rearSusp, Garage.wheelType);
    }

    [Fact]
    public void Choosing_glass_swatch_16_owns_it_for_free_and_saves_at_once()
    {
        UseFileStore();
        OpenGarage();
        Garage.SelectCustomization(3);
        Find("MirrorPaintPanelSwatch16").GetComponent<ColorApllier>()!.ChooseColorForGlasses(16);

        KillAndRestart();

        Assert.True(Owned("Car0PaintUnlocked_16"));
        Assert.Equal(500, Balance);
        // The glass colour is stored as an encoded string, not as a swatch index, so it is decoded
        // before its alpha of 0.3 is compared.
        Assert.Equal(0.3f, Engine.Rendering.Color.FromVector4(Platform.Vehicles.ColorPreference.Decode(Prefs.GetString("Car0_SelectedGlassesColor"))).a);
    }
}
