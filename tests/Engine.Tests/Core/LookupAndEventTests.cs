/*
 * Checks how components and objects are looked up, and how events treat their listeners. The
 * lookups build small trees with some parts switched off, then ask the same question with and
 * without includeInactive to show what the flag lets in. They start either from one object, going
 * down or up, or from the world, going through its roots. The event tests need no world: they
 * raise a GameEvent directly and compare the calls that its listeners wrote into a list.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Events;

namespace CityRush.Engine.Tests.Core;

public class LookupAndEventTests
{
    /// <summary>
    /// Empty marker types: the lookups go by type alone, so they need no behaviour.
    /// </summary>
    public sealed class Wheel : Component;
    public sealed class Body : Component;

    private readonly World _world = new();

    [Fact]
    public void Components_are_found_on_the_object_in_children_and_in_parents_with_inactive_ones_only_when_asked()
    {
        var car = _world.CreateObject("Car");
        var body = car.AddComponent<Body>();
        var front = car.AddChild("Front").AddComponent<Wheel>();
        var spareHolder = car.AddChild("Spare");
        var spare = spareHolder.AddComponent<Wheel>();
        // Switched off after its wheel was added, so the wheel exists but sits on an inactive
        // object.
        spareHolder.SetActive(false);

        Assert.Same(front, car.GetComponentInChildren<Wheel>());
        Assert.Equal([front], car.GetComponentsInChildren<Wheel>());
        Assert.Equal([front, spare], car.GetComponentsInChildren<Wheel>(includeInactive: true));
        Assert.Same(body, front.GetComponentInParent<Body>());
        Assert.Null(spare.GetComponentInParent<Wheel>());                      // its own object is inactive
        Assert.Same(spare, spare.GetComponentInParent<Wheel>(includeInactive: true));
        // The upward search passes over the inactive starting object and goes on climbing, so it
        // still reaches the body on the car.
        Assert.Same(body, spare.GetComponentInParent<Body>());                 // the parent is active
        // The search down includes the object it starts from, and here that object is itself
        // inactive.
        Assert.Null(spareHolder.GetComponentInChildren<Wheel>());
        Assert.True(car.TryGetComponent<Body>(out var found) && found == body);
    }

    [Fact]
    public void The_scene_is_searched_by_name_tag_and_type()
    {
        var holder = _world.CreateObject("TrafficHolder");
        holder.Tag = "TrafficCar";
        var hidden = _world.CreateObject("Hidden");
        hidden.AddComponent<Wheel>();
        hidden.SetActive(false);
        var deep = holder.AddChild("Lane").AddChild("Car");
        var wheel = deep.AddComponent<Wheel>();
        // Disabled on an active object. The plain searches skip it just as they skip a wheel on an
        // inactive object, and includeInactive lets both in.
        var off = holder.AddComponent<Wheel>();
        off.Enabled = false;

        Assert.Same(holder, _world.FindObject("TrafficHolder"));
        Assert.Same(deep, _world.FindObject("Car"));
        Assert.Null(_world.FindObject("Hidden"));
        Assert.Same(holder, _world.FindObjectWithTag("TrafficCar"));
        Assert.Same(wheel, _world.FindComponent<Wheel>());
        Assert.Same(off, _world.FindComponent<Wheel>(includeInactive: true));   // roots in order: the holder first
        Assert.Equal([wheel], _world.FindComponents<Wheel>());
        // Three wheels: the one on the hidden object, the one on the nested car and the disabled
        // one on the holder.
        Assert.Equal(3, _world.FindComponents<Wheel>(includeInactive: true).Length);
    }

    [Fact]
    public void Components_are_added_by_type_at_run_time_and_a_wrong_type_is_refused()
    {
        var obj = _world.CreateObject("Obj");
        var added = obj.AddComponent(typeof(Wheel));
        Assert.IsType<Wheel>(added);
        Assert.Same(added, obj.GetComponent(typeof(Wheel)));
        // A Type argument escapes the compiler's check that it is a component, so the refusal has
        // to come at run time.
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(string)));
    }

    [Fact]
    public void Events_call_their_listeners_in_order_and_one_that_throws_does_not_stop_the_others()
    {
        var log = new Log();
        var calls = new List<string>();
        // The event is given a log because an exception from a listener ends up there and does not
        // reach the caller of Invoke.
        var onCrash = new GameEvent<string>(log);
        onCrash.AddListener(s => calls.Add("first " + s));
        onCrash.AddListener(_ => throw new InvalidOperationException("listener broke"));
        onCrash.AddListener(s => calls.Add("third " + s));
        onCrash.Invoke("bike");
        Assert.Equal(["first bike", "third bike"], calls);
        Assert.Contains(log.Recent(), e => e.Level == LogLevel.Error && e.Message.Contains("listener broke"));
    }

    [Fact]
    public void Listeners_added_or_removed_while_an_event_is_raised_take_effect_from_the_next_raise()
    {
        var calls = new List<string>();
        var onFinish = new GameEvent();
        // Kept in variables because removal needs a delegate equal to the one added; a second
        // lambda with the same text would not match.
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        onFinish.AddListener(() => { calls.Add("first"); onFinish.AddListener(late); onFinish.RemoveListener(second); });
        onFinish.AddListener(second);
        onFinish.Invoke();
        // The first raise keeps to the listeners it began with: "second" is called although
        // already removed, and "late" is not called although already added.
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        onFinish.Invoke();
        // The first listener runs again and adds "late" once more, but that addition waits too, so
        // "late" appears once.
        Assert.Equal(["first", "late"], calls);
        onFinish.RemoveAllListeners();
        Assert.Equal(0, onFinish.ListenerCount);
    }
}
