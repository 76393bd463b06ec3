using CityRush.Engine.Core;

namespace CityRush.Engine.Interface;

/// <summary>
/// Settings for everything under an object: an alpha that multiplies every widget's, whether its
/// widgets stop the pointer (when not, the pointer goes through to what is behind), and whether its
/// controls can be used. Nested groups multiply and combine unless <see cref="ignoreParentGroups"/>.
/// </summary>
public sealed class WidgetGroup : Component
{
    private float _alpha = 1f;
    public bool interactable = true;
    public bool blocksPointer = true;
    public bool ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set { if (!float.IsNaN(value)) _alpha = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>False when a group on the object or above it turns interaction off.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var list = t.Object.Components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not WidgetGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Children of this object's rectangle are drawn, and can be pointed at, only inside it.</summary>
public sealed class RectClip : Component
{
}
