namespace CityRush.Platform.CameraRig;

/// <summary>Frame-rate independent damping: a damping time of d seconds closes about 95% of a
/// gap in d seconds, whatever the frame rate; 0 closes it at once.</summary>
internal static class Damping
{
    public static float Fraction(float dampingSeconds, float deltaTime)
    {
        if (!float.IsFinite(dampingSeconds) || dampingSeconds <= 0f) return 1f;
        if (!float.IsFinite(deltaTime) || deltaTime <= 0f) return 0f;
        return 1f - MathF.Exp(-3f * deltaTime / dampingSeconds);
    }
}
