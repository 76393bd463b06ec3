/*
 * Checks that loading a scene logs an error for each field marked as a required reference that was
 * left empty. The scenes are registered as build actions, so the check can run only after the
 * action has wired its components. The first test varies the wiring, and the second covers
 * inherited marks and objects carried over from an earlier scene.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Tests.Core;

public class RequiredReferenceTests
{
    public class Wired : Component
    {
        [RequiredReference] public SceneObject? target;
        [RequiredReference] public Component? helper;
        /// <summary>
        /// Unmarked and left null in all cases, so any report about it would upset the error
        /// counts.
        /// </summary>
        public SceneObject? optional;
    }

    private sealed class WiredMore : Wired
    {
        [RequiredReference] public string? label = null;
    }

    /// <summary>
    /// Each row holds a label for failure messages, the wiring to apply and the quoted field names
    /// expected in the log.
    /// </summary>
    public static TheoryData<string, Action<World, Wired>, string[]> Cases => new()
    {
        { "all wired", (w, c) => { c.target = w.CreateObject("T"); c.helper = c; }, [] },
        { "one missing", (w, c) => c.helper = c, ["'target'"] },
        { "one destroyed", (w, c) => { var t = w.CreateObject("T"); c.target = t; c.helper = c; w.DestroyNow(t); }, ["'target'"] },
        { "both missing", (w, c) => { }, ["'target'", "'helper'"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_built_scene_logs_each_required_reference_left_empty_by_name(string what, Action<World, Wired> wire, string[] missing)
    {
        var world = new World();
        world.Scenes.Register("Scene", w =>
        {
            var holder = w.CreateObject("Root").AddChild("Holder");
            holder.SetActive(false); // inactive objects are checked too
            wire(w, holder.AddComponent<Wired>());
        });

        world.Scenes.Load(0);

        // The exact count rules out extra errors, which the search for each expected name would
        // not notice.
        Assert.True(missing.Length == world.Log.Count(LogLevel.Error), what);
        foreach (var name in missing)
            Assert.True(world.Log.Contains($"Wired on 'Root/Holder' is missing its required reference {name}", LogLevel.Error), $"{what}: {name}");
    }

    [Fact]
    public void Marks_of_a_base_class_count_and_objects_kept_from_another_scene_are_not_checked_again()
    {
        var world = new World();
        world.Scenes.Register("First", w => w.KeepAcrossLoads(w.CreateObject("Kept").AddComponent<WiredMore>().Object));
        world.Scenes.Register("Second", w => { });
        world.Scenes.Load(0);
        Assert.Equal(3, world.Log.Count(LogLevel.Error)); // target, helper, label

        world.Scenes.Load(1);

        Assert.Equal(3, world.Log.Count(LogLevel.Error));
        // A direct check still finds three empty fields, so the second load stayed silent because
        // it skipped the kept object, not because the fields had been filled.
        Assert.Equal(3, RequiredReferences.Check(world, world.FindObject("Kept")!));
    }
}
