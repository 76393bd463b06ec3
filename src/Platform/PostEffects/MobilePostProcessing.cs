using CityRush.Engine.Core;

namespace CityRush.Platform.PostEffects;

/// <summary>
/// The mobile post-processing stack of a camera, reduced to what the game switches: a blur that
/// the nitro effect turns on and off. The renderer reads <see cref="EffectiveBlur"/> when it draws
/// the camera's picture.
/// </summary>
public sealed class MobilePostProcessing : Component
{
    /// <summary>Blur on or off.</summary>
    public bool blur;
    /// <summary>Strength of the blur when on, 0..1.</summary>
    public float blurAmount = 0.5f;

    /// <summary>0 when the blur is off, else its amount within 0..1 (a value that is not a number counts as 0).</summary>
    public float EffectiveBlur => blur && float.IsFinite(blurAmount) ? Math.Clamp(blurAmount, 0f, 1f) : 0f;
}
