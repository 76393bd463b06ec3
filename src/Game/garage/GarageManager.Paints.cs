/*
 * Turns the shown car and its selected swatch, rim or plate into a store key, and lets that key
 * decide what each panel shows. A purchase checks the balance with CanPay and then lets Settle
 * write the key and take the price; a rewarded unlock writes the key through SaveKey alone. Both
 * refresh the panel afterwards, and the refresh reads the store again, so the key has to be
 * written first. The Back methods test the same key to choose between the previewed part and a
 * fallback.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace CityRush.Game;

// Paint (body, glass, shadow), rims and plates: their panels' buy buttons, the purchases, the
// rewarded unlocks and the revert of a previewed part that is not owned.
public sealed partial class GarageManager
{
    /// <summary>
    /// With no car shown the id is empty, so methods that write a key check Shown first.
    /// </summary>
    private string CarID => Shown?.carID ?? string.Empty;
    private int Swatch => Shop?.selectedPaintIndex ?? 0;
    /// <summary>
    /// Body, glass and shadow paint share this key: a swatch unlocked in one of the three panels
    /// counts as owned in the other two for the same car.
    /// </summary>
    private string PaintKey => ProgressKeys.PaintUnlocked(CarID, Swatch);

    public void SetBodyPaintUi() => PaintPanel(bodyPaintBuyButton, bodyPaintNext, bodyPaintPriceText);
    public void SetMirrorPaintUi() => PaintPanel(mirrorPaintBuyButton, mirrorPaintNext, mirrorPaintPriceText);
    public void SetShadowPaintUi() => PaintPanel(shadowPaintBuyButton, shadowPaintNext, shadowPaintPriceText);

    public void SetRimsUI()
    {
        var mods = Shown;
        if (mods == null || Shop == null) return;
        // The index selected on the car picks the key, the lock icon and the price together, so
        // all three describe the same rim.
        PartPanel(ProgressKeys.RimUnlocked(mods.carID, mods.rimIndex), rimBuyButton, rimNext, rimPriceText,
            Lock(rimsList, mods.rimIndex), PriceText(Shop.rimsCost, mods.rimIndex), hideOnlyLock: true);
    }

    public void SetPlatesUI()
    {
        var mods = Shown;
        if (mods == null || Shop == null) return;
        PartPanel(ProgressKeys.PlatesUnlocked(mods.carID, mods.plateIndex), platesBuyButton, platesNext, platesPriceText,
            Lock(plateList, mods.plateIndex), PriceText(Shop.plateCost, mods.plateIndex), hideOnlyLock: true);
    }

    private void PaintPanel(SceneObject? buy, SceneObject? next, TextLabel? price)
    {
        var shop = Shop;
        if (shop == null || Shown == null) return;
        // A swatch without an icon entry gives null, and PartPanel then skips the icon but still
        // updates the buttons.
        var icon = Swatch >= 0 && Swatch < shop.paintLockIcon.Length ? shop.paintLockIcon[Swatch] : null;
        PartPanel(PaintKey, buy, next, price, icon, MenuManager.FormatMoney(shop.paintCost), hideOnlyLock: false);
    }

    // owned: buy hidden, continue shown, ad button and lock hidden; locked: ad and buy shown with the price
    private void PartPanel(string key, SceneObject? buy, SceneObject? next, TextLabel? price, SceneObject? lockIcon,
        string priceText, bool hideOnlyLock)
    {
        // The ad button is shared by the panels, so when several are refreshed in a row the last
        // one decides whether it shows.
        if (Owned(key))
        {
            buy?.SetActive(false);
            next?.SetActive(true);
            allADBtn?.SetActive(false);
            lockIcon?.SetActive(false);
        }
        else
        {
            allADBtn?.SetActive(true);
            buy?.SetActive(true);
            next?.SetActive(false);
            if (price != null) price.text = priceText;
            // Paint locks are shown again because ownership is per car: a swatch owned on one car
            // may be locked on the next. Rim and plate refreshes pass true and only ever hide the
            // lock.
            if (!hideOnlyLock) lockIcon?.SetActive(true);
        }
    }

    private static SceneObject? Lock(SceneObject?[] list, int index)
    {
        // Returns null for an index outside the list, an empty slot or an item without children,
        // so callers can chain with a null check.
        if (index < 0 || index >= list.Length) return null;
        var item = list[index];
        return item != null && item.Transform.ChildCount > 0 ? item.Transform.GetChild(0).Object : null;
    }

    /// <summary>
    /// An index outside the list gives an empty text: with 5 prices, index 4 has a price and index
    /// 5 does not.
    /// </summary>
    private static string PriceText(int[] prices, int index) =>
        index >= 0 && index < prices.Length ? MenuManager.FormatMoney(prices[index]) : string.Empty;

    // ---- purchases ----

    public void BuyBodyColor()
    {
        // CanPay stands last because it may open the not-enough-money pop-up, which should appear
        // only when there is a shop and a car to buy for.
        if (Shop != null && Shown != null && CanPay(Shop.paintCost, "paint " + Swatch))
        {
            Settle(Shop.paintCost, PaintKey, "paint " + Swatch);
            bodyPaintBuyButton?.SetActive(false);
            StartRoutine(RewardCongratsPanel(ColorText), nameof(RewardCongratsPanel));
            SetBodyPaintUi();
        }
        // Also runs after a refused purchase, so the panel matches the store either way.
        SetBodyPaintUi();
    }

    public void BuyShadowColor()
    {
        if (Shop != null && Shown != null && CanPay(Shop.paintCost, "shadow tint " + Swatch))
        {
            // Stores the same paint key as a body colour, at the same price.
            Settle(Shop.paintCost, PaintKey, "paint " + Swatch);
            ShadowExtras();
            StartRoutine(RewardCongratsPanel(ShadowText), nameof(RewardCongratsPanel));
            SetShadowPaintUi();
        }
        SetShadowPaintUi();
    }

    public void BuyMirrorColor()
    {
        if (Shop != null && Shown != null && CanPay(Shop.paintCost, "glass tint " + Swatch))
        {
            Settle(Shop.paintCost, PaintKey, "paint " + Swatch);
            Log.Info(Swatch.ToString(System.Globalization.CultureInfo.InvariantCulture));
            StartRoutine(RewardCongratsPanel(ColorText), nameof(RewardCongratsPanel));
            SetMirrorPaintUi();
        }
        SetMirrorPaintUi();
    }

    public void BuyRim()
    {
        var mods = Shown;
        // PriceAt must come before CanPay because it fills in the price. An index without a price
        // is refused there, before the balance is looked at.
        if (mods != null && Shop != null && PriceAt(Shop.rimsCost, mods.rimIndex, "rim", out int price) && CanPay(price, "rim " + mods.rimIndex))
        {
            Settle(price, ProgressKeys.RimUnlocked(mods.carID, mods.rimIndex), "rim " + mods.rimIndex);
            StartRoutine(RewardCongratsPanel(RimText), nameof(RewardCongratsPanel));
            SetRimsUI();
        }
        SetRimsUI();
    }

    public void BuyPlates()
    {
        var mods = Shown;
        // Same order as for rims: a price of 0 passes both checks and still goes through Settle,
        // which writes the key.
        if (mods != null && Shop != null && PriceAt(Shop.plateCost, mods.plateIndex, "number plate", out int price) && CanPay(price, "number plate " + mods.plateIndex))
        {
            Settle(price, ProgressKeys.PlatesUnlocked(mods.carID, mods.plateIndex), "number plate " + mods.plateIndex);
            StartRoutine(RewardCongratsPanel(PlateText), nameof(RewardCongratsPanel));
            SetPlatesUI();
        }
        SetPlatesUI();
    }

    private void ShadowExtras()
    {
        shadowPaintBuyButton?.SetActive(false);
        var icons = Shop?.paintLockIcon ?? [];
        // Hides the icon directly, with its own range check, since the selected swatch may have no
        // icon.
        if (Swatch >= 0 && Swatch < icons.Length) icons[Swatch]?.SetActive(false);
    }

    // ---- rewarded unlocks: the key, the extras, the pop-up, one refresh; no money ----

    public void AdBodyColor()
    {
        // Without a shown car the key would be built from an empty id and belong to no car.
        if (Shown == null) return;
        SaveKey(PaintKey);
        bodyPaintBuyButton?.SetActive(false);
        StartRoutine(RewardCongratsPanel(ColorText), nameof(RewardCongratsPanel));
        SetBodyPaintUi();
    }

    public void AdShadowColor()
    {
        if (Shown == null) return;
        SaveKey(PaintKey);
        ShadowExtras();
        StartRoutine(RewardCongratsPanel(ShadowText), nameof(RewardCongratsPanel));
        SetShadowPaintUi();
    }

    public void ADBuyMirror()
    {
        if (Shown == null) return;
        SaveKey(PaintKey);
        Log.Info(Swatch.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartRoutine(RewardCongratsPanel(ColorText), nameof(RewardCongratsPanel));
        SetMirrorPaintUi();
    }

    public void AdRim()
    {
        var mods = Shown;
        if (mods == null) return;
        // SaveKey writes to disk before the pop-up starts, so the unlock does not depend on the
        // routine finishing.
        SaveKey(ProgressKeys.RimUnlocked(mods.carID, mods.rimIndex));
        StartRoutine(RewardCongratsPanel(RimText), nameof(RewardCongratsPanel));
        SetRimsUI();
    }

    public void ADNumberPlates()
    {
        var mods = Shown;
        if (mods == null) return;
        SaveKey(ProgressKeys.PlatesUnlocked(mods.carID, mods.plateIndex));
        StartRoutine(RewardCongratsPanel(PlateText), nameof(RewardCongratsPanel));
        SetPlatesUI();
    }

    // ---- leaving a panel: a previewed part that is not owned goes back ----

    public void BackFromBodyPaints()
    {
        allADBtn?.SetActive(false);
        // Applies a colour in both cases: the selected swatch when its key is owned, swatch 0
        // otherwise.
        Shop?.ApplyColorToBody(CarID, Owned(PaintKey) ? Swatch : 0);
    }

    public void BackFromShadowPaints()
    {
        var mods = Shown;
        if (mods == null || Shop == null) return;
        // An owned swatch gets the shop's current shadow colour applied again; otherwise the car's
        // own default colour returns.
        Shop.ApplyColorToShadow(mods.carID, Owned(PaintKey) ? Shop.currentShadowColor : mods.defaultshadowColor);
    }

    public void BackFromMirrorPaints()
    {
        var mods = Shown;
        if (mods == null || Shop == null) return;
        // Glass follows the shadow rule, with the car's default glass colour as the fallback.
        Shop.ApplyColorToGlasses(mods.carID, Owned(PaintKey) ? Shop.currentMirrorColor : mods.defaultGlassesColor);
    }

    public void BackFromRim()
    {
        allADBtn?.SetActive(false);
        var mods = Shown;
        // Acts only on a rim that is not owned. Rim 0 is a fitting fallback because EnablePlayer
        // grants it when its key is missing.
        if (mods != null && !Owned(ProgressKeys.RimUnlocked(mods.carID, mods.rimIndex))) Shop?.SelectRim(0);
    }

    public void BackFromPlates()
    {
        allADBtn?.SetActive(false);
        var mods = Shown;
        if (mods == null) return;
        // Unlike rims, this selects a plate in both cases: an owned plate 3 is selected again, an
        // unowned one gives way to plate 0.
        Shop?.SelectPlates(Owned(ProgressKeys.PlatesUnlocked(mods.carID, mods.plateIndex)) ? mods.plateIndex : 0);
    }
}
