using System.Collections;
using System.Globalization;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Timing;

namespace CityRush.Game;

/// <summary>
/// Owns the spendable balance ("PlayerCurrency"): reads it, changes it and shows it on every
/// currency label. A change is committed to the store and written to disk at once; the labels
/// then count toward the new balance step by step. So a crash mid-count loses only the
/// animation, and two overlapping changes (a purchase during a reward's count) both land on the
/// stored value while the labels count on from whatever they show toward the final total.
/// </summary>
public sealed class MenuManager : Component
{
    public static MenuManager? Instance;

    /// <summary>Every label that shows the balance.</summary>
    public TextLabel?[] currencyText = [];

    /// <summary>When true, the balance is reset to the starting amount at every start.</summary>
    public bool isTesting;
    /// <summary>Seconds of game time between two counting steps.</summary>
    public float countSpeed = 0.05f;
    /// <summary>Fraction of the remaining difference covered by one step.</summary>
    public float fastStepMultiplier = 0.1f;
    /// <summary>Smallest step.</summary>
    public int minStep = 1;

    private int _shown;
    private bool _shownKnown;
    private string _shownText = string.Empty;
    private TimedRoutine? _countRoutine;

    /// <summary>The value the currency labels show now (the balance, or a step of a count toward it).</summary>
    public int DisplayedCurrency => _shownKnown ? _shown : GetPlayerCurrency();
    /// <summary>True while the labels are still counting toward the balance.</summary>
    public bool IsCounting => _countRoutine is { IsRunning: true };

    protected override void OnWake()
    {
        Singleton.Claim(ref Instance, this, SingletonPolicy.Kept);
    }

    protected override void OnDestroy()
    {
        Singleton.Release(ref Instance, this);
    }

    protected override void OnFirstFrame()
    {
        if (isTesting || !World.Preferences.HasKey(ProgressKeys.PlayerCurrency))
            SetPlayerCurrency(ProgressKeys.StartingCurrency);
        ShowValue(GetPlayerCurrency());
    }

    protected override void OnFrame() => RefreshLabels();

    // a count cut short by deactivation must not leave the labels on a stale step
    protected override void OnDisable()
    {
        if (IsCounting) { StopCount(); ShowValue(GetPlayerCurrency()); }
    }

    /// <summary>The stored balance (0 when absent).</summary>
    public int GetPlayerCurrency() => World.Preferences.GetInt(ProgressKeys.PlayerCurrency, 0);

    /// <summary>Stores the balance, writes the store to disk and shows the value at once.</summary>
    public void SetPlayerCurrency(int amount)
    {
        if (amount < 0)
        {
            Log.Warning($"MenuManager: a balance of {amount} is not possible; stored as 0");
            amount = 0;
        }
        Commit(amount);
        StopCount();
        ShowValue(amount);
    }

    /// <summary>Adds to the balance (stored at once) and counts the labels up to it. A negative
    /// amount is refused; a total beyond the largest storable balance is capped there.</summary>
    public void AddCurrency(int amount)
    {
        if (amount < 0)
        {
            Log.Warning($"MenuManager: AddCurrency({amount}) refused: the amount is negative (use DeductCurrency)");
            return;
        }
        int balance = GetPlayerCurrency();
        long total = (long)balance + amount;
        if (total > int.MaxValue)
        {
            Log.Warning($"MenuManager: the balance is capped at {int.MaxValue}; {total - int.MaxValue} of the {amount} added could not be kept");
            total = int.MaxValue;
        }
        ChangeTo(balance, (int)total);
    }

    /// <summary>True, and the balance lowered by <paramref name="amount"/> (stored at once, labels
    /// counting down), when the balance covers it; false and no change otherwise or when the
    /// amount is negative.</summary>
    public bool DeductCurrency(int amount)
    {
        if (amount < 0)
        {
            Log.Warning($"MenuManager: DeductCurrency({amount}) refused: the amount is negative");
            return false;
        }
        int balance = GetPlayerCurrency();
        if (balance < amount) return false;
        ChangeTo(balance, balance - amount);
        return true;
    }

    private void ChangeTo(int balance, int total)
    {
        if (total == balance) return;
        Commit(total);
        int from = _shownKnown ? _shown : balance;
        StopCount();
        _countRoutine = StartRoutine(CountCurrency(from, total), nameof(CountCurrency));
    }

    /// <summary>Moves the shown value from start to end one step at a time.</summary>
    private IEnumerator CountCurrency(int startValue, int endValue)
    {
        int current = startValue;
        var step = Wait.Seconds(countSpeed); // a wait holds no state of its own: one serves every step
        while (current != endValue)
        {
            current = CurrencyCounting.NextValue(current, endValue, fastStepMultiplier, minStep);
            ShowValue(current);
            yield return step;
        }
    }

    private void Commit(int balance)
    {
        var store = World.Preferences;
        store.SetInt(ProgressKeys.PlayerCurrency, balance);
        store.Save();
    }

    private void StopCount()
    {
        if (_countRoutine != null) StopRoutine(_countRoutine);
        _countRoutine = null;
    }

    private void ShowValue(int value)
    {
        if (!_shownKnown || value != _shown) _shownText = FormatMoney(value);
        _shown = value;
        _shownKnown = true;
        RefreshLabels();
    }

    /// <summary>Money as shown everywhere: the decimal number followed by "$".</summary>
    public static string FormatMoney(int amount) => amount.ToString(CultureInfo.InvariantCulture) + "$";

    // the text is made once per value shown, so the per-frame refresh allocates nothing
    private void RefreshLabels()
    {
        if (!_shownKnown) return;
        foreach (var label in currencyText)
            if (label != null && !ReferenceEquals(label.text, _shownText)) label.text = _shownText;
    }
}
