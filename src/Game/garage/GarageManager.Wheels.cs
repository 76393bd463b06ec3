/*
 * Runs four item lists, front and rear suspension and front and rear camber, through one set of
 * buy, price and ad buttons. wheelType names the list in use, and each list remembers its own
 * picked index. The click methods look up item type, index and prices from those two and pass them
 * on to the shared methods, so SwitchPanel has to set the list before a pick, purchase or back
 * click. Store keys are built from item type and index, without a car id.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace CityRush.Game;

// The suspension and camber lists: one purchase owns an item for every car; leaving a list with an
// item that is not owned puts the whole suspension and camber back to the car's factory setting.
public sealed partial class GarageManager
{
    public WheelType wheelType;
    public SceneObject? buyButtonWheel;
    public TextLabel? priceTextWheel;
    public int[] frontSuspPrice = [0, 300, 600, 900, 1200], rearSuspPrice = [0, 300, 600, 900, 1200];
    public int[] frontCamberPrice = [0, 300, 600, 900, 1200], rearCamberPrice = [0, 300, 600, 900, 1200];
    /// <summary>
    /// One index per list, so switching lists and returning finds the earlier pick; all start at 0.
    /// </summary>
    private int frontsuspIndex, rearsuspIndex, frontCamberIndex, rearCamberIndex;
    public SceneObject?[] backButtons = [];
    public SceneObject?[] frontSuspItems = [], rearSuspItems = [], frontCamberItems = [], rearCamberItems = [];

    /// <summary>The item last picked in the list on screen.</summary>
    public int PickedWheelItem => Remembered(wheelType);

    private int Remembered(WheelType type) => type switch
    {
        WheelType.frontSusp => frontsuspIndex,
        WheelType.rearSusp => rearsuspIndex,
        WheelType.frontCamber => frontCamberIndex,
        _ => rearCamberIndex,
    };

    private int[] PricesOf(WheelType type) => type switch
    {
        WheelType.frontSusp => frontSuspPrice,
        WheelType.rearSusp => rearSuspPrice,
        WheelType.frontCamber => frontCamberPrice,
        _ => rearCamberPrice,
    };

    /// <summary>
    /// Keyed by the item type text used in store keys. An unknown type gives an empty list, so Lock
    /// finds nothing and no icon changes.
    /// </summary>
    private SceneObject?[] ItemsOf(string itemType) => itemType switch
    {
        ProgressKeys.FrontSusp => frontSuspItems,
        ProgressKeys.RearSusp => rearSuspItems,
        ProgressKeys.FrontCamb => frontCamberItems,
        ProgressKeys.RearCamb => rearCamberItems,
        _ => [],
    };

    private void ShowOwnedWheelItems()
    {
        // Only hides locks, so items that are not owned keep the state they already had.
        foreach (var type in new[] { WheelType.frontSusp, WheelType.rearSusp, WheelType.frontCamber, WheelType.rearCamber })
        {
            var items = ItemsOf(type.ItemType());
            for (int i = 0; i < items.Length; i++)
                if (OwnedItem(type.ItemType(), i, PricesOf(type))) Lock(items, i)?.SetActive(false);
        }
    }

    // an item that costs nothing (the stock setting) is everyone's from the start: no lock, no buy button
    private bool OwnedItem(string itemType, int index, int[] prices) =>
        Owned(ProgressKeys.ItemUnlocked(itemType, index)) || (index >= 0 && index < prices.Length && prices[index] == 0);

    public void SwitchPanel(int Index)
    {
        // A number outside 0 to 3 leaves the current list selected.
        if (Index >= 0 && Index <= 3) wheelType = (WheelType)Index;
    }

    /// <summary>
    /// Each of these stores the index of its own list, but the refresh reads the list named by
    /// wheelType, so the two must match for the buttons to describe the item just picked.
    /// </summary>
    public void SelectFrontSusp(int index) { frontsuspIndex = index; ManageUIOnClick(); }
    public void SelectRearSusp(int index) { rearsuspIndex = index; ManageUIOnClick(); }
    public void SelectFrontCamber(int index) { frontCamberIndex = index; ManageUIOnClick(); }
    public void SelectRearCamber(int index) { rearCamberIndex = index; ManageUIOnClick(); }

    public void ManageUIOnClick() => ManageUI(wheelType.ItemType(), PickedWheelItem, PricesOf(wheelType));
    public void OnBuyClick() => BuyItem(wheelType.ItemType(), PickedWheelItem, PricesOf(wheelType));
    public void RewardAutoClick() => AdBuyitem(wheelType.ItemType(), PickedWheelItem, PricesOf(wheelType));
    public void OnClickBackButton()
    {
        // the stock item is free, so leaving the list on it keeps whatever else is set
        if (OwnedItem(wheelType.ItemType(), PickedWheelItem, PricesOf(wheelType))) return;
        BackManage(wheelType.ItemType(), PickedWheelItem);
    }

    public void ManageUI(string itemType, int index, int[] prices)
    {
        // The price text is rewritten only for an item that is not owned; an owned one just hides
        // it.
        if (OwnedItem(itemType, index, prices))
        {
            allADBtn?.SetActive(false);
            buyButtonWheel?.SetActive(false);
            priceTextWheel?.Object.SetActive(false);
        }
        else
        {
            allADBtn?.SetActive(true);
            buyButtonWheel?.SetActive(true);
            priceTextWheel?.Object.SetActive(true);
            if (priceTextWheel != null) priceTextWheel.text = PriceText(prices, index);
        }
    }

    public void BuyItem(string itemType, int index, int[] prices)
    {
        // For front suspension item 2 the default price is 600: PriceAt returns it, CanPay
        // compares it with the balance, and only then does Settle write the key and deduct.
        if (!PriceAt(prices, index, itemType, out int price) || !CanPay(price, itemType + " " + index)) return;
        Settle(price, ProgressKeys.ItemUnlocked(itemType, index), itemType + " " + index);
        WheelItemOwned(itemType, index);
    }

    public void AdBuyitem(string itemType, int index, int[] prices)
    {
        // Saves the key without touching the balance or adding to Purchases.
        SaveKey(ProgressKeys.ItemUnlocked(itemType, index));
        WheelItemOwned(itemType, index);
    }

    private void WheelItemOwned(string itemType, int index)
    {
        // Called after the key is written, so it can hide the buttons and the lock without reading
        // the store again.
        buyButtonWheel?.SetActive(false);
        allADBtn?.SetActive(false);
        Lock(ItemsOf(itemType), index)?.SetActive(false);
    }

    public void BackManage(string itemType, int index)
    {
        // The reset is not limited to the list being left: an unowned camber pick also undoes the
        // suspension setting.
        if (!Owned(ProgressKeys.ItemUnlocked(itemType, index))) OnResetSuspensionSettings();
    }

    /// <summary>Both suspension distances back to the car's factory values, both cambers to 0.</summary>
    public void OnResetSuspensionSettings()
    {
        // With no car shown there is nothing to reset, and the factory distances are read from the
        // car itself.
        var mods = Shown;
        if (mods == null) return;
        mods.UpgradeSuspensionFrontWheels(mods.carID, mods.defSuspFront);
        mods.UpgradeSuspensionRearWheels(mods.carID, mods.defSuspRear);
        mods.SetRearCambers(mods.carID, 0f);
        mods.SetFrontCambers(mods.carID, 0f);
    }

    public void WheelBackButton(int Index)
    {
        allADBtn?.SetActive(false);
        // All are hidden first so that at most one shows; an index outside the list leaves them
        // all hidden.
        foreach (var b in backButtons) b?.SetActive(false);
        if (Index >= 0 && Index < backButtons.Length) backButtons[Index]?.SetActive(true);
    }
}
