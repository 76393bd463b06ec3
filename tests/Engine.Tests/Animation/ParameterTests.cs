/*
 * Checks the animator's named parameters: defaults, access by name or by hash, refusal of bad
 * writes, and damped floats. The tests share a character from Make and mostly call the setters and
 * getters directly, since a written value can be read back without stepping the world. Refused
 * writes leave the old value in place and are counted through the warnings in the world's log.
 */
using CityRush.Engine.Animation;

namespace CityRush.Engine.Tests.Animation;

public class ParameterTests
{
    /// <summary>
    /// The defaults 1.5, 2 and true differ from zero and false, so a getter that ignored them would
    /// be caught.
    /// </summary>
    private static (CityRush.Engine.Core.World, Animator) Make()
    {
        var c = new AnimatorController();
        c.AddFloat("Speed", 1.5f);
        c.AddInt("Gear", 2);
        c.AddBool("Grounded", true);
        c.AddTrigger("Jump");
        c.BaseLayer.AddState("Idle", AnimationKit.Hold("Idle", 0f));
        var w = AnimationKit.NewWorld();
        return (w, AnimationKit.Character(w, c));
    }

    [Fact]
    public void Values_are_read_and_written_by_name_and_by_hash_starting_from_defaults()
    {
        var (_, a) = Make();
        Assert.Equal(1.5f, a.GetFloat("Speed"));
        Assert.Equal(2, a.GetInteger(Animator.StringToHash("Gear")));
        Assert.True(a.GetBool("Grounded"));

        a.SetFloat(Animator.StringToHash("Speed"), 4f);
        a.SetInteger("Gear", 5);
        a.SetBool(Animator.StringToHash("Grounded"), false);
        a.SetTrigger("Jump");
        Assert.Equal(4f, a.GetFloat("Speed"));
        Assert.Equal(5, a.GetInteger("Gear"));
        Assert.False(a.GetBool("Grounded"));
        Assert.True(a.GetBool("Jump"));
        a.ResetTrigger(Animator.StringToHash("Jump"));
        Assert.False(a.GetBool("Jump"));
    }

    [Fact]
    public void The_hash_is_stable_and_distinguishes_names()
    {
        Assert.Equal(Animator.StringToHash("VehicleRiderState"), Animator.StringToHash("VehicleRiderState"));
        Assert.NotEqual(Animator.StringToHash("HorizontalInput"), Animator.StringToHash("VerticalInput"));
        Assert.Equal(0, Animator.StringToHash(""));
    }

    [Fact]
    public void A_parameter_that_does_not_exist_is_logged_once_and_ignored()
    {
        var (w, a) = Make();
        // Six writes of two kinds share one missing name and must give a single warning, so the
        // log is limited per name, not per call or kind. Reading the name gives 0.
        for (int i = 0; i < 3; i++)
        {
            a.SetFloat("Sped", 3f);
            a.SetBool("Sped", true);
            Assert.Equal(0f, a.GetFloat("Sped"));
        }
        // Just the hash is passed, yet the warning is expected to show the name, so StringToHash
        // has to leave a way back from hash to name.
        a.SetInteger(Animator.StringToHash("NoSuchInt"), 1);
        a.SetInteger(Animator.StringToHash("NoSuchInt"), 2);
        w.Step(AnimationKit.Dt);

        Assert.Equal(1, AnimationKit.Warnings(w, "'Sped' does not exist"));
        Assert.Equal(1, AnimationKit.Warnings(w, "'NoSuchInt' does not exist"));
        Assert.Equal(1.5f, a.GetFloat("Speed"));
        Assert.Equal(0, w.UnhandledErrorCount);
    }

    [Fact]
    public void Wrong_kinds_and_values_that_are_not_numbers_are_refused()
    {
        var (w, a) = Make();
        a.SetInteger("Speed", 9);           // a float set as an int
        // NaN and infinity are both refused, but together they add one warning for this parameter.
        a.SetFloat("Speed", float.NaN);
        a.SetFloat("Speed", float.PositiveInfinity);
        Assert.Equal(1.5f, a.GetFloat("Speed"));
        Assert.Equal(1, AnimationKit.Warnings(w, "is a Float, not a Int"));
        Assert.Equal(1, AnimationKit.Warnings(w, "'Speed' was given"));
        // a trigger reads as a bool
        a.SetTrigger("Jump");
        Assert.True(a.GetBool("Jump"));
    }

    [Fact]
    public void A_damped_set_moves_part_way_and_converges()
    {
        var (_, a) = Make();
        a.SetFloat("Speed", 0f);
        // The arguments are target, damping time and elapsed time. With both times 0.5 s the value
        // covers 1 − e⁻¹ of the gap: 0 + 10 × 0.632 = 6.32.
        a.SetFloat("Speed", 10f, 0.5f, 0.5f);
        float once = a.GetFloat("Speed");
        Assert.InRange(once, 6f, 7f); // 1 − e⁻¹ of the way
        // Forty calls of 0.1 s make 4 s, or eight damping times, so the gap of 3.68 shrinks by e⁻⁸
        // to about 0.001.
        for (int i = 0; i < 40; i++) a.SetFloat("Speed", 10f, 0.5f, 0.1f);
        Assert.InRange(a.GetFloat("Speed"), 9.99f, 10f);
    }
}
