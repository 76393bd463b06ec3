namespace CityRush.Engine.Rendering;

/// <summary>
/// Names of material and shader properties turned into small numbers once, so per-frame code sets
/// them without hashing strings. The same name always gives the same number.
/// </summary>
public static class ShaderProperty
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    public static readonly int Color = Id("_Color");
    public static readonly int EmissionColor = Id("_EmissionColor");
    public static readonly int DissolveAmount = Id("_DissolveAmount");
    public static readonly int MainTexture = Id("_MainTex");

    public static int Id(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string Name(int id)
    {
        lock (Ids) return id >= 0 && id < Names.Count ? Names[id] : string.Empty;
    }
}

/// <summary>The names of the shaders the renderer knows. A material naming another shader is drawn
/// as <see cref="Lit"/> (the drawing side logs that once).</summary>
public static class ShaderNames
{
    /// <summary>Colour × vertex colour, lit by the sun and the ambient light, fogged.</summary>
    public const string Lit = "Lit";
    /// <summary>Colour × vertex colour, no lighting (emission, effects, marks), fogged.</summary>
    public const string Unlit = "Unlit";
    /// <summary>Lit, with pixels cut away where a noise falls below "_DissolveAmount" (0 whole, 1 gone).</summary>
    public const string Dissolve = "Dissolve";
    /// <summary>Camera-facing soft round particles (used by particle emitters).</summary>
    public const string Particles = "Particles";
    /// <summary>The sky gradient: "_SkyColor", "_HorizonColor", "_GroundColor".</summary>
    public const string Sky = "Sky";
    /// <summary>Image effect: copies the source.</summary>
    public const string Copy = "Copy";
    /// <summary>Image effect: a soft blur of the source; "_BlurSize" in pixels.</summary>
    public const string Blur = "Blur";
    /// <summary>Image effect with two passes: 0 blurs along the camera's motion
    /// ("_CurrentToPreviousViewProjectionMatrix", "_Distance", global "_MaskTex"), 1 composes
    /// "_BlurTex" over the source.</summary>
    public const string MotionBlur = "MotionBlur";
}
