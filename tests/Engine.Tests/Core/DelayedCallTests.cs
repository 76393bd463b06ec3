/*
 * Covers calls that a component asks for by method name, to be made after a delay in game time.
 * The constructor puts one Launcher in a fresh world; tests schedule on it, advance the world with
 * Run or Step, and read its counters. They check due times, repeats, cancelling, what deactivation
 * does to waiting calls, and how bad delays, unknown names and exceptions are reported.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Tests.Core;

public class DelayedCallTests
{
    public sealed class Launcher : Component
    {
        public List<double> Launches = new();
        public int Pings;
        /// <summary>
        /// Stores the game time of the call, so a test can check when it came and not just that it
        /// came.
        /// </summary>
        public void LaunchMissile() => Launches.Add(Time.Time);
        /// <summary>
        /// Private on purpose of the tests that name it by string: the lookup by name must find
        /// non-public methods as well.
        /// </summary>
        private void Ping() => Pings++;
        public void Explode() => throw new InvalidOperationException("kaboom");
    }

    private readonly World _world = new();
    private readonly Launcher _launcher;

    public DelayedCallTests()
    {
        // Longer than any run here, so no physics step takes part.
        _world.Time.FixedStep = 100f;
        _launcher = _world.CreateObject<Launcher>("Heli");
    }

    [Fact]
    public void An_operation_is_called_by_name_once_its_game_time_delay_has_passed()
    {
        _launcher.CallLater(nameof(Launcher.LaunchMissile), 0.5f);
        Assert.True(_launcher.IsCallPending(nameof(Launcher.LaunchMissile)));
        // Stops at 0.45 s, short of the delay. The next 0.1 s passes 0.5, and since calls are made
        // on frames, the launch may come up to one sixtieth of a second late.
        _world.Run(0.45f);
        Assert.Empty(_launcher.Launches);
        _world.Run(0.1f);
        Assert.Single(_launcher.Launches);
        Assert.InRange(_launcher.Launches[0], 0.5, 0.5 + 1 / 60.0);
        Assert.False(_launcher.IsCallPending(nameof(Launcher.LaunchMissile)));
    }

    [Fact]
    public void Game_time_delays_stand_still_while_the_time_scale_is_zero()
    {
        _launcher.CallLater("Ping", 0.1f);
        _world.Time.TimeScale = 0f;
        // Two seconds of frames pass with game time standing still, far more than the 0.1 s delay.
        // Once the scale is 1 again, the full delay still has to run.
        _world.Run(2f);
        Assert.Equal(0, _launcher.Pings);
        _world.Time.TimeScale = 1f;
        _world.Run(0.2f);
        Assert.Equal(1, _launcher.Pings);
    }

    [Fact]
    public void A_pending_call_is_cancelled_by_name_and_only_that_name()
    {
        _launcher.CallLater(nameof(Launcher.LaunchMissile), 0.2f);
        _launcher.CallLater("Ping", 0.2f);
        _launcher.CancelCall(nameof(Launcher.LaunchMissile));
        _world.Run(0.5f);
        Assert.Empty(_launcher.Launches);
        Assert.Equal(1, _launcher.Pings);
    }

    [Fact]
    public void A_call_is_pending_only_on_its_own_owner_and_only_until_cancelled()
    {
        var other = _world.CreateObject<Launcher>("Other heli");
        _launcher.CallLater("Ping", 1f);
        _launcher.CallLater(nameof(Launcher.LaunchMissile), 1f);
        // Both objects carry a Launcher with the same method names, so a pending call must be
        // matched by its owner as well as its name.
        Assert.False(other.IsCallPending("Ping"));

        _launcher.CancelCall("Ping");
        Assert.False(_launcher.IsCallPending("Ping"));
        Assert.True(_launcher.IsCallPending(nameof(Launcher.LaunchMissile)));
        _launcher.CancelAllCalls();
        Assert.False(_launcher.IsCallPending(nameof(Launcher.LaunchMissile)));
        // The world's count spans both launchers, so zero means that no cancelled entry is left
        // behind in the queue.
        Assert.Equal(0, _world.DelayedCalls.PendingCount);
    }

    [Fact]
    public void A_repeating_call_runs_at_its_interval_until_cancelled()
    {
        // The first number is the wait before the first call, the second the gap between calls. A
        // fifth would come at 1.1 s, just after this run ends.
        _launcher.CallRepeating("Ping", 0.1f, 0.25f);
        _world.Run(1.0f);          // 0.1, 0.35, 0.6, 0.85
        Assert.Equal(4, _launcher.Pings);
        _launcher.CancelAllCalls();
        _world.Run(1.0f);
        Assert.Equal(4, _launcher.Pings);
    }

    [Fact]
    public void Deactivating_the_object_drops_its_pending_calls()
    {
        _launcher.CallLater("Ping", 0.1f);
        _launcher.Object.SetActive(false);
        // Switching the object back on does not bring the call back: it was dropped at
        // deactivation, not merely held.
        _launcher.Object.SetActive(true);
        _world.Run(0.5f);
        Assert.Equal(0, _launcher.Pings);
    }

    [Fact]
    public void A_call_asked_for_while_the_object_is_inactive_is_dropped_too()
    {
        _launcher.Object.SetActive(false);
        _launcher.CallLater("Ping", 0.1f);
        // Runs past the delay while inactive and again after activation, so a call that was only
        // postponed would be caught too.
        _world.Run(0.5f);
        _launcher.Object.SetActive(true);
        _world.Run(0.5f);
        Assert.Equal(0, _launcher.Pings);
    }

    [Fact]
    public void A_NaN_delay_is_logged_and_the_call_made_without_delay()
    {
        // NaN is treated as zero, so the call is made in the very next step and a warning is left
        // in the log.
        _launcher.CallLater("Ping", float.NaN);
        _world.Step(1f / 60f);
        Assert.Equal(1, _launcher.Pings);
        Assert.Equal(1, _world.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void An_unknown_operation_is_logged_and_never_called()
    {
        _launcher.CallLater("NoSuchOperation", 0.1f);
        // Checked before time advances: the name is looked up when the call is asked for, so a bad
        // one never enters the queue.
        Assert.Equal(0, _world.DelayedCalls.PendingCount);
        Assert.Contains(_world.Log.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains("NoSuchOperation"));
    }

    [Fact]
    public void An_operation_that_throws_is_logged_and_counted_and_the_frame_goes_on()
    {
        // Both calls are due in the same frame and the throwing one was asked for first, so Ping's
        // count shows that the exception did not stop the rest.
        _launcher.CallLater(nameof(Launcher.Explode), 0f);
        _launcher.CallLater("Ping", 0f);
        _world.Step(1f / 60f);
        Assert.Equal(1, _launcher.Pings);
        Assert.Equal(1, _world.UnhandledErrorCount);
        Assert.Contains(_world.Log.Recent(), e => e.Message.Contains("kaboom") && e.Message.Contains("'Heli'"));
    }
}
