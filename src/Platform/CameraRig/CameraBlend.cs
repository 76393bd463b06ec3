namespace CityRush.Platform.CameraRig;

public enum BlendStyle { Cut, Linear, EaseInOut }

/// <summary>How the view passes from one virtual camera to the next: at once, or over seconds.</summary>
public readonly record struct CameraBlend(BlendStyle Style, float Duration)
{
    public static CameraBlend Cut => new(BlendStyle.Cut, 0f);
    public static CameraBlend EaseInOut(float seconds) => new(BlendStyle.EaseInOut, seconds);
    public static CameraBlend Linear(float seconds) => new(BlendStyle.Linear, seconds);

    public bool IsCut => Style == BlendStyle.Cut || !(Duration > 0f) || !float.IsFinite(Duration);

    /// <summary>Blend weight of the incoming camera after <paramref name="elapsed"/> seconds.</summary>
    public float Weight(float elapsed)
    {
        if (IsCut) return 1f;
        float s = Math.Clamp(elapsed / Duration, 0f, 1f);
        return Style == BlendStyle.EaseInOut ? s * s * (3f - 2f * s) : s;
    }
}
