namespace CityRush.Engine.Rendering;

/// <summary>
/// An image effect of a camera: a component on the camera's object that implements this is handed
/// the camera's picture (<paramref name="source"/>) and must write the result to
/// <paramref name="destination"/> (the next effect's source, or the screen for the last one).
/// Effects run in the order of the components on the object.
/// </summary>
public interface IPostEffect
{
    /// <summary>False skips the effect this frame (the camera then draws straight to the screen
    /// when no effect wants the picture).</summary>
    bool WantsImage => true;

    void ApplyEffect(RenderImage source, RenderImage destination, IImageEffects images);
}

/// <summary>The drawing side's image operations, for post effects.</summary>
public interface IImageEffects
{
    /// <summary>An image from the pool; give it back with <see cref="ReleaseTemporary"/> the same frame.</summary>
    RenderImage GetTemporary(int width, int height, bool withDepth = false);
    void ReleaseTemporary(RenderImage image);
    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/> through one
    /// pass of a material's shader (the source is its "_MainTex"); a null material copies.</summary>
    void Blit(RenderImage source, RenderImage destination, Material? material = null, int pass = 0);
}
