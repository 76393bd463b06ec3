/*
 * Checks when animator transitions fire, how long their fades last and what is logged for those
 * that cannot fire. Each test builds an AnimatorController in code, binds a character to it in a
 * new world, advances by steps of Dt and reads the current state by name. A and B hold poses at 0
 * and 90 degrees, so the arm's yaw shows how far a fade has gone. Over(0f) makes the switch
 * complete in the step that fires it, so the state's name alone tells the result. The expected
 * times work out with a Dt of 0.125 s.
 */
using CityRush.Engine.Animation;
using static CityRush.Engine.Tests.Animation.AnimationKit;

namespace CityRush.Engine.Tests.Animation;

public class TransitionTests
{
    /// <summary>
    /// Columns are the parameter's kind, the mode, the threshold, the value set and whether the
    /// transition should fire. Greater and Less are strict, so 0.5 against a threshold of 0.5 does
    /// not fire. Bool and Trigger rows carry a threshold of 0, because If and IfNot depend only on
    /// whether the parameter is set.
    /// </summary>
    public static TheoryData<ParameterKind, ConditionMode, float, float, bool> Conditions => new()
    {
        { ParameterKind.Float, ConditionMode.Greater, 0.5f, 0.6f, true },
        { ParameterKind.Float, ConditionMode.Greater, 0.5f, 0.5f, false },
        { ParameterKind.Float, ConditionMode.Less, 0.5f, 0.4f, true },
        { ParameterKind.Float, ConditionMode.Less, 0.5f, 0.5f, false },
        { ParameterKind.Int, ConditionMode.EqualTo, 3f, 3f, true },
        { ParameterKind.Int, ConditionMode.EqualTo, 3f, 2f, false },
        { ParameterKind.Int, ConditionMode.NotEqualTo, 3f, 2f, true },
        { ParameterKind.Int, ConditionMode.Greater, 3f, 4f, true },
        { ParameterKind.Int, ConditionMode.Less, 3f, 3f, false },
        { ParameterKind.Bool, ConditionMode.If, 0f, 1f, true },
        { ParameterKind.Bool, ConditionMode.IfNot, 0f, 1f, false },
        { ParameterKind.Bool, ConditionMode.IfNot, 0f, 0f, true },
        { ParameterKind.Trigger, ConditionMode.If, 0f, 1f, true },
        { ParameterKind.Trigger, ConditionMode.If, 0f, 0f, false },
    };

    [Theory, MemberData(nameof(Conditions))]
    public void A_condition_decides_whether_the_transition_fires(ParameterKind kind, ConditionMode mode, float threshold, float value, bool fires)
    {
        var c = new AnimatorController();
        c.AddParameter("P", kind);
        var a = c.BaseLayer.AddState("A", Hold("A", 0f));
        var b = c.BaseLayer.AddState("B", Hold("B", 90f));
        a.AddTransition(b).When("P", mode, threshold).Over(0f);
        var w = NewWorld();
        var anim = Character(w, c);
        switch (kind)
        {
            case ParameterKind.Float: anim.SetFloat("P", value); break;
            case ParameterKind.Int: anim.SetInteger("P", (int)value); break;
            case ParameterKind.Bool: anim.SetBool("P", value != 0f); break;
            // A trigger can be set but not given a value, so a row with value 0 leaves it
            // untouched.
            case ParameterKind.Trigger: if (value != 0f) anim.SetTrigger("P"); break;
        }
        w.Step(Dt);
        Assert.Equal(fires ? "B" : "A", anim.GetCurrentState(0).Name);
        if (kind == ParameterKind.Trigger) Assert.False(anim.GetBool("P")); // used up, or never set
    }

    [Fact]
    public void An_exit_time_transition_fires_when_the_source_reaches_that_time()
    {
        var c = new AnimatorController();
        var a = c.BaseLayer.AddState("A", Hold("A", 0f, length: 1f));
        var b = c.BaseLayer.AddState("B", Hold("B", 90f));
        a.AddTransition(b).AtExitTime(0.5f).Over(0f);
        var w = NewWorld();
        var anim = Character(w, c);
        // Three steps bring the 1 s clip to 0.375, short of the exit time. The fourth step below
        // lands on 0.5 exactly, so reaching the exit time has to be enough, without passing it.
        for (int i = 0; i < 3; i++) w.Step(Dt);
        Assert.Equal("A", anim.GetCurrentState(0).Name);
        Assert.Equal(0.375f, anim.GetCurrentState(0).normalizedTime, 5);
        w.Step(Dt);
        Assert.Equal("B", anim.GetCurrentState(0).Name);
    }

    [Fact]
    public void On_a_looping_state_an_exit_time_below_one_is_tried_once_per_loop()
    {
        var c = new AnimatorController();
        c.AddBool("Go");
        var a = c.BaseLayer.AddState("A", Hold("A", 0f, length: 1f, loop: true));
        var b = c.BaseLayer.AddState("B", Hold("B", 90f));
        a.AddTransition(b).AtExitTime(0.5f).WhenTrue("Go").Over(0f);
        var w = NewWorld();
        var anim = Character(w, c);
        // The exit time goes by here while Go is clear, which uses up this loop's one chance.
        // Setting Go afterwards must not make the transition fire late.
        for (int i = 0; i < 6; i++) w.Step(Dt); // past 0.5 with Go clear
        anim.SetBool("Go", true);
        w.Step(Dt); w.Step(Dt); // 0.875: not at the exit time of this loop
        Assert.Equal("A", anim.GetCurrentState(0).Name);
        // Thirteen steps in all take the clip to 1.625 loops, past 1.5 with Go still set, so the
        // second try succeeds.
        for (int i = 0; i < 5; i++) w.Step(Dt); // 1.5: the next loop's exit time
        Assert.Equal("B", anim.GetCurrentState(0).Name);
    }

    [Theory]
    [InlineData(false, 0.25f, 2f, 0.5f)] // a quarter of a 2 s source
    [InlineData(true, 0.25f, 2f, 0.25f)] // 0.25 s whatever the source
    public void A_cross_fade_lasts_its_normalised_or_fixed_duration_and_blends_the_pose(bool fixedTime, float duration, float sourceLength, float seconds)
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        var a = c.BaseLayer.AddState("A", Hold("A", 0f, length: sourceLength, loop: true));
        var b = c.BaseLayer.AddState("B", Hold("B", 90f));
        a.AddTransition(b).WhenTrue("Go").Over(duration, fixedTime);
        var w = NewWorld();
        var anim = Character(w, c);
        // The source runs for one step with Go clear, so the fade starts from a state that is
        // already playing.
        w.Step(Dt);
        anim.SetTrigger("Go");
        // This step starts the fade but leaves its progress at zero, so the frames counted below
        // cover its whole length.
        w.Step(Dt);
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("B", anim.GetNextState(0).Name);
        Assert.Equal(seconds, anim.GetTransition(0).duration, 4);

        // For 0.5 s this gives 4 steps: two bring the arm to 45 degrees, halfway between the
        // poses, and two more finish the fade. For 0.25 s it is one step and one step.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames / 2; i++) w.Step(Dt);
        Assert.Equal(45f, Yaw(Bone(anim, "Arm")), 1);
        for (int i = frames / 2; i < frames; i++) w.Step(Dt);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("B", anim.GetCurrentState(0).Name);
        Assert.Equal(90f, Yaw(Bone(anim, "Arm")), 3);
    }

    [Fact]
    public void Any_state_transitions_fire_from_every_state_but_not_into_themselves()
    {
        var c = new AnimatorController();
        c.AddBool("Hurt");
        var a = c.BaseLayer.AddState("A", Hold("A", 0f));
        var hit = c.BaseLayer.AddState("Hit", Hold("Hit", 30f, length: 10f));
        c.BaseLayer.stateMachine.AddAnyStateTransition(hit).WhenTrue("Hurt").Over(0f);
        var w = NewWorld();
        var anim = Character(w, c);
        var entered = new Recorder();
        hit.AddBehaviour(entered);
        // The recorder was added after the character had bound to the controller, so the animator
        // has to bind again to take it up. Its log is then read through the animator's own
        // GetBehaviour.
        anim.Rebind();
        anim.SetBool("Hurt", true);
        // Hurt stays true for all four steps. The first enters Hit and the other three may only
        // advance its clip, to 3 × 0.125 / 10 = 0.0375. A second entry would add another Hit.enter
        // to the log and set that time back.
        for (int i = 0; i < 4; i++) w.Step(Dt);
        Assert.Equal("Hit", anim.GetCurrentState(0).Name);
        Assert.Single(anim.GetBehaviour<Recorder>()!.log, "Hit.enter");
        Assert.Equal(3f * Dt / 10f, anim.GetCurrentState(0).normalizedTime, 5); // not restarted
    }

    [Fact]
    public void Transitions_that_can_never_fire_are_reported_when_binding()
    {
        var c = new AnimatorController();
        var a = c.BaseLayer.AddState("A", Hold("A", 0f));
        var b = c.BaseLayer.AddState("B", Hold("B", 90f));
        a.AddTransition(b);                                  // no condition, no exit time
        a.AddTransition(b).WhenTrue("Missing");              // unknown parameter
        c.AddFloat("F");
        a.AddTransition(b).When("F", ConditionMode.EqualTo); // a float cannot be tested for equality
        var w = NewWorld();
        var anim = Character(w, c);
        // Ten steps would expose a warning that is repeated each frame: the counts below must
        // still be 1. Each warning is matched by its own text, so one faulty transition cannot
        // hide the report of another.
        for (int i = 0; i < 10; i++) w.Step(Dt);
        Assert.Equal("A", anim.GetCurrentState(0).Name);
        Assert.Equal(1, Warnings(w, "neither conditions nor an exit time"));
        Assert.Equal(1, Warnings(w, "'Missing'"));
        Assert.Equal(1, Warnings(w, "'F' (EqualTo)"));
    }
}
