/*
 * Checks the order in which a world calls the hooks of its components, and which state changes
 * hold a call back. Recorders attached with Record write "label:hook" entries into one shared
 * journal, Frame advances the world by a sixtieth of a second, and Take empties the journal so
 * that an assertion sees just what happened since the last Take. xUnit builds a new instance of
 * the class for each test, so neither world nor journal carries over. The last class checks
 * separately that overloads sharing a hook's name do not disturb the hooks.
 */
using CityRush.Engine.Core;

namespace CityRush.Engine.Tests.Core;

public class LifecycleTests
{
    private readonly List<string> _journal = new();
    private readonly World _world = new();

    /// <summary>
    /// A frame adds about 0.017 s, so a step of 100 s would need some 6000 frames to fall due.
    /// </summary>
    public LifecycleTests() => _world.Time.FixedStep = 100f; // no physics steps unless a test wants them

    private void Frame() => _world.Step(1f / 60f);

    /// <summary>
    /// Copies before clearing, so the returned array keeps its entries. A Take whose result is
    /// ignored just drops the setup entries.
    /// </summary>
    private string[] Take()
    {
        var copy = _journal.ToArray();
        _journal.Clear();
        return copy;
    }

    [Fact]
    public void Wakes_once_enables_on_each_activation_and_has_its_first_frame_before_its_first_frame_call()
    {
        var obj = _world.CreateObject("A");
        // Outside a build the recorder wakes inside this call. Its label and journal are set
        // before that, or the wake entry would not be here under "A".
        obj.Record(_journal, "A");
        Assert.Equal(["A:wake", "A:enable"], Take());

        Frame();
        Assert.Equal(["A:first", "A:frame", "A:after"], Take());

        obj.SetActive(false);
        Assert.Equal(["A:disable"], Take());
        Frame();
        Assert.Empty(Take());

        // The second activation brings back enable and the frame calls, but neither wake nor
        // first, which belong to the component's whole life.
        obj.SetActive(true);
        Frame();
        Assert.Equal(["A:enable", "A:frame", "A:after"], Take());
    }

    [Fact]
    public void All_first_frame_calls_of_a_frame_come_before_its_frame_calls()
    {
        // Two recorders are needed to tell passes over all components from a full round per
        // component, which would give A:first, A:frame, A:after before B:first.
        _world.CreateObject("A").Record(_journal, "A");
        _world.CreateObject("B").Record(_journal, "B");
        Take();
        Frame();
        Assert.Equal(["A:first", "B:first", "A:frame", "B:frame", "A:after", "B:after"], Take());
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_calls_until_they_are_turned_on()
    {
        SceneObject hidden;
        Recorder off;
        // Waking waits until the build is disposed, so both objects can be set up in their off
        // state before any hook could run.
        using (_world.BeginBuild())
        {
            hidden = _world.CreateObject("Hidden");
            hidden.SetActive(false);
            hidden.Record(_journal, "H");
            off = _world.CreateObject("Off").Record(_journal, "O", r => r.Enabled = false);
        }
        Assert.Equal(["O:wake"], Take()); // a disabled component on an active object still wakes
        Frame(); Frame();
        Assert.Empty(Take());

        // The hidden object has not woken yet, so activation gives wake and enable. The other
        // component woke when the build ended and gets enable alone.
        hidden.SetActive(true);
        off.Enabled = true;
        Assert.Equal(["H:wake", "H:enable", "O:enable"], Take());
        Frame();
        Assert.Equal(["H:first", "O:first", "H:frame", "O:frame", "H:after", "O:after"], Take());
    }

    /// <summary>Whether an object is active in the hierarchy is remembered between changes: every kind of
    /// change must show at once to a question asked just before it and just after.</summary>
    [Theory]
    [InlineData("grandparent off", false)]
    [InlineData("parent off then on", true)]
    [InlineData("moved under an inactive object", false)]
    [InlineData("moved out from under an inactive object", true)]
    [InlineData("moved to the root", true)]
    [InlineData("cloned under an inactive object", false)]
    [InlineData("itself off", false)]
    [InlineData("parent destroyed", false)]
    public void Active_in_hierarchy_follows_every_change_at_once(string change, bool activeAfter)
    {
        // Three levels deep, so a change at the top must reach a child whose own flag and direct
        // parent did not change.
        var grandparent = _world.CreateObject("Grandparent");
        var parent = grandparent.AddChild("Parent");
        var child = parent.AddChild("Child");
        var off = _world.CreateObject("Off");
        off.SetActive(false);
        var underOff = off.AddChild("UnderOff");
        // Just one case begins inactive and follows the object under the switched-off root; the
        // others follow the active grandchild.
        var subject = change == "moved out from under an inactive object" ? underOff : child;
        Assert.Equal(change != "moved out from under an inactive object", subject.ActiveInHierarchy); // asked before: remembered
        switch (change)
        {
            case "grandparent off": grandparent.SetActive(false); break;
            // The question in the middle makes the inactive answer the remembered one, so
            // switching the parent back on has to replace it as well.
            case "parent off then on": parent.SetActive(false); Assert.False(child.ActiveInHierarchy); parent.SetActive(true); break;
            case "moved under an inactive object": child.Transform.SetParent(off.Transform); break;
            case "moved out from under an inactive object": underOff.Transform.SetParent(grandparent.Transform); break;
            // The child is inactive through its grandparent alone. Without a parent its own flag
            // decides, and that is still on.
            case "moved to the root": grandparent.SetActive(false); Assert.False(child.ActiveInHierarchy); child.Transform.SetParent(null); break;
            // The subject becomes the copy, whose parent is inactive; the child it was cloned from
            // stays where it was.
            case "cloned under an inactive object": subject = _world.Clone(child, off.Transform); break;
            case "itself off": child.SetActive(false); break;
            // This case runs a frame before asking, as the destruction is requested with Destroy
            // and not with DestroyNow.
            case "parent destroyed": _world.Destroy(parent); Frame(); break;
        }
        Assert.Equal(activeAfter, subject.ActiveInHierarchy);
        // Asked again after a frame, so that an answer right at the moment of change but upset by
        // the frame's own work would also fail.
        Frame();
        Assert.Equal(activeAfter, subject.ActiveInHierarchy);
    }

    [Fact]
    public void A_child_of_an_inactive_parent_wakes_only_when_the_parent_is_activated()
    {
        var parent = _world.CreateObject("P");
        parent.SetActive(false);
        var child = parent.AddChild("C");
        // The child's own flag is on, yet nothing is journalled: waking depends on the whole chain
        // of parents.
        child.Record(_journal, "C");
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(["C:wake", "C:enable"], Take());
        parent.SetActive(false);
        Assert.Equal(["C:disable"], Take());
    }

    [Fact]
    public void Activation_changes_in_the_middle_of_a_frame_take_effect_at_once_and_new_work_starts_next_frame()
    {
        // B's object is made before A's, but its recorder is added after A's, so A's frame call
        // comes first and can still stop B's in the same frame.
        var b = _world.CreateObject("B");
        var c = _world.CreateObject("C");
        c.SetActive(false);
        c.Record(_journal, "C");
        _world.CreateObject("A").Record(_journal, "A", r => r.OnFrameDo = self =>
        {
            // Frames is raised before this action runs, so 2 means the second frame. The guard
            // keeps the changes from being repeated in later frames.
            if (self.Frames != 2) return;
            b.SetActive(false);                                    // later in the frame: no frame call now
            c.SetActive(true);                                     // first activation: wakes now, runs next frame
            _world.CreateObject("D").Record(_journal, "D");        // made mid-frame: same as C
        });
        b.Record(_journal, "B");
        Frame();
        Take();

        Frame();
        // "A:frame" leads because a recorder writes its entry before running its action. C and D
        // wake inside that action but get no frame or after call until the next frame.
        Assert.Equal(["A:frame", "B:disable", "C:wake", "C:enable", "D:wake", "D:enable", "A:after"], Take());

        Frame();
        // C's recorder was added before A's but enabled later, and it now runs after A.
        Assert.Equal(["C:first", "D:first", "A:frame", "C:frame", "D:frame", "A:after", "C:after", "D:after"], Take());
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_it_is_enabled_again()
    {
        var r = _world.CreateObject("A").Record(_journal, "A");
        // Switched off after waking but before any frame, so its first-frame call is still owed.
        // It must be neither lost nor made while the component is off.
        r.Enabled = false;
        Frame();
        Assert.Equal(["A:wake", "A:enable", "A:disable"], Take());
        r.Enabled = true;
        Frame();
        Assert.Equal(["A:enable", "A:first", "A:frame", "A:after"], Take());
    }

    [Fact]
    public void A_component_added_in_a_first_frame_call_or_a_physics_step_starts_on_the_next_frame()
    {
        // Step and frame are both 0.01 s, so each Step call below runs exactly one physics step.
        _world.Time.FixedStep = 0.01f;
        var host = _world.CreateObject("Host");
        host.Record(_journal, "A", r =>
        {
            // B is added during the first-frame pass and C during the physics step. Both wake at
            // once, but their own first-frame calls wait, even though B appears while that pass is
            // still running.
            r.OnFirstFrameDo = self => self.Object.Record(_journal, "B");
            r.OnPhysicsStepDo = self => { if (self.PhysicsSteps == 1) self.Object.Record(_journal, "C"); };
        });
        Take();
        _world.Step(0.01f);
        Assert.Equal(["A:first", "B:wake", "B:enable", "A:step", "C:wake", "C:enable", "A:frame", "A:after"], Take());
        _world.Step(0.01f);
        // The owed first-frame calls come before the physics step, so B and C already take part in
        // this frame's step.
        Assert.Equal(["B:first", "C:first", "A:step", "B:step", "C:step", "A:frame", "B:frame", "C:frame", "A:after", "B:after", "C:after"], Take());
    }

    [Fact]
    public void Destroying_a_tree_disables_it_all_before_destroying_it_parents_first()
    {
        var parent = _world.CreateObject("P");
        parent.Record(_journal, "P1");
        parent.Record(_journal, "P2");
        parent.AddChild("C").Record(_journal, "C");
        Take();
        // The tree is walked twice, once to disable and once to destroy, so no destroy hook runs
        // while another part of the tree is still enabled.
        _world.DestroyNow(parent);
        Assert.Equal(["P1:disable", "P2:disable", "C:disable", "P1:destroy", "P2:destroy", "C:destroy"], Take());
    }

    [Fact]
    public void Only_components_that_woke_get_a_destroy_call()
    {
        SceneObject obj;
        using (_world.BeginBuild())
        {
            obj = _world.CreateObject("Never");
            // Inactive when the build ends, so the recorder never wakes. It then has nothing to
            // undo, and destruction calls neither disable nor destroy.
            obj.SetActive(false);
            obj.Record(_journal, "N");
        }
        _world.DestroyNow(obj);
        Assert.Empty(Take());
    }

    [Fact]
    public void Application_pause_resume_and_quit_reach_active_enabled_components()
    {
        _world.CreateObject("A").Record(_journal, "A");
        _world.CreateObject("B").Record(_journal, "B", r => r.Enabled = false);
        var hidden = _world.CreateObject("H");
        hidden.Record(_journal, "H");
        // Deactivated after waking, so H is left out for being inactive now, not for never having
        // started.
        hidden.SetActive(false);
        Take();
        _world.Pause(true);
        _world.Pause(false);
        _world.Quit();
        // The second Quit must add no entry: the expected list holds a single "A:quit".
        _world.Quit();
        Assert.Equal(["A:pause", "A:resume", "A:quit"], Take());
        Assert.True(_world.IsQuitting);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_with_its_object_and_the_rest_of_the_frame_runs()
    {
        // Faulty is added first, so its exception comes before Fine's call in the same pass and
        // would cut that call off if it escaped.
        _world.CreateObject("Faulty").Record(_journal, "F", r => r.OnFrameDo = _ => throw new InvalidOperationException("boom"));
        _world.CreateObject("Fine").Record(_journal, "G");
        Take();
        Frame();
        Frame();
        Assert.Equal(2, _journal.Count(e => e == "G:frame"));
        // Two frames give two errors, so a component that throws stays in the frame loop and is
        // called again.
        Assert.Equal(2, _world.UnhandledErrorCount);
        Assert.Contains(_world.Log.Recent(), e => e.Message.Contains("'Faulty'") && e.Message.Contains("boom"));
    }

    [Fact]
    public void Setting_the_enabled_flag_before_the_component_is_on_an_object_does_nothing_else()
    {
        // Made with new and attached to nothing, so the setter must cope without an object or a
        // world.
        var loose = new Recorder();
        loose.Enabled = false;
        Assert.False(loose.Enabled);
    }

    [Fact]
    public void A_build_defers_waking_but_a_deactivation_inside_it_takes_effect_at_once()
    {
        // One object runs and the other sleeps before the build, so the build is tested on objects
        // it did not create.
        var running = _world.CreateObject("Running");
        var r = running.Record(_journal, "R");
        var sleeping = _world.CreateObject("Sleeping");
        sleeping.SetActive(false);
        sleeping.Record(_journal, "S");
        Frame();
        Take();
        using (_world.BeginBuild())
        {
            var holder = _world.CreateObject("Holder");
            holder.SetActive(false);
            // Its own flag stays on; the inactive new parent is what switches it off.
            running.Transform.SetParent(holder.Transform);   // now inactive in the hierarchy
            sleeping.SetActive(true);                        // an old object activated during the build
            // Taken while the build is still open: the disable is already there, while S has been
            // activated but has not woken.
            Assert.Equal(["R:disable"], Take());
        }
        Assert.Equal(["S:wake", "S:enable"], Take());
        Frame();
        // One frame ran before the build, so the count must still be 1 after the frame that
        // follows it.
        Assert.Equal(0, r.Frames - 1);
        Assert.DoesNotContain("R:frame", Take());
    }

    [Fact]
    public void A_component_turned_off_during_a_build_gets_no_more_frame_calls()
    {
        var r = _world.CreateObject("A").Record(_journal, "A");
        Frame();
        // The disable entry falls into the Take below. What matters is that the frame afterwards
        // reaches the component no more.
        using (_world.BeginBuild()) r.Enabled = false;
        Take();
        Frame();
        Assert.Equal(1, r.Frames);
        Assert.Empty(Take());
    }

    [Fact]
    public void A_wake_that_adds_or_removes_components_does_not_skip_its_neighbours()
    {
        SceneObject obj;
        using (_world.BeginBuild())
        {
            obj = _world.CreateObject("Busy");
            // Each hook changes the component list while the build's end is waking it. Removing A
            // moves B into A's place, where a plain index loop would step over it.
            obj.Record(_journal, "A", r => r.OnWakeDo = self => _world.DestroyNow(self));
            obj.Record(_journal, "B");
            obj.Record(_journal, "C", r => r.OnWakeDo = self => self.Object.Record(_journal, "D"));
        }
        // A woke, so it gets destroy, but it was never enabled and so gets no disable. D is added
        // inside C's wake and finishes its own wake and enable before C is enabled.
        Assert.Equal(["A:wake", "A:destroy", "B:wake", "B:enable", "C:wake", "D:wake", "D:enable", "C:enable"], Take());
        // Three recorders from the build, less A, plus D.
        Assert.Equal(3, obj.Components.Count);
    }
}

/// <summary>
/// Guards against hooks being matched by bare name, which would find two methods called OnFrame in
/// the component below.
/// </summary>
public class HookOverloadTests
{
    public sealed class Overloaded : Component
    {
        public int frames;
        protected override void OnFrame() => frames++;
        public void OnFrame(int times) => frames += times;          // a method of its own with a hook's name
        /// <summary>
        /// Shares a hook's name with no override of that hook beside it, so the name alone must not
        /// count as one.
        /// </summary>
        public void OnDestroy(bool quietly) { }
    }

    [Fact]
    public void A_component_with_its_own_overloads_of_a_hook_name_still_gets_its_hooks()
    {
        var world = new World();
        var c = world.CreateObject("O").AddComponent<Overloaded>();
        world.Step(1f / 60f);
        // The override adds one per frame, so 1 means it ran once.
        Assert.Equal(1, c.frames);
    }
}
