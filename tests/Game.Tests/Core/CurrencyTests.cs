/*
 * Checks the player's balance in MenuManager and the count its labels run through to reach it. A
 * change is stored at once, while DisplayedCurrency catches up over later frames, so tests read
 * the balance directly but run frames before reading the final display. CurrencyCounting supplies
 * the steps of that count and is tested alone first. Most other tests start from the Menu helper,
 * and any stored balance must be seeded before it is called.
 */
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Storage;

namespace CityRush.Game.Tests.Core;

public sealed class CurrencyTests : GameTestWorld
{
    /// <summary>
    /// The flag is set in the creation callback, and one frame runs so that the starting balance is
    /// loaded before a test reads it.
    /// </summary>
    private MenuManager Menu(bool isTesting = false)
    {
        var menu = World.CreateObject<MenuManager>("Managers", m => m.isTesting = isTesting);
        Frame();
        return menu;
    }

    /// <summary>
    /// The last two arguments in the test are the share and the smallest step. From 500 to 2000 the
    /// first step is a tenth of 1500, giving 650, and the next a tenth of 1350, giving 785. With 9
    /// left a tenth is below 1, so the smallest step takes over and nine steps remain.
    /// </summary>
    [Theory]
    [InlineData(500, 2000, 63)]   // a day-1 claim on a fresh balance
    [InlineData(2000, 500, 63)]   // counting down takes the same steps
    [InlineData(0, 9, 9)]         // the last nine units go one at a time
    [InlineData(0, 10, 10)]
    [InlineData(7, 7, 0)]
    public void Counting_covers_a_tenth_of_what_remains_each_step(int from, int to, int steps)
    {
        Assert.Equal(steps, CurrencyCounting.StepCount(from, to, 0.1f, 1));
    }

    [Fact]
    public void Counting_never_passes_the_end_and_ends_with_a_zero_minimum_step()
    {
        // A smallest step of 50 would overshoot to 2049 here and to -47 on the next line; both are
        // held at the end value.
        Assert.Equal(2000, CurrencyCounting.NextValue(1999, 2000, 0.1f, 50));
        Assert.Equal(0, CurrencyCounting.NextValue(3, 0, 0.1f, 50));
        Assert.Equal(5, CurrencyCounting.StepCount(0, 5, 0.1f, 0));       // a minimum of 0 still moves
        // A share that is not a number leaves only the smallest step of 1, hence five steps for
        // five units.
        Assert.Equal(5, CurrencyCounting.StepCount(0, 5, float.NaN, 1));
        Assert.Equal(int.MaxValue, CurrencyCounting.NextValue(int.MaxValue - 1, int.MaxValue, 0.1f, 1));
        // The distance shrinks tenfold about every 22 steps, so even the whole int range takes
        // around 200 steps, not billions.
        Assert.True(CurrencyCounting.StepCount(0, int.MaxValue, 0.1f, 1) < 400);
    }

    [Fact]
    public void A_fresh_install_starts_with_500_stored()
    {
        var menu = Menu();
        Assert.Equal(500, menu.GetPlayerCurrency());
        Assert.Equal(500, Prefs.GetInt(ProgressKeys.PlayerCurrency));
        Assert.Equal(500, menu.DisplayedCurrency);
    }

    /// <summary>
    /// With testing on, the stored 12345 is replaced by the starting 500.
    /// </summary>
    [Theory]
    [InlineData(false, 12345)]
    [InlineData(true, 500)]
    public void An_existing_balance_is_kept_unless_testing(bool isTesting, int expected)
    {
        Prefs.SetInt(ProgressKeys.PlayerCurrency, 12345);
        Assert.Equal(expected, Menu(isTesting).GetPlayerCurrency());
    }

    [Fact]
    public void Adding_commits_at_once_and_the_labels_count_up_in_63_steps()
    {
        var menu = Menu();
        var shown = new List<int>();
        menu.AddCurrency(1500);
        Assert.Equal(2000, menu.GetPlayerCurrency()); // stored before the first frame of the count
        // No frame has run yet, but the first step is already taken, so the first value recorded
        // is 650 and not 500.
        shown.Add(menu.DisplayedCurrency);
        // The limit of 400 makes a count that never ends fail the test instead of hanging it.
        for (int i = 0; i < 400 && menu.IsCounting; i++)
        {
            Frame();
            // Only changes are recorded, so the list length counts steps even if a frame passes
            // without one.
            if (menu.DisplayedCurrency != shown[^1]) shown.Add(menu.DisplayedCurrency);
        }
        Assert.Equal(63, shown.Count);
        Assert.Equal(650, shown[0]);                    // 500 + 150
        Assert.Equal(2000, shown[^1]);
        // Pairs each value with the next to prove that the display rises strictly and never
        // repeats or falls back.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second > p.First));
        Assert.Equal(2000, menu.GetPlayerCurrency());
    }

    [Fact]
    public void The_balance_is_on_disk_as_soon_as_it_changes()
    {
        // Must come before the manager is created, so that its writes go to the file.
        UseFileStore();
        var menu = Menu();
        menu.AddCurrency(1500);
        // A second store opened on the same path sees only what has reached the disk, not what the
        // first holds in memory.
        var reread = PreferenceStore.Open(PrefsPath, new Log()); // what a crash right now would leave
        Assert.Equal(2000, reread.GetInt(ProgressKeys.PlayerCurrency));
        Assert.True(menu.DeductCurrency(700));
        Assert.Equal(1300, PreferenceStore.Open(PrefsPath, new Log()).GetInt(ProgressKeys.PlayerCurrency));
    }

    [Fact]
    public void Every_label_shows_the_balance_followed_by_a_dollar_sign()
    {
        var canvas = Engine.Interface.InterfaceBuilder.CreateCanvas(World, "Canvas");
        var labels = new[] { Engine.Interface.InterfaceBuilder.AddLabel(canvas, "A", "?"), Engine.Interface.InterfaceBuilder.AddLabel(canvas, "B", "?") };
        // The empty slot in the middle must be skipped without stopping the label after it from
        // being updated.
        var menu = World.CreateObject<MenuManager>("Managers", m => m.currencyText = [labels[0], null, labels[1]]);
        Frame();
        Assert.All(labels, l => Assert.Equal("500$", l.text));
        menu.AddCurrency(1500);
        Frame();
        Assert.All(labels, l => Assert.Equal(menu.DisplayedCurrency + "$", l.text));
        labels[1].text = "scribbled";
        Run(5f);
        Assert.All(labels, l => Assert.Equal("2000$", l.text)); // refreshed every frame
    }

    [Fact]
    public void Deducting_exactly_the_balance_counts_down_to_zero()
    {
        var menu = Menu();
        // The exact balance is the largest amount accepted; the next test tries one more, 501, and
        // is refused.
        Assert.True(menu.DeductCurrency(500));
        Assert.Equal(0, menu.GetPlayerCurrency());
        Run(5f);
        Assert.Equal(0, menu.DisplayedCurrency);
    }

    [Fact]
    public void Deducting_more_than_the_balance_changes_nothing()
    {
        var menu = Menu();
        Assert.False(menu.DeductCurrency(501));
        Assert.Equal(500, menu.GetPlayerCurrency());
        Assert.False(menu.IsCounting);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Negative_amounts_are_refused_and_logged(int amount)
    {
        var menu = Menu();
        menu.AddCurrency(amount);
        Assert.False(menu.DeductCurrency(amount));
        Assert.Equal(500, menu.GetPlayerCurrency());
        // One warning from the add and one from the deduct.
        Assert.Equal(2, Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_total_beyond_the_largest_int_is_capped_not_wrapped()
    {
        // Only 100 short of the limit, so adding 1500 would wrap to a negative balance if plain
        // int addition were used.
        Prefs.SetInt(ProgressKeys.PlayerCurrency, int.MaxValue - 100);
        var menu = Menu();
        menu.AddCurrency(1500);
        Assert.Equal(int.MaxValue, menu.GetPlayerCurrency());
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("capped"));
        Run(20f);
        Assert.Equal(int.MaxValue, menu.DisplayedCurrency);
        Assert.True(menu.DeductCurrency(int.MaxValue));
        Assert.Equal(0, menu.GetPlayerCurrency());
    }

    [Fact]
    public void A_purchase_during_a_reward_count_leaves_store_and_labels_on_the_same_total()
    {
        var menu = Menu();
        menu.AddCurrency(1500);            // a day-1 claim
        Run(0.5f);
        Assert.True(menu.DisplayedCurrency < 2000);
        // Accepted although the label has not reached 2000, because the check uses the stored
        // balance. The count must then turn towards 2000 - 1200 = 800.
        Assert.True(menu.DeductCurrency(1200)); // a purchase mid-count: the balance is already 2000
        Assert.Equal(800, menu.GetPlayerCurrency());
        Run(10f);
        Assert.False(menu.IsCounting);
        Assert.Equal(800, menu.DisplayedCurrency);
        Assert.Equal(800, menu.GetPlayerCurrency());
    }

    [Fact]
    public void Setting_the_balance_stops_a_count_and_shows_the_value_at_once()
    {
        var menu = Menu();
        menu.AddCurrency(1500);
        menu.SetPlayerCurrency(42);
        Assert.False(menu.IsCounting);
        Assert.Equal(42, menu.DisplayedCurrency);
        // A negative balance is stored as 0.
        menu.SetPlayerCurrency(-5);
        Assert.Equal(0, menu.GetPlayerCurrency());
    }

    [Fact]
    public void A_count_cut_short_by_hiding_the_manager_shows_the_balance()
    {
        var menu = Menu();
        menu.AddCurrency(1500);
        Run(0.2f);
        // A hidden manager can't go on counting, so the display must jump to the final 2000 and
        // not stay at a half-way value.
        menu.Object.SetActive(false);
        Assert.Equal(2000, menu.DisplayedCurrency);
    }

    [Fact]
    public void The_first_manager_keeps_the_instance_and_a_destroyed_one_frees_it()
    {
        var first = Menu();
        var second = World.CreateObject<MenuManager>("Second");
        Assert.Same(first, MenuManager.Instance);
        World.DestroyNow(first.Object);
        // The second manager is still alive but does not move up when the first goes; the place
        // stays empty until a new manager is created.
        Assert.Null(MenuManager.Instance);
        var third = World.CreateObject<MenuManager>("Third");
        Assert.Same(third, MenuManager.Instance);
        Assert.NotSame(second, MenuManager.Instance);
    }
}
