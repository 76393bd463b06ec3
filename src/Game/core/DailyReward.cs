using System.Collections;
using System.Globalization;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Timing;

namespace CityRush.Game;

/// <summary>
/// A growing currency reward once per 24 hours over a seven-day cycle, on the local clock.
/// Day buttons: child 0 marks the reward that can be claimed now, child 1 a claimed day.
/// </summary>
public sealed class DailyReward : Component
{
    public const string AvailableText = "Reward available! You can claim your reward.";

    public static DailyReward? instance;

    private const float MoneySoundSeconds = 2f;
    // the money sound plays for a while when the next day is at most this one; later claims cut it short
    private const int MoneySoundLastLongDay = 5;

    /// <summary>One per day of the cycle; child 0 = claimable mark, child 1 = claimed mark.</summary>
    public SceneObject?[] rewardButtons = [];
    /// <summary>Labels showing the countdown or the availability message.</summary>
    public TextLabel?[] timerText = [];
    /// <summary>Scene value; the amounts are fixed in <see cref="DailyRewardTable"/>.</summary>
    public int[] daysReward = [];
    /// <summary>Use <see cref="testDay"/> instead of the stored day.</summary>
    public bool isTesting;
    public int testDay;
    /// <summary>Tells, on the reward panel, that today's reward is taken.</summary>
    public SceneObject? claimedImageOnPanel;

    private int currentDay = DailyRewardTable.FirstDay;
    private DateTime lastClaimTime = DateTime.MinValue;
    private readonly TimeSpan rewardCooldown = DailyRewardTable.Cooldown;
    private bool _wasAvailable;
    private int _shownSeconds = -1;
    private string _timerLine = string.Empty;

    /// <summary>The day whose reward is claimed next (1..7).</summary>
    public int CurrentDay => currentDay;
    public DateTime LastClaimTime => lastClaimTime;
    /// <summary>What the timer labels show (the countdown or the availability message).</summary>
    public string TimerLine { get; private set; } = string.Empty;

    private DateTime Now => World.Services.Clock.Now;
    private CultureInfo Culture => World.Services.Clock.Culture;

    protected override void OnFirstFrame()
    {
        Singleton.Claim(ref instance, this, SingletonPolicy.Replaces);
        var store = World.Preferences;
        currentDay = isTesting ? testDay : store.GetInt(ProgressKeys.DailyRewardDay, ProgressKeys.DefaultDailyRewardDay);
        if (!DailyRewardTable.TryGetAmount(currentDay, out _))
            Log.Warning($"DailyReward: stored day {currentDay} is outside the cycle 1..7; its claim gives nothing");
        lastClaimTime = ReadLastClaim();
        if (lastClaimTime > Now)
            Log.Warning($"DailyReward: the last claim ({ClaimTimeText.Format(lastClaimTime)}) is later than now; the reward stays locked until 24 h after it");
        _wasAvailable = IsRewardAvailable();
        UpdateRewardButtons();
    }

    protected override void OnDestroy()
    {
        Singleton.Release(ref instance, this);
    }

    protected override void OnFrame()
    {
        bool available = IsRewardAvailable();
        if (available != _wasAvailable)
        {
            // the cooldown ran out (or a claim was made) while the panel is up: refresh the marks
            _wasAvailable = available;
            UpdateRewardButtons();
        }
        if (available)
        {
            claimedImageOnPanel?.SetActive(false);
            ShowTimerText(AvailableText);
            _shownSeconds = -1;
            return;
        }
        // a claim time in the future (the clock was set back) keeps the reward locked; the label
        // then reads a full day at most instead of a count of days nobody asked for
        var remaining = rewardCooldown - (Now - lastClaimTime);
        if (remaining >= rewardCooldown) remaining = rewardCooldown - TimeSpan.FromTicks(1);
        int wholeSeconds = (int)Math.Floor(remaining.TotalSeconds);
        if (wholeSeconds != _shownSeconds)
        {
            _shownSeconds = wholeSeconds;
            _timerLine = DailyRewardTable.FormatRemaining(remaining);
        }
        claimedImageOnPanel?.SetActive(true);
        ShowTimerText(_timerLine);
    }

    /// <summary>True when a full cooldown has passed since the last claim, in local time.</summary>
    public bool IsRewardAvailable() => Now - lastClaimTime >= rewardCooldown;

    /// <summary>The claim button: gives the day's reward when it is available.</summary>
    public void ClaimReward()
    {
        if (!IsRewardAvailable()) return;
        if (!Singleton.IsLive(MenuManager.Instance))
        {
            // claiming without a balance to credit would spend the day for nothing
            Log.Error("DailyReward: no MenuManager to credit the reward; the claim is not made");
            return;
        }
        bool pays = GiveReward(out int amount);
        MarkClaimed(currentDay - 1);
        claimedImageOnPanel?.SetActive(true);
        lastClaimTime = Now;
        var store = World.Preferences;
        store.SetString(ProgressKeys.LastClaimTime, ClaimTimeText.Format(lastClaimTime));
        // clamp(day + 1, 1, 7) written so that no stored day can overflow it
        currentDay = Math.Clamp(currentDay, DailyRewardTable.FirstDay - 1, DailyRewardTable.LastDay - 1) + 1;
        store.SetInt(ProgressKeys.DailyRewardDay, currentDay);
        // the balance is committed (and the store written) only after the claim's own keys are
        // set, so one write holds both: a crash cannot keep the money and leave the day open
        if (pays) MenuManager.Instance!.AddCurrency(amount);
        store.Save();
        _wasAvailable = false;
        UpdateRewardButtons();
    }

    /// <summary>Called when the claim animation ends: the money-count sound, cut short from day 6 on.</summary>
    public void OnCompleteAnim() => StartRoutine(MoneyCountSound(), nameof(MoneyCountSound));

    private IEnumerator MoneyCountSound()
    {
        var source = Singleton.IsLive(AudioManager.Instance) ? AudioManager.Instance!.moneyCountSource : null;
        if (source == null || source.IsDestroyed) yield break;
        source.Play();
        if (currentDay > MoneySoundLastLongDay) { source.Stop(); yield break; }
        float elapsed = 0f;
        while (elapsed < MoneySoundSeconds)
        {
            yield return null;
            elapsed += Time.FrameTime;
        }
        source.Stop();
    }

    /// <summary>Marks the day claimed and finds its amount; after day 7 the cycle starts over.
    /// A day outside the cycle gives nothing.</summary>
    private bool GiveReward(out int amount)
    {
        MarkClaimed(currentDay - 1);
        if (!DailyRewardTable.TryGetAmount(currentDay, out amount)) return false;
        if (currentDay == DailyRewardTable.LastDay)
        {
            currentDay = DailyRewardTable.FirstDay;
            World.Preferences.SetInt(ProgressKeys.DailyRewardDay, currentDay);
        }
        return true;
    }

    private void UpdateRewardButtons()
    {
        bool available = IsRewardAvailable();
        for (int i = 0; i < rewardButtons.Length; i++)
        {
            var button = rewardButtons[i];
            if (button == null) continue;
            if (i < currentDay - 1) { SetChild(button, 0, false); SetChild(button, 1, true); }
            else { SetChild(button, 1, false); SetChild(button, 0, i == currentDay - 1 && available); }
        }
    }

    private void MarkClaimed(int index)
    {
        if (index < 0 || index >= rewardButtons.Length || rewardButtons[index] is not { } button) return;
        SetChild(button, 0, false);
        SetChild(button, 1, true);
    }

    private static void SetChild(SceneObject button, int child, bool active)
    {
        if (child < button.Transform.ChildCount) button.Transform.GetChild(child).Object.SetActive(active);
    }

    private void ShowTimerText(string text)
    {
        TimerLine = text;
        foreach (var label in timerText)
            if (label != null && !ReferenceEquals(label.text, text)) label.text = text;
    }

    private DateTime ReadLastClaim()
    {
        var store = World.Preferences;
        if (!store.HasKey(ProgressKeys.LastClaimTime)) return DateTime.MinValue;
        string text = store.GetString(ProgressKeys.LastClaimTime);
        if (ClaimTimeText.TryParse(text, Culture, out var parsed)) return parsed;
        Log.Warning($"DailyReward: LastClaimTime '{text}' cannot be read in culture '{Culture.Name}'; the reward is available");
        return DateTime.MinValue;
    }
}
