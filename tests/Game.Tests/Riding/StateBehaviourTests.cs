/*
 * Checks the callbacks of animator state behaviours, and the time helper, by driving an animator
 * by hand in fixed steps. Most tests get two looping states from TwoStates, attach a behaviour to
 * one of them, fire the "Go" trigger and call Evaluate enough times to pass the fade before
 * reading the result. The recorder turns callbacks into a list of words, so an event order can be
 * compared as plain text. The kvTime switches are static and outlive a test, so the test that
 * changes UseUnscaledTime puts it back.
 */
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using com.korvane.games;

namespace CityRush.Game.Tests.Riding;

public class StateBehaviourTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so steps add up without rounding error: two steps
    /// make the 0.25 s fade and eight make one cycle of a clip.
    /// </summary>
    private const float Dt = 0.125f;

    /// <summary>Writes every scene-linked event it hears, in order, both forms.</summary>
    private sealed class Recorder : kvSceneLinkedSMB<Component>
    {
        public List<string> log = new();
        public string tag = "";
        public override void OnStart(Animator animator) => log.Add(tag + "start");
        public override void OnSLStateEnter(Animator a, StateInfo s, int l) => log.Add(tag + "enter");
        /// <summary>
        /// The plus marks the overload that also receives the controller. Both overloads run for
        /// one event, the plain one first, and the expected lists below rely on that order.
        /// </summary>
        public override void OnSLStateEnter(Animator a, StateInfo s, int l, AnimatorController c) => log.Add(tag + "enter+");
        public override void OnSLTransitionToStateUpdate(Animator a, StateInfo s, int l) => log.Add(tag + "to");
        public override void OnSLStatePostEnter(Animator a, StateInfo s, int l) => log.Add(tag + "post");
        public override void OnSLStateNoTransitionUpdate(Animator a, StateInfo s, int l) => log.Add(tag + "update");
        public override void OnSLStatePreExit(Animator a, StateInfo s, int l) => log.Add(tag + "pre");
        public override void OnSLTransitionFromStateUpdate(Animator a, StateInfo s, int l) => log.Add(tag + "from");
        public override void OnSLStateExit(Animator a, StateInfo s, int l) => log.Add(tag + "exit");
        public override void OnSLStateExit(Animator a, StateInfo s, int l, AnimatorController c) => log.Add(tag + "exit+");
    }

    /// <summary>
    /// Builds A and B as one-second loops, with a 0.25 s fade each way on the same trigger, so a
    /// test moves back and forth by setting "Go" again. The states are handed out so that
    /// behaviours can be attached before the first Evaluate.
    /// </summary>
    private static (World world, Animator animator) TwoStates(out MotionState a, out MotionState b)
    {
        var world = new World();
        var c = new AnimatorController("Test");
        c.AddTrigger("Go");
        a = c.BaseLayer.AddState("A", new MotionClip("A", 1f, loop: true));
        b = c.BaseLayer.AddState("B", new MotionClip("B", 1f, loop: true));
        a.AddTransition(b).WhenTrue("Go").Over(0.25f, fixedTime: true);
        b.AddTransition(a).WhenTrue("Go").Over(0.25f, fixedTime: true);
        var root = world.CreateObject("Hero");
        var animator = root.AddComponent<Animator>(x => x.controller = c);
        return (world, animator);
    }

    [Fact]
    public void Events_run_in_order_through_a_state_entered_and_left_by_transitions()
    {
        var (world, animator) = TwoStates(out var a, out var b);
        // The recorder sits on B while the animator begins in A, so the first Evaluate adds
        // nothing to the log and "start" from Initialize comes first.
        b.AddBehaviour(new Recorder());
        animator.Evaluate(Dt);
        kvSceneLinkedSMB<Component>.Initialize(animator, animator);
        var rec = animator.GetBehaviour<Recorder>()!;
        Assert.Same(animator, rec.behaviour);
        animator.SetTrigger("Go");
        for (int i = 0; i < 6; i++) animator.Evaluate(Dt);   // into B over 0.25 s, then B alone
        animator.SetTrigger("Go");
        for (int i = 0; i < 4; i++) animator.Evaluate(Dt);   // out of B
        // Updates are dropped here because their number depends on the step count; their presence
        // is checked at the end.
        var events = rec.log.Where(e => e != "update").ToList();
        Assert.Equal(new[] { "start", "enter", "enter+", "to", "post", "pre", "from", "exit", "exit+" }, Collapse(events));
        // Collapse would hide a post or pre that fired twice in a row, so these two are counted in
        // the uncollapsed list.
        Assert.Single(events, "post");
        Assert.Single(events, "pre");
        Assert.Contains("update", rec.log);
    }

    /// <summary>
    /// The recorder is on A, the state the animator begins in, so no fade leads into it. Initialize
    /// is not called, which is why the list has no "start" although the state events still arrive.
    /// After two evaluations the whole log must match, with a single update in it.
    /// </summary>
    [Fact]
    public void A_state_entered_without_a_transition_reports_post_enter_on_its_first_update_and_no_transition_in()
    {
        var (world, animator) = TwoStates(out var a, out _);
        a.AddBehaviour(new Recorder());
        animator.Evaluate(Dt);
        animator.Evaluate(Dt);
        var rec = animator.GetBehaviour<Recorder>()!;
        Assert.Equal(new[] { "enter", "enter+", "post", "update" }, rec.log);
        Assert.DoesNotContain("to", rec.log);
    }

    /// <summary>
    /// Drops an entry only when it equals the last one kept, so a run shrinks to one while a later
    /// return stays visible: to, to, post becomes to, post, but to, post, to keeps all three.
    /// </summary>
    private static List<string> Collapse(List<string> events)
    {
        var list = new List<string>();
        foreach (var e in events) if (list.Count == 0 || list[^1] != e) list.Add(e);
        return list;
    }

    /// <summary>
    /// whileIn is the scale expected 0.75 s after the trigger into B, afterExit the one 0.5 s after
    /// the trigger out of it. The EnterState and NormalizedTime rows keep 0.5 after the exit, so
    /// leaving the state must not restore the scale. With ExitState the scale stays 1 until B is
    /// left.
    /// </summary>
    [Theory]
    [InlineData(kvTimeScaleSMB.TriggerType.EnterState, 0.5f, 0.5f)]
    [InlineData(kvTimeScaleSMB.TriggerType.ExitState, 1f, 0.5f)]
    [InlineData(kvTimeScaleSMB.TriggerType.NormalizedTime, 0.5f, 0.5f)]
    public void The_time_scale_behaviour_sets_the_scale_at_its_moment(kvTimeScaleSMB.TriggerType type, float whileIn, float afterExit)
    {
        var (world, animator) = TwoStates(out _, out var b);
        CityRush.Engine.Physics.PhysicsWorld.Of(world);
        // A cycle lasts 1 s, so 0.3 is reached 0.3 s into B, well inside the six steps that
        // follow. Only the NormalizedTime row depends on this value.
        b.AddBehaviour(new kvTimeScaleSMB { triggerType = type, targetTimeScale = 0.5f, normalizedTime = 0.3f });
        animator.Evaluate(Dt);
        animator.SetTrigger("Go");
        for (int i = 0; i < 6; i++) animator.Evaluate(Dt);
        Assert.Equal(whileIn, world.Time.TimeScale);
        animator.SetTrigger("Go");
        for (int i = 0; i < 4; i++) animator.Evaluate(Dt);
        Assert.Equal(afterExit, world.Time.TimeScale);
    }

    [Fact]
    public void The_sound_behaviour_makes_its_source_once_and_plays_a_clip_of_its_list()
    {
        var (world, animator) = TwoStates(out _, out var b);
        var template = new SceneObject("Voice");
        template.AddComponent<SoundSource>(s => s.playOnWake = false);
        var clips = new List<SoundClip> { new("Step", new float[441], 44100), new("Step2", new float[441], 44100) };
        b.AddBehaviour(new kvTriggerSoundSMB { audioSourceTemplate = template, clipList = clips });
        animator.Evaluate(Dt);
        animator.SetTrigger("Go");
        // One step after the trigger is enough, because the sound belongs to entering B and does
        // not wait for the fade to end.
        animator.Evaluate(Dt);
        var smb = animator.GetBehaviour<kvTriggerSoundSMB>()!;
        var voice = smb.AudioSourceObject!;
        Assert.NotNull(voice);
        Assert.Equal(animator.Transform.Position, voice.Transform.Position);
        Assert.InRange(voice.GetComponent<SoundSource>()!.pitch, 0.8f, 1.2f);
        // A second play must reuse the object made on entry, otherwise each entry would leave
        // another voice behind.
        smb.PlayClip(animator);
        Assert.Same(voice, smb.AudioSourceObject);
        // With no clip to choose, PlayClip must return without making a source object, even though
        // a template is set.
        var empty = new kvTriggerSoundSMB { audioSourceTemplate = template, clipList = new List<SoundClip>() };
        empty.PlayClip(animator);
        Assert.Null(empty.AudioSourceObject);
    }

    [Fact]
    public void Motion_time_scale_scales_the_physics_step_with_it_and_resets_both()
    {
        var world = new World();
        CityRush.Engine.Physics.PhysicsWorld.Of(world);
        try
        {
            kvTime.UseUnscaledTime = false;
            world.Time.FixedStep = 0.02f;
            // The physics step shrinks with the scale, 0.02 * 0.5 = 0.01, and the reset must bring
            // back both the scale of 1 and the 0.02 set above.
            kvTime.SetMotionTimeScale(0.5f);
            Assert.Equal(0.5f, world.Time.TimeScale);
            Assert.Equal(0.01f, world.Time.FixedStep, 6);
            kvTime.ResetMotionTimeScale();
            Assert.Equal(1f, world.Time.TimeScale);
            Assert.Equal(0.02f, world.Time.FixedStep, 6);

            world.Time.TimeScale = 0.5f;
            // Stepping at half scale makes the scaled and unscaled frame times differ, so the two
            // deltaTime checks can tell which one is returned.
            world.Step(0.1f);
            Assert.False(kvTime.IsUnscaledTime);
            Assert.Equal(world.Time.FrameTime, kvTime.deltaTime);
            kvTime.UseUnscaledTime = true;
            Assert.True(kvTime.IsUnscaledTime);
            Assert.Equal(world.Time.UnscaledFrameTime, kvTime.deltaTime);
            // The switch is still on here, yet IsUnscaledTime turns false: it needs both the
            // switch and a scale other than 1.
            world.Time.TimeScale = 1f;
            Assert.False(kvTime.IsUnscaledTime);
        }
        finally { kvTime.UseUnscaledTime = false; }
    }

    [Fact]
    public void Normalized_time_is_the_fraction_of_the_cycle_rounded_halves_to_even()
    {
        var (world, animator) = TwoStates(out _, out _);
        for (int i = 0; i < 18; i++) animator.Evaluate(Dt); // 2.25 cycles of a 1 s loop
        Assert.Equal(2.25f, animator.GetCurrentState(0).normalizedTime, 4);
        // The last argument is the number of decimals. The fraction of 2.25 is exactly 0.25, which
        // lies halfway between 0.2 and 0.3 and goes to the even digit, 0.2; with two decimals it
        // stays 0.25.
        Assert.Equal(0.2f, kvTime.GetNormalizedTime(animator, 0, 1));
        Assert.Equal(0.25f, kvTime.GetNormalizedTime(animator, 0, 2));
    }
}
