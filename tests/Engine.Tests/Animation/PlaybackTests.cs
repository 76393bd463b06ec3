/*
 * Checks how states play: reported time and names, jumps, cross-fades, unknown states and
 * behaviour callbacks. Play and CrossFade store a request that the next w.Step carries out, so the
 * tests step the world before they look for the new state. Dt is an eighth of a second, which
 * makes the expected normalised times exact fractions. Behaviours are attached to the controller's
 * states but read back from the animator, because each animator runs its own copies.
 */
using CityRush.Engine.Animation;
using static CityRush.Engine.Tests.Animation.AnimationKit;

namespace CityRush.Engine.Tests.Animation;

public class PlaybackTests
{
    /// <summary>
    /// No transition leads from Idle to Enter, so Enter is reached by request alone. Its rate is 1
    /// times the AnimationSpeed parameter, over a 2 s clip.
    /// </summary>
    private static (CityRush.Engine.Core.World, Animator, AnimatorController) Make()
    {
        var c = new AnimatorController();
        c.AddFloat("AnimationSpeed", 1f);
        var idle = c.BaseLayer.AddState("Idle", Hold("Idle", 0f, length: 1f, loop: true));
        var riding = c.BaseLayer.stateMachine.AddMachine("Riding");
        riding.AddState("Enter", Hold("Enter", 60f, length: 2f)).WithTag("Boarding").WithSpeed(1f, "AnimationSpeed");
        var w = NewWorld();
        return (w, Character(w, c), c);
    }

    [Fact]
    public void State_info_reports_names_paths_tags_and_normalised_time_counting_loops()
    {
        var (w, a, _) = Make();
        for (int i = 0; i < 18; i++) w.Step(Dt); // 2.25 s of a 1 s loop
        var info = a.GetCurrentState(0);
        Assert.True(info.IsName("Idle"));
        Assert.True(info.IsName("Base Layer.Idle"));
        Assert.Equal(Animator.StringToHash("Base Layer.Idle"), info.fullPathHash);
        // Normalised time is not wrapped: the whole part counts finished loops, here 2, and the
        // fraction 0.25 is the place within the current one.
        Assert.Equal(2.25f, info.normalizedTime, 4);
        Assert.True(info.loop);
        Assert.False(a.GetNextState(0).IsValid);
        // The full path starts with the layer name and goes through the nested machine, joined by
        // dots.
        Assert.True(a.HasState(0, Animator.StringToHash("Base Layer.Riding.Enter")));
    }

    [Fact]
    public void Play_jumps_at_the_next_update_and_a_speed_parameter_scales_the_state()
    {
        var (w, a, _) = Make();
        w.Step(Dt);
        a.SetFloat("AnimationSpeed", 0.5f);
        a.Play("Enter", 0, 0f);
        Assert.Equal("Idle", a.GetCurrentState(0).Name); // not yet
        // The first step both makes the jump and advances the new state, so two steps count: 2 ×
        // 0.125 s × 0.5 / 2 s = 0.0625.
        w.Step(Dt); w.Step(Dt);
        var info = a.GetCurrentState(0);
        Assert.Equal("Base Layer.Riding.Enter", info.FullPath);
        Assert.True(info.IsTag("Boarding"));
        // The name of the enclosing machine does not count as a tag.
        Assert.False(info.IsTag("Riding"));
        Assert.Equal(0.5f, info.speedMultiplier);
        Assert.Equal(2 * Dt * 0.5f / 2f, info.normalizedTime, 5); // half speed through a 2 s clip
        Assert.True(a.IsAnyLayerTagged("Boarding"));
    }

    [Fact]
    public void Cross_fade_in_fixed_time_blends_over_seconds_and_repeating_it_changes_nothing()
    {
        var (w, a, _) = Make();
        w.Step(Dt);
        // The fade of 0.25 s lasts exactly two steps. The last argument is the start offset in
        // seconds, so after one step Enter stands at 0.25 + 0.0625 = 0.3125.
        a.CrossFadeInFixedTime("Enter", 0.25f, 0, 0.5f);
        w.Step(Dt);
        Assert.True(a.IsInTransition(0));
        Assert.Equal(0.25f + Dt / 2f, a.GetNextState(0).normalizedTime, 4); // offset 0.5 s of 2 s, then one frame
        // Asking again for the state already being faded in must not restart the fade. If it did,
        // the transition would still be running after the next step.
        a.CrossFadeInFixedTime("Enter", 0.25f, 0, 0.5f); // as boarding code does every frame
        w.Step(Dt);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Enter", a.GetCurrentState(0).Name);
        Assert.Equal(60f, Yaw(Bone(a, "Arm")), 3);
    }

    [Fact]
    public void Requests_for_states_that_do_not_exist_are_logged_once_and_ignored()
    {
        var (w, a, _) = Make();
        // With no layer given, the warning shows layer -1. The two calls by name and the one by
        // hash must share a single line.
        a.Play("Nowhere");
        a.Play("Nowhere");
        a.CrossFade(Animator.StringToHash("Nowhere"), 0.1f, 0);
        a.Play("Enter", 7);
        w.Step(Dt);
        Assert.Equal("Idle", a.GetCurrentState(0).Name);
        Assert.Equal(1, Warnings(w, "state 'Nowhere' does not exist on layer -1"));
        Assert.Equal(1, Warnings(w, "state 'Enter' does not exist on layer 7"));
    }

    [Fact]
    public void Every_animator_plays_its_own_copies_of_the_behaviours()
    {
        var c = new AnimatorController();
        // Both characters use this one controller, so a behaviour that was not copied would count
        // the updates of both and reach 4 instead of 2.
        c.BaseLayer.AddState("A", Hold("A", 0f)).AddBehaviour(new Counter());
        var w = NewWorld();
        var one = Character(w, c, "One");
        var two = Character(w, c, "Two");
        w.Step(Dt); w.Step(Dt);
        var a = one.GetBehaviour<Counter>()!;
        var b = two.GetBehaviour<Counter>()!;
        Assert.NotSame(a, b);
        Assert.Equal(2, a.updates);
        Assert.Equal(2, b.updates);
        Assert.Single(one.GetBehaviours<Counter>());
    }

    [Fact]
    public void Both_forms_of_every_callback_are_called()
    {
        var c = new AnimatorController();
        var a = c.BaseLayer.AddState("A", Hold("A", 0f));
        var b = c.BaseLayer.AddState("B", Hold("B", 0f));
        // A zero-length transition has no blend, so A gets no further updates while it fades out.
        a.AddTransition(b).AtExitTime(0.2f).Over(0f);
        a.AddBehaviour(new BothForms());
        var w = NewWorld();
        var anim = Character(w, c);
        w.Step(Dt); w.Step(Dt);
        var log = anim.GetBehaviour<BothForms>()!.log;
        // For each event the short form is called before the one that also receives the
        // controller.
        Assert.Equal(new[] { "enter", "enter+c", "update", "update+c", "exit", "exit+c" }, log);
    }

    private sealed class Counter : StateBehaviour
    {
        public int updates;
        public override void OnStateUpdate(Animator animator, StateInfo state, int layerIndex) => updates++;
    }

    private sealed class BothForms : StateBehaviour
    {
        public List<string> log = new();
        public override void OnStateEnter(Animator a, StateInfo s, int l) => log.Add("enter");
        public override void OnStateEnter(Animator a, StateInfo s, int l, AnimatorController c) => log.Add("enter+c");
        public override void OnStateUpdate(Animator a, StateInfo s, int l) => log.Add("update");
        public override void OnStateUpdate(Animator a, StateInfo s, int l, AnimatorController c) => log.Add("update+c");
        public override void OnStateExit(Animator a, StateInfo s, int l) => log.Add("exit");
        public override void OnStateExit(Animator a, StateInfo s, int l, AnimatorController c) => log.Add("exit+c");
        /// <summary>
        /// A new instance has its own empty log, so the calls must be read from the animator's copy
        /// and not from the instance given to AddBehaviour.
        /// </summary>
        protected override StateBehaviour CreateCopy() => new BothForms();
    }
}
