using CityRush.Engine.Core;
using CityRush.Engine.Interface.Events;

namespace CityRush.Game.Character;

/// <summary>
/// A group of equipment slots (the weapon wheel's ten). Each slot may be set aside for one item id;
/// clicking a slot that holds an item takes it in hand.
/// </summary>
public class EquipArea : Component
{
    public Inventory? inventory;
    public List<EquipSlot> equipSlots = new();
    /// <summary>Called when an item is placed in one of the slots (area, slot).</summary>
    public Action<EquipArea, EquipSlot>? onPickUpItemCallBack;
    public EquipSlot? currentSelectedSlot { get; private set; }

    public EquipSlot? SlotFor(int itemId)
    {
        foreach (var s in equipSlots) if (s != null && s.acceptsItemId == itemId && s.item == null) return s;
        foreach (var s in equipSlots) if (s != null && s.acceptsItemId == 0 && s.item == null && !s.unequips) return s;
        return null;
    }

    public void AddItemToSlot(EquipSlot slot, InventoryItem item)
    {
        if (slot == null || item == null) return;
        slot.item = item;
        try { onPickUpItemCallBack?.Invoke(this, slot); }
        catch (Exception e) { Log.Error($"EquipArea on '{Name}': pick-up callback threw {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>What a slot's click does: its item in hand, or the hand emptied for an unarmed slot.</summary>
    public void EquipSlotItem(EquipSlot slot)
    {
        if (slot == null) return;
        var inv = inventory;
        if (inv == null) { Log.Warning($"EquipArea on '{Name}' has no inventory; the click does nothing"); return; }
        if (slot.unequips) { currentSelectedSlot = slot; inv.UnequipItem(); return; }
        if (slot.item == null) return; // an empty slot changes nothing
        currentSelectedSlot = slot;
        inv.EquipItem(slot.item);
    }

    public void ClearAll()
    {
        foreach (var s in equipSlots) if (s != null) s.item = null;
        currentSelectedSlot = null;
    }
}

/// <summary>One slot of an equipment area, on an interface element: a click equips its item.</summary>
public class EquipSlot : Component, IPointerClickTarget
{
    public EquipArea? area;
    /// <summary>The item id this slot is kept for (0 takes any item).</summary>
    public int acceptsItemId;
    /// <summary>The slot that puts the hand's weapon away.</summary>
    public bool unequips;
    public InventoryItem? item;
    public int clickCount { get; private set; }

    public void OnPointerClick(PointerEvent e)
    {
        clickCount++;
        if (area == null) { Log.Warning($"EquipSlot on '{Name}' belongs to no area"); return; }
        area.EquipSlotItem(this);
    }
}
