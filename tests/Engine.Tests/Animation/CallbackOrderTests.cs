/*
 * Steps small animator controllers in fixed frames of 0.125 s and checks which callbacks arrive,
 * and in what order. State behaviours, machine behaviours and clip event receivers append to
 * lists, which are then compared or counted. The clips only hold a pose, so timing comes from the
 * exit times, fade lengths and event times. Other tests make a receiver or behaviour throw and
 * check that the animator logs it and plays on. The last class derives finer events from the
 * transition state seen during each update.
 */
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using static CityRush.Engine.Tests.Animation.AnimationKit;

namespace CityRush.Engine.Tests.Animation;

public class CallbackOrderTests
{
    /// <summary>A component whose operations clip events call; it writes into the same log.</summary>
    private sealed class Listener : Component
    {
        /// <summary>
        /// A test can replace this list with its own before stepping, which puts clip events in one
        /// sequence with the state calls.
        /// </summary>
        public List<string> log = new();
        public float lastFloat;
        /// <summary>
        /// Private on purpose of the check: the expected log contains "Ping", so an event must
        /// reach a method that is not public.
        /// </summary>
        private void Ping() => log.Add("Ping");
        public void Value(float v) { lastFloat = v; log.Add("Value"); }
        public void Boom() => throw new InvalidOperationException("listener broke");
    }

    [Fact]
    public void States_machines_and_clip_events_are_called_in_order_through_a_cross_fade_and_a_play()
    {
        var log = new List<string>();
        var c = new AnimatorController();
        var layer = c.BaseLayer;
        var clipA = Hold("A", 0f, length: 1f);
        clipA.AddEvent(0.25f, "Ping");
        var a = layer.AddState("A", clipA);
        var m = layer.stateMachine.AddMachine("M");
        var b = m.AddState("B", Hold("B", 90f, length: 1f, loop: true));
        var d = layer.AddState("C", Hold("C", 0f));
        // The clip lasts one second, so exit time 0.5 is reached at 0.5 s, in the fourth frame.
        // The fade of 0.25 s then ends two frames later, in the sixth.
        a.AddTransition(b).AtExitTime(0.5f).Over(0.25f, fixedTime: true);
        foreach (var s in new[] { a, b, d }) s.AddBehaviour(new Recorder { log = log });
        layer.stateMachine.AddBehaviour(new MachineRecorder { log = log, label = "Root" });
        m.AddBehaviour(new MachineRecorder { log = log, label = "M" });

        var w = NewWorld();
        var anim = Character(w, c);
        var listener = anim.Object.AddComponent<Listener>();
        listener.log = log;

        // The label goes in before the step, so the calls made by a frame follow its label.
        void Frame(string label) { log.Add("|" + label); w.Step(Dt); }
        Frame("1"); Frame("2"); Frame("3"); Frame("4"); Frame("5"); Frame("6");
        // B.exit is expected after "|7", not before it, so Play must leave the callbacks to the
        // next step.
        anim.Play("C");
        Frame("7");

        var expected = new[]
        {
            "|1", "Root.enter", "A.enter", "A.update",
            "|2", "A.update", "Ping",                       // events follow the state calls of the update
            "|3", "A.update",
            "|4", "M.enter", "B.enter", "A.update", "B.update", // the fade starts at the exit time
            "|5", "A.update", "B.update",
            "|6", "A.exit", "B.update",                     // the fade ends: the source leaves
            "|7", "B.exit", "M.exit", "C.enter", "C.update", // leaving the nested machine for the top one
        };
        // The whole list is compared, so a call too many fails as surely as a missing one.
        // Root.exit must not appear, because C belongs to the root machine.
        Assert.Equal(expected, log);
    }

    [Fact]
    public void Clip_events_fire_once_per_loop_pass_values_and_survive_a_failing_receiver()
    {
        var c = new AnimatorController();
        var clip = Hold("Loop", 0f, length: 0.5f, loop: true);
        clip.AddEvent(0f, "Ping");
        clip.AddEvent(0.25f, "Value").floatValue = 2.5f;
        // 0.3 and 0.4 do not fall on a frame, so an event must fire when time passes over it, not
        // only when a frame lands on it.
        clip.AddEvent(0.3f, "Boom");
        clip.AddEvent(0.4f, "NobodyHasThis");
        c.BaseLayer.AddState("Loop", clip);
        var w = NewWorld();
        var anim = Character(w, c);
        var listener = anim.Object.AddComponent<Listener>();
        for (int i = 0; i < 8; i++) w.Step(Dt); // 1 s: two whole loops, ending on the third's start

        // The later two Pings come after Boom has thrown in the first loop, which shows that the
        // failure does not stop later events.
        Assert.Equal(3, listener.log.Count(e => e == "Ping")); // at 0, 0.5 and 1.0
        Assert.Equal(2, listener.log.Count(e => e == "Value"));
        Assert.Equal(2.5f, listener.lastFloat);
        // The event is passed in both loops but may warn only once.
        Assert.Equal(1, Warnings(w, "'NobodyHasThis'"));
        Assert.Contains(w.Log.Recent(), e => e.Message.Contains("listener broke"));
        // The exception is logged without being counted as unhandled.
        Assert.Equal(0, w.UnhandledErrorCount);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_animator_keeps_playing()
    {
        var c = new AnimatorController();
        var a = c.BaseLayer.AddState("A", Hold("A", 0f));
        var b = c.BaseLayer.AddState("B", Hold("B", 90f));
        // Time runs 0.125, 0.25, 0.375, so the third step passes 0.3 and cuts to B without a fade.
        // A's updates before that have already thrown.
        a.AddTransition(b).AtExitTime(0.3f).Over(0f);
        a.AddBehaviour(new Thrower());
        var w = NewWorld();
        var anim = Character(w, c);
        for (int i = 0; i < 4; i++) w.Step(Dt);
        Assert.Equal("B", anim.GetCurrentState(0).Name);
        Assert.Equal(90f, Yaw(Bone(anim, "Arm")), 3);
        Assert.Contains(w.Log.Recent(), e => e.Message.Contains("Thrower updating"));
    }

    private sealed class Thrower : StateBehaviour
    {
        public override void OnStateUpdate(Animator animator, StateInfo state, int layerIndex) => throw new Exception("bad");
    }
}

/// <summary>
/// The riding extension turns the raw state calls into finer events by reading the layer's
/// transition state during each update; the animator must report it consistently for that.
/// </summary>
public class SceneLinkedSequenceTests
{
    /// <summary>
    /// Two flags remember how far the visit has come: _firstFrame is set once the fade in is over,
    /// _lastFrame once the fade out has been reported. Enter clears the first and exit the second,
    /// so a later visit starts afresh.
    /// </summary>
    private sealed class Linked : StateBehaviour
    {
        public List<string> log = new();
        private bool _firstFrame, _lastFrame;

        public override void OnStateEnter(Animator a, StateInfo s, int layer) { _firstFrame = false; log.Add("enter"); }
        public override void OnStateExit(Animator a, StateInfo s, int layer) { _lastFrame = false; log.Add("exit"); }

        public override void OnStateUpdate(Animator a, StateInfo s, int layer)
        {
            bool inTransition = a.IsInTransition(layer);
            if (inTransition && a.GetNextState(layer).fullPathHash == s.fullPathHash) log.Add("to");
            // This must stand before the post-enter check, which sets _firstFrame. The other way
            // round, the first frame out of the fade would log both "post-enter" and "steady".
            if (!inTransition && _firstFrame) log.Add("steady");
            if (inTransition && !_lastFrame && _firstFrame) { _lastFrame = true; log.Add("pre-exit"); }
            if (!inTransition && !_firstFrame) { _firstFrame = true; log.Add("post-enter"); }
            if (inTransition && a.GetCurrentState(layer).fullPathHash == s.fullPathHash) log.Add("from");
        }
    }

    [Fact]
    public void A_state_entered_by_a_transition_reports_to_post_enter_steady_pre_exit_from_and_exit()
    {
        var c = new AnimatorController();
        var a = c.BaseLayer.AddState("A", AnimationKit.Hold("A", 0f, length: 1f));
        var b = c.BaseLayer.AddState("B", AnimationKit.Hold("B", 0f, length: 1f));
        var d = c.BaseLayer.AddState("C", AnimationKit.Hold("C", 0f, length: 1f));
        a.AddTransition(b).AtExitTime(0.25f).Over(0.25f, fixedTime: true);
        b.AddTransition(d).AtExitTime(0.5f).Over(0.25f, fixedTime: true);
        b.AddBehaviour(new Linked());
        var w = AnimationKit.NewWorld();
        var anim = AnimationKit.Character(w, c);
        // B enters in step 2, leaves the fade in step 4, starts fading out in step 6 at its own
        // 0.5 s, and exits in step 8. The four steps left over would show any stray call.
        for (int i = 0; i < 12; i++) w.Step(AnimationKit.Dt);
        // The log is read from the behaviour the animator holds, which may be a copy of the one
        // given to AddBehaviour.
        Assert.Equal(new[]
        {
            "enter", "to", "to",       // fading in over two frames
            "post-enter", "steady",    // once out of the fade, then steady until its exit time
            "pre-exit", "from", "from", // the fade out begins, then runs
            "exit",
        }, anim.GetBehaviour<Linked>()!.log);
    }
}
