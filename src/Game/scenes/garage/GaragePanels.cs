/*
 * Builds the garage's customisation cards and connects their buttons to the managers that do the
 * work. Build puts eight new panels after the car list in one array, and a panel's position there
 * is the number that buttons pass to SelectCustomization, 1 being the hub. While building, the
 * panel methods also store buy buttons, price labels and item lists in fields of the managers,
 * which therefore depend on Build having run. After that the code here acts through click
 * listeners, which work on the indexes, values and widgets they captured.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Rendering;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;
using static CityRush.Game.Scenes.Garage.GarageWidgets;

namespace CityRush.Game.Scenes.Garage;

/// <summary>
/// The customisation panels on the right of the garage, bound to the garage's operations: the hub,
/// body paint, glass tint, glow tint, rims, number plates, suspension and camber, performance.
/// </summary>
internal static class GaragePanels
{
    /// <summary>The managers the panels' buttons call.</summary>
    public sealed record Managers(GarageManager Garage, ModManager Shop, UpgradeManager Upgrades, RewardButtonManager Reward);

    /// <summary>Suspension distances and camber angles offered by the wheel lists (item 0 is the stock one).</summary>
    public static readonly float[] SuspensionValues = [0.2f, 0.12f, 0.28f, 0.36f, 0.44f];
    /// <summary>
    /// WheelPanel reads exactly five entries from this array and from SuspensionValues, so a
    /// shorter array throws while the panel is built and a sixth entry would not be offered.
    /// </summary>
    public static readonly float[] CamberValues = [0f, 2f, 4f, 6f, 8f];

    /// <summary>
    /// Drops the colour's own alpha and uses 1, so swatches are drawn opaque.
    /// </summary>
    private static Rgba ToRgba(Color c) => new(c.r, c.g, c.b, 1f);

    /// <summary>
    /// Returns the panels in an order that must match the numbers written in Hub's entries: 2 to 4
    /// are the paints, 5 rims, 6 plates, 7 wheels and 8 performance. Moving one here means changing
    /// its number there too.
    /// </summary>
    public static SceneObject[] Build(Component root, SceneObject carList, Managers m)
    {
        var g = m.Garage;
        var panels = new SceneObject[9];
        panels[0] = carList;
        panels[1] = Hub(root, m);
        panels[2] = PaintPanel(root, "BodyPaintPanel", "BODY PAINT", m, i => c => c.ChooseColor(i),
            out g.bodyPaintBuyButton, out g.bodyPaintNext, out g.bodyPaintPriceText, g.BuyBodyColor, g.BackFromBodyPaints, PaintKind.Body);
        panels[3] = PaintPanel(root, "MirrorPaintPanel", "GLASS TINT", m, i => c => c.ChooseColorForGlasses(i),
            out g.mirrorPaintBuyButton, out g.mirrorPaintNext, out g.mirrorPaintPriceText, g.BuyMirrorColor, g.BackFromMirrorPaints, PaintKind.Glass);
        panels[4] = PaintPanel(root, "ShadowPaintPanel", "UNDERGLOW", m, i => c => c.ChooseColorForShadows(i),
            out g.shadowPaintBuyButton, out g.shadowPaintNext, out g.shadowPaintPriceText, g.BuyShadowColor, g.BackFromShadowPaints, PaintKind.Glow);
        panels[5] = PartPanel(root, "RimPanel", "WHEEL RIMS", m, rims: true);
        panels[6] = PartPanel(root, "PlatePanel", "NUMBER PLATES", m, rims: false);
        panels[7] = WheelPanel(root, m);
        panels[8] = PerformancePanel(root, m);
        // Starts at 1, so the car list at 0 keeps whatever active state the caller gave it.
        for (int i = 1; i < panels.Length; i++) panels[i].SetActive(false);
        return panels;
    }

    private static SceneObject Hub(Component root, Managers m)
    {
        var (card, back) = Panel(root, "CustomizeHub", "CUSTOMISE");
        (string caption, int panel, RewardType reward)[] entries =
        [
            ("BODY PAINT", 2, RewardTypes.ColorBuy), ("GLASS TINT", 3, RewardTypes.MirrorBuy), ("UNDERGLOW", 4, RewardTypes.ShadowBuy),
            ("RIMS", 5, RewardTypes.RimBuy), ("PLATES", 6, RewardTypes.NumberPlates), ("SUSPENSION", 7, RewardTypes.SuspenCambers),
            ("PERFORMANCE", 8, RewardTypes.UpgradeSpeed),
        ];
        for (int i = 0; i < entries.Length; i++)
        {
            // Unpacked inside the loop, so each listener captures its own panel number and reward.
            var (caption, panel, reward) = entries[i];
            // Two columns of tiles: entry 6, PERFORMANCE, falls in column 0 of row 3, at x 22 and
            // y 72 + 3 * 74 = 294.
            var b = Button(card, "Hub" + caption.Replace(" ", ""), caption, new(22f + (i % 2) * 158f, 72f + (i / 2) * 74f, 150f, 62f), Tile, 18f);
            b.onClick.AddListener(() =>
            {
                m.Garage.SelectCustomization(panel);
                m.Garage.ChangeReward(reward);
                if (panel == 5) m.Garage.SetRimsUI();
                if (panel == 6) m.Garage.SetPlatesUI();
                // The wheel panel opens on its first list with the same three calls, in the same
                // order, that its FRONT tab makes.
                if (panel == 7) { m.Garage.SwitchPanel(0); m.Garage.WheelBackButton(0); m.Garage.ManageUIOnClick(); }
                if (panel == 8) m.Upgrades.Speed();
            });
        }
        // The other panels go back to the hub with SelectCustomization(1); the hub itself goes
        // back to car selection and sets the reward to CarBuy.
        back.onClick.AddListener(() => { m.Garage.OnBackCarSelection(); m.Garage.GOCarSelection(); m.Garage.ChangeReward(RewardTypes.CarBuy); m.Garage.SetUI(); });
        return card.Object;
    }

    private enum PaintKind { Body, Glass, Glow }

    /// <summary>
    /// Shared by the three paint panels, which differ in the choose, purchase and leave actions.
    /// The out parameters write the buy button, DONE button and price label straight into the
    /// garage manager's fields.
    /// </summary>
    private static SceneObject PaintPanel(Component root, string name, string title, Managers m, Func<int, Action<ColorApllier>> choose,
        out SceneObject? buy, out SceneObject? next, out TextLabel? price, Action purchase, Action leave, PaintKind kind)
    {
        var (card, back) = Panel(root, name, title);
        var swatches = AddRect(card, name + "Swatches");
        Place(swatches, new(22f, 72f, 310f, 200f));
        var marks = new SceneObject?[GarageCars.SwatchCount];
        // Made before the swatches because their listeners capture it; its items are assigned
        // after the loop, once the array is full. The three paint panels use the same progress
        // key.
        var locks = card.Object.AddComponent<Glue.PartLocks>(l => l.key = ProgressKeys.PaintUnlocked);
        for (int i = 0; i < GarageCars.SwatchCount; i++)
        {
            // A for loop has one variable for all its rounds, so a closure over i would see its
            // final value; this copy stays fixed per swatch.
            int index = i;
            var colour = GarageCars.Palette[i];
            // Six swatches to a row, 52 apart: swatch 16 lands in column 4 of row 2, at x 208 and
            // y 104 within the swatch area.
            var b = Swatch(swatches, name + "Swatch" + i, ToRgba(colour), new((i % 6) * 52f, (i / 6) * 52f, 44f, 44f), "•");
            var picker = b.Object.AddComponent<ColorApllier>(c =>
            {
                c.pickedColor = colour;
                // On the glass panel the free swatch applies this dark tint instead of the palette
                // colour its button shows.
                c.pickedColorForGlasses = kind == PaintKind.Glass && index == ColorApllier.FreeGlassSwatch ? new Color(0.1f, 0.12f, 0.14f) : colour;
                c.pickedColorForShadow = colour;
            });
            // Resolved once per swatch while building: for body paint, index 3 gives an action
            // that calls ChooseColor(3) on the picker passed at click time.
            var act = choose(index);
            b.onClick.AddListener(() => { act(picker); locks.Refresh(); });
            marks[i] = b.Object;
        }
        locks.items = marks;
        // Takes the first child of each swatch as its lock icon, so this relies on the order in
        // which Swatch adds children.
        if (kind == PaintKind.Body) m.Shop.paintLockIcon = marks.Select(b => b?.Transform.GetChild(0).Object).ToArray();
        var buyButton = Button(card, name + "Buy", "BUY", new(180f, 300f, 152f, 52f), Success, 22f);
        buyButton.onClick.AddListener(purchase);
        // Added after the purchase listener, since the locks can only reflect a new unlock once
        // the purchase has been made.
        buyButton.onClick.AddListener(locks.Refresh);
        price = Label(card, name + "Price", "", new(22f, 308f, 150f, 36f), 24f, bold: true, color: Gold);
        // Occupies the same rectangle as BUY, so the two would overlap if shown together; both are
        // handed to the garage manager.
        var done = Button(card, name + "Next", "DONE", new(180f, 300f, 152f, 52f), Accent, 22f);
        done.onClick.AddListener(() => m.Garage.SelectCustomization(1));
        // BACK runs the leave action before returning to the hub, whereas DONE returns without it.
        back.onClick.AddListener(() => { leave(); m.Garage.SelectCustomization(1); });
        buy = buyButton.Object;
        next = done.Object;
        return card.Object;
    }

    /// <summary>
    /// Builds either the rim or the plate panel; the flag picks the selection call, the garage
    /// fields to fill, the buy and back actions and the progress key.
    /// </summary>
    private static SceneObject PartPanel(Component root, string name, string title, Managers m, bool rims)
    {
        var g = m.Garage;
        var (card, back) = Panel(root, name, title);
        var items = new SceneObject?[9];
        for (int i = 0; i < items.Length; i++)
        {
            int index = i;
            // Stepping by 5 modulo 17 spreads the plate colours over the palette without a repeat:
            // items 0 to 8 take swatches 0, 5, 10, 15, 3, 8, 13, 1 and 6.
            var colour = rims ? Tile : ToRgba(GarageCars.Palette[(i * 5) % GarageCars.SwatchCount]);
            // The visible number is one higher than the index passed to the shop, so the item
            // marked 8 selects index 7.
            var b = Swatch(card, name + "Item" + i, colour, new(22f + (i % 3) * 104f, 72f + (i / 3) * 70f, 96f, 60f), "LOCKED", (i + 1).ToString());
            b.onClick.AddListener(() => { if (rims) m.Shop.SelectRim(index); else m.Shop.SelectPlates(index); });
            items[i] = b.Object;
        }
        var buy = Button(card, name + "Buy", "BUY", new(180f, 300f, 152f, 52f), Success, 22f);
        var price = Label(card, name + "Price", "", new(22f, 308f, 150f, 36f), 24f, bold: true, color: Gold);
        var done = Button(card, name + "Next", "DONE", new(180f, 300f, 152f, 52f), Accent, 22f);
        done.onClick.AddListener(() => g.SelectCustomization(1));
        if (rims)
        {
            g.rimsList = items; g.rimBuyButton = buy.Object; g.rimNext = done.Object; g.rimPriceText = price;
            buy.onClick.AddListener(g.BuyRim);
            back.onClick.AddListener(() => { g.BackFromRim(); g.SelectCustomization(1); });
        }
        else
        {
            g.plateList = items; g.platesBuyButton = buy.Object; g.platesNext = done.Object; g.platesPriceText = price;
            buy.onClick.AddListener(g.BuyPlates);
            back.onClick.AddListener(() => { g.BackFromPlates(); g.SelectCustomization(1); });
        }
        // a rim or plate that is owned shows no lock; the garage hides the rest as they are bought
        var locks = card.Object.AddComponent<Glue.PartLocks>(l => { l.items = items; l.key = rims ? ProgressKeys.RimUnlocked : ProgressKeys.PlatesUnlocked; });
        buy.onClick.AddListener(locks.Refresh);
        return card.Object;
    }

    /// <summary>
    /// Four lists of five items share one area, one per tab. The order front, rear, front camber,
    /// rear camber is used by the captions, the switch on tab, the item sets and the back buttons,
    /// so they have to change together.
    /// </summary>
    private static SceneObject WheelPanel(Component root, Managers m)
    {
        var g = m.Garage;
        var (card, back) = Panel(root, "WheelPanel", "SUSPENSION");
        back.Object.SetActive(false); // each list has its own back button
        string[] tabs = ["FRONT", "REAR", "F CAMBER", "R CAMBER"];
        var lists = new SceneObject[4];
        var backs = new SceneObject?[4];
        var itemSets = new SceneObject?[4][];
        for (int t = 0; t < 4; t++)
        {
            int tab = t;
            var list = AddRect(card, "WheelList" + t);
            Place(list, new(22f, 120f, 310f, 170f));
            lists[t] = list.Object;
            var items = new SceneObject?[5];
            for (int i = 0; i < 5; i++)
            {
                int index = i;
                bool camber = t >= 2;
                float value = camber ? CamberValues[i] : SuspensionValues[i];
                // Distances are shown in centimetres, so 0.28 reads 28cm and item 0 reads STOCK;
                // camber shows its angle even for item 0, as 0°.
                string caption = camber ? value.ToString("0") + "°" : (i == 0 ? "STOCK" : (value * 100f).ToString("0") + "cm");
                var b = Swatch(list, "WheelItem" + t + "_" + i, Tile, new((i % 3) * 104f, (i / 3) * 70f, 96f, 60f), "LOCKED", caption);
                b.onClick.AddListener(() =>
                {
                    // The upgrade manager gets the value and the garage the position: item 2 of
                    // the REAR tab calls RearSuspensionWithButtons(0.28) and then
                    // SelectRearSusp(2).
                    switch (tab)
                    {
                        case 0: m.Upgrades.FrontSuspensionWithButtons(value); g.SelectFrontSusp(index); break;
                        case 1: m.Upgrades.RearSuspensionWithButtons(value); g.SelectRearSusp(index); break;
                        case 2: m.Upgrades.FrontCambersWithButtons(value); g.SelectFrontCamber(index); break;
                        default: m.Upgrades.RearCambersnWithButtons(value); g.SelectRearCamber(index); break;
                    }
                });
                items[i] = b.Object;
            }
            itemSets[t] = items;
            // The four back buttons lie on the same spot with the same action; the garage receives
            // them as an array in tab order.
            var listBack = Button(card, "WheelBack" + t, "BACK", new(18f, 392f, 110f, 44f), Secondary, 20f);
            listBack.onClick.AddListener(() => { g.OnClickBackButton(); g.SelectCustomization(1); });
            backs[t] = listBack.Object;
            var tabButton = Button(card, "WheelTab" + t, tabs[t], new(22f + t * 78f, 68f, 74f, 40f), Secondary, 14f);
            tabButton.onClick.AddListener(() =>
            {
                // leaving a list with an item that is not owned puts the stock setting back
                g.OnClickBackButton();
                // Switching comes after the call above, which concerns the list being left.
                g.SwitchPanel(tab);
                g.WheelBackButton(tab);
                for (int k = 0; k < lists.Length; k++) lists[k].SetActive(k == tab);
                g.ManageUIOnClick();
            });
            // Leaves just the front list visible, matching the tab the hub opens.
            if (t > 0) list.Object.SetActive(false);
        }
        g.frontSuspItems = itemSets[0]; g.rearSuspItems = itemSets[1]; g.frontCamberItems = itemSets[2]; g.rearCamberItems = itemSets[3];
        g.backButtons = backs;
        var buy = Button(card, "WheelBuy", "BUY", new(180f, 300f, 152f, 52f), Success, 22f);
        buy.onClick.AddListener(g.OnBuyClick);
        g.buyButtonWheel = buy.Object;
        g.priceTextWheel = Label(card, "WheelPrice", "", new(22f, 308f, 150f, 36f), 24f, bold: true, color: Gold);
        var reset = Button(card, "WheelReset", "RESET", new(222f, 392f, 110f, 44f), Danger, 20f);
        reset.onClick.AddListener(g.OnResetSuspensionSettings);
        return card.Object;
    }

    /// <summary>
    /// One level label and one buy button serve all five stats; a tab runs its upgrade manager
    /// method and then sets the matching reward.
    /// </summary>
    private static SceneObject PerformancePanel(Component root, Managers m)
    {
        var (card, back) = Panel(root, "PerformancePanel", "PERFORMANCE");
        (string caption, Action select, RewardType reward)[] tabs =
        [
            ("SPEED", m.Upgrades.Speed, RewardTypes.UpgradeSpeed), ("ENGINE", m.Upgrades.EngineTorque, RewardTypes.UpgradeEngine),
            ("HANDLING", m.Upgrades.handling, RewardTypes.UpgradeHandling), ("BRAKES", m.Upgrades.brakea, RewardTypes.UpgradeBrake),
            ("NITRO", m.Upgrades.nos, RewardTypes.UpgradeNos),
        ];
        for (int i = 0; i < tabs.Length; i++)
        {
            var (caption, select, reward) = tabs[i];
            var b = Button(card, "Upgrade" + caption, caption, new(22f + (i % 3) * 104f, 72f + (i / 3) * 58f, 96f, 48f), Tile, 16f);
            b.onClick.AddListener(() => { select(); m.Garage.ChangeReward(reward); });
        }
        var level = Label(card, "UpgradeLevel", "", new(22f, 210f, 310f, 34f), 24f, TextAlignment.Center, bold: true, color: Gold);
        var buy = Button(card, "UpgradeBuy", "BUY SPEED (200$)", new(22f, 260f, 310f, 64f), Success, 22f);
        // the buy component sits on its button, so a maxed stat's tab hides the button itself
        var seperate = buy.Object.AddComponent<SeperateButtonUpgrade>(b =>
        {
            // Starts on speed, in line with the button's caption and with the hub, which calls
            // Speed() on opening this panel.
            b.upgradeClass = CustomUpgradeClass.Speed;
            b.buttonText = level;
            b.buyButton = buy.Object;
        });
        buy.onClick.AddListener(seperate.OnClick);
        // Gives the upgrade manager the shared buy component, which is created here and so must be
        // handed over before a tab can use it.
        m.Upgrades.seperateButton = seperate;
        back.onClick.AddListener(() => { m.Upgrades.ResetFakeSlider(); m.Garage.SelectCustomization(1); });
        return card.Object;
    }
}
