namespace CityRush.Engine;

public static partial class MathHelpers
{
    /// <summary>x limited to [0, 1].</summary>
    public static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : x;

    /// <summary>Steps <paramref name="current"/> toward <paramref name="target"/> by at most
    /// <paramref name="maxStep"/>: the target when it is within reach, else current + maxStep in the
    /// target's direction (a difference of zero counts as positive).</summary>
    public static float MoveTowards(float current, float target, float maxStep)
    {
        float d = target - current;
        if (MathF.Abs(d) <= maxStep) return target;
        return current + maxStep * (d >= 0f ? 1f : -1f);
    }

    /// <summary>Interpolates angles in degrees the short way round: d = (b − a) wrapped into
    /// [0, 360], less 360 when over 180; the result is a + d × clamp01(t) (not wrapped).</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float d = b - a;
        d -= MathF.Floor(d / 360f) * 360f;
        d = Math.Clamp(d, 0f, 360f);
        if (d > 180f) d -= 360f;
        return a + d * Clamp01(t);
    }

    /// <summary>The remainder of a / b with the sign of the dividend <paramref name="a"/>
    /// (−5.5 rem 2 = −1.5), as a rotor's angle is kept.</summary>
    public static float Remainder(float a, float b) => a % b;

    /// <summary>Rounds to <paramref name="decimals"/> places (0..15) with halves going to the even
    /// digit: 0.25 → 0.2, 0.375 → 0.38. The float is widened to double first, so only values that are
    /// exactly halfway in binary count as halves (2.675f lies just below 2.675 and gives 2.67).</summary>
    public static float RoundTo(float value, int decimals) =>
        (float)Math.Round((double)value, Math.Clamp(decimals, 0, 15), MidpointRounding.ToEven);
}
