/*
 * Checks tweens by stepping a `World` by hand with fixed frame times, so each expected value can
 * be worked out from the elapsed time. The tests start a tween through the world or through an
 * interface helper, advance the world with `Step` or `Run`, then compare what the callbacks
 * recorded. Several also read `TweenSystem.Of(world).Count` to see that ended tweens leave the
 * system. Each test builds its own world, so no tween state passes between them.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Interface;
using CityRush.Platform.Tweening;

namespace CityRush.Platform.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Cubic and square terms at 0.5: 0.3377 - 0.4254 is about -0.0877. `BackOut` mirrors it as 1 -
    /// BackIn, about 1.0877, so both curves leave the 0 to 1 range.
    /// </summary>
    private const float BackIn = 2.70158f * 0.125f - 1.70158f * 0.25f;   // at t = 0.5
    private const float BackOut = 1f - 2.70158f * 0.125f + 1.70158f * 0.25f;

    [Theory]
    [InlineData(Ease.Linear, 0f, 0f)]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, 1f, 1f)]
    [InlineData(Ease.BackIn, 0f, 0f)]
    [InlineData(Ease.BackIn, 0.5f, BackIn)]
    [InlineData(Ease.BackIn, 1f, 1f)]
    [InlineData(Ease.BackOut, 0f, 0f)]
    [InlineData(Ease.BackOut, 0.5f, BackOut)]
    [InlineData(Ease.BackOut, 1f, 1f)]
    public void Eases_have_their_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, t), 5);

    [Fact]
    public void Back_in_pulls_back_first_and_back_out_overshoots()
    {
        Assert.True(Eases.Evaluate(Ease.BackIn, 0.2f) < 0f);
        Assert.True(Eases.Evaluate(Ease.BackOut, 0.8f) > 1f);
    }

    [Theory]
    [InlineData(Ease.Linear, new[] { 2.5f, 5f, 7.5f, 10f })]
    [InlineData(Ease.BackOut, new[] { 8.174f, BackOut * 10f, 10.641f, 10f })]
    public void A_float_tween_reports_its_values_at_known_times_and_completes_once(Ease ease, float[] expected)
    {
        var world = new World();
        var seen = new List<float>();
        int completed = 0;
        var tween = world.TweenFloat(0f, 10f, 1f, seen.Add).SetEase(ease).OnComplete(() => completed++);
        // Six quarter-second frames run past the one-second tween on purpose: four report values,
        // and the last two must add neither a value nor a completion. For BackOut the third frame
        // gives 10.641, above the target, before the fourth lands on 10.
        for (int i = 0; i < 6; i++) world.Step(0.25f);
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 1);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, TweenSystem.Of(world).Count);
    }

    [Fact]
    public void An_int_tween_counts_in_whole_numbers_and_ends_on_its_target()
    {
        var world = new World();
        var seen = new List<int>();
        world.TweenInt(0, 100, 5f, seen.Add);
        // The value rises by 20 a second, or about 0.67 a frame, so whole numbers repeat but none
        // is skipped. That is why 50 must turn up, and why the order check allows equal
        // neighbours.
        world.Run(6f, 1f / 30f);
        Assert.Equal(100, seen[^1]);
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Contains(50, seen);
    }

    [Fact]
    public void A_zero_duration_tween_jumps_to_its_end_on_the_next_frame()
    {
        var world = new World();
        float value = -1f;
        world.TweenFloat(0f, 1f, 0f, v => value = v);
        // -1 is neither the start nor the end value, so it shows that creating the tween does not
        // call the setter; only the next step does.
        Assert.Equal(-1f, value);
        world.Step(1f / 60f);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Interface_tweens_fill_fade_scale_and_move_from_where_they_are()
    {
        var world = new World();
        var canvas = InterfaceBuilder.CreateCanvas(world);
        var image = InterfaceBuilder.AddImage(canvas, "Fill", Rgba.White);
        image.FillAmount = 0.2f;
        var label = InterfaceBuilder.AddLabel(canvas, "Text", "Loading...");
        label.Alpha = 0f;
        var wheel = InterfaceBuilder.AddRect(canvas, "Wheel").Transform;
        wheel.LocalScale = Vector3.Zero;
        var mover = world.CreateObject("Mover", new Vector3(0, 0, 0)).Transform;

        image.FillTo(1f, 1f);
        label.FadeTo(1f, 0.5f);
        wheel.ScaleTo(1f, 0.5f).SetEase(Ease.BackOut);
        mover.MoveTo(new Vector3(10, 0, 0), 2f);

        // After 0.25 s the fill is 0.2 + 0.8 × 0.25 = 0.4, which proves it started from the
        // current amount and not from zero. The label is halfway through its 0.5 s, and the mover
        // has gone 10 × 0.25 / 2 = 1.25.
        world.Step(0.25f);
        Assert.Equal(0.4f, image.FillAmount, 4);
        Assert.Equal(0.5f, label.Alpha, 4);
        Assert.True(wheel.LocalScale.X > 0.5f);
        Assert.Equal(1.25f, mover.Position.X, 4);

        // Three more frames bring the total to 1 s. The shorter tweens have ended and must rest
        // exactly on their targets, with no overshoot left in the wheel's scale, while the 2 s
        // move is only halfway.
        world.Run(0.75f, 0.25f);
        Assert.Equal(1f, image.FillAmount);
        Assert.Equal(1f, label.Alpha);
        Assert.Equal(Vector3.One, wheel.LocalScale);
        Assert.Equal(5f, mover.Position.X, 4);
    }

    [Fact]
    public void A_tween_stops_quietly_when_its_target_is_destroyed()
    {
        var world = new World();
        var canvas = InterfaceBuilder.CreateCanvas(world);
        var image = InterfaceBuilder.AddImage(canvas, "Fill", Rgba.White);
        image.FillAmount = 0f;
        int updates = 0, completed = 0;
        var tween = image.FillTo(1f, 1f).OnComplete(() => completed++);
        // The last argument ties this plain float tween to the image, so destroying the image's
        // object must end it just as it ends the fill tween. One step before the destruction gives
        // the single update.
        world.TweenFloat(0f, 1f, 1f, _ => updates++, image);
        world.Step(0.25f);
        world.Destroy(image.Object);
        world.Run(2f);
        Assert.Equal(1, updates);
        Assert.Equal(0, completed);
        Assert.False(tween.IsActive);
        Assert.Equal(0, world.UnhandledErrorCount);
        Assert.Equal(0, TweenSystem.Of(world).Count);
    }

    [Fact]
    public void Scaled_tweens_wait_while_time_is_stopped_and_unscaled_ones_go_on()
    {
        var world = new World();
        float scaled = 0f, unscaled = 0f;
        world.TweenFloat(0f, 1f, 1f, v => scaled = v);
        world.TweenFloat(0f, 1f, 1f, v => unscaled = v).SetUnscaled();
        world.Time.TimeScale = 0f;
        world.Run(0.5f, 0.25f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
    }

    [Fact]
    public void A_delay_holds_the_start_and_kill_stops_a_tween_without_completing_it()
    {
        var world = new World();
        float value = 0f;
        bool done = false;
        // With quarter-second frames the delay uses up the first 0.5 s. At 0.75 s the tween has
        // run for 0.25 s, hence the value 0.25, which must then stay put after `Kill`.
        var tween = world.TweenFloat(0f, 1f, 1f, v => value = v).SetDelay(0.5f).OnComplete(() => done = true);
        world.Step(0.25f);
        Assert.Equal(0f, value);
        world.Run(0.5f, 0.25f);
        Assert.Equal(0.25f, value, 4);
        tween.Kill();
        world.Run(2f);
        Assert.Equal(0.25f, value, 4);
        Assert.False(done);
    }

    [Fact]
    public void An_update_that_throws_is_logged_and_that_tween_alone_stops()
    {
        var world = new World();
        int good = 0;
        world.TweenFloat(0f, 1f, 1f, _ => throw new InvalidOperationException("bad update"));
        world.TweenFloat(0f, 1f, 1f, _ => good++);
        // Four frames give the healthy tween four updates. The single logged error shows that the
        // failing tween was dropped after its first throw; had it stayed, each frame would log
        // another.
        world.Run(1f, 0.25f);
        Assert.Equal(4, good);
        Assert.Equal(1, world.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_tween_started_from_a_completion_runs_from_the_next_frame()
    {
        var world = new World();
        var values = new List<float>();
        world.TweenFloat(0f, 1f, 0.5f, values.Add).OnComplete(() => world.TweenFloat(10f, 20f, 0.5f, values.Add));
        // The first tween gives 0.5 and 1 in two frames. Its completion starts the second, which
        // gives 15 and 20 in the time that is left, so its start value of 10 is never reported.
        world.Run(1f, 0.25f);
        Assert.Equal([0.5f, 1f, 15f, 20f], values);
    }
}
