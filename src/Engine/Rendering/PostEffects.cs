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

    /// <summary>True for an effect that only draws over the picture where it lies (it reads the
    /// picture and adds to it): it is handed one image as both source and destination. A camera
    /// whose wanted effects all do so draws straight to the screen, with no copy of the picture.</summary>
    bool DrawsOverPicture => false;

    void ApplyEffect(RenderImage source, RenderImage destination, IImageEffects images);
}

/// <summary>The drawing side's image operations, for post effects.</summary>
public interface IImageEffects
{
    /// <summary>An image from the pool; give it back with <see cref="ReleaseTemporary"/> the same frame.</summary>
    RenderImage GetTemporary(int width, int height, bool withDepth = false);
    void ReleaseTemporary(RenderImage image);
    /// <summary>Whether <see cref="Blit"/> can read the screen; when it cannot, a camera with effects
    /// that draw over the picture draws into an image of its own first.</summary>
    bool CanReadScreen => true;
    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/> through one
    /// pass of a material's shader (the source is its "_MainTex"); a null material copies, replacing
    /// what the destination held. The source may be the screen (the picture a camera drew there).</summary>
    void Blit(RenderImage source, RenderImage destination, Material? material = null, int pass = 0);
    /// <summary>As <see cref="Blit"/>, but the pass's result is laid over what the destination
    /// holds, by the alpha the shader writes (a drawing side that only records may treat it as a blit).</summary>
    void BlitOver(RenderImage source, RenderImage destination, Material material, int pass = 0) => Blit(source, destination, material, pass);
}
