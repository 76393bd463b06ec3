/*
 * Builds the garage in one pass: manager components go onto the caller's object, then the screen,
 * the panels and the 3D showroom are made, and last they are joined through public fields and
 * button listeners. At run time control enters through the main menu's Play button, which calls
 * entry.Enter; the garage's own buttons then call the garage manager, the entry component or the
 * orbit camera. The car index is the key they share, since the car buttons, showroom cars and
 * controllers are all laid out in the order of CarModels.Garage.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Glue;

namespace CityRush.Game.Scenes.Garage;

/// <summary>
/// The garage in scene 0, behind the main menu: the showroom, the garage's managers on the menu's
/// "Managers" object, its screen and panels, and the bindings between them.
/// </summary>
public static class GarageScene
{
    public sealed record Parts(GarageManager Garage, GarageCamera Camera, SceneObject Ui, TextLabel Balance);

    /// <summary>
    /// Call it once per managers object, because each call adds another set of components and
    /// listeners. The screen must come before the panels, which are built on its root and car list.
    /// </summary>
    internal static Parts Build(World world, SceneObject managers, Component frame, SceneObject mainMenu, SceneObject background,
        SceneObject loadingScreen, AudioManager audio, ButtonWidget menuPlay)
    {
        var garage = managers.AddComponent<GarageManager>();
        var shop = managers.AddComponent<ModManager>();
        var stats = managers.AddComponent<PlayerStatsManager>();
        var reward = managers.AddComponent<RewardButtonManager>(r => r.rewardType = RewardTypes.CarBuy);
        var entry = managers.AddComponent<GarageEntry>();
        var keys = managers.AddComponent<GarageKeys>();

        var ui = GarageUi.Build(frame);
        var upgradeBar = ui.Root.AddChild("UpgradeBar");
        upgradeBar.AddChild("UpgradeBarLabel");
        // This manager sits under the screen's root, not on the managers object, so switching the
        // root off takes it along.
        var upgrades = upgradeBar.AddComponent<UpgradeManager>();
        var panels = GaragePanels.Build(ui.Root.GetComponent<ScreenRect>()!, ui.CarList,
            new GaragePanels.Managers(garage, shop, upgrades, reward));
        // Read only after GaragePanels.Build has been given upgrades. It must be set by now, as a
        // null would throw where alladButton is assigned below.
        var buy = upgrades.seperateButton!;
        // The photo layout hangs on the frame beside the screen's root, not inside it, so it can
        // show while the root is hidden. The orbit camera receives both further down.
        var photo = InterfaceBuilder.AddRect(frame, "PhotoLayout");
        photo.Fill();
        Ui.InterfaceStyle.Frame(photo, "PhotoFrame", Ui.InterfaceStyle.Gold, 6f);
        Ui.InterfaceStyle.Label(photo, "PhotoCaption", "PHOTO MODE — let go to return", new(0f, 668f, 1280f, 30f), 20f,
            TextAlignment.Center, bold: true, color: Ui.InterfaceStyle.Gold);
        photo.Object.SetActive(false);

        var showroom = Showroom.Build(world);
        // Showroom.Build makes the turntable before the camera and leaves this link open, so it is
        // closed here.
        showroom.Turntable.camera = showroom.Orbit;

        garage.loadingScreen = loadingScreen;
        garage.adLoading = ui.AdLoading;
        // These arrays run in parallel: index i must mean the same car in playerCars,
        // carController and playersbuttons.
        garage.playerCars = showroom.Cars;
        garage.carController = showroom.Controllers;
        garage.playersbuttons = ui.CarButtons.Select(b => b.Object).ToArray();
        garage.cstmPanels = panels;
        garage.customizationButton = ui.Customize.Object;
        garage.notEnoughCurrencyPanel = ui.NotEnough;
        garage.congratsPanel = ui.Congrats;
        garage.congratsPanelText = ui.CongratsText;
        garage.uiButtons = [ui.Home.Object, ui.Previous.Object, ui.Next.Object, ui.Play.Object];
        garage.selectButton = ui.Play.Object;
        garage.buyButton = ui.Buy.Object;
        garage.priceText = ui.Price;
        // One ad button is shared by the garage, the upgrades, the buy button and the reward
        // manager, so hiding or showing it through one of them affects the others.
        garage.allADBtn = ui.Ad.Object;
        garage.audioManager = audio;
        garage.garageCam = showroom.Camera;

        upgrades.adButton = ui.Ad.Object;
        buy.alladButton = ui.Ad.Object;

        // The indices follow the row order in GarageUi.Build: 0 top speed, 1 engine, 2 handling, 3
        // brakes, 4 nitro. Reordering the rows there means reordering these lines and the value
        // texts below.
        stats.speedSlider = ui.Stats[0].real; stats.fakeSpeedSlider = ui.Stats[0].preview;
        stats.engineTorqueSlider = ui.Stats[1].real; stats.fakeengineTorqueSlider = ui.Stats[1].preview;
        stats.handlingSlider = ui.Stats[2].real; stats.fakehandlingSlider = ui.Stats[2].preview;
        stats.brakeTorqueSlider = ui.Stats[3].real; stats.fakebrakeTorqueSlider = ui.Stats[3].preview;
        stats.nosSlider = ui.Stats[4].real; stats.fakenosSlider = ui.Stats[4].preview;
        stats.maxSpeedText = ui.StatValues[0];
        stats.maxEngineTorqueText = ui.StatValues[1];
        stats.maxHandlingText = ui.StatValues[2];
        stats.maxBrakeTorqueText = ui.StatValues[3];
        stats.maxNosText = ui.StatValues[4];

        reward.btn = ui.Ad;
        reward.noInternetPanel = ui.NoInternet;

        var orbit = showroom.Orbit;
        orbit.canvas = ui.Group;
        orbit.canvasObjects = ui.Root;
        orbit.selfieMode = photo.Object;

        entry.mainMenu = mainMenu;
        entry.background = background;
        entry.garageUi = ui.Root;
        entry.garageCamera = showroom.Camera;
        entry.garage = garage;
        entry.carName = ui.CarName;
        entry.carNames = GarageUi.CarNames;
        keys.entry = entry;
        keys.garage = garage;
        keys.carList = ui.CarList;

        for (int i = 0; i < ui.CarButtons.Length; i++)
        {
            // Each listener needs its own copy; capturing i itself would leave all of them with
            // the final value, one past the last car.
            int index = i;
            ui.CarButtons[i].onClick.AddListener(() => garage.EnablePlayer(index));
        }
        // Adding the length before subtracting keeps the remainder from going negative: with eight
        // cars, car 0 gives (0 + 7) % 8 = 7. The shown car is looked up at each click, so changes
        // made by other routes are respected.
        ui.Previous.onClick.AddListener(() => garage.EnablePlayer((Shown(garage) + showroom.Cars.Length - 1) % showroom.Cars.Length));
        ui.Next.onClick.AddListener(() => garage.EnablePlayer((Shown(garage) + 1) % showroom.Cars.Length));
        ui.Buy.onClick.AddListener(garage.BuyPlayer);
        ui.Customize.onClick.AddListener(() => garage.SelectCustomization(1));
        ui.Play.onClick.AddListener(entry.Play);
        ui.Home.onClick.AddListener(entry.Leave);
        ui.Views[0].onClick.AddListener(orbit.GoBack);
        for (int i = 1; i < ui.Views.Length; i++)
        {
            // Button 0 goes back to the normal orbit, so presets lag the buttons by one: WHEELS is
            // button 1 but preset 0, and TOP is button 3 but preset 2.
            int view = i - 1;
            ui.Views[i].onClick.AddListener(() => orbit.MoveToPresetView(view));
        }
        menuPlay.onClick.AddListener(entry.Enter);

        // Both start switched off, and the entry component holds references to both.
        ui.Root.SetActive(false);
        showroom.Camera.SetActive(false);
        return new Parts(garage, orbit, ui.Root, ui.Balance);
    }

    /// <summary>The index of the car on the stand (the active one).</summary>
    private static int Shown(GarageManager garage)
    {
        for (int i = 0; i < garage.playerCars.Length; i++)
            if (garage.playerCars[i] is { ActiveSelf: true }) return i;
        // With no car active the first one counts as shown, so Next would then go to car 1.
        return 0;
    }
}
