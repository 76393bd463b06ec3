using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>
/// A blur over a camera's whole picture, switched by <see cref="blur"/> (the nitro effect). Put it
/// on the camera's object. With the flag off it costs nothing.
/// </summary>
public sealed class ScreenBlur : Component, IPostEffect
{
    public bool blur;
    /// <summary>Blur radius in pixels.</summary>
    public float amount = 3f;

    private Material? _material;
    private static readonly int BlurSizeId = ShaderProperty.Id("_BlurSize");

    public bool WantsImage => blur && amount > 0f;

    public void ApplyEffect(RenderImage source, RenderImage destination, IImageEffects images)
    {
        _material ??= new Material(ShaderNames.Blur, "Screen blur");
        _material.SetFloat(BlurSizeId, float.IsFinite(amount) ? Math.Clamp(amount, 0f, 32f) : 0f);
        images.Blit(source, destination, _material);
    }
}
