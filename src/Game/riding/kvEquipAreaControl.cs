using CityRush.Engine.Core;
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>Keeps one item in one slot of an equipment area: picking an item into a slot empties any
/// other slot of the area that showed the same item.</summary>
public class kvEquipAreaControl : Component
{
    public EquipArea? area;

    protected override void OnFirstFrame()
    {
        area ??= GetComponent<EquipArea>();
        if (area == null) { Log.Warning($"kvEquipAreaControl on '{Name}' has no equipment area"); return; }
        area.onPickUpItemCallBack = OnPickUpItemCallBack;
        area.inventory?.onOpenCloseInventory.AddListener(OnOpen);
    }

    /// <summary>Listens to the inventory opening and closing; nothing to do there yet.</summary>
    public void OnOpen(bool value) { }

    public void OnPickUpItemCallBack(EquipArea equipArea, EquipSlot slot)
    {
        if (equipArea == null || slot?.item == null) return;
        foreach (var other in equipArea.equipSlots)
            if (other != null && other != slot && other.item != null && other.item.id == slot.item.id) other.item = null;
    }
}
