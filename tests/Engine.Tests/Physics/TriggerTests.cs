/*
 * Checks which trigger events are raised, how often, and which objects hear them. A test places a
 * trigger collider, usually through Gate, and adds TriggerLog components to the objects that
 * should be told. It then runs steps and compares the recorded counts and event order. Overlaps
 * are looked at during steps, so a moved, re-enabled or no longer ignored collider is reported
 * only after the next one.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Engine.Tests.Physics;

/// <summary>
/// Records the events that reach its object. Stays are only counted and not listed, so that Events
/// can be compared exactly with a short enter and exit sequence.
/// </summary>
internal sealed class TriggerLog : Component, ITriggerListener
{
    public int Enters, Stays, Exits;
    public readonly List<string> Events = new();
    /// <summary>
    /// Runs inside TriggerEntered, after the entry is recorded, so a test can change the world in
    /// the middle of a callback and still find that entry in the log.
    /// </summary>
    public Action<Collider>? OnEnter;

    public void TriggerEntered(Collider other) { Enters++; Events.Add("enter " + other.Name); OnEnter?.Invoke(other); }
    public void TriggerStayed(Collider other) { Stays++; }
    public void TriggerExited(Collider other) { Exits++; Events.Add("exit " + other.Name); }
}

public class TriggerTests
{
    /// <summary>
    /// Makes a 4 × 4 m trigger box with no RigidBody, so only something that has a body can set it
    /// off.
    /// </summary>
    private static BoxCollider Gate(PhysicsFixture f, Vector3 at, float depth = 2f)
    {
        var gate = f.StaticBox(at, new Vector3(4, 4, depth), "Gate");
        gate.IsTrigger = true;
        return gate;
    }

    [Fact]
    public void A_body_passing_through_enters_stays_and_exits_once_and_both_sides_hear_it()
    {
        var f = new PhysicsFixture();
        var gate = Gate(f, new Vector3(0, 0, 10));
        var gateLog = gate.Object.AddComponent<TriggerLog>();
        var car = f.Box(Vector3.Zero, name: "Car");
        var carLog = car.Object.AddComponent<TriggerLog>();
        car.Velocity = new Vector3(0, 0, 5f);
        f.Seconds(4f);

        // the car (z ± 0.5) overlaps the gate (z 9..11) from z 8.5 to 11.5: 3 m at 5 m/s = 0.6 s = 30 steps
        Assert.Equal(1, gateLog.Enters);
        Assert.Equal(1, gateLog.Exits);
        // A range and not exactly 30, since the steps on which the car enters and leaves may or
        // may not count as stays.
        Assert.InRange(gateLog.Stays, 28, 31);
        Assert.Equal(new[] { "enter Car", "exit Car" }, gateLog.Events);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, carLog.Events);
        Assert.Equal(gateLog.Stays, carLog.Stays);
        // Unhindered, 5 m/s for 4 s is 20 m. A solid gate would have stopped the car near z = 8.5.
        Assert.True(car.Position.Z > 19f, "a trigger pushes nothing");
    }

    [Fact]
    public void A_child_trigger_of_a_body_tells_its_own_object_and_the_bodys()
    {
        var f = new PhysicsFixture();
        var van = f.Box(Vector3.Zero, name: "Van");
        var door = van.Object.AddChild("DoorTrigger", new Vector3(2, 0, 0));
        door.AddComponent<SphereCollider>(s => { s.Radius = 1f; s.IsTrigger = true; });
        var doorLog = door.AddComponent<TriggerLog>();
        var vanLog = van.Object.AddComponent<TriggerLog>();
        var walker = f.World.CreateObject("Walker", new Vector3(2, 0, 5));
        walker.AddComponent<RigidBody>(b => { b.IsKinematic = true; });
        // The capsule starts 5 m from the door's centre, beyond the combined reach of 1 + 0.3 m,
        // and is later moved to 0.5 m. At x = 2 it stays clear of the van's own box, so only the
        // door trigger can report it.
        walker.AddComponent<CapsuleCollider>(c => c.Radius = 0.3f);
        f.Steps(1);
        Assert.Equal(0, doorLog.Enters);
        walker.Transform.Position = new Vector3(2, 0, 0.5f);
        f.Steps(1);
        Assert.Equal(new[] { "enter Walker" }, doorLog.Events);
        // The van hears of it because the door's collider is attached to the van's body.
        Assert.Equal(new[] { "enter Walker" }, vanLog.Events);
    }

    [Fact]
    public void Two_static_things_never_trigger_each_other()
    {
        var f = new PhysicsFixture();
        var gate = Gate(f, Vector3.Zero);
        var log = gate.Object.AddComponent<TriggerLog>();
        // The post stands wholly inside the gate, so the missing event comes from neither having a
        // body and not from a lack of overlap.
        f.StaticBox(Vector3.Zero, Vector3.One, "Post");
        f.Steps(3);
        Assert.Equal(0, log.Enters);
    }

    [Fact]
    public void A_trigger_ignores_colliders_on_layers_it_does_not_collide_with_and_ignored_pairs()
    {
        var f = new PhysicsFixture();
        var gate = Gate(f, Vector3.Zero);
        var log = gate.Object.AddComponent<TriggerLog>();
        var ghost = f.Box(Vector3.Zero, name: "Ghost");
        ghost.Object.Layer = 7;
        // Ghost is kept out by its layer and Friend by the ignored pair, so the two filters are
        // tested side by side.
        f.Physics.SetLayerCollision(0, 7, false);
        var friend = f.Box(new Vector3(1, 0, 0), name: "Friend");
        f.Physics.IgnoreCollision(gate, friend.GetComponent<BoxCollider>());
        f.Steps(3);
        Assert.Equal(0, log.Enters);
        // Lifts only the pair rule. Friend has not moved, yet its existing overlap now counts as
        // an entry, while Ghost is still held back by its layer.
        f.Physics.IgnoreCollision(gate, friend.GetComponent<BoxCollider>(), ignore: false);
        f.Steps(1);
        Assert.Equal(new[] { "enter Friend" }, log.Events);
    }

    [Fact]
    public void A_collider_switched_off_inside_a_trigger_leaves_silently_and_enters_again_when_back()
    {
        var f = new PhysicsFixture();
        var gate = Gate(f, Vector3.Zero);
        var log = gate.Object.AddComponent<TriggerLog>();
        var car = f.Box(Vector3.Zero, name: "Car");
        log.OnEnter = other => other.Object.SetActive(false); // a checkpoint that hides what reached it
        f.Steps(2);
        Assert.Equal(1, log.Enters);
        Assert.False(car.Object.ActiveSelf);
        f.Steps(2);
        // Switching the car off ends the overlap without an exit event, so a listener that pairs
        // enters with exits cannot rely on one here.
        Assert.Equal(0, log.Exits);
        // Cleared first, or the car would be hidden again as soon as it re-entered.
        log.OnEnter = null;
        car.Object.SetActive(true);
        f.Steps(1);
        Assert.Equal(2, log.Enters);
    }

    [Fact]
    public void A_trigger_on_a_moving_body_finds_static_colliders()
    {
        var f = new PhysicsFixture();
        var post = f.StaticBox(new Vector3(0, 0, 3), Vector3.One, "Post");
        var postLog = post.Object.AddComponent<TriggerLog>();
        var sensor = f.Ball(Vector3.Zero, name: "Sensor");
        // Here the trigger is on the moving side and the listener on the static post, the reverse
        // of the gate tests. As a trigger the ball passes through the post, which spans z 2.5 to
        // 3.5, on its way to z = 5.
        sensor.GetComponent<SphereCollider>()!.IsTrigger = true;
        sensor.Velocity = new Vector3(0, 0, 5);
        f.Seconds(1f);
        Assert.Equal(new[] { "enter Sensor", "exit Sensor" }, postLog.Events);
    }
}
