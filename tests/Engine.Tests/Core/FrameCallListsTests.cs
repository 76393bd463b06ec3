/*
 * Tests the lists from which the world makes its per-frame calls, first alone and then through a
 * running World. Enabled makes components look as if a world had enabled them, so FrameCallLists
 * can be driven without one. The rules checked are that a component has one entry per list, that
 * leaving does not shift a list until Compact, and that first-frame calls queued during a pass
 * survive it. The last test checks what these rules mean for changes made in mid-frame.
 */
using CityRush.Engine.Core;

namespace CityRush.Engine.Tests.Core;

public class FrameCallListsTests
{
    public sealed class Ticker : Component
    {
        public int frames, afters;
        protected override void OnFrame() => frames++;
        protected override void OnAfterFrame() => afters++;
    }

    private sealed class Stepper : Component
    {
        /// <summary>
        /// Empty, because overriding the method is enough for the hook scan to put the component on
        /// the physics list.
        /// </summary>
        protected override void OnPhysicsStep() { }
    }

    /// <summary>Runs an action from its frame call, once.</summary>
    private sealed class Driver : Component
    {
        public Action? once;
        protected override void OnFrame()
        {
            var run = once;
            // Cleared before the action runs, so it is not repeated in later frames even if it
            // throws.
            once = null;
            run?.Invoke();
        }
    }

    // a component as the world leaves it once enabled: hooks known, enable call made
    private static T Enabled<T>() where T : Component, new()
    {
        // Both settings are needed: the hooks decide which lists the component goes on, and the
        // enable flag is what marks it as still belonging there when the lists are compacted.
        var c = new T { Hooks = HookScanner.For(typeof(T)) };
        c.IsEnabledCalled = true;
        return c;
    }

    [Fact]
    public void A_component_is_listed_once_in_each_list_its_hooks_need()
    {
        var lists = new FrameCallLists();
        var ticker = Enabled<Ticker>();
        var stepper = Enabled<Stepper>();

        lists.Enlist(ticker);
        lists.Enlist(stepper);
        lists.Enlist(ticker); // enabled again before it left: no second entry

        // Both wait for a first frame although neither overrides a first-frame call; the other
        // lists depend on the hooks found.
        Assert.Equal(new Component[] { ticker, stepper }, lists.FirstFrame);
        Assert.Equal(new Component[] { ticker }, lists.Frame);
        Assert.Equal(new Component[] { ticker }, lists.AfterFrame);
        Assert.Equal(new Component[] { stepper }, lists.PhysicsStep);
        Assert.False(lists.NeedsCompaction);
    }

    [Theory]
    [InlineData(false)] // disabled
    [InlineData(true)]  // destroyed while its enable flag still stands
    public void A_component_that_left_keeps_its_place_until_compaction_and_rejoins_at_the_end(bool destroyed)
    {
        var lists = new FrameCallLists();
        var a = Enabled<Ticker>();
        var b = Enabled<Ticker>();
        var c = Enabled<Ticker>();
        foreach (var t in new[] { a, b, c }) lists.Enlist(t);

        // Either flag alone must count as having left. In the destroyed case the enable flag is
        // deliberately still true.
        if (destroyed) b.IsDestroyed = true; else b.IsEnabledCalled = false;
        // Reports that something left without touching the lists, so a loop that is walking them
        // by index neither skips nor repeats an entry.
        lists.NoteLeft();
        Assert.Equal(new Component[] { a, b, c }, lists.Frame); // a loop running now sees no shift

        lists.Compact();
        Assert.Equal(new Component[] { a, c }, lists.Frame);
        Assert.Equal(new Component[] { a, c }, lists.AfterFrame);
        Assert.False(lists.NeedsCompaction);
        // This flag must be cleared along with the entry, or a later Enlist would take the
        // component for listed and it would get no more frame calls.
        Assert.False(b.InFrameList);

        // A destroyed component does not come back, so rejoining is tested for the disabled one
        // only.
        if (destroyed) return;
        b.IsEnabledCalled = true;
        lists.Enlist(b);
        // It goes to the end and does not get its old place between the other two back.
        Assert.Equal(new Component[] { a, c, b }, lists.Frame);
    }

    [Fact]
    public void The_first_frame_pass_keeps_the_components_enlisted_while_it_ran()
    {
        var lists = new FrameCallLists();
        var early = Enabled<Ticker>();
        var late = Enabled<Ticker>();
        lists.Enlist(early);
        // Taken before the late one joins, as a pass does when it starts. Ending the pass with
        // this count of 1 removes only the first entry; clearing the whole list would lose the
        // late component's first-frame call.
        int count = lists.FirstFrame.Count;
        lists.Enlist(late); // woken by the first-frame call of another

        lists.EndFirstFramePass(count);

        Assert.Equal(new Component[] { late }, lists.FirstFrame);
    }

    [Fact]
    public void A_scene_unload_drops_the_destroyed_starts_and_keeps_the_survivors_queued()
    {
        var lists = new FrameCallLists();
        var kept = Enabled<Ticker>();
        var gone = Enabled<Ticker>();
        lists.Enlist(kept);
        lists.Enlist(gone);
        gone.IsDestroyed = true;

        lists.ForgetDestroyedStarts();

        Assert.Equal(new Component[] { kept }, lists.FirstFrame);
        // The queue flags have to agree with the list: the survivor still counts as queued, and
        // the destroyed one no longer does.
        Assert.True(kept.InStartQueue);
        Assert.False(gone.InStartQueue);
    }

    /// <summary>
    /// A row holds a label for the failure message, whether the ticker starts disabled, the change,
    /// and the expected counts. The last row differs from the second because a destroy waits for
    /// the end of the frame, so the ticker still gets that frame's call, while disabling stops it
    /// at once.
    /// </summary>
    public static TheoryData<string, bool, Action<World, Ticker>, int[]> ChangesInAFrame => new()
    {
        // what another component's frame call (which runs before the ticker's) does to the ticker, in
        // the first frame; then the ticker's frame count after each of three frames
        { "enabled: first called the next frame", true, (w, t) => t.Enabled = true, [0, 1, 2] },
        { "disabled: called no more, not even this frame", false, (w, t) => t.Enabled = false, [0, 0, 0] },
        { "turned off and on again: still one call a frame", false, (w, t) => { t.Enabled = false; t.Enabled = true; }, [1, 2, 3] },
        { "destroyed: its call this frame, then none", false, (w, t) => w.Destroy(t), [1, 1, 1] },
    };

    [Theory]
    [MemberData(nameof(ChangesInAFrame))]
    public void Changes_made_during_a_frame_take_effect_in_the_right_pass(string what, bool startsDisabled,
        Action<World, Ticker> change, int[] framesAfter)
    {
        var world = new World();
        world.Time.FixedStep = 100f;
        // Must be created before the ticker: frame calls follow this order, and the change has to
        // happen before the ticker's turn.
        var driver = world.CreateObject("Driver").AddComponent<Driver>();
        var ticker = world.CreateObject("Ticker").AddComponent<Ticker>();
        ticker.Enabled = !startsDisabled;
        driver.once = () => change(world, ticker);

        var seen = new int[framesAfter.Length];
        for (int i = 0; i < seen.Length; i++)
        {
            world.Step(1f / 60f);
            // The running total, not the calls in this frame, so [1, 1, 1] means one call in the
            // first frame and none after.
            seen[i] = ticker.frames;
        }

        Assert.True(framesAfter.SequenceEqual(seen), $"{what}: {string.Join(",", seen)}");
    }
}
