using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.Glue;

/// <summary>Brings every camera of the scene in to where the fog has hidden the city (nothing
/// beyond it is worth drawing); the low-memory rule may shorten them further.</summary>
internal sealed class ViewDistance : Component
{
    public float farClip = 520f;

    protected override void OnFirstFrame()
    {
        foreach (var camera in World.FindComponents<Camera>(includeInactive: true))
            // a map camera looking down from far above (no fog) keeps its own reach
            if (camera.fog && camera.farClip > farClip) camera.farClip = farClip;
    }
}
