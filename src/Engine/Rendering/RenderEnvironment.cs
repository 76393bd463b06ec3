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

    public static readonly Color DefaultSkyColor = new(0.32f, 0.52f, 0.86f);
    public static readonly Color DefaultHorizonColor = new(0.74f, 0.84f, 0.94f);
    public static readonly Color DefaultGroundColor = new(0.36f, 0.36f, 0.38f);
    public const float DefaultFogDensity = 0.01f;
    public static readonly Color DefaultFogColor = new(0.72f, 0.78f, 0.84f);
    public static readonly Color DefaultAmbientSky = new(0.5f, 0.6f, 0.75f);
    public static readonly Color DefaultAmbientEquator = new(0.42f, 0.44f, 0.46f);
    public static readonly Color DefaultAmbientGround = new(0.25f, 0.23f, 0.2f);

    public RenderEnvironment() => Reset();

    public void Reset()
    {
        skybox = null;
        skyColor = DefaultSkyColor;
        horizonColor = DefaultHorizonColor;
        groundColor = DefaultGroundColor;
        fog = false;
        fogMode = FogMode.ExponentialSquared;
        fogDensity = DefaultFogDensity;
        fogStart = 0f; fogEnd = 300f;
        fogColor = DefaultFogColor;
        ambientMode = AmbientMode.Flat;
        ambientLight = new Color(0.42f, 0.45f, 0.5f);
        ambientSkyColor = DefaultAmbientSky;
        ambientEquatorColor = DefaultAmbientEquator;
        ambientGroundColor = DefaultAmbientGround;
        ambientIntensity = 1f;
        sun = null;
    }

    /// <summary>Takes on the preset's sky, fog and ambient light, and makes its sun: a "Sun" object
    /// with a light, which becomes <see cref="sun"/>.</summary>
    public Light Apply(Core.World world, SkyPreset preset)
    {
        skyColor = preset.Sky;
        horizonColor = preset.Horizon ?? preset.FogColor;
        groundColor = preset.Ground;
        fog = preset.Fog;
        fogMode = preset.FogMode;
        fogDensity = preset.FogDensity;
        fogColor = preset.FogColor;
        ambientMode = preset.Ambient;
        ambientSkyColor = preset.AmbientSky;
        ambientEquatorColor = preset.AmbientEquator;
        ambientGroundColor = preset.AmbientGround;

        var light = world.CreateObject("Sun").AddComponent<Light>();
        light.intensity = preset.SunIntensity;
        light.color = preset.SunColor;
        light.Transform.Rotation = MathHelpers.RotationFromEuler(preset.SunAngles.X, preset.SunAngles.Y, 0f);
        sun = light;
        return light;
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
