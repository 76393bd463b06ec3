/*
 * Checks the scalar, angle and vector helpers against values worked out by hand, with most of the
 * rows at the borders: exact reach, exact halves, zero lengths and negative limits. Some odd
 * results, such as those for negative steps or limits, are pinned as they follow from the formula,
 * so changing them is a change of behaviour for callers. Each test stands alone and shares only
 * the distance check for vectors.
 */
using System.Numerics;

namespace CityRush.Engine.Tests.MathTests;

public class ScalarAndVectorHelperTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// In the last row a difference of 0 is not within a reach of −1, so the step is still taken,
    /// with a positive sign: 1 + 1 × −1 = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(0f, 2f, 3f, 2f)]      // within reach: the target exactly
    [InlineData(5f, 5f, 0f, 5f)]
    [InlineData(-1f, -4f, 1f, -2f)]
    [InlineData(0f, 10f, -1f, -1f)]   // a negative step moves away, as the formula says
    [InlineData(1f, 1f, -1f, 0f)]     // a zero difference counts as positive
    public void MoveTowards(float current, float target, float maxStep, float expected) =>
        Assert.Equal(expected, MathHelpers.MoveTowards(current, target, maxStep), 6);

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void Clamp01(float x, float expected) => Assert.Equal(expected, MathHelpers.Clamp01(x));

    /// <summary>
    /// The difference is reduced to the short way and added to a, so results may leave 0 to 360.
    /// From 350 to 10 the difference is +20, and 350 + 10 = 360; from −170 to 170 it is −20, giving
    /// −180.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0.5f, 45f)]
    [InlineData(350f, 10f, 0.5f, 360f)]   // the short way, across 0, not wrapped back
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    [InlineData(10f, 190f, 1f, 190f)]     // exactly 180 apart: the positive way
    [InlineData(-170f, 170f, 0.5f, -180f)]
    [InlineData(720f, 0f, 0.5f, 720f)]    // whole turns apart: no change
    [InlineData(0f, 90f, 2f, 90f)]        // t clamped
    [InlineData(0f, 90f, -1f, 0f)]
    public void LerpAngle(float a, float b, float t, float expected) =>
        Assert.Equal(expected, MathHelpers.LerpAngle(a, b, t), 4);

    [Theory]
    [InlineData(5.5f, 2f, 1.5f)]
    [InlineData(-5.5f, 2f, -1.5f)]        // the dividend's sign
    [InlineData(5.5f, -2f, 1.5f)]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, -10f)]
    [InlineData(725f, 360f, 5f)]
    public void Remainder(float a, float b, float expected) => Assert.Equal(expected, MathHelpers.Remainder(a, b), 5);

    /// <summary>
    /// Halves such as 0.125 are exact in binary, so they truly test the tie rule. 2.675f is about
    /// 2.67499995; multiplying it by 100 in single precision would round to 267.5 and then give
    /// 2.68, so the scaling must keep more digits.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1, 0.2f)]          // a half: to the even digit
    [InlineData(0.75f, 1, 0.8f)]
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(0.375f, 2, 0.38f)]
    [InlineData(-0.125f, 2, -0.12f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(12.3456f, 2, 12.35f)]
    [InlineData(2.675f, 2, 2.67f)]        // 2.675f is just below 2.675: not a half
    [InlineData(1.5f, -3, 2f)]            // decimals below 0 count as 0
    public void RoundTo(float value, int decimals, float expected) =>
        Assert.Equal(expected, MathHelpers.RoundTo(value, decimals));

    /// <summary>
    /// The result is v − n × dot(v, n) / dot(n, n). For (1, 0, 0) and (1, 1, 0) the factor is 1 /
    /// 2, leaving (0.5, −0.5, 0). In the last row 1e-23 squared becomes 0, so the zero check has to
    /// look at the squared length, not at n itself.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Projections => new()
    {
        { new(1, 2, 3), new(0, 1, 0), new(1, 0, 3) },
        { new(1, 2, 3), new(0, 2, 0), new(1, 0, 3) },          // the normal need not be unit
        { new(1, 0, 0), new(1, 1, 0), new(0.5f, -0.5f, 0) },
        { new(1, 2, 3), Vector3.Zero, new(1, 2, 3) },          // no plane: unchanged
        { new(1, 2, 3), new(1e-23f, 0, 0), new(1, 2, 3) },     // dot(n, n) underflows below the smallest float
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void ProjectOnPlane(Vector3 v, Vector3 n, Vector3 expected) => Near(expected, MathHelpers.ProjectOnPlane(v, n));

    /// <summary>
    /// The rows 0.00002 and 0.000001 lie on either side of the cut-off: the first is scaled up to
    /// full length, the second becomes zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Normalisations => new()
    {
        { new(3, 4, 0), new(0.6f, 0.8f, 0) },
        { new(0, 0, -7), new(0, 0, -1) },
        { new(0.00002f, 0, 0), new(1, 0, 0) },
        { new(0.000001f, 0, 0), Vector3.Zero },                // shorter than 0.00001: zero
        { Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Normalisations))]
    public void NormalizeOrZero(Vector3 v, Vector3 expected) => Near(expected, MathHelpers.NormalizeOrZero(v));

    /// <summary>
    /// With a limit of 2.5 the length 5 is halved. For −1 the squares compare 25 with 1, so the
    /// vector is scaled by −1 / 5 and points backwards. A zero vector with limit 0 is not over the
    /// limit, so nothing is divided by its length.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> Clamps => new()
    {
        { new(3, 4, 0), 10f, new(3, 4, 0) },
        { new(3, 4, 0), 5f, new(3, 4, 0) },                    // |v|² = max²: kept
        { new(3, 4, 0), 2.5f, new(1.5f, 2, 0) },
        { new(3, 4, 0), 0f, Vector3.Zero },
        { Vector3.Zero, 0f, Vector3.Zero },
        { new(3, 4, 0), -1f, new(-0.6f, -0.8f, 0) },           // as the formula says: v / |v| × max
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void ClampMagnitude(Vector3 v, float max, Vector3 expected) => Near(expected, MathHelpers.ClampMagnitude(v, max));

    [Fact]
    public void ClampMagnitude_in_two_dimensions_limits_a_joystick_to_its_radius()
    {
        Assert.Equal(new Vector2(30, 40), MathHelpers.ClampMagnitude(new Vector2(30, 40), 50));
        Assert.Equal(new Vector2(3, 4), MathHelpers.ClampMagnitude(new Vector2(30, 40), 5));
        Assert.Equal(new Vector2(0, 1), MathHelpers.NormalizeOrZero(new Vector2(0, 9)));
        // X comes first in the vector, so this is the angle of x = −1, y = 1; with the two swapped
        // it would be −45.
        Assert.Equal(135f, MathHelpers.Atan2Degrees(new Vector2(-1, 1)), 4);
    }

    /// <summary>
    /// The denominator is the product of both lengths. In the last row the vectors are
    /// perpendicular, yet 1e-8 × 1e-8 = 1e-16 is under the cut-off, so the angle reads 0 instead of
    /// 90.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float> Angles => new()
    {
        { Vector3.UnitX, Vector3.UnitY, 90f },
        { Vector3.UnitX, -Vector3.UnitX, 180f },
        { new(1, 1, 0), Vector3.UnitX, 45f },
        { new(0, 1, 0), new(0, 1, 1.7320508f), 60f },            // cos = 1 / 2
        { new(2, 0, 0), new(3, 0, 0), 0f },
        { Vector3.Zero, Vector3.UnitX, 0f },
        { new(1e-8f, 0, 0), new(0, 1e-8f, 0), 0f },            // denominator 1e-16, below 1e-15
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void VectorAngle(Vector3 a, Vector3 b, float expected) => Assert.Equal(expected, MathHelpers.VectorAngle(a, b), 2);

    [Fact]
    public void Flatten_drops_the_height_and_LerpClamped_stops_at_the_ends()
    {
        Assert.Equal(new Vector3(1, 0, 3), MathHelpers.Flatten(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(5, 0, 0), MathHelpers.LerpClamped(Vector3.Zero, new Vector3(10, 0, 0), 0.5f));
        // Without the clamp, t = 3 would give 30 here and t = −3 would give −30 below.
        Assert.Equal(new Vector3(10, 0, 0), MathHelpers.LerpClamped(Vector3.Zero, new Vector3(10, 0, 0), 3f));
        Assert.Equal(Vector3.Zero, MathHelpers.LerpClamped(Vector3.Zero, new Vector3(10, 0, 0), -3f));
    }
}
