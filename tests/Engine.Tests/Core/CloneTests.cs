/*
 * Exercises World.Clone on a turret whose Gun component holds references in many shapes: plain
 * fields, arrays, lists, sets, nested classes, structs, events and delegates. BuildTemplate wires
 * some of them to objects inside the turret and some to a player outside it. The tests then check
 * that inside references move to the copies, outside ones stay, and containers are not shared.
 * Later tests cover poses, parents, cloning by component, and when a clone made during a frame
 * gets its first calls.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Events;

namespace CityRush.Engine.Tests.Core;

public class CloneTests
{
    [Serializable]
    public sealed class Muzzle
    {
        public Transform? point;
        public float rate = 5f;
        public SceneObject? flash;
    }

    /// <summary>
    /// A struct holding a reference: the cloner has to look inside the value and write the changed
    /// struct back, or the socket would still point into the template.
    /// </summary>
    public struct Mount
    {
        public Transform? socket;
        public int slot;
    }

    public sealed class Gun : Component
    {
        public SceneObject? barrel;              // inside the template
        public Transform? target;                // outside: stays on the original
        public Gun? self;
        public Recorder? sibling;                // another component inside
        public SceneObject?[] parts = [];
        public List<Transform> points = new();
        public Muzzle muzzle = new();
        public Muzzle[] spares = [];
        public Mount mount;
        public GameEvent onFire = new();
        public GameEvent<int> onAmmo = new();
        public Action? callback;
        public Dictionary<string, int> counts = new();
        public HashSet<SceneObject> seen = new();
        public float[] spread = [1f, 2f];
        public int shots;

        public void Fire() => shots++;
        /// <summary>
        /// Sets the count rather than adding to it, so a test can tell from the final number that
        /// both this and Fire ran on the same gun, and in which order.
        /// </summary>
        public void Reload(int ammo) => shots = -ammo;
    }

    /// <summary>
    /// Stands outside the cloned tree as a listener, so its hit count shows whether an outside
    /// target was kept or wrongly replaced.
    /// </summary>
    public sealed class Counter : Component
    {
        public int hits;
        public void Hit() => hits++;
    }

    private readonly World _world = new();
    private readonly List<string> _journal = new();

    /// <summary>
    /// Builds the turret with `new` instead of through the world, which makes it a template: its
    /// recorder writes no wake or enable entries. The player is a real world object and so lies
    /// outside the tree to be cloned. The tuple hands back the parts that tests compare with the
    /// copy.
    /// </summary>
    private (SceneObject template, Gun gun, SceneObject barrel, Transform outside, Counter outsideCounter) BuildTemplate()
    {
        var template = new SceneObject("Turret") { Tag = "Enemy", Layer = 12 };
        var barrel = template.AddChild("Barrel", new Vector3(0, 1, 2));
        var flash = barrel.AddChild("Flash");
        // Switched off on its own, so a test can see that a child's activation is carried over.
        flash.SetActive(false);
        var outsideObj = _world.CreateObject("Player");
        var outsideCounter = outsideObj.AddComponent<Counter>();
        var recorder = template.Record(_journal, "T");
        var gun = template.AddComponent<Gun>();
        gun.barrel = barrel;
        gun.target = outsideObj.Transform;
        gun.self = gun;
        gun.sibling = recorder;
        // One entry for each outcome in the same array: inside is swapped for the copy, outside is
        // kept, and null stays null.
        gun.parts = [barrel, outsideObj, null];
        gun.points = [barrel.Transform, outsideObj.Transform];
        gun.muzzle = new Muzzle { point = barrel.Transform, flash = flash };
        gun.spares = [new Muzzle { point = outsideObj.Transform }];
        gun.mount = new Mount { socket = barrel.Transform, slot = 3 };
        // The same event gets one listener inside the tree and one outside, so a single Invoke on
        // the copy must reach the copied gun and the original player's counter.
        gun.onFire.AddListener(gun.Fire);
        gun.onFire.AddListener(outsideCounter.Hit);
        gun.onAmmo.AddListener(gun.Reload);
        gun.callback = gun.Fire;
        gun.seen.Add(barrel);
        return (template, gun, barrel, outsideObj.Transform, outsideCounter);
    }

    [Fact]
    public void References_inside_the_cloned_tree_point_at_the_copies_and_those_outside_are_kept()
    {
        var (template, original, barrel, outside, _) = BuildTemplate();
        var copy = _world.Clone(template);
        var gun = copy.GetComponent<Gun>()!;
        // The barrel is the template's first child, so child 0 of the copy is its counterpart.
        // This also relies on cloning keeping the order of children.
        var copyBarrel = copy.Transform.GetChild(0).Object;

        Assert.NotSame(original, gun);
        Assert.Same(copyBarrel, gun.barrel);
        Assert.Same(outside, gun.target);
        Assert.Same(gun, gun.self);
        Assert.Same(copy.GetComponent<Recorder>(), gun.sibling);
        Assert.Equal([copyBarrel, outside.Object, null], gun.parts);
        Assert.Equal([copyBarrel.Transform, outside], gun.points);
        Assert.NotSame(original.muzzle, gun.muzzle);
        Assert.Same(copyBarrel.Transform, gun.muzzle.point);
        Assert.Same(copyBarrel.Transform.GetChild(0).Object, gun.muzzle.flash);
        Assert.Same(outside, gun.spares[0].point);
        Assert.NotSame(original.spares[0], gun.spares[0]);
        Assert.Same(copyBarrel.Transform, gun.mount.socket);
        Assert.Equal(3, gun.mount.slot);
        // The set must hold the copied barrel itself, so its entries are replaced and not merely
        // carried over with the set.
        Assert.Equal([copyBarrel], gun.seen);
        Assert.Same(barrel, original.barrel); // the template is untouched
    }

    [Fact]
    public void Collections_and_records_of_a_clone_are_its_own()
    {
        var (template, original, _, _, _) = BuildTemplate();
        var gun = _world.Clone(template).GetComponent<Gun>()!;
        // Changes go to the copy and the checks read the original, so a list, dictionary, array or
        // nested object shared by both would show up here.
        gun.points.Clear();
        gun.counts["shots"] = 1;
        gun.spread[0] = 9f;
        gun.muzzle.rate = 1f;
        Assert.Equal(2, original.points.Count);
        Assert.Empty(original.counts);
        Assert.Equal(1f, original.spread[0]);
        Assert.Equal(5f, original.muzzle.rate);
    }

    [Fact]
    public void Event_listeners_and_delegates_bound_inside_the_tree_call_the_copies()
    {
        var (template, original, _, _, outsideCounter) = BuildTemplate();
        var gun = _world.Clone(template).GetComponent<Gun>()!;
        gun.onFire.Invoke();
        gun.onAmmo.Invoke(7);
        gun.callback!();
        Assert.Equal(0, original.shots);
        // Traced on the copy: Fire makes 1, Reload(7) overwrites it with -7, and the callback's
        // Fire adds one, giving -6. The original's 0 shows that none of the three calls went back
        // to the template.
        Assert.Equal(-7 + 1, gun.shots);
        Assert.Equal(1, outsideCounter.hits); // a listener outside the tree stays where it was
    }

    [Fact]
    public void A_clone_keeps_names_tags_layers_poses_and_activation_and_wakes_while_its_template_never_does()
    {
        var (template, _, _, _, _) = BuildTemplate();
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        // The position and rotation passed here replace the root's own pose, while its scale of 2
        // comes from the template and still applies to the children.
        var copy = _world.Clone(template, new Vector3(10, 0, 0), MathHelpers.AngleAxis(90, Vector3.UnitY));
        // The clone woke, yet this list stays empty because the copied recorder writes to its own
        // copy of the journal.
        Assert.Empty(_journal);
        Assert.Equal(["T:wake", "T:enable"], copy.GetComponent<Recorder>()!.Journal); // lists are copied too
        Assert.Equal("Turret", copy.Name);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(12, copy.Layer);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        var barrel = copy.Transform.GetChild(0);
        Assert.Equal(new Vector3(0, 1, 2), barrel.LocalPosition);
        // Step by step: scaling gives (0, 2, 4), the quarter turn takes +Z to +X and gives (4, 2,
        // 0), and adding (10, 0, 0) gives (14, 2, 0).
        AssertNear(new Vector3(14, 2, 0), barrel.Position); // (0,1,2)×2 turned +90° about Y, then moved
        Assert.False(barrel.GetChild(0).Object.ActiveSelf);
        Assert.True(template.IsTemplate);
        Assert.Contains(copy, _world.Roots);
    }

    [Fact]
    public void Cloning_under_a_parent_keeps_the_local_layout_unless_asked_for_the_world_pose()
    {
        var parent = _world.CreateObject("Radar", new Vector3(100, 0, 0));
        var icon = new SceneObject("Icon");
        icon.Transform.LocalPosition = new Vector3(1, 0, 0);
        // By default the icon's (1, 0, 0) is read as an offset from the parent at 100, giving 101.
        // With keepLocalLayout off the same value is taken as a world position, so the icon stays
        // at 1 although it is still attached to the parent.
        var local = _world.Clone(icon, parent.Transform);
        var world = _world.Clone(icon, parent.Transform, keepLocalLayout: false);
        Assert.Equal(new Vector3(101, 0, 0), local.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        Assert.Same(parent.Transform, world.Transform.Parent);
    }

    [Fact]
    public void Cloning_a_live_object_by_component_returns_the_copy_of_that_component()
    {
        var live = _world.CreateObject("Car");
        live.AddComponent<Counter>();
        var gun = live.AddComponent<Gun>();
        gun.shots = 4;
        // Passing a component clones the whole object that carries it and returns the matching
        // component of the copy.
        var copy = _world.Clone(gun, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(gun, copy);
        // Index 1, because the Counter was added before the Gun and the copy keeps that order.
        Assert.Same(copy.Object.Components[1], copy);
        Assert.Equal(4, copy.shots);
        Assert.Same(copy, copy.Object.GetComponent<Gun>());
    }

    [Fact]
    public void A_clone_made_during_a_frame_wakes_at_once_and_has_its_first_frame_on_the_next()
    {
        // A step this long is never reached in two short frames, so no physics entries get into
        // the journal.
        _world.Time.FixedStep = 100f;
        var template = new SceneObject("Bullet");
        template.Record(_journal, "B");
        List<string>? journal = null;
        // The spawner records into a throwaway list, so its own calls cannot mix with the clone's.
        _world.CreateObject("Spawner").Record(new List<string>(), "S", r => r.OnFrameDo = self =>
        {
            // Clones in one frame only. The variable keeps the clone's own list, so entries added
            // by later frames can be read through it.
            if (self.Frames == 1) journal = _world.Clone(template).GetComponent<Recorder>()!.Journal;
        });
        _world.Step(1f / 60f);
        Assert.Equal(["B:wake", "B:enable"], journal);
        _world.Step(1f / 60f);
        Assert.Equal(["B:wake", "B:enable", "B:first", "B:frame", "B:after"], journal);
    }

    /// <summary>
    /// Rotation leaves small rounding errors, so positions are compared by distance and not for
    /// equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
