using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// Binds the gameplay scene's <see cref="Quality"/> to the objects its low-memory rule acts on, by
/// name, just before that rule runs: the groups under "Population" (its "AiPop" child is the extra
/// population, kept hidden until a large-memory device shows it), and the cameras of the rigs
/// "CarCameraRig" and "TpsCamRig". Binding on the first frame rather than at build time lets every builder of the scene
/// add its groups and cameras first, in any order. Added before the <see cref="Quality"/> it serves,
/// so its first frame runs first.
/// </summary>
public sealed class QualityWiring : Component
{
    public const string PopulationName = "Population";
    public const string AiPopName = "AiPop";
    /// <summary>The car controller's camera rig and the on-foot camera rig; the camera is on the rig or under it.</summary>
    public const string CarCameraName = "CarCameraRig";
    public const string TpsCameraName = "TpsCamRig";

    [RequiredReference] public Quality? quality;

    protected override void OnFirstFrame()
    {
        if (quality == null || quality.IsDestroyed) return;
        var population = FindAnywhere(PopulationName);
        if (population != null)
        {
            var groups = new List<SceneObject?>();
            for (int i = 0; i < population.Transform.ChildCount; i++)
            {
                var child = population.Transform.GetChild(i).Object;
                if (child.Name == AiPopName) quality.aiPop ??= child;
                else groups.Add(child);
            }
            if (quality.populationObjects.Length == 0) quality.populationObjects = groups.ToArray();
        }
        quality.carCamera ??= FindAnywhere(CarCameraName)?.GetComponentInChildren<Camera>(includeInactive: true);
        quality.tpsCamera ??= FindAnywhere(TpsCameraName)?.GetComponentInChildren<Camera>(includeInactive: true);
    }

    // the cameras of the vehicles not in use are inactive, so the search looks at hidden objects too
    private SceneObject? FindAnywhere(string name)
    {
        foreach (var root in World.Roots)
        {
            if (root.IsDestroyed) continue;
            if (root.Name == name) return root;
            if (root.Transform.Find(name) is { } found) return found.Object;
        }
        return null;
    }
}
