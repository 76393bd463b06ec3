/*
 * Checks how RewindController records an object's states and plays them back, and how
 * TPSRewindTrigger starts a rewind when a collider enters it. Walker builds a world with one
 * object whose Mover shifts it steadily along x, so each position tells when it was recorded.
 * Tests record by running the world, start playback directly or through a zone, then step time and
 * compare positions and state counts. Playback consumes the history, so whatever a test needs from
 * it is read beforehand.
 */
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Timing;

namespace CityRush.Game.Tests.Gameplay;

public class RewindTests
{
    /// <summary>An object moving 1 m along x per second (a frame component), with a recorder and an animator.</summary>
    private sealed class Mover : Component
    {
        /// <summary>
        /// Cleared before a rewind whose positions are compared, as frame movement would otherwise
        /// add to the position being played back.
        /// </summary>
        public bool moving = true;
        protected override void OnFrame() { if (moving) Transform.Position += Vector3.UnitX * Time.FrameTime; }
    }

    private static (World world, SceneObject obj, RewindController rewind) Walker()
    {
        var world = new World();
        PhysicsWorld.Of(world);
        var obj = world.CreateObject("Walker");
        obj.AddComponent<Animator>();
        obj.AddComponent<Mover>();
        var rewind = obj.AddComponent<RewindController>();
        obj.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0f, 0.9f, 0f); });
        obj.AddComponent<RigidBody>(b => { b.IsKinematic = true; });
        return (world, obj, rewind);
    }

    [Fact]
    public void Recording_keeps_a_state_per_interval_newest_first_up_to_its_capacity()
    {
        var (world, obj, rewind) = Walker();
        world.Run(1f, 1f / 60f);
        // One state per 0.05 s gives at most 20 in a second; the lower bound leaves room for
        // rounding to whole frames.
        Assert.InRange(rewind.StateCount, 17, 20);
        Assert.True(rewind.States[0].position.X > rewind.States[1].position.X);
        // About 21 s in total would make some 420 states, so this shows the cap only while
        // Capacity is below that.
        world.Run(20f, 1f / 60f);
        Assert.Equal(RewindController.Capacity, rewind.StateCount);
    }

    [Fact]
    public void Playback_is_the_recording_reversed_one_state_per_physics_step()
    {
        var (world, obj, rewind) = Walker();
        world.Run(3f, 1f / 60f);
        obj.GetComponent<Mover>()!.moving = false;
        // Copied into a list first, because playback removes the states it uses.
        var recorded = rewind.States.Select(s => s.position).ToList();
        rewind.StartRewind();
        Assert.False(obj.GetComponent<Animator>()!.Enabled);
        var played = new List<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            // With the step as long as the fixed step, each call runs one physics step and so
            // plays one state.
            world.Time.FixedStep = 0.02f;
            world.Step(0.02f);
            played.Add(obj.Transform.Position);
        }
        Assert.Equal(recorded.Take(20), played);
        Assert.Equal(recorded.Count - 20, rewind.StateCount);
    }

    [Fact]
    public void A_two_second_rewind_uses_up_a_hundred_states_and_the_next_continues_from_older_history()
    {
        var (world, obj, rewind) = Walker();
        var trigger = world.CreateObject("RewindZone", new Vector3(50f, 0f, 0f));
        trigger.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1f, 4f, 4f); b.IsTrigger = true; });
        var zone = trigger.AddComponent<TPSRewindTrigger>();
        world.Run(12f, 1f / 50f); // 12 s at 0.05 s per state
        obj.GetComponent<Mover>()!.moving = false;
        int before = rewind.StateCount;
        // Two seconds at 0.02 s a step use states 0 to 99, which leaves the present number 100 as
        // the newest.
        var next = rewind.States[100].position;
        // Called directly, so the walker does not have to reach the zone at x = 50.
        zone.TriggerEntered(obj.GetComponent<CapsuleCollider>()!);
        // The extra half step carries the run past the 2 s timer despite rounding.
        world.Run(2f + 0.5f / 50f, 1f / 50f);
        Assert.False(rewind.IsRewinding);
        Assert.InRange(before - rewind.StateCount, 99, 101);
        // Neighbouring states lie 0.05 m apart (1 m/s for 0.05 s), so being one state off passes
        // and two off fails.
        Assert.True(Vector3.Distance(next, rewind.States[0].position) < 0.06f);
    }

    [Fact]
    public void Too_little_history_ends_the_rewind_early_and_gives_the_animator_back()
    {
        var (world, obj, rewind) = Walker();
        var zone = world.CreateObject("Zone").AddComponent<TPSRewindTrigger>();
        world.Run(0.5f, 1f / 50f);
        int states = rewind.StateCount;
        zone.TriggerEntered(obj.GetComponent<CapsuleCollider>()!);
        int steps = 0;
        // The limit of 200 steps keeps a rewind that never ends from hanging the test.
        while (rewind.IsRewinding && steps < 200) { world.Step(1f / 50f); steps++; }
        // one step per state, and one more that finds the history empty: long before the 2 s timer
        Assert.Equal(states + 1, steps);
        Assert.True(obj.GetComponent<Animator>()!.Enabled);
    }

    [Fact]
    public void Two_entries_leave_two_timers_and_the_first_ends_the_rewind()
    {
        var (world, obj, rewind) = Walker();
        var zone = world.CreateObject("Zone").AddComponent<TPSRewindTrigger>();
        world.Run(15f, 1f / 50f);
        obj.GetComponent<Mover>()!.moving = false;
        var capsule = obj.GetComponent<CapsuleCollider>()!;
        zone.TriggerEntered(capsule);
        world.Run(1f, 1f / 50f);
        zone.TriggerEntered(capsule);
        // Brings the total to 2.05 s: past the first entry's timer, but well before the second's,
        // which is due at 3 s.
        world.Run(1.05f, 1f / 50f);
        Assert.False(rewind.IsRewinding, "the first timer ended it at 2 s");
        Assert.Equal(2, rewind.RewindCount);
    }

    [Fact]
    public void A_collider_without_a_recorder_is_ignored()
    {
        var world = new World();
        var zone = world.CreateObject("Zone").AddComponent<TPSRewindTrigger>();
        var other = world.CreateObject("Crate").AddComponent<BoxCollider>();
        zone.TriggerEntered(other);
        // Runs beyond the 2 s a rewind lasts, so an error raised late by a timer would be counted
        // as well.
        world.Run(3f);
        Assert.Equal(0, world.UnhandledErrorCount);
    }
}
