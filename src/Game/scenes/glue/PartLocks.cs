using CityRush.Engine.Core;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// Shows each swatch's lock (child 0 of its button) by what the shown car owns, when the panel opens
/// and after each pick or purchase: the garage itself only changes the lock of the item on screen.
/// </summary>
internal sealed class PartLocks : Component
{
    public SceneObject?[] items = [];
    /// <summary>The ownership key of item i of the car with this id.</summary>
    public Func<string, int, string> key = ProgressKeys.RimUnlocked;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var mods = World.FindComponent<ModApplier>();
        if (mods == null) return;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item == null || item.Transform.ChildCount == 0) continue;
            item.Transform.GetChild(0).Object.SetActive(World.Preferences.GetInt(key(mods.carID, i), 0) != 1);
        }
    }
}
