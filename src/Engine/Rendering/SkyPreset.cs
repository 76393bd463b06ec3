using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>
/// A whole look of the sky at once: its colours, the fog, the ambient light and the sun. A scene
/// (or the weather) picks one and the render environment applies it (<see cref="RenderEnvironment.Apply"/>).
/// Every value starts at the environment's default, so a preset names only what it changes.
/// </summary>
public sealed record SkyPreset
{
    public Color Sky { get; init; } = RenderEnvironment.DefaultSkyColor;
    /// <summary>The horizon; null takes the fog colour, so the far road melts into the sky.</summary>
    public Color? Horizon { get; init; } = RenderEnvironment.DefaultHorizonColor;
    public Color Ground { get; init; } = RenderEnvironment.DefaultGroundColor;

    public bool Fog { get; init; }
    public FogMode FogMode { get; init; } = FogMode.ExponentialSquared;
    public float FogDensity { get; init; } = RenderEnvironment.DefaultFogDensity;
    public Color FogColor { get; init; } = RenderEnvironment.DefaultFogColor;

    public AmbientMode Ambient { get; init; } = AmbientMode.Flat;
    public Color AmbientSky { get; init; } = RenderEnvironment.DefaultAmbientSky;
    public Color AmbientEquator { get; init; } = RenderEnvironment.DefaultAmbientEquator;
    public Color AmbientGround { get; init; } = RenderEnvironment.DefaultAmbientGround;

    /// <summary>The sun's strength, colour, and its angles in degrees (pitch down from the
    /// horizon, then heading).</summary>
    public float SunIntensity { get; init; } = 1f;
    public Color SunColor { get; init; } = new(1f, 0.96f, 0.88f);
    public Vector2 SunAngles { get; init; } = new(50f, -35f);
}
