/*
 * Pins down how a keyed curve is evaluated: smoothstep between keys without tangents, cubic
 * Hermite where tangents are given, and the end values held outside the keys. Expected values are
 * worked out by hand from those formulas. The later tests cover key order, the last key time, and
 * empty, single-key, NaN and duplicate-time input.
 */
namespace CityRush.Engine.Tests.MathTests;

public class KeyedCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]        // before the first key: its value
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)] // 3s² − 2s³ at s = 0.25
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]          // after the last: its value
    public void Keys_without_tangents_blend_with_smoothstep(float t, float expected) =>
        Assert.Equal(expected, KeyedCurve.FromPoints((0, 0), (1, 1)).Evaluate(t), 5);

    /// <summary>
    /// At t = 2.5, s = (2.5 − 2) / 2 = 0.25, smoothstep gives 0.15625, and 10 + 10 × 0.15625 =
    /// 11.5625.
    /// </summary>
    [Theory]
    [InlineData(3f, 15f)]
    [InlineData(2.5f, 11.5625f)]  // s = 0.25 over a key gap of 2
    public void A_key_gap_other_than_one_is_scaled_to_it(float t, float expected) =>
        Assert.Equal(expected, new KeyedCurve(new CurveKey(2, 10), new CurveKey(4, 20)).Evaluate(t), 4);

    /// <summary>
    /// At 0.25 the ratio is halfway through the first gap, so the value is halfway from 1 to 0.8;
    /// at 0.75 it is halfway from 0.8 to 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.9f)]
    [InlineData(0.5f, 0.8f)]
    [InlineData(0.75f, 0.65f)]
    [InlineData(1f, 0.5f)]
    [InlineData(1.5f, 0.5f)]
    public void The_bike_acceleration_curve_reads_as_worked_out(float speedRatio, float expected) =>
        Assert.Equal(expected, KeyedCurve.FromPoints((0, 1), (0.5f, 0.8f), (1, 0.5f)).Evaluate(speedRatio), 5);

    /// <summary>
    /// Both times are the middle of their own gap: 0.05 in 0 to 0.1, and 0.55 in 0.1 to 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.75f)]
    [InlineData(0.55f, 0.3f)]
    public void Uneven_key_spacing_uses_each_gap_on_its_own(float t, float expected) =>
        Assert.Equal(expected, KeyedCurve.FromPoints((0, 1), (0.1f, 0.5f), (1, 0.1f)).Evaluate(t), 5);

    [Fact]
    public void Tangents_shape_the_curve_as_a_cubic_Hermite()
    {
        Assert.Equal(1f, KeyedCurve.Linear(0, 0, 2, 4).Evaluate(0.5f), 5);                 // slope 2 both ends: a line
        // The fourth argument is the tangent leaving the key; at s = 0.5 its Hermite weight is
        // 0.125.
        var steep = new KeyedCurve(new CurveKey(0, 0, 0, 3), new CurveKey(1, 1, 0, 0));
        Assert.Equal(0.875f, steep.Evaluate(0.5f), 5);                                      // 0.125 × 3 + 0.5
        var step = new KeyedCurve(new CurveKey(0, 2, 0, float.PositiveInfinity), new CurveKey(1, 5));
        Assert.Equal(2f, step.Evaluate(0.99f));                                             // an infinite tangent holds
        Assert.Equal(5f, step.Evaluate(1f));
    }

    /// <summary>
    /// The slope is (7 − 3) / (3 − 1) = 2, so t = 2.75 gives 3 + 1.75 × 2 = 6.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(1.5f, 4f)]
    [InlineData(2f, 5f)]
    [InlineData(2.75f, 6.5f)]
    [InlineData(3f, 7f)]
    [InlineData(4f, 7f)]      // holds after the last key
    public void A_linear_curve_off_the_origin_is_a_straight_line_between_its_points(float t, float expected) =>
        Assert.Equal(expected, KeyedCurve.Linear(1, 3, 3, 7).Evaluate(t), 4);

    [Fact]
    public void Points_given_out_of_order_are_sorted_by_time()
    {
        var curve = KeyedCurve.FromPoints((1, 1), (2, 0), (0, 0));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(0.15625f, curve.Evaluate(0.25f), 5);
        // This lies a quarter into the falling gap from 1 to 0: 1 − 0.15625 = 0.84375.
        Assert.Equal(0.84375f, curve.Evaluate(1.25f), 5);
        Assert.Equal(2f, curve.LastKeyTime);
    }

    [Fact]
    public void Keys_are_kept_in_time_order_and_the_last_key_time_gives_the_length()
    {
        var curve = new KeyedCurve(new CurveKey(2, 20), new CurveKey(0, 0));
        curve.AddKey(1, 10);
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(2f, curve.LastKeyTime);
        Assert.Equal(10f, curve.Evaluate(1f));
    }

    [Fact]
    public void Empty_single_key_and_bad_input_curves_give_plain_values()
    {
        var empty = new KeyedCurve();
        Assert.Equal(0f, empty.Evaluate(0.5f));
        Assert.Equal(0f, empty.LastKeyTime);
        var single = KeyedCurve.FromPoints((1, 7));
        Assert.Equal(7f, single.Evaluate(-5f));
        Assert.Equal(7f, single.Evaluate(5f));
        Assert.Equal(0f, KeyedCurve.FromPoints((0, 0), (1, 1)).Evaluate(float.NaN));
        var twins = KeyedCurve.FromPoints((0, 0), (1, 1), (1, 3), (2, 3));                   // two keys at one time
        // At the shared time the later key wins, while the gap before it still ends at the earlier
        // one: halfway from 0 to 1 is 0.5, where a gap ending at 3 would give 1.5.
        Assert.Equal(3f, twins.Evaluate(1f));
        Assert.Equal(0.5f, twins.Evaluate(0.5f), 5);
    }
}
