/*
 * Lays out the garage's 2D widgets under a single root and returns them in a Parts object; the
 * click handlers are attached later by GarageScene. Placements are x, y, width and height relative
 * to the parent widget. The order of the returned arrays is a contract: cars follow
 * CarModels.Garage, while GarageScene addresses views and stats by fixed index. Which parent a
 * widget hangs on also matters, because it decides what disappears together when an object is
 * switched off.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Vehicles.Cars;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;
using static CityRush.Game.Scenes.Garage.GarageWidgets;

namespace CityRush.Game.Scenes.Garage;

/// <summary>
/// The garage's screen over the showroom: the top bar (back to the menu, the car's name, the
/// balance, the camera's views), the stat card, the car strip with buy, ad-unlock, customise and
/// Play, and the pop-ups.
/// </summary>
internal static class GarageUi
{
    /// <summary>What players call the eight cars (the program calls them Car0 … Car7).</summary>
    public static readonly string[] CarNames = ["HATCH", "SPORT", "MUSCLE", "SUV", "PICKUP", "SUPER", "PATROL", "VAN"];

    /// <summary>
    /// Required members make the compiler reject a Build that forgets to hand over one of the
    /// widgets.
    /// </summary>
    public sealed class Parts
    {
        public required SceneObject Root;
        public required WidgetGroup Group;
        public required ButtonWidget Home, Previous, Next, Play, Buy, Ad, Customize;
        public required TextLabel Price, Balance, CarName;
        public required ButtonWidget[] Views;
        /// <summary>
        /// Holds the car strip, Play, Buy and Customize. The ad button is outside it, directly
        /// under the root, so it can stay visible while this is hidden.
        /// </summary>
        public required SceneObject CarList;
        public required ButtonWidget[] CarButtons;
        /// <summary>
        /// Same row index as StatValues; the preview bar lies behind the real one, so only the part
        /// reaching beyond the real level is seen.
        /// </summary>
        public required (SliderWidget real, SliderWidget preview)[] Stats;
        public required TextLabel[] StatValues;
        public required SceneObject NotEnough, Congrats, NoInternet, AdLoading;
        public required TextLabel CongratsText;
    }

    public static Parts Build(Component frame)
    {
        var root = AddRect(frame, "GarageUIRoot");
        root.Fill();
        var group = root.Object.AddComponent<WidgetGroup>();

        // ---- top bar ----
        var home = Button(root, "GarageHome", "‹ MENU", new(24f, 20f, 140f, 52f), Secondary, 22f);
        Label(root, "GarageTitle", "GARAGE", new(184f, 16f, 300f, 34f), 30f, bold: true);
        // Starts with the first name because the showroom starts with car 0 active.
        var carName = Label(root, "GarageCarName", CarNames[0], new(184f, 50f, 300f, 26f), 20f, color: Gold);
        var pill = Box(root, "GarageCurrency", Rgba.FromHex("#101A2EE6"), new(1016f, 20f, 240f, 52f), radius: 26f);
        pill.takesPointer = false;
        var balance = Label(pill, "GarageBalance", "0$", new(16f, 8f, 208f, 36f), 28f, TextAlignment.Right, bold: true, color: Gold);
        var views = new ButtonWidget[4];
        // The order must match GarageScene, where the first button returns to the orbit and the
        // rest select the showroom's presets in turn.
        string[] viewNames = ["BODY", "WHEELS", "REAR", "TOP"];
        for (int i = 0; i < views.Length; i++)
            views[i] = Button(root, "View" + viewNames[i], viewNames[i], new(500f + i * 112f, 24f, 104f, 42f), Tile, 17f);

        // ---- stats ----
        var card = Box(root, "StatsCard", Card, new(24f, 96f, 330f, 270f), radius: 18f);
        card.takesPointer = false;
        Label(card, "StatsTitle", "PERFORMANCE", new(20f, 12f, 290f, 30f), 22f, bold: true);
        string[] statNames = ["TOP SPEED", "ENGINE", "HANDLING", "BRAKES", "NITRO"];
        string[] statObjects = ["SpeedSlider", "EngineSlider", "HandlingSlider", "BrakeSlider", "NosSlider"];
        var stats = new (SliderWidget, SliderWidget)[5];
        var values = new TextLabel[5];
        for (int i = 0; i < 5; i++)
        {
            // Rows are 42 apart: the last starts at 52 + 4 * 42 = 220, and its bar ends at 220 +
            // 22 + 12 = 254, inside the card's height of 270.
            float y = 52f + i * 42f;
            Label(card, statNames[i] + "Name", statNames[i], new(20f, y, 150f, 20f), 15f, bold: true, color: TextDim);
            values[i] = Label(card, statObjects[i] + "Value", "", new(170f, y, 140f, 20f), 15f, TextAlignment.Right, bold: true, color: Gold);
            stats[i] = StatBar(card, statObjects[i], new(20f, y + 22f, 290f, 12f));
        }

        // ---- the car list and its actions ----
        var list = AddRect(root, "CarListPanel");
        // Filling the root lets the children use the same coordinates as the root's own, while the
        // list can still be hidden as one object.
        list.Fill();
        var strip = Box(list, "CarStrip", Rgba.FromHex("#0C1222CC"), new(24f, 604f, 1232f, 96f), radius: 18f);
        var previous = Button(strip, "CarPrevious", "‹", new(10f, 14f, 56f, 68f), Secondary, 40f);
        var next = Button(strip, "CarNext", "›", new(1166f, 14f, 56f, 68f), Secondary, 40f);
        // CarNames needs at least as many entries as CarModels.Garage, or the loop below throws on
        // the missing name.
        var buttons = new ButtonWidget[CarModels.Garage.Count];
        for (int i = 0; i < buttons.Length; i++)
        {
            // Steps of 136 leave gaps of 8: the eighth swatch ends at 78 + 7 * 136 + 128 = 1158,
            // just before Next at 1166. The empty mark means that no glyph label is made.
            var b = Swatch(strip, "CarButton" + i, Tile, new(78f + i * 136f, 10f, 128f, 76f), "", CarNames[i]);
            // Relies on Swatch moving its mark to child 0, ahead of the caption. The mark's dark
            // lock colour is replaced by a translucent orange, and it stays hidden until a car is
            // highlighted.
            var highlight = b.Transform.GetChild(0).Object.GetComponent<ImageWidget>()!;
            highlight.color = Rgba.FromHex("#FF8A1F55");
            highlight.Object.SetActive(false);
            buttons[i] = b;
        }
        var play = Button(list, "GaragePlayButton", "PLAY", new(1016f, 500f, 240f, 84f), Accent, 40f);
        var buy = Button(list, "BuyCarButton", "BUY", new(1016f, 410f, 240f, 72f), Success, 26f);
        var price = Label(buy, "CarPrice", "", new(0f, 44f, 240f, 24f), 18f, TextAlignment.Center, bold: true, color: Gold);
        // Insets the caption to make room for the price, which takes y 44 to 68 of the 72-high
        // button. The price is a label inside the button too, and hides with it.
        ButtonCaption(buy).Rect.Fill(8f, 26f, 8f, 2f);
        // Occupies exactly the same rectangle as Buy, so only one of the two can be usable at a
        // time; the garage manager is given both objects.
        var customize = Button(list, "CustomizeButton", "CUSTOMISE", new(1016f, 410f, 240f, 72f), Secondary, 24f);
        var ad = Button(root, "AdUnlockButton", "WATCH AN AD TO UNLOCK", new(24f, 540f, 330f, 52f), Rgba.FromHex("#7A3FC8"), 18f);

        // ---- pop-ups ----
        var notEnough = Popup(root, "NotEnoughCurrencyPanel", "NOT ENOUGH MONEY", Danger, out _);
        // Its text is empty here and the label is kept, because the garage manager receives it as
        // congratsPanelText. The other pop-ups have fixed texts and discard theirs.
        var congrats = Popup(root, "CongratsPanel", "", Success, out var congratsText);
        var noInternet = Popup(root, "NoInternetPanel", "NO INTERNET CONNECTION", Secondary, out _);
        var adLoading = Popup(root, "AdLoadingPanel", "LOADING AD…", Secondary, out _);

        return new Parts
        {
            Root = root.Object, Group = group, Home = home, Previous = previous, Next = next, Play = play, Buy = buy, Ad = ad,
            Customize = customize, Price = price, Balance = balance, CarName = carName, Views = views, CarList = list.Object,
            CarButtons = buttons, Stats = stats, StatValues = values, NotEnough = notEnough, Congrats = congrats,
            NoInternet = noInternet, AdLoading = adLoading, CongratsText = congratsText,
        };
    }

    private static SceneObject Popup(Component parent, string name, string text, Rgba colour, out TextLabel label)
    {
        var panel = Box(parent, name, colour, new(390f, 300f, 500f, 110f), radius: 20f);
        // Pinning to the parent's centre replaces the placement given to Box, so the real width is
        // 560. The label is sized for that: 16 + 528 + 16 = 560.
        panel.Rect.Pin(new(0.5f, 0.5f), new(0f, 40f), new(560f, 110f));
        label = Label(panel, name + "Text", text, new(16f, 20f, 528f, 70f), 26f, TextAlignment.Center, bold: true);
        label.wordWrap = true;
        // Pop-ups start hidden, and the object is returned so that a manager can switch it on.
        panel.Object.SetActive(false);
        return panel.Object;
    }
}
