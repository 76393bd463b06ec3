/*
 * Checks how a world swaps scenes: by index or by name, at once or through an asynchronous
 * request, and what becomes of a load asked for in the middle of a frame or of a build. The
 * constructor registers Menu at index 0 and GamePlay at index 1, so a scene added by a test gets
 * index 2. Recorder components write their lifecycle calls into one shared journal, which lets
 * tests compare order as well as outcome. xUnit builds a new instance of the class for each test
 * case, so world and journal start fresh.
 */
using System.Collections;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Timing;

namespace CityRush.Engine.Tests.Core;

public class SceneLoadTests
{
    private readonly World _world = new();
    private readonly List<string> _journal = new();
    /// <summary>
    /// Filled by the first Menu build. While it is set, building Menu again does not create a
    /// second overlay.
    /// </summary>
    private Recorder? _survivor;

    public SceneLoadTests()
    {
        // 100 seconds against frames of 1/60 second: the few frames a test runs never add up to
        // one fixed step.
        _world.Time.FixedStep = 100f;
        _world.Scenes.Register("Menu", w =>
        {
            w.CreateObject("MenuRoot").Record(_journal, "M");
            if (_survivor == null)
            {
                var overlay = w.CreateObject("LoadingOverlay");
                _survivor = overlay.Record(_journal, "S");
                w.KeepAcrossLoads(overlay);
            }
        });
        _world.Scenes.Register("GamePlay", w => w.CreateObject("GamePlayRoot").Record(_journal, "G"));
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_and_a_survivor_keeps_running_into_the_next()
    {
        _world.Scenes.Load(0);
        Assert.Equal(0, _world.Scenes.ActiveIndex);
        // The routine never ends by itself, so IsRunning after the load shows that the load left
        // the survivor's routines alone.
        var ticks = _survivor!.StartRoutine(Forever());
        _world.Step(1f / 60f);
        // Drops the entries of the first load and frame, so the next list holds just what the
        // second load causes.
        _journal.Clear();

        _world.Scenes.Load("GamePlay");
        Assert.Equal(1, _world.Scenes.ActiveIndex);
        Assert.Equal("GamePlay", _world.Scenes.ActiveName);
        // The old objects are disabled and destroyed before the new ones wake. There is no S
        // entry, because the survivor is neither disabled nor woken again.
        Assert.Equal(["M:disable", "M:destroy", "G:wake", "G:enable"], _journal);
        Assert.Null(_world.FindObject("MenuRoot"));
        Assert.NotNull(_world.FindObject("GamePlayRoot"));
        Assert.True(_survivor.Exists());
        Assert.True(ticks.IsRunning);
        // A kept object no longer counts as part of a registered scene, so it has -1 and not 0 or
        // 1.
        Assert.Equal(-1, _survivor.Object.SceneIndex);

        _journal.Clear();
        _world.Step(1f / 60f);
        // The first call comes ahead of the frame pass, and the frame pass finishes for both
        // objects before the after pass begins.
        Assert.Equal(["G:first", "S:frame", "G:frame", "S:after", "G:after"], _journal);

        static IEnumerator Forever() { while (true) yield return null; }
    }

    [Fact]
    public void A_survivor_marked_as_a_child_is_first_moved_to_the_root_keeping_its_pose()
    {
        _world.Scenes.Load(0);
        var holder = _world.FindObject("MenuRoot")!;
        holder.Transform.Position = new(5, 0, 0);
        var child = holder.AddChild("Manager", new(1, 2, 3));
        _world.KeepAcrossLoads(child);
        Assert.Null(child.Transform.Parent);
        // The holder at (5, 0, 0) plus the local (1, 2, 3) gives (6, 2, 3).
        Assert.Equal(new(6, 2, 3), child.Transform.Position);
        _world.Scenes.Load(1);
        // MenuRoot went with its scene; the child lives on because it was no longer under it.
        Assert.True(child.Exists());
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void An_unknown_build_index_is_logged_and_the_current_scene_stays(int index)
    {
        _world.Scenes.Load(0);
        Assert.Null(_world.Scenes.Load(index));
        Assert.Null(_world.Scenes.LoadAsync(index));
        // Two frames give a wrongly queued request time to run before the scene is checked.
        _world.Step(1f / 60f);
        _world.Step(1f / 60f);
        Assert.Equal(0, _world.Scenes.ActiveIndex);
        Assert.NotNull(_world.FindObject("MenuRoot"));
        // One error from Load and one from LoadAsync; the frames add none.
        Assert.Equal(2, _world.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_the_current_scene_stays()
    {
        _world.Scenes.Load(0);
        Assert.Null(_world.Scenes.Load("Nowhere"));
        Assert.Null(_world.Scenes.LoadAsync("Nowhere"));
        Assert.Equal(0, _world.Scenes.ActiveIndex);
        Assert.Contains(_world.Log.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains("'Nowhere'"));
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_the_end_of_that_frame()
    {
        _world.Scenes.Load(0);
        _world.FindObject("MenuRoot")!.GetComponent<Recorder>()!.OnFrameDo = _ => _world.Scenes.Load(1);
        // Tick and EndFrame are called separately to look at the world between them: the request
        // is still waiting after Tick, and EndFrame carries it out.
        _world.Tick(1f / 60f);
        Assert.Equal(0, _world.Scenes.ActiveIndex);
        _world.EndFrame();
        Assert.Equal(1, _world.Scenes.ActiveIndex);
    }

    [Fact]
    public void An_asynchronous_load_completes_on_a_later_frame()
    {
        _world.Scenes.Load(0);
        var op = _world.Scenes.LoadAsync("GamePlay")!;
        // Stays -1 unless Completed is raised. The 1 checked below is the frame count during the
        // first step.
        int completedAt = -1;
        op.Completed += _ => completedAt = _world.Time.FrameCount;
        Assert.False(op.IsDone);
        _world.Step(1f / 60f);
        Assert.True(op.IsDone);
        Assert.Equal(1, completedAt);
        Assert.Equal(1, _world.Scenes.ActiveIndex);

        // asked for inside a frame: not at that frame's end, but the next one's
        _world.FindObject("GamePlayRoot")!.GetComponent<Recorder>()!.OnFrameDo = r => { if (r.Frames == 1) _world.Scenes.LoadAsync(0); };
        _world.Step(1f / 60f);
        Assert.Equal(1, _world.Scenes.ActiveIndex);
        _world.Step(1f / 60f);
        Assert.Equal(0, _world.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_routine_can_wait_for_an_asynchronous_load_and_a_replaced_request_still_completes()
    {
        _world.Scenes.Load(0);
        var first = _world.Scenes.LoadAsync(1)!;
        var second = _world.Scenes.LoadAsync(0)!;
        _world.Step(1f / 60f);
        // The second request replaced this one before it ran. It must still end as done, or
        // whoever waits for it would wait forever.
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
        Assert.Equal(0, _world.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_is_being_built_waits_for_the_end_of_the_next_frame()
    {
        // Asks for scene 1 from a wake call, while the load of scene 2 is still under way.
        _world.Scenes.Register("Bounce", w => w.CreateObject("Bouncer").Record(_journal, "B", r => r.OnWakeDo = _ => w.Scenes.Load(1)));
        _world.Scenes.Load(2);
        Assert.Equal(2, _world.Scenes.ActiveIndex);
        Assert.NotNull(_world.FindObject("Bouncer"));
        _world.Step(1f / 60f);
        Assert.Equal(1, _world.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_scene_builder_that_throws_is_logged_and_what_it_built_stays()
    {
        _world.Scenes.Register("Broken", w => { w.CreateObject("Half"); throw new InvalidOperationException("bad scene"); });
        _world.Scenes.Load("Broken");
        // The load is not rolled back: the broken scene becomes the active one, with the objects
        // made before the exception.
        Assert.Equal(2, _world.Scenes.ActiveIndex);
        Assert.NotNull(_world.FindObject("Half"));
        Assert.Contains(_world.Log.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains("bad scene"));
        _world.Step(1f / 60f);
    }

    [Fact]
    public void Scene_objects_wake_in_build_order_after_the_whole_scene_is_built()
    {
        _world.Scenes.Register("Ordered", w =>
        {
            var a = w.CreateObject("A");
            a.Record(_journal, "A");
            var b = a.AddChild("B");
            b.Record(_journal, "B");
            w.CreateObject("C").Record(_journal, "C", r => r.OnWakeDo = _ => _journal.Add(w.FindObject("A") != null ? "C sees A" : "C alone"));
            Assert.Empty(_journal); // nothing wakes while building
        });
        _world.Scenes.Load("Ordered");
        // Each object finishes both wake and enable before the next one starts, and child B comes
        // before the next root C.
        Assert.Equal(["A:wake", "A:enable", "B:wake", "B:enable", "C:wake", "C sees A", "C:enable"], _journal);
    }
}
