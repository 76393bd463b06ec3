/*
 * Sells levels for the one stat held in upgradeClass, which UpgradeManager.Select writes before
 * refreshing the texts here. Level and prices are read afresh from the shown car's ModApplier and
 * from ModManager on each call, so nothing here caches them. A click runs from price check to
 * upgrade, payment and save, then hands back to Select, which redraws the caption and previews the
 * next level. Reward takes the same upgrade and save path without the payment.
 */
using System.Globalization;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace CityRush.Game;

/// <summary>
/// The performance panel's buy button: it shows the level and price of the stat the tabs point it
/// at, buys one level with the balance, or grants one as a rewarded ad's reward.
/// </summary>
public sealed class SeperateButtonUpgrade : Component
{
    public static SeperateButtonUpgrade? Instance;

    public const string Maxed = "Maxed";

    /// <summary>
    /// Default means no stat is chosen: the texts stay as they are, and neither a click nor a
    /// reward changes a level.
    /// </summary>
    public CustomUpgradeClass upgradeClass = CustomUpgradeClass.Speed;
    /// <summary>The level-and-price label ("Speed Level 2 600$").</summary>
    public TextLabel? buttonText;
    public SceneObject? alladButton;
    /// <summary>The buy button; its caption is the first label among its children.</summary>
    public SceneObject? buyButton;

    /// <summary>
    /// Claimed on the first frame rather than on wake, so code that runs earlier does not find this
    /// component through Instance.
    /// </summary>
    protected override void OnFirstFrame() => Singleton.Claim(ref Instance, this, SingletonPolicy.Replaces);
    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    /// <summary>
    /// Searched for on each use, so a change of car needs no notice here; null while no car is
    /// found, which callers must check.
    /// </summary>
    private ModApplier? Shown => World.FindComponent<ModApplier>();

    public static string Prefix(CustomUpgradeClass stat) => stat switch
    {
        CustomUpgradeClass.Speed => "Speed Level ",
        CustomUpgradeClass.EngineTorque => "Engine Level ",
        CustomUpgradeClass.Handling => "Handling Level ",
        CustomUpgradeClass.Brake => "Brake Level ",
        CustomUpgradeClass.NOS => "NOS Level ",
        _ => string.Empty,
    };

    /// <summary>
    /// NOS falls to the last arm together with any unlisted stat, so callers rule out Default
    /// first.
    /// </summary>
    private static string CaptionWord(CustomUpgradeClass stat) => stat switch
    {
        CustomUpgradeClass.Speed => "BUY SPEED",
        CustomUpgradeClass.EngineTorque => "BUY ENGINE",
        CustomUpgradeClass.Handling => "BUY HANDLING",
        CustomUpgradeClass.Brake => "BUY BRAKES",
        _ => "BUY NOS",
    };

    /// <summary>
    /// The current level is the index of the next level's price: with three prices, level 2 shows
    /// costs[2] and level 3 shows the maxed word. A level outside the table reads as maxed too,
    /// even below StatValues.MaxLevel.
    /// </summary>
    private static string PriceOrMaxed(int[] costs, int level, string maxed) =>
        level >= 0 && level < costs.Length ? MenuManager.FormatMoney(costs[level]) : maxed;

    /// <summary>The level label: prefix, level and the next level's price, or "Maxed".</summary>
    public void HandleUI()
    {
        var mods = Shown;
        var shop = ModManager.instance;
        if (upgradeClass == CustomUpgradeClass.Default || mods == null || shop == null || buttonText == null) return;
        int level = mods.LevelOf(upgradeClass);
        buttonText.text = Prefix(upgradeClass) + level.ToString(CultureInfo.InvariantCulture) + " " + PriceOrMaxed(shop.CostsOf(upgradeClass), level, Maxed);
    }

    public void UpdateBuyButtonText()
    {
        var mods = Shown;
        var shop = ModManager.instance;
        if (mods != null && shop != null && buyButton != null && upgradeClass != CustomUpgradeClass.Default)
        {
            var caption = buyButton.GetComponentInChildren<TextLabel>(includeInactive: true);
            int level = mods.LevelOf(upgradeClass);
            if (caption != null)
                caption.text = CaptionWord(upgradeClass) + " (" + PriceOrMaxed(shop.CostsOf(upgradeClass), level, "MAXED") + ")";
        }
        // Outside the check, so the level label is refreshed even when there is no buy button to
        // caption.
        HandleUI();
    }

    public void ButtonStat(bool shown)
    {
        alladButton?.SetActive(shown);
        buyButton?.SetActive(shown);
    }

    /// <summary>Buys one level of <see cref="upgradeClass"/>: the level is stored, then the price taken
    /// in the same save.</summary>
    public void OnClick()
    {
        var shop = ModManager.instance;
        var mods = Shown;
        if (mods == null || shop == null) return;
        UpdateBuyButtonText();
        if (upgradeClass == CustomUpgradeClass.Default) return;
        int level = mods.LevelOf(upgradeClass);
        var costs = shop.CostsOf(upgradeClass);
        if (level >= StatValues.MaxLevel) ButtonStat(false);
        else
        {
            ButtonStat(true);
            var garage = GarageManager.instance;
            // Guards the index below: a price table shorter than the top level refuses the sale
            // instead of throwing.
            if (level >= costs.Length) { Log.Warning($"SeperateButtonUpgrade: {upgradeClass} level {level} has no price; refused"); return; }
            int price = costs[level];
            // Without a garage the balance is compared directly; a missing MenuManager makes the
            // comparison false, so nothing is sold, and a negative price is refused.
            bool payable = garage != null ? garage.CanPay(price, upgradeClass + " level " + (level + 1)) : MenuManager.Instance?.GetPlayerCurrency() >= price && price >= 0;
            if (!payable) return;
            // The price was read before this call, because afterwards the level points at the
            // following price: going from level 1 to 2 costs costs[1].
            mods.Upgrade(upgradeClass);
            HandleUI();
            MenuManager.Instance?.DeductCurrency(price);
            World.Preferences.Save();
            garage?.Purchases.Add(new GarageManager.Purchase(upgradeClass + " level " + mods.LevelOf(upgradeClass), price));
            if (garage != null) StartRoutine(garage.RewardCongratsPanel(GarageManager.UpgradedText), nameof(GarageManager.RewardCongratsPanel));
        }
        // Reached after a sale and at the top level, but not after a refusal; Select hides the
        // buttons once no level is left.
        UpgradeManager.instance?.Select(upgradeClass);
    }

    /// <summary>One level without payment (a rewarded ad's reward); nothing at the top level.</summary>
    public void Reward()
    {
        // The stat is the one selected when the reward arrives, so changing tabs while the ad runs
        // changes what is granted.
        var mods = Shown;
        if (mods == null || upgradeClass == CustomUpgradeClass.Default) return;
        if (mods.LevelOf(upgradeClass) >= StatValues.MaxLevel) return;
        mods.Upgrade(upgradeClass);
        World.Preferences.Save();
        HandleUI();
        var garage = GarageManager.instance;
        if (garage != null) StartRoutine(garage.RewardCongratsPanel(GarageManager.UpgradedText), nameof(GarageManager.RewardCongratsPanel));
    }

    public void FrontSuspensionWithButtons(float value) => WheelEdits.FrontSuspension(World, value);
    public void RearSuspensionWithButtons(float value) => WheelEdits.RearSuspension(World, value);
    public void FrontCambersWithButtons(float value) => WheelEdits.FrontCamber(World, value);
    public void RearCambersnWithButtons(float value) => WheelEdits.RearCamber(World, value);
    public void UpgradeFrontWheelCamberAngleBySlider(SliderWidget slider) => WheelEdits.FrontCamber(World, slider.Value);
    public void UpgradeRearWheelCamberAngleBySlider(SliderWidget slider) => WheelEdits.RearCamber(World, slider.Value);
}
