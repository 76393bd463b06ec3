using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Platform.PostEffects;

/// <summary>
/// The mobile post-processing stack of a camera, reduced to what the game switches: a blur that
/// the nitro effect turns on and off. Put it on the camera's object; the renderer runs it as one of
/// the camera's image effects.
/// </summary>
public sealed class MobilePostProcessing : Component, IPostEffect
{
    /// <summary>Blur radius in pixels at full <see cref="blurAmount"/>.</summary>
    public const float FullBlurPixels = 6f;
    private static readonly int BlurSizeId = ShaderProperty.Id("_BlurSize");
    private Material? _material;

    /// <summary>Blur on or off.</summary>
    public bool blur;
    /// <summary>Strength of the blur when on, 0..1.</summary>
    public float blurAmount = 0.5f;

    /// <summary>0 when the blur is off, else its amount within 0..1 (a value that is not a number counts as 0).</summary>
    public float EffectiveBlur => blur && float.IsFinite(blurAmount) ? Math.Clamp(blurAmount, 0f, 1f) : 0f;

    public bool WantsImage => EffectiveBlur > 0f;

    public void ApplyEffect(RenderImage source, RenderImage destination, IImageEffects images)
    {
        _material ??= new Material(ShaderNames.Blur, "Mobile blur");
        _material.SetFloat(BlurSizeId, EffectiveBlur * FullBlurPixels);
        images.Blit(source, destination, _material);
    }
}
