using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Content;

/// <summary>The skies of the game's scenes, each a whole look: sky colours, fog, ambient light, sun.</summary>
public static class Skies
{
    /// <summary>The city on a clear day: a blue sky, a light haze that hides the far end of the
    /// boulevard, a warm sun high in the south-west.</summary>
    public static readonly SkyPreset ClearDay = new()
    {
        Sky = new Color(0.33f, 0.55f, 0.86f),
        Horizon = new Color(0.8f, 0.84f, 0.88f),
        Ground = new Color(0.42f, 0.42f, 0.4f),
        Fog = true,
        FogMode = FogMode.ExponentialSquared,
        FogDensity = 0.0042f,
        FogColor = new Color(0.78f, 0.82f, 0.87f),
        Ambient = AmbientMode.Trilight,
        AmbientSky = new Color(0.55f, 0.62f, 0.75f),
        AmbientEquator = new Color(0.5f, 0.5f, 0.5f),
        AmbientGround = new Color(0.3f, 0.28f, 0.25f),
        SunIntensity = 1.15f,
        SunColor = new Color(1f, 0.96f, 0.88f),
        SunAngles = new Vector2(48f, -30f),
    };
}
