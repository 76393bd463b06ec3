/*
 * Checks when routines start, wait, resume and stop. A Host component owns most of them, and Mark
 * writes "what@frame" into a list shared with the host, so an expected entry fixes both the order
 * and the frame of a resume. Frames advances the world in steps of a sixtieth of a second, while
 * physics is kept out unless a test shortens the fixed step. A routine runs inside StartRoutine up
 * to its first wait, and later passes of the frame carry it on. The last class checks a routine
 * started from a first-frame hook.
 */
using System.Collections;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Timing;

namespace CityRush.Engine.Tests.Core;

public class RoutineTests
{
    private const float Frame = 1f / 60f;
    private readonly World _world = new();
    private readonly Host _host;
    private readonly List<string> _marks = new();

    public sealed class Host : Component
    {
        public List<string> Marks = new();
        /// <summary>
        /// Shows that the component's frame calls go on while a routine fails.
        /// </summary>
        public int Ticks;

        /// <summary>
        /// Started through its name as a string, so the method has to be on the component itself
        /// and not a local function of a test.
        /// </summary>
        public IEnumerator Countdown()
        {
            for (int i = 3; i > 0; i--) { Marks.Add("count " + i); yield return null; }
            Marks.Add("go");
        }

        protected override void OnFrame() => Ticks++;
    }

    public RoutineTests()
    {
        _world.Time.FixedStep = 100f;
        _host = _world.CreateObject<Host>("Host", h => h.Marks = _marks);
    }

    /// <summary>
    /// The frame count is 0 until the first step and n during the nth, so "b@1" means resumed
    /// within the first frame.
    /// </summary>
    private string Mark(string what) { var s = $"{what}@{_world.Time.FrameCount}"; _marks.Add(s); return s; }

    private void Frames(int n) { for (int i = 0; i < n; i++) _world.Step(Frame); }

    [Fact]
    public void A_routine_runs_to_its_first_wait_when_started_and_a_null_wait_lasts_one_frame()
    {
        _host.StartRoutine(Body());
        // Checked before any frame has run: the code ahead of the first wait ran inside
        // StartRoutine.
        Assert.Equal(["a@0"], _marks);
        Frames(3);
        Assert.Equal(["a@0", "b@1", "c@2"], _marks);

        IEnumerator Body() { Mark("a"); yield return null; Mark("b"); yield return Wait.NextFrame; Mark("c"); }
    }

    [Theory]
    [InlineData(1f, 1f, 60)]     // 1 s of game time at normal speed
    [InlineData(0.5f, 1f, 120)]  // half speed: twice the frames
    [InlineData(2f, 1f, 30)]
    public void A_seconds_wait_counts_scaled_game_time(float timeScale, float seconds, int expectedFrame)
    {
        _world.Time.TimeScale = timeScale;
        _host.StartRoutine(Body());
        // The five spare frames let a late resume happen, so that it fails with its actual frame
        // number and not with an empty list.
        Frames(expectedFrame + 5);
        Assert.Equal([$"done@{expectedFrame}"], _marks);

        IEnumerator Body() { yield return Wait.Seconds(seconds); Mark("done"); }
    }

    [Fact]
    public void A_real_seconds_wait_runs_while_the_time_scale_is_zero_and_a_scaled_one_does_not()
    {
        _world.Time.TimeScale = 0f;
        _host.StartRoutine(Real());
        _host.StartRoutine(Scaled());
        // One real second is 60 frames. The scaled wait asks for just 0.1 s, but at scale zero
        // game time does not move, so 70 frames bring it no nearer.
        Frames(70);
        Assert.Equal(["real@60"], _marks);
        Assert.Equal(0.0, _world.Time.Time);

        IEnumerator Real() { yield return Wait.RealSeconds(1f); Mark("real"); }
        IEnumerator Scaled() { yield return Wait.Seconds(0.1f); Mark("scaled"); }
    }

    [Fact]
    public void A_long_frame_counts_in_full_for_real_seconds_and_is_cut_for_game_seconds()
    {
        _host.StartRoutine(Real());
        _host.StartRoutine(Scaled());
        Frames(1);
        // By frame 2, real time is 1/60 + 2 = 2.017 s, past the 1.5 s wanted. Game time is 1/60 +
        // 1/3 = 0.35 s and still needs 1.15 s, which is 69 frames.
        _world.Step(2f); // a hitch (a synchronous load): game time moves a third of a second only
        Assert.Equal(["real@2"], _marks);
        Assert.Equal(Frame + GameTime.DefaultMaximumFrameTime, _world.Time.Time, 5);
        Assert.Equal(Frame + 2.0, _world.Time.RealTime, 5);
        Frames(90);
        Assert.Equal(["real@2", "scaled@71"], _marks); // 0.35 s by frame 2, then 69 frames of 1/60

        IEnumerator Real() { yield return Wait.RealSeconds(1.5f); Mark("real"); }
        IEnumerator Scaled() { yield return Wait.Seconds(1.5f); Mark("scaled"); }
    }

    [Fact]
    public void A_seconds_wait_always_lasts_into_a_later_frame_even_when_zero_or_asked_for_during_the_frame()
    {
        _world.CreateObject("Starter").Record(new List<string>(), "S", r => r.OnFrameDo = self =>
        {
            // Started from a frame call, before that frame's routine pass. A wait of zero would
            // already be due in that pass, yet it must hold until frame 2.
            if (self.Frames == 1) self.StartRoutine(Body());
        });
        Frames(3);
        Assert.Equal(["before@1", "after@2"], _marks);

        IEnumerator Body() { Mark("before"); yield return Wait.Seconds(0f); Mark("after"); }
    }

    [Fact]
    public void A_NaN_wait_is_logged_and_taken_as_one_frame()
    {
        // Ordered comparisons with NaN are false, so a wait that merely compared times could last
        // for ever.
        _host.StartRoutine(Body());
        Frames(2);
        Assert.Equal(["done@1"], _marks);
        Assert.Equal(1, _world.Log.Count(LogLevel.Warning));

        IEnumerator Body() { yield return Wait.Seconds(float.NaN); Mark("done"); }
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_after_frame_calls_of_the_same_frame()
    {
        var journal = new List<string>();
        var r = _world.CreateObject("R").Record(journal, "R");
        // Tick runs a frame without its end-of-frame part, which EndFrame supplies. Calling them
        // apart lets the test look at the journal between the two.
        _world.Tick(Frame);
        r.StartRoutine(Body());
        _world.Tick(Frame);
        Assert.Equal(["R:wake", "R:enable", "R:first", "R:frame", "R:after", "R:frame", "R:after"], journal);
        _world.EndFrame();
        // The routine asks for another end of frame while this one is being handled. It must wait
        // for the next, or "end again" would be last here.
        Assert.Equal("end", journal[^1]);
        _world.Step(Frame);
        Assert.Equal("end again", journal[^1]);

        IEnumerator Body()
        {
            yield return Wait.EndOfFrame;
            journal.Add("end");
            yield return Wait.EndOfFrame;
            journal.Add("end again");
        }
    }

    [Fact]
    public void A_physics_step_wait_resumes_after_the_next_step()
    {
        // Two frames of 0.01 s make up one step of 0.02 s, so the first frame has no step to
        // resume after and the second has one.
        _world.Time.FixedStep = 0.02f;
        _host.StartRoutine(Body());
        _world.Step(0.01f);
        Assert.Empty(_marks);
        _world.Step(0.01f);
        Assert.Equal(["stepped@2"], _marks);

        IEnumerator Body() { yield return Wait.PhysicsStep; Mark("stepped"); }
    }

    [Fact]
    public void A_condition_wait_checks_once_a_frame_after_the_frame_calls_and_goes_on_at_once_when_it_holds()
    {
        bool open = false;
        // The flag latches on in the opener's third frame call. The routine sees it in that same
        // frame, so conditions are checked after the frame calls.
        _world.CreateObject("Opener").Record(new List<string>(), "O", r => r.OnFrameDo = self => open |= self.Frames == 3);
        _host.StartRoutine(Body());
        Assert.Equal(["already@0"], _marks);
        Frames(5);
        Assert.Equal(["already@0", "open@3"], _marks);

        IEnumerator Body()
        {
            // A condition that already holds costs no frame: the routine passes it inside
            // StartRoutine and marks frame 0.
            yield return Wait.Until(() => true);
            Mark("already");
            yield return Wait.Until(() => open);
            Mark("open");
        }
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_in_the_frame_it_finishes_and_several_may_wait_for_one()
    {
        // The worker ends in frame 2, and both waiters follow in that same frame, in the order
        // they were started.
        var worker = _host.StartRoutine(Work());
        _host.StartRoutine(WaitFor("first"));
        _host.StartRoutine(WaitFor("second"));
        Frames(4);
        _host.StartRoutine(WaitFor("late")); // the worker is done: no wait at all
        Assert.Equal(["worked@2", "first@2", "second@2", "late@4"], _marks);

        IEnumerator Work() { yield return null; yield return null; Mark("worked"); }
        IEnumerator WaitFor(string name) { yield return worker; Mark(name); }
    }

    [Fact]
    public void Start_and_wait_runs_a_nested_routine_and_goes_on_the_moment_it_ends()
    {
        _host.StartRoutine(Parent());
        Frames(4);
        Assert.Equal(["child start@0", "child end@2", "instant@2", "parent@2"], _marks);

        IEnumerator Parent()
        {
            // Yielding an enumerator runs it as a nested routine at once, hence "child start@0".
            // When it ends, the parent goes on in the same frame, and a child with no wait adds no
            // delay.
            yield return Child();
            yield return Instant();
            Mark("parent");
        }
        IEnumerator Child() { Mark("child start"); yield return null; yield return null; Mark("child end"); }
        IEnumerator Instant() { Mark("instant"); yield break; }
    }

    [Fact]
    public void Routines_stop_by_handle_and_by_name()
    {
        // Three ways to start and stop: by handle, by a name given at the start, and by the name
        // of a method on the host. None of the three ends within one frame, so all are still
        // running when stopped.
        var byHandle = _host.StartRoutine(Ticker("h"));
        _host.StartRoutine(Ticker("n"), "Ticker");
        var byOperation = _host.StartRoutine(nameof(Host.Countdown));
        Assert.NotNull(byOperation);
        Frames(1);
        _host.StopRoutine(byHandle);
        _host.StopRoutine("Ticker");
        _host.StopRoutine(nameof(Host.Countdown));
        // Counted after the stops, so any later mark would come from a routine that survived.
        int before = _marks.Count;
        Frames(3);
        Assert.Equal(before, _marks.Count);
        Assert.True(byHandle.IsDone);
        Assert.True(byOperation!.IsDone);
        Assert.Equal(0, _world.Routines.RunningCount);
    }

    [Fact]
    public void Stopping_by_name_stops_only_that_name_on_that_owner_and_stopping_all_leaves_other_owners_alone()
    {
        var other = _world.CreateObject<Host>("Other", h => h.Marks = _marks);
        _host.StartRoutine(Ticker("a"), "A");
        _host.StartRoutine(Ticker("b"), "B");
        _host.StartRoutine(Ticker("unnamed"));
        // Same name but another owner, so stopping "A" on the host must leave it running.
        other.StartRoutine(Ticker("other a"), "A");

        _host.StopRoutine("A");
        Frames(1);
        Assert.Equal(["b@1", "unnamed@1", "other a@1"], _marks);

        _marks.Clear();
        _host.StopAllRoutines();
        Frames(1);
        Assert.Equal(["other a@2"], _marks);
        Assert.Equal(1, _world.Routines.RunningCount);
    }

    [Fact]
    public void A_while_wait_holds_the_routine_as_long_as_its_condition_holds()
    {
        bool busy = true;
        // The flag drops in the third frame call and stays down, since &= cannot raise it again.
        _world.CreateObject("Worker").Record(new List<string>(), "W", r => r.OnFrameDo = self => busy &= self.Frames < 3);
        _host.StartRoutine(Body());
        Assert.Equal(["not busy@0"], _marks);
        Frames(5);
        Assert.Equal(["not busy@0", "free@3"], _marks);

        IEnumerator Body()
        {
            yield return Wait.While(() => false);
            Mark("not busy");
            yield return Wait.While(() => busy);
            Mark("free");
        }
    }

    [Fact]
    public void A_stopped_waiter_stays_stopped_when_the_routine_it_waited_for_finishes_or_is_stopped()
    {
        var finishing = _host.StartRoutine(Steps(2));
        var stopped = _host.StartRoutine(Ticker("stopped worker"));
        var waiterOnFinishing = _host.StartRoutine(WaitOn(finishing, "first"));
        var waiterOnStopped = _host.StartRoutine(WaitOn(stopped, "second"));
        Frames(1);
        // The waiters are stopped before what they wait for. The end of an awaited routine
        // normally releases its waiters, and that must not revive these two.
        _host.StopRoutine(waiterOnFinishing);
        _host.StopRoutine(waiterOnStopped);
        _host.StopRoutine(stopped);
        // Drops the mark the ticker made in frame 1, so the empty list below speaks for the time
        // after the stops.
        _marks.Clear();
        Frames(4);
        Assert.Empty(_marks);
        Assert.True(finishing.IsDone);
        Assert.Equal(0, _world.Routines.RunningCount);

        IEnumerator Steps(int n) { for (int i = 0; i < n; i++) yield return null; }
        IEnumerator WaitOn(TimedRoutine r, string name) { yield return r; Mark(name + " resumed"); }
    }

    [Fact]
    public void An_unknown_routine_name_is_logged_and_nothing_starts()
    {
        // An unknown name gives null, unlike a start on an inactive object, which gives a finished
        // handle.
        Assert.Null(_host.StartRoutine("NoSuchRoutine"));
        Assert.Contains(_world.Log.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains("NoSuchRoutine"));
    }

    [Fact]
    public void Stopping_a_parent_stops_its_nested_routine_but_stopping_a_waiter_leaves_the_awaited_routine_alone()
    {
        // Waiting on a handle only watches the other routine, while yielding an enumerator makes
        // it part of the parent. If the nested ticker outlived its parent, it would mark frames 2
        // and 3 beside "other".
        var other = _host.StartRoutine(Ticker("other"));
        var waiter = _host.StartRoutine(WaitOn(other));
        var parent = _host.StartRoutine(Nest());
        Frames(1);
        _host.StopRoutine(waiter);
        _host.StopRoutine(parent);
        _marks.Clear();
        Frames(2);
        Assert.Equal(["other@2", "other@3"], _marks);
        Assert.True(other.IsRunning);

        IEnumerator WaitOn(TimedRoutine r) { yield return r; Mark("waiter resumed"); }
        IEnumerator Nest() { yield return Ticker("nested"); }
    }

    [Fact]
    public void A_routine_waiting_for_one_that_is_stopped_goes_on_at_the_next_routine_pass()
    {
        var other = _host.StartRoutine(Ticker("other"));
        _host.StartRoutine(WaitOn());
        Frames(1);
        // Stopped between two frames. Being stopped counts as an end for the waiter, which goes on
        // in frame 2.
        _host.StopRoutine(other);
        Frames(1);
        Assert.Contains("waiter resumed@2", _marks);

        IEnumerator WaitOn() { yield return other; Mark("waiter resumed"); }
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_routines_for_good_but_disabling_the_component_does_not()
    {
        var r = _host.StartRoutine(Ticker("t"));
        Frames(1);
        // Disabling touches the component alone, and its routine keeps ticking. Deactivating the
        // object ends the routine, and activating it again does not restart it.
        _host.Enabled = false;
        Frames(1);
        Assert.True(r.IsRunning);
        Assert.Contains("t@2", _marks);

        _host.Object.SetActive(false);
        Assert.True(r.IsDone);
        _host.Object.SetActive(true);
        _marks.Clear();
        Frames(2);
        Assert.Empty(_marks);

        var again = _host.StartRoutine(Ticker("u"));
        // A fresh routine is needed here, because the first one ended with the deactivation.
        _world.DestroyNow(_host.Object);
        Assert.True(again.IsDone);
    }

    [Fact]
    public void A_routine_owned_by_a_child_stops_when_its_parent_is_deactivated()
    {
        var child = _host.Object.AddChild("Child").AddComponent<Host>();
        var r = child.StartRoutine(Ticker("c"));
        // The child's own flag does not change; becoming inactive through its parent is enough to
        // end its routine.
        _host.Object.SetActive(false);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_logged_and_returns_a_finished_handle()
    {
        _host.Object.SetActive(false);
        // The handle is finished but not null, so a caller may ask for its state or wait on it
        // without a check.
        var r = _host.StartRoutine(Ticker("x"));
        Assert.True(r.IsDone);
        Assert.Empty(_marks);
        Assert.Equal(1, _world.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_routine_that_throws_is_logged_with_its_object_stopped_and_the_game_goes_on()
    {
        // The throw comes after a wait, so it happens in the routine pass of frame 1 and not
        // inside StartRoutine.
        var bad = _host.StartRoutine(Throws(), "Bad");
        var good = _host.StartRoutine(Ticker("good"));
        Frames(3);
        Assert.True(bad.IsDone);
        Assert.True(bad.Failed);
        Assert.True(good.IsRunning);
        // One tick for each of the three frames: the host's own frame calls are not affected by
        // its failed routine.
        Assert.Equal(3, _host.Ticks);
        Assert.Equal(1, _world.UnhandledErrorCount);
        Assert.Contains(_world.Log.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains("'Host'") && e.Message.Contains("broken"));

        static IEnumerator Throws() { yield return null; throw new InvalidOperationException("broken"); }
    }

    [Fact]
    public void A_throw_in_a_nested_routine_stops_its_parent_too_but_a_routine_waiting_on_the_parent_goes_on()
    {
        var parent = _host.StartRoutine(Parent());
        _host.StartRoutine(Watcher());
        Frames(3);
        Assert.True(parent.Failed);
        Assert.DoesNotContain(_marks, m => m.StartsWith("after child"));
        Assert.Contains("watcher@1", _marks); // released in the same routine pass it failed in
        // The failure passes from child to parent, ending both, but it is one exception and is
        // counted once.
        Assert.Equal(1, _world.UnhandledErrorCount);

        IEnumerator Parent() { yield return Child(); Mark("after child"); }
        static IEnumerator Child() { yield return null; throw new InvalidOperationException("nested"); }
        IEnumerator Watcher() { yield return parent; Mark("watcher"); }
    }

    [Fact]
    public void A_condition_that_throws_stops_its_routine()
    {
        int calls = 0;
        var r = _host.StartRoutine(Body());
        Frames(3);
        Assert.True(r.Failed);
        // The first check runs at the start and returns false, the second throws in frame 1. With
        // the routine stopped, frames 2 and 3 add no more calls.
        Assert.Equal(2, calls);

        IEnumerator Body() { yield return Wait.Until(() => ++calls == 2 ? throw new InvalidOperationException("cond") : false); }
    }

    /// <summary>
    /// Waits before marking, so its first mark falls in the frame after its start. It never ends by
    /// itself, so a test has to stop it or leave it running.
    /// </summary>
    private IEnumerator Ticker(string name)
    {
        while (true) { yield return null; Mark(name); }
    }
}

public class FirstFrameRoutineTests
{
    public class Entry : Component
    {
        public List<string> Steps = new();
        /// <summary>
        /// The hook starts a virtual method, so a subclass replaces the routine without overriding
        /// the hook.
        /// </summary>
        protected override void OnFirstFrame() => StartRoutine(FirstFrameRoutine());

        protected virtual System.Collections.IEnumerator FirstFrameRoutine()
        {
            yield return Timing.Wait.EndOfFrame;
            Steps.Add($"base@{Time.FrameCount}");
        }
    }

    public sealed class GroupEntry : Entry
    {
        protected override System.Collections.IEnumerator FirstFrameRoutine()
        {
            // The base enumerator runs as a nested routine. It ends in the end-of-frame pass, and
            // the derived part follows in that same pass.
            yield return base.FirstFrameRoutine();   // waits for the parent's routine first
            Steps.Add($"derived@{Time.FrameCount}");
        }
    }

    [Fact]
    public void A_first_frame_may_be_a_routine_and_a_subclass_may_wait_for_its_parent_routine()
    {
        var world = new World();
        var entry = world.CreateObject<GroupEntry>("Door");
        // Tick alone runs the first-frame call and starts the routine, but the end-of-frame wait
        // holds it until EndFrame. Both steps then carry frame number 1.
        world.Tick(1f / 60f);
        Assert.Empty(entry.Steps);
        world.EndFrame();
        Assert.Equal(["base@1", "derived@1"], entry.Steps);
    }
}
