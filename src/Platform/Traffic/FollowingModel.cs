namespace CityRush.Platform.Traffic;

/// <summary>
/// How a traffic driver picks its acceleration: towards the speed the road allows, easing off as
/// the gap to what is ahead closes, so that it settles at a safe time gap when following and
/// comes to rest a little short of a standing car, a stop line or an obstacle.
/// </summary>
public readonly record struct FollowingModel(float Acceleration, float ComfortableBraking, float TimeGap, float MinimumGap)
{
    public static readonly FollowingModel Car = new(2.5f, 3.0f, 1.3f, 2.5f);
    public static readonly FollowingModel Bus = new(1.2f, 2.5f, 1.7f, 3.0f);
    /// <summary>The hardest any traffic driver brakes.</summary>
    public const float EmergencyBraking = 9f;

    /// <summary>Drivers aim a little above the limit and are held to it, so they reach it briskly
    /// instead of creeping up on it.</summary>
    private const float Eagerness = 1.08f;

    /// <summary>Acceleration on an open road.</summary>
    public static float FreeRoad(in FollowingModel p, float speed, float limit)
    {
        if (!(limit > 0.01f)) return -p.ComfortableBraking;
        float r = speed / (limit * Eagerness);
        return p.Acceleration * (1f - r * r * r * r);
    }

    /// <summary>Acceleration behind something <paramref name="gap"/> metres ahead closing at <paramref name="closing"/> m/s.</summary>
    public static float Following(in FollowingModel p, float speed, float limit, float gap, float closing)
    {
        float free = FreeRoad(p, speed, limit);
        float wanted = p.MinimumGap + MathF.Max(0f, speed * p.TimeGap + speed * closing / (2f * MathF.Sqrt(p.Acceleration * p.ComfortableBraking)));
        float g = MathF.Max(gap, 0.1f);
        float ratio = wanted / g;
        return free - p.Acceleration * ratio * ratio;
    }
}
