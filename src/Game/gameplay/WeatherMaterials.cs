using CityRush.Engine.Rendering;

namespace CityRush.Game;

/// <summary>The road's two materials for one look: the crossings (slot 0) and the plain road (slot 1).</summary>
[Serializable]
public sealed class WeatherMaterials
{
    public Material? roadCross;
    public Material? roadSeamless;
}
