namespace CityRush.Platform.Tweening;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum Ease
{
    Linear,
    /// <summary>Pulls back a little before moving off towards the end value.</summary>
    BackIn,
    /// <summary>Overshoots the end value a little, then settles on it.</summary>
    BackOut,
}

public static class Eases
{
    /// <summary>The usual overshoot of the back eases (about 10 %).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>The eased progress for a linear progress <paramref name="t"/> in [0, 1].</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = BackOvershoot, c3 = c1 + 1f;
        switch (ease)
        {
            case Ease.BackIn:
                return c3 * t * t * t - c1 * t * t;
            case Ease.BackOut:
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            default:
                return t;
        }
    }
}
