using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.Vehicles.Cars;

/// <summary>The recolourable materials and swappable parts of a built car, for the garage.</summary>
public sealed class CarLook : Component
{
    public Material? paint, glass, mirror, rim;
    /// <summary>The visual wheels; each one's children are its rims (one shown).</summary>
    public SceneObject[] wheels = [];
    public SceneObject[] plates = [];
}
