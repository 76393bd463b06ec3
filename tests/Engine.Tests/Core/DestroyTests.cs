/*
 * Follows objects and components through destruction and checks when it takes effect. Outside a
 * frame it is immediate, during a frame it waits for EndFrame, and while a scene loads it waits
 * until the wake calls have run. Recorder components write their calls to a shared journal, and
 * their hooks let a test ask for a destroy from inside a chosen call. Other tests cover delays,
 * single components, routines and delayed calls.
 */
using CityRush.Engine.Core;

namespace CityRush.Engine.Tests.Core;

public class DestroyTests
{
    private readonly List<string> _journal = new();
    private readonly World _world = new();

    /// <summary>
    /// Keeps physics steps out of the journals, since no test runs for 100 s.
    /// </summary>
    public DestroyTests() => _world.Time.FixedStep = 100f;

    [Fact]
    public void Destroy_outside_a_frame_is_immediate_and_the_object_tests_as_absent()
    {
        var obj = _world.CreateObject("Gone");
        var c = obj.Record(_journal, "G");
        var child = obj.AddChild("Kid");
        _world.Destroy(obj);
        Assert.False(obj.Exists());
        Assert.False(c.Exists());
        Assert.False(child.Exists());
        Assert.False(child.Transform.Exists());
        Assert.DoesNotContain(obj, _world.Roots);
        Assert.Null(_world.FindObject("Gone"));
        // Exists can be asked of a null reference and answers false, so callers need no separate
        // null check.
        SceneObject? none = null;
        Assert.False(none.Exists());
        Component? noComponent = null;
        Assert.False(noComponent.Exists());
    }

    [Fact]
    public void Destroy_during_a_frame_waits_for_the_end_of_that_frame()
    {
        var victim = _world.CreateObject("Victim");
        victim.Record(_journal, "V");
        _world.CreateObject("Killer").Record(_journal, "K", r => r.OnFrameDo = _ => _world.Destroy(victim));
        // Tick runs the frame's calls without its end, leaving a gap in which the victim is marked
        // but still exists. EndFrame then carries out the waiting destroys. Step would do both and
        // hide the difference.
        _world.Tick(1f / 60f);
        Assert.True(victim.Exists());
        Assert.Contains("V:frame", _journal);
        _world.EndFrame();
        Assert.False(victim.Exists());
        // The filter keeps the victim's disable and destroy entries, which must appear once each
        // and in this order.
        Assert.Equal(["V:disable", "V:destroy"], _journal.Where(e => e.StartsWith("V:d")).ToArray());
    }

    [Fact]
    public void Destroys_asked_for_by_destroy_calls_at_the_end_of_a_frame_happen_in_that_frame_too()
    {
        var second = _world.CreateObject("Second");
        var third = _world.CreateObject("Third");
        var first = _world.CreateObject("First");
        // A chain through two kinds of call: the trigger's frame call destroys the first, whose
        // destroy call asks for the second, whose disable call asks for the third. One Step must
        // clear them all, so the end of the frame has to go on until no new requests come in.
        first.Record(_journal, "F", r => r.OnDestroyDo = _ => _world.Destroy(second));
        second.Record(_journal, "S", r => r.OnDisableDo = _ => _world.Destroy(third));
        _world.CreateObject("Trigger").Record(_journal, "T", r => r.OnFrameDo = _ => _world.Destroy(first));
        _world.Step(1f / 60f);
        Assert.False(first.Exists());
        Assert.False(second.Exists());
        Assert.False(third.Exists());
    }

    [Theory]
    [InlineData(1.0f, 0.95f, true)]
    [InlineData(1.0f, 1.02f, false)]
    [InlineData(0f, 0.02f, false)]
    [InlineData(-3f, 0.02f, false)]
    public void Destroy_after_a_delay_counts_game_time(float delay, float run, bool stillThere)
    {
        var obj = _world.CreateObject("Timed");
        // Zero and negative delays count as no delay. For 1.0 s, a run of 0.95 is too short and
        // 1.02 leaves room for the frame that passes the mark.
        _world.Destroy(obj, delay);
        _world.Run(run);
        Assert.Equal(stillThere, obj.Exists());
    }

    [Fact]
    public void A_delay_of_NaN_is_logged_and_the_object_destroyed_without_delay()
    {
        var obj = _world.CreateObject("Odd");
        _world.Destroy(obj, float.NaN);
        // No step has run yet, so the NaN delay must act at once, as a plain Destroy does outside
        // a frame.
        Assert.False(obj.Exists());
        Assert.Contains(_world.Log.Recent(), e => e.Message.Contains("'Odd'") && e.Message.Contains("NaN"));
    }

    [Fact]
    public void Destroying_a_component_leaves_the_others_running()
    {
        var obj = _world.CreateObject("Pair");
        var a = obj.Record(_journal, "A");
        var b = obj.Record(_journal, "B");
        _world.Step(1f / 60f);
        // Drops the entries of the first step, so the list below holds just what happens from the
        // destroy on.
        _journal.Clear();
        _world.Destroy(a);
        _world.Step(1f / 60f);
        Assert.Equal(["A:disable", "A:destroy", "B:frame", "B:after"], _journal);
        // Lookup by type used to find the first recorder; with that one gone it must reach the
        // second.
        Assert.Same(b, obj.GetComponent<Recorder>());
        Assert.Single(obj.Components);
    }

    [Fact]
    public void A_destroy_asked_for_in_a_wake_while_a_scene_loads_lets_the_whole_wake_run_first()
    {
        // a second copy of a singleton removes itself on wake; the rest of its wake still runs
        bool afterDestroy = false;
        _world.Scenes.Register("Menu", w =>
        {
            var obj = w.CreateObject("Duplicate");
            obj.Record(_journal, "D", r => r.OnWakeDo = self =>
            {
                w.Destroy(self.Object);
                // Reads true because the destroy is put off while the scene loads. Had it acted at
                // once, the rest of this wake would run on an object already gone.
                afterDestroy = self.Object.Exists();
            });
            obj.Record(_journal, "E");
        });
        _world.Scenes.Load(0);
        Assert.True(afterDestroy);
        Assert.Null(_world.FindObject("Duplicate"));
        // The second component is woken and enabled as well before the object goes. Teardown then
        // runs in two rounds: both disable calls first, then both destroy calls.
        Assert.Equal(["D:wake", "D:enable", "E:wake", "E:enable", "D:disable", "E:disable", "D:destroy", "E:destroy"], _journal);
        _world.Step(1f / 60f);
        Assert.DoesNotContain("D:first", _journal);
    }

    [Fact]
    public void Destroying_an_object_stops_its_routines_and_drops_its_delayed_calls()
    {
        var obj = _world.CreateObject("Busy");
        var r = obj.Record(_journal, "B");
        var routine = r.StartRoutine(Forever());
        // The method is just a name the recorder surely has. The call never comes due; it only has
        // to be pending when the object is destroyed.
        r.CallLater(nameof(Recorder.ToString), 1f);
        Assert.Equal(1, _world.DelayedCalls.PendingCount);
        _world.DestroyNow(obj);
        Assert.True(routine.IsDone);
        Assert.Equal(0, _world.DelayedCalls.PendingCount);

        // Never ends by itself, so IsDone can only come from the destroy.
        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }
}
