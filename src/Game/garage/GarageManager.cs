using System.Collections;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Timing;
using CityRush.Platform.Tweening;
using CityRush.Platform.Vehicles;

namespace CityRush.Game;

/// <summary>
/// The garage's controller: which cars and parts are owned, what they cost, taking the money and
/// writing the unlock keys, the pop-ups, putting back a previewed part that is not owned when the
/// player backs out of its panel, and Play. Ownership lives only in the store; every refresh reads it.
/// A purchase writes its unlock key and takes the money in one save, so a crash right after it
/// loses neither.
/// </summary>
public sealed partial class GarageManager : Component
{
    public static GarageManager? instance;

    public const string CarText = "Congratulations You Unclocked A New Car";
    public const string ColorText = "Congratulations You Unclocked A New Color";
    public const string ShadowText = "Congratulations You Unclocked A New shadowColor";
    public const string RimText = "Congratulations You Unclocked A New Wheel Rim";
    public const string PlateText = "Congratulations You Unclocked A New Number Plate";
    public const string UpgradedText = "Upgraded";
    /// <summary>Swatch owned on every car from the start, beside the car's factory colour.</summary>
    public const int StarterSwatch = 8;

    public SceneObject? loadingScreen, adLoading;
    /// <summary>The cars, one per catalogue index; only the shown one is active.</summary>
    public SceneObject?[] playerCars = [];
    public CarController?[] carController = [];
    /// <summary>The car list's buttons; child 0 of each is its highlight.</summary>
    public SceneObject?[] playersbuttons = [];
    /// <summary>Customisation panels; 0 is the car list.</summary>
    public SceneObject?[] cstmPanels = [];
    public SceneObject? customizationButton, notEnoughCurrencyPanel, congratsPanel;
    public TextLabel? congratsPanelText;
    /// <summary>The main garage buttons, hidden while a customisation panel is open.</summary>
    public SceneObject?[] uiButtons = [];
    public SceneObject? selectButton, buyButton;
    public TextLabel? priceText;
    public SceneObject? bodyPaintBuyButton, bodyPaintNext, shadowPaintBuyButton, shadowPaintNext, mirrorPaintBuyButton, mirrorPaintNext;
    public SceneObject? rimBuyButton, rimNext, platesBuyButton, platesNext;
    public TextLabel? bodyPaintPriceText, shadowPaintPriceText, mirrorPaintPriceText, rimPriceText, platesPriceText;
    public int[] playerPrices = [0, 1000, 2000, 3000, 4000, 5000, 6000, 7000];
    /// <summary>The button that unlocks the item on screen for watching a rewarded ad.</summary>
    public SceneObject? allADBtn;
    public AudioManager? audioManager;
    /// <summary>Rim and plate swatches; child 0 of each is its lock icon.</summary>
    public SceneObject?[] rimsList = [], plateList = [];
    public SceneObject? garageCam;
    /// <summary>The scrolling strip of the car list.</summary>
    public ScreenRect? content;

    /// <summary>One item bought with the balance this visit (for the run report).</summary>
    public readonly record struct Purchase(string Item, int Price);
    /// <summary>What was bought with the balance this visit, in order.</summary>
    public List<Purchase> Purchases { get; } = new();

    protected override void OnWake() => Singleton.Claim(ref instance, this, SingletonPolicy.Replaces);
    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    private Engine.Storage.PreferenceStore Store => World.Preferences;
    private bool Owned(string key) => Store.GetInt(key, 0) == 1;
    private ModApplier? Shown => World.FindComponent<ModApplier>();
    private ModManager? Shop => ModManager.instance;

    protected override void OnFirstFrame()
    {
        World.Services.Display.NeverSleep = true;
        if (!Store.HasKey(ProgressKeys.PlayerUnlocked(0))) SaveKey(ProgressKeys.PlayerUnlocked(0));
        int stored = Store.GetInt(ProgressKeys.PlayerCar, 0);
        if (stored < 0 || stored >= playerCars.Length)
        {
            Log.Warning($"GarageManager: stored car {stored} is not in the garage of {playerCars.Length}; car 0 is shown");
            stored = 0;
        }
        GameStats.selectedPlayer = stored;
        EnablePlayer(stored);
        foreach (var car in carController)
        {
            if (car == null) continue;
            car.KillEngine();
            car.canControl = false;
            car.maxEngineSoundVolume = 0f;
        }
        SetUI();
        SetBodyPaintUi();
        SetMirrorPaintUi();
        SetShadowPaintUi();
        ShowOwnedWheelItems();
        var ads = AdmobManager.instance;
        if (ads != null) { ads.ShowBannerTopLeft(); ads.ShowBannerTopRight(); }
    }

    /// <summary>Writes an unlock key and puts the store on disk at once.</summary>
    private void SaveKey(string key)
    {
        Store.SetInt(key, 1);
        Store.Save();
    }

    // ---- the cars ----

    /// <summary>Shows and selects car <paramref name="index"/>; one that is not in the garage is refused.</summary>
    public void EnablePlayer(int index)
    {
        if (index < 0 || index >= playerCars.Length || playerCars[index] == null)
        {
            Log.Warning($"GarageManager: there is no car {index} in the garage; the shown car stays");
            return;
        }
        GameStats.selectedPlayer = index;
        foreach (var car in playerCars) car?.SetActive(false);
        playerCars[index]!.SetActive(true);
        Store.SetInt(ProgressKeys.PlayerCar, index);
        for (int i = 0; i < playersbuttons.Length; i++)
        {
            var button = playersbuttons[i];
            if (button != null && button.Transform.ChildCount > 0) button.Transform.GetChild(0).Object.SetActive(i == index);
        }
        var mods = Shown;
        if (mods != null)
        {
            string id = mods.carID;
            if (!Store.HasKey(ProgressKeys.RimUnlocked(id, 0))) Store.SetInt(ProgressKeys.RimUnlocked(id, 0), 1);
            if (!Store.HasKey(ProgressKeys.SpoilerUnlocked(id, 0))) Store.SetInt(ProgressKeys.SpoilerUnlocked(id, 0), 1);
            if (!Store.HasKey(ProgressKeys.PaintUnlocked(id, 0)))
            {
                Store.SetInt(ProgressKeys.PaintUnlocked(id, StarterSwatch), 1);
                Store.SetInt(ProgressKeys.PaintUnlocked(id, mods.colorIndex), 1);
            }
            Store.Save();
        }
        SetBodyPaintUi();
        SetUI();
    }

    /// <summary>The car buttons: buy and ad buttons with the price for a locked car, customise for an owned one.</summary>
    public void SetUI()
    {
        int index = GameStats.selectedPlayer;
        if (Owned(ProgressKeys.PlayerUnlocked(index)))
        {
            buyButton?.SetActive(false);
            allADBtn?.SetActive(false);
            customizationButton?.SetActive(true);
        }
        else
        {
            buyButton?.SetActive(true);
            allADBtn?.SetActive(true);
            customizationButton?.SetActive(false);
            if (priceText != null && index >= 0 && index < playerPrices.Length) priceText.text = MenuManager.FormatMoney(playerPrices[index]);
        }
    }

    public void BuyPlayer()
    {
        int index = GameStats.selectedPlayer;
        if (!PriceAt(playerPrices, index, "car", out int price) || !CanPay(price, "car " + index)) return;
        allADBtn?.SetActive(false);
        Settle(price, ProgressKeys.PlayerUnlocked(index), "car " + index);
        StartRoutine(RewardCongratsPanel(CarText), nameof(RewardCongratsPanel));
        SetUI();
    }

    public void AdBuyPlayer()
    {
        SaveKey(ProgressKeys.PlayerUnlocked(GameStats.selectedPlayer));
        StartRoutine(RewardCongratsPanel(CarText), nameof(RewardCongratsPanel));
        SetUI();
    }

    /// <summary>Leaving the car list on a locked car rides car 0 this visit; the stored pick stays.</summary>
    public void OnBackCarSelection()
    {
        if (Owned(ProgressKeys.PlayerUnlocked(GameStats.selectedPlayer))) return;
        GameStats.selectedPlayer = 0;
        allADBtn?.SetActive(false);
    }

    // ---- paying ----

    /// <summary>The price at <paramref name="index"/>; false (logged) when the list has no such entry.</summary>
    private bool PriceAt(int[] prices, int index, string what, out int price)
    {
        price = 0;
        if (index >= 0 && index < prices.Length) { price = prices[index]; return true; }
        Log.Warning($"GarageManager: {what} {index} has no price; purchase refused");
        return false;
    }

    /// <summary>True when the balance covers the price. A short balance shows the pop-up; a negative
    /// price or a missing currency manager is refused with a line in the log.</summary>
    public bool CanPay(int price, string what)
    {
        var menu = MenuManager.Instance;
        if (menu == null) { Log.Error($"GarageManager: no MenuManager to pay for {what}; purchase refused"); return false; }
        if (price < 0) { Log.Warning($"GarageManager: {what} has a negative price {price}; purchase refused"); return false; }
        if (menu.GetPlayerCurrency() < price) { StartRoutine(NotEnoughCurrency(), nameof(NotEnoughCurrency)); return false; }
        return true;
    }

    /// <summary>Writes the unlock key and takes the price; the balance's own save carries the key, and
    /// one more save covers a free item.</summary>
    private void Settle(int price, string key, string item)
    {
        Store.SetInt(key, 1);
        MenuManager.Instance!.DeductCurrency(price);
        Store.Save();
        Purchases.Add(new Purchase(item, price));
    }

    // ---- panels ----

    public void SelectCustomization(int index)
    {
        foreach (var panel in cstmPanels) panel?.SetActive(false);
        if (index >= 0 && index < cstmPanels.Length) cstmPanels[index]?.SetActive(true);
        foreach (var b in uiButtons) b?.SetActive(false);
        var sounds = audioManager ?? AudioManager.Instance;
        if (sounds != null && sounds.uiClips.Length > 0 && sounds.uiClips[0] != null) sounds.PlayUIAudio(sounds.uiClips[0]!.Name);
        SetMirrorPaintUi();
        SetBodyPaintUi();
        SetShadowPaintUi();
    }

    public void GOCarSelection()
    {
        foreach (var panel in cstmPanels) panel?.SetActive(false);
        if (cstmPanels.Length > 0) cstmPanels[0]?.SetActive(true);
        foreach (var b in uiButtons) b?.SetActive(true);
        if (uiButtons.Length > 4) uiButtons[4]?.SetActive(false);
    }

    /// <summary>Play: the loading screen, a second's wait, then "GamePlay".</summary>
    public void Selected() => StartRoutine(Play(), nameof(Play));

    public void InterSitialAADD() => StartRoutine(Interstitial(), nameof(Interstitial));

    public void ChangeReward(RewardType reward)
    {
        var button = RewardButtonManager.instance;
        if (button != null) button.rewardType = reward;
    }

    /// <summary>Scrolls the car strip by <paramref name="val"/> to the right / left.</summary>
    public void MoveTheRectRight(float val) { if (content != null) content.AnchoredPosition += new System.Numerics.Vector2(val, 0f); }
    public void MoveTheRectLeft(float val) { if (content != null) content.AnchoredPosition -= new System.Numerics.Vector2(val, 0f); }

    public void Quit() => World.Quit();
    public void OnGoExitPanel() { }
    public void OnBackExitPanel() { }

    // ---- pop-ups and routines ----

    public IEnumerator NotEnoughCurrency()
    {
        var panel = notEnoughCurrencyPanel;
        if (panel == null) yield break;
        panel.SetActive(true);
        panel.Transform.ScaleTo(1f, 0.5f).SetEase(Ease.BackOut);
        yield return Wait.Seconds(1.5f);
        panel.Transform.ScaleTo(0f, 0.5f).SetEase(Ease.BackIn);
        yield return Wait.Seconds(0.5f);
        panel.SetActive(false);
    }

    public IEnumerator RewardCongratsPanel(string reward)
    {
        var panel = congratsPanel;
        if (panel == null) yield break;
        panel.SetActive(true);
        if (congratsPanelText != null) congratsPanelText.text = reward;
        panel.Transform.ScaleTo(1f, 0.1f).SetEase(Ease.BackOut);
        yield return Wait.Seconds(0.5f);
        panel.Transform.ScaleTo(0f, 0.1f).SetEase(Ease.BackIn);
        yield return Wait.Seconds(0.1f);
        panel.SetActive(false);
    }

    private IEnumerator Interstitial()
    {
        adLoading?.SetActive(true);
        yield return Wait.Seconds(1f);
        AdmobManager.instance?.ShowInterstitialAd();
        yield return Wait.Seconds(2f);
        adLoading?.SetActive(false);
    }

    private IEnumerator Play()
    {
        loadingScreen?.SetActive(true);
        yield return Wait.Seconds(SceneFlow.PlayLoadDelay);
        World.Scenes.LoadAsync(SceneFlow.GamePlaySceneName);
    }
}
