using System.Numerics;

namespace CityRush.Engine.Rendering;

public enum AmbientMode
{
    /// <summary>One colour from every direction (<see cref="RenderEnvironment.ambientLight"/>).</summary>
    Flat,
    /// <summary>Sky colour from above, equator colour from the sides, ground colour from below.</summary>
    Trilight,
}

public enum FogMode { Exponential, ExponentialSquared, Linear }

/// <summary>
/// The look of the whole scene: the sky, fog, ambient light and the sun. One per world
/// (<see cref="RenderSystem.Environment"/>); a scene load puts it back to the defaults before the
/// next scene builds.
/// </summary>
public sealed class RenderEnvironment
{
    /// <summary>The sky ("skybox"): a material with the "Sky" shader. Null uses the colours below.</summary>
    public Material? skybox;
    public Color skyColor, horizonColor, groundColor;

    public bool fog;
    public FogMode fogMode;
    /// <summary>Fog density for the exponential modes (per metre).</summary>
    public float fogDensity;
    public float fogStart, fogEnd;
    public Color fogColor;

    public AmbientMode ambientMode;
    /// <summary>The flat ambient colour.</summary>
    public Color ambientLight;
    public Color ambientSkyColor, ambientEquatorColor, ambientGroundColor;
    /// <summary>Multiplies all ambient light.</summary>
    public float ambientIntensity;

    /// <summary>The light used as the sun; null takes the first active <see cref="Light"/>.</summary>
    public Light? sun;

    public RenderEnvironment() => Reset();

    public void Reset()
    {
        skybox = null;
        skyColor = new Color(0.32f, 0.52f, 0.86f);
        horizonColor = new Color(0.74f, 0.84f, 0.94f);
        groundColor = new Color(0.36f, 0.36f, 0.38f);
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogDensity = 0.01f;
        fogStart = 0f; fogEnd = 300f;
        fogColor = new Color(0.72f, 0.78f, 0.84f);
        ambientMode = AmbientMode.Flat;
        ambientLight = new Color(0.42f, 0.45f, 0.5f);
        ambientSkyColor = new Color(0.5f, 0.6f, 0.75f);
        ambientEquatorColor = new Color(0.42f, 0.44f, 0.46f);
        ambientGroundColor = new Color(0.25f, 0.23f, 0.2f);
        ambientIntensity = 1f;
        sun = null;
    }

    /// <summary>The sky colours in use: the skybox material's, else the environment's own.</summary>
    public (Color top, Color horizon, Color ground) SkyColors()
    {
        if (skybox == null) return (skyColor, horizonColor, groundColor);
        return (skybox.GetColor(Material.SkyColorId, skyColor), skybox.GetColor(Material.HorizonColorId, horizonColor),
            skybox.GetColor(Material.GroundColorId, groundColor));
    }
}

/// <summary>The lighting of one camera's draw, resolved from the environment and the sun.</summary>
public readonly struct LightingSetup
{
    /// <summary>Unit direction the sunlight travels (world).</summary>
    public Vector3 SunDirection { get; init; }
    /// <summary>Sun colour × intensity (black when there is no sun).</summary>
    public Color SunColor { get; init; }
    public Color AmbientSky { get; init; }
    public Color AmbientEquator { get; init; }
    public Color AmbientGround { get; init; }
    public bool Fog { get; init; }
    public FogMode FogMode { get; init; }
    public float FogDensity { get; init; }
    public float FogStart { get; init; }
    public float FogEnd { get; init; }
    public Color FogColor { get; init; }
    public Color SkyTop { get; init; }
    public Color SkyHorizon { get; init; }
    public Color SkyGround { get; init; }
}
