namespace CityRush.Game;

/// <summary>The steps of the balance's counting animation.</summary>
public static class CurrencyCounting
{
    /// <summary>
    /// One step from <paramref name="current"/> toward <paramref name="end"/>: a fraction of what
    /// remains (<paramref name="fastStepMultiplier"/>), at least <paramref name="minStep"/>, never
    /// passing the end. A minimum below 1 is taken as 1 so that a count always ends.
    /// </summary>
    public static int NextValue(int current, int end, float fastStepMultiplier, int minStep)
    {
        if (current == end) return end;
        long remaining = Math.Abs((long)end - current);
        float multiplier = float.IsFinite(fastStepMultiplier) && fastStepMultiplier > 0f ? fastStepMultiplier : 0f;
        long step = Math.Max(Math.Max(1, minStep), (long)MathF.Floor(multiplier * remaining));
        if (step >= remaining) return end;
        return end > current ? (int)(current + step) : (int)(current - step);
    }

    /// <summary>How many steps a count from start to end takes (each step writes one value).</summary>
    public static int StepCount(int start, int end, float fastStepMultiplier, int minStep)
    {
        int steps = 0;
        for (int v = start; v != end; steps++) v = NextValue(v, end, fastStepMultiplier, minStep);
        return steps;
    }
}
