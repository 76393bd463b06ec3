namespace CityRush.Platform.Vehicles;

/// <summary>
/// How much grip a tyre has left as it slips. Slip is measured against the peak slips (longitudinal
/// slip ratio and lateral slip-angle tangent at which the tyre grips hardest) and combined into one
/// figure, so that sliding one way costs grip the other way too (the friction circle).
/// </summary>
public static class TyreModel
{
    /// <summary>The share of full grip still available at combined slip <paramref name="slip"/>
    /// (1 = at the peak): all of it up to the peak, then falling to <paramref name="slideGrip"/> at
    /// three times the peak and staying there.</summary>
    public static float GripAt(float slip, float slideGrip)
    {
        if (!(slip > 1f)) return 1f;
        if (slip >= 3f) return slideGrip;
        return 1f + (slideGrip - 1f) * ((slip - 1f) * 0.5f);
    }

    /// <summary>Combined slip of a tyre: the longitudinal and lateral slips, each over its peak.</summary>
    public static float CombinedSlip(float slipRatio, float peakSlipRatio, float slipAngleTan, float peakSlipAngleTan)
    {
        float x = slipRatio / peakSlipRatio, y = slipAngleTan / peakSlipAngleTan;
        return MathF.Sqrt(x * x + y * y);
    }

    /// <summary>Scales (x, y) down so its length is at most <paramref name="limit"/>; true when it had to.</summary>
    public static bool LimitToCircle(ref float x, ref float y, float limit)
    {
        float lengthSquared = x * x + y * y;
        if (lengthSquared <= limit * limit) return false;
        float scale = limit > 0f ? limit / MathF.Sqrt(lengthSquared) : 0f;
        x *= scale;
        y *= scale;
        return true;
    }
}
