/*
 * Checks the daily reward: which day can be claimed, what it pays, and how the 24-hour lock
 * survives restarts, clock changes and language changes. Start builds a MenuManager, seven day
 * buttons and a DailyReward, and stores the first two in fields the assertions read. Tests seed
 * Prefs before Start, move time by setting or advancing Clock, then run a frame so that the timer
 * and marks catch up. Claims pay through MenuManager and store the day and claim time in Prefs,
 * which is what a Restart followed by Start reads back.
 */
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Storage;
using CityRush.Game.Content;

namespace CityRush.Game.Tests.Core;

public sealed class DailyRewardTests : GameTestWorld
{
    /// <summary>
    /// These three are replaced on each Start, so after a Restart they point into the old world
    /// until Start runs again.
    /// </summary>
    private MenuManager _menu = null!;
    private SceneObject[] _buttons = [];
    private SceneObject _claimed = null!;

    /// <summary>
    /// The MenuManager is created first because a claim is not made without one. The configure
    /// callback runs after the defaults are set, so a test can override them.
    /// </summary>
    private DailyReward Start(Action<DailyReward>? configure = null)
    {
        _menu = World.CreateObject<MenuManager>("Managers");
        // Each button has two children: child 0 shows that the day can be claimed now, child 1
        // that it has been claimed.
        _buttons = Enumerable.Range(0, 7).Select(i => MarkedButton(World, $"Day{i + 1}", children: 2)).ToArray();
        _claimed = World.CreateObject("ClaimedImage");
        _claimed.SetActive(false);
        var reward = World.CreateObject<DailyReward>("Daily", d =>
        {
            d.rewardButtons = _buttons;
            d.claimedImageOnPanel = _claimed;
            configure?.Invoke(d);
        });
        Frame();
        return reward;
    }

    /// <summary>A new run of the game on the same data folder.</summary>
    private void Restart()
    {
        // A new world does not clear static fields by itself, so instances left from the last run
        // are reset as well. Call Start afterwards to build the objects again.
        ResetWorld();
        GameStatics.Reset();
    }

    private void ClaimAndCount(DailyReward reward)
    {
        // Six seconds let the money count finish, so DisplayedCurrency can be compared too.
        // Running frames does not move Clock; only the tests do that.
        reward.ClaimReward();
        Run(6f);
    }

    [Fact]
    public void A_fresh_install_offers_day_one_at_once()
    {
        var reward = Start();
        Assert.True(reward.IsRewardAvailable());
        Assert.Equal(1, reward.CurrentDay);
        Assert.True(ChildShown(_buttons[0], 0));
        Assert.All(_buttons.Skip(1), b => Assert.False(ChildShown(b, 0)));
        Assert.All(_buttons, b => Assert.False(ChildShown(b, 1)));
        Assert.False(_claimed.ActiveSelf);
        Assert.Same(reward, DailyReward.instance);
    }

    [Fact]
    public void Claiming_day_one_counts_to_2000_and_locks_the_reward_for_24_hours()
    {
        var reward = Start();
        ClaimAndCount(reward);
        // The starting 500 plus 1500 for day one.
        Assert.Equal(2000, _menu.GetPlayerCurrency());
        Assert.Equal(2000, _menu.DisplayedCurrency);
        Assert.Equal(2, reward.CurrentDay);
        Assert.Equal(2, Prefs.GetInt(ProgressKeys.DailyRewardDay));
        // Still equal to Clock.Now after six seconds of frames, since the wall clock stands still
        // unless a test moves it.
        Assert.Equal(ClaimTimeText.Format(Clock.Now), Prefs.GetString(ProgressKeys.LastClaimTime));
        Assert.True(ChildShown(_buttons[0], 1));
        Assert.False(ChildShown(_buttons[0], 0));
        Assert.False(ChildShown(_buttons[1], 0)); // day 2 is not claimable yet
        Assert.True(_claimed.ActiveSelf);

        reward.ClaimReward(); // again within 24 h: nothing
        Run(6f);
        Assert.Equal(2000, _menu.GetPlayerCurrency());
        Assert.Equal(2, reward.CurrentDay);
    }

    /// <summary>
    /// Each row is 24 hours less the time since the claim; the last one stops a second before the
    /// lock opens.
    /// </summary>
    [Theory]
    [InlineData(1, "23:59:59")]
    [InlineData(3600, "23:00:00")]
    [InlineData(86399, "00:00:01")]
    public void The_timer_shows_what_is_left_of_the_24_hours(int secondsAfterClaim, string expected)
    {
        var reward = Start();
        reward.ClaimReward();
        Clock.Advance(TimeSpan.FromSeconds(secondsAfterClaim));
        // The timer line is refreshed by the frame, so it must run after the clock has moved.
        Frame();
        Assert.False(reward.IsRewardAvailable());
        Assert.Equal(expected, reward.TimerLine);
    }

    [Fact]
    public void When_the_cooldown_ends_the_day_becomes_claimable_and_the_claimed_image_goes()
    {
        var reward = Start();
        reward.ClaimReward();
        Frame();
        // Exactly 24 hours is enough; the lock does not need a moment more.
        Clock.Advance(TimeSpan.FromHours(24));
        Frame();
        Assert.True(reward.IsRewardAvailable());
        Assert.Equal(DailyReward.AvailableText, reward.TimerLine);
        Assert.True(ChildShown(_buttons[1], 0));
        Assert.False(_claimed.ActiveSelf);
    }

    [Fact]
    public void After_day_seven_the_cycle_goes_on_at_day_two()
    {
        var reward = Start();
        var balances = new List<int>();
        for (int claim = 0; claim < 8; claim++)
        {
            ClaimAndCount(reward);
            balances.Add(_menu.GetPlayerCurrency());
            // Without a full day between claims the next one would be ignored and its gain would
            // be 0.
            Clock.Advance(TimeSpan.FromHours(24));
            Frame();
        }
        // Putting the starting 500 in front pairs each balance with the one before it, so the
        // differences are the amounts paid.
        var gains = balances.Prepend(500).Zip(balances, (a, b) => b - a).ToArray();
        // The eighth claim pays 3000, the day-two amount, not 1500: day one is paid only on the
        // first round. The day then stands at 3.
        Assert.Equal([1500, 3000, 4500, 6000, 7500, 8000, 9000, 3000], gains);
        Assert.Equal(39500, gains.Take(7).Sum());
        Assert.Equal(3, reward.CurrentDay);
    }

    [Fact]
    public void A_day_seven_claim_marks_the_first_button_and_stores_day_two()
    {
        Prefs.SetInt(ProgressKeys.DailyRewardDay, 7);
        var reward = Start();
        reward.ClaimReward();
        Assert.Equal(2, reward.CurrentDay);
        Assert.Equal(2, Prefs.GetInt(ProgressKeys.DailyRewardDay));
        // The claimed marks cover the days before the current one. With the day back at 2, that is
        // the first button alone, and the marks of the finished round are gone.
        Assert.True(ChildShown(_buttons[0], 1));
        Assert.All(_buttons.Skip(1), b => Assert.False(ChildShown(b, 1)));
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    [InlineData("31/31/2026 99:00:00")]
    public void An_unreadable_last_claim_time_makes_the_reward_available(string stored)
    {
        Prefs.SetString(ProgressKeys.LastClaimTime, stored);
        Prefs.SetInt(ProgressKeys.DailyRewardDay, 4);
        var reward = Start();
        Assert.True(reward.IsRewardAvailable());
        // Only the time is given up; the stored day is kept, so the player does not lose the place
        // in the cycle.
        Assert.Equal(4, reward.CurrentDay);
        Assert.Equal(DateTime.MinValue, reward.LastClaimTime);
    }

    [Fact]
    public void A_claim_time_written_in_another_culture_that_cannot_be_read_here_makes_it_available()
    {
        // Only an hour old, so the reward would be locked if this text could be read; being
        // available shows that reading it failed.
        Prefs.SetString(ProgressKeys.LastClaimTime, Clock.Now.AddHours(-1).ToString(System.Globalization.CultureInfo.GetCultureInfo("de-DE")));
        var reward = Start(); // en-US reads "14.03.2026 08:30:00" as nothing
        Assert.True(reward.IsRewardAvailable());
    }

    [Fact]
    public void A_recent_claim_read_back_keeps_the_reward_locked()
    {
        // Written with the clock culture's own format instead of ClaimTimeText, which must be
        // readable as well. Two hours are gone, so 22 remain.
        Prefs.SetString(ProgressKeys.LastClaimTime, Clock.Now.AddHours(-2).ToString(Clock.Culture));
        var reward = Start();
        Assert.False(reward.IsRewardAvailable());
        Frame();
        Assert.Equal("22:00:00", reward.TimerLine);
    }

    [Theory]
    [InlineData(2)]   // a day ahead: the label would read 02:00:00 of the next day
    [InlineData(24 * 30)]
    public void A_claim_time_in_the_future_keeps_the_reward_locked_until_a_day_after_it(int hoursAhead)
    {
        var stored = Clock.Now.AddHours(hoursAhead);
        Prefs.SetString(ProgressKeys.LastClaimTime, ClaimTimeText.Format(stored));
        var reward = Start();
        Assert.False(reward.IsRewardAvailable());
        Assert.Equal(stored, reward.LastClaimTime);
        // The future time must stay as stored; replacing it with the present would let a clock
        // change shorten the lock.
        Assert.Equal(ClaimTimeText.Format(stored), Prefs.GetString(ProgressKeys.LastClaimTime));
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("later than now"));
        Frame();
        // For the row two hours ahead 26 hours remain, which a clock-style label would show as
        // 02:00:00, so it is held at the top value.
        Assert.Equal("23:59:59", reward.TimerLine); // never more than a day on the label

        // One second before the stored time plus 24 hours, to pin the exact moment at which the
        // lock opens.
        Clock.Now = stored.AddHours(24).AddSeconds(-1);
        Frame();
        Assert.False(reward.IsRewardAvailable());
        Clock.Advance(TimeSpan.FromSeconds(1));
        Frame();
        Assert.True(reward.IsRewardAvailable());
    }

    [Fact]
    public void Turning_the_clock_back_and_forward_again_across_restarts_does_not_open_a_second_claim()
    {
        // The claim has to outlive two restarts, so the preferences must be on disk.
        UseFileStore();
        var reward = Start();
        ClaimAndCount(reward);
        Assert.Equal(2000, _menu.GetPlayerCurrency());

        // back a day, start again: the claim now lies in the future and the reward stays shut
        Clock.Advance(TimeSpan.FromDays(-1));
        Restart();
        reward = Start();
        Frame();
        Assert.False(reward.IsRewardAvailable());
        // Must be refused. If it went through, or if the start had rewritten the stored time to
        // this earlier date, a full day would seem to have passed once the clock goes forward
        // again.
        reward.ClaimReward();

        // forward a day (back to the real date), start again: still within the 24 hours
        Clock.Advance(TimeSpan.FromDays(1));
        Restart();
        reward = Start();
        Frame();
        Assert.False(reward.IsRewardAvailable());
        reward.ClaimReward();
        Run(6f);
        // One payment only: 500 + 1500, despite three calls to claim.
        Assert.Equal(2000, _menu.GetPlayerCurrency());
        Assert.Equal(2, reward.CurrentDay);

        Clock.Advance(TimeSpan.FromHours(24));
        Frame();
        ClaimAndCount(reward);
        // 2000 plus the 3000 of day two, a full day after the real claim.
        Assert.Equal(5000, _menu.GetPlayerCurrency()); // day 2 once the real day has passed
    }

    [Fact]
    public void A_claim_is_on_disk_with_its_day_and_time_without_a_further_save()
    {
        UseFileStore();
        var reward = Start();
        // No frame runs before the file is read again, so the balance, day and time must all be
        // written within this call.
        reward.ClaimReward();

        var reopened = PreferenceStore.Open(PrefsPath, new Log()); // as after a crash right here
        Assert.Equal(2000, reopened.GetInt(ProgressKeys.PlayerCurrency));
        Assert.Equal(2, reopened.GetInt(ProgressKeys.DailyRewardDay));
        Assert.Equal(ClaimTimeText.Format(Clock.Now), reopened.GetString(ProgressKeys.LastClaimTime));
    }

    /// <summary>
    /// These cultures order or count dates differently: German puts the day first, Japanese the
    /// year, and Saudi Arabic defaults to another calendar.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    public void A_claim_stays_locked_when_the_device_language_changes(string culture)
    {
        UseFileStore();
        ClaimAndCount(Start());
        // Changed after the claim is written and before it is read, so writing and reading happen
        // under different cultures.
        Clock.Culture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        Clock.Advance(TimeSpan.FromHours(1));
        Restart();
        var reward = Start();
        Assert.Equal(Clock.Now.AddHours(-1), reward.LastClaimTime);
        Assert.False(reward.IsRewardAvailable());
        // A time misread as lying in the future would log a warning, so none may appear.
        Assert.Equal(0, Log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// The claim pays nothing but brings the day into 1 to 7: 0 becomes 1 and 8 becomes 7. The
    /// largest int is included because adding one to it would wrap.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(8, 7)]
    [InlineData(99, 7)]
    [InlineData(int.MaxValue, 7)]
    [InlineData(int.MinValue, 1)]
    public void A_stored_day_outside_the_cycle_gives_nothing_and_the_next_day_is_brought_into_it(int stored, int next)
    {
        Prefs.SetInt(ProgressKeys.DailyRewardDay, stored);
        var reward = Start();
        // Start warns but keeps the odd value as it is; only the claim corrects it.
        Assert.Equal(stored, reward.CurrentDay);
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("outside the cycle"));
        Assert.True(reward.IsRewardAvailable());
        reward.ClaimReward();
        Run(6f);
        Assert.Equal(500, _menu.GetPlayerCurrency());
        Assert.Equal(next, reward.CurrentDay);
        Assert.Equal(next, Prefs.GetInt(ProgressKeys.DailyRewardDay));
        Assert.False(reward.IsRewardAvailable()); // the claim still counts for today
    }

    [Fact]
    public void Testing_uses_the_test_day()
    {
        Prefs.SetInt(ProgressKeys.DailyRewardDay, 2);
        // The test day wins over the stored 2, so days 1 to 4 show as claimed and day 5 as open.
        var reward = Start(d => { d.isTesting = true; d.testDay = 5; });
        Assert.Equal(5, reward.CurrentDay);
        Assert.True(ChildShown(_buttons[4], 0));
        Assert.All(_buttons.Take(4), b => Assert.True(ChildShown(b, 1)));
    }

    [Theory]
    [InlineData(1, true)]  // next day 2: the count sound plays for 2 s
    [InlineData(4, true)]  // next day 5
    [InlineData(5, false)] // next day 6: cut short at once
    [InlineData(7, true)]  // after day 7 the next day is 2
    public void The_money_count_sound_plays_for_two_seconds_until_the_last_days(int day, bool plays)
    {
        var coins = World.CreateObject("AudioRoot").AddComponent<SoundSource>(s =>
        {
            // The clip loops and does not start on waking, so it begins only through the reward
            // and can't end by running out; silence later means it was stopped.
            s.clip = GameSounds.Of(World).Get(SoundClipNames.CoinCount); s.loop = true; s.playOnWake = false;
        });
        // The reward reaches the coin sound through this manager, so it must exist before the
        // claim.
        World.CreateObject<AudioManager>("Audio", a => a.moneyCountSource = coins);
        Prefs.SetInt(ProgressKeys.DailyRewardDay, day);
        var reward = Start();
        reward.ClaimReward();
        reward.OnCompleteAnim();
        Assert.Equal(plays, coins.IsPlaying);
        // Checks on both sides of two seconds: 1.9 is still playing, 2.1 is silent.
        Run(1.9f);
        Assert.Equal(plays, coins.IsPlaying);
        Run(0.2f);
        Assert.False(coins.IsPlaying);
    }

    [Fact]
    public void The_timer_labels_show_the_message_or_the_countdown()
    {
        var canvas = Engine.Interface.InterfaceBuilder.CreateCanvas(World, "Canvas");
        var labels = new[] { Engine.Interface.InterfaceBuilder.AddLabel(canvas, "T1", ""), Engine.Interface.InterfaceBuilder.AddLabel(canvas, "T2", "") };
        var reward = Start(d => d.timerText = labels);
        Frame();
        Assert.All(labels, l => Assert.Equal(DailyReward.AvailableText, l.text));
        reward.ClaimReward();
        // 61 seconds off 24 hours leaves 23:58:59, which makes hours, minutes and seconds all
        // change.
        Clock.Advance(TimeSpan.FromSeconds(61));
        Frame();
        Assert.All(labels, l => Assert.Equal("23:58:59", l.text));
    }

    [Fact]
    public void Without_a_menu_manager_the_claim_is_not_made()
    {
        // Built by hand because Start would create a MenuManager.
        var buttons = Enumerable.Range(0, 7).Select(i => MarkedButton(World, $"D{i}", 2)).ToArray();
        var reward = World.CreateObject<DailyReward>("Daily", d => d.rewardButtons = buttons);
        Frame();
        reward.ClaimReward();
        // With nobody to pay the money, the day and time must stay untouched, so the reward is not
        // used up for nothing.
        Assert.True(reward.IsRewardAvailable());
        Assert.Equal(1, reward.CurrentDay);
        Assert.False(Prefs.HasKey(ProgressKeys.LastClaimTime));
    }
}
