using CityRush.Engine.Core;
using CityRush.Engine.Events;

namespace CityRush.Game.Character;

/// <summary>An item the character carries, with its ammunition.</summary>
public sealed class InventoryItem
{
    public InventoryItem(ItemDefinition definition, int amount)
    {
        this.definition = definition;
        this.amount = amount;
        ammoInClip = definition.ClipSize;
        ammoReserve = definition.StartAmmo;
    }

    public readonly ItemDefinition definition;
    public int id => definition.Id;
    public int amount;
    public int ammoInClip;
    public int ammoReserve;
    public override string ToString() => definition.Name;
}

/// <summary>
/// What a character carries: items by id, the equipment areas whose slots show them (the weapon
/// wheel is one), and the item in hand. Equipping builds the weapon in the right hand (through the
/// character's <see cref="WeaponHands"/>); unknown ids are logged and ignored.
/// </summary>
public class Inventory : Component
{
    public readonly List<InventoryItem> items = new();
    public List<EquipArea> equipAreas = new();
    /// <summary>Raised with true when the inventory opens, false when it closes.</summary>
    public GameEvent<bool> onOpenCloseInventory = new();
    public GameEvent<InventoryItem> onEquipItem = new();
    public GameEvent<InventoryItem> onUnequipItem = new();
    /// <summary>Where equipped weapons are built; found on the character when not set.</summary>
    public WeaponHands? hands;

    public bool isOpen { get; private set; }
    public InventoryItem? equippedItem { get; private set; }
    /// <summary>How many times an item was taken into the hand (for the run report).</summary>
    public int equipCount { get; private set; }

    protected override void OnWake()
    {
        onOpenCloseInventory.ReportTo(Log);
        onEquipItem.ReportTo(Log);
        onUnequipItem.ReportTo(Log);
        hands ??= GetComponent<WeaponHands>();
    }

    public InventoryItem? GetItem(int id)
    {
        foreach (var i in items) if (i.id == id) return i;
        return null;
    }

    /// <summary>Adds an item (or more of one already carried), shows it in the first slot that takes
    /// it and, with <paramref name="autoEquip"/>, takes it in hand.</summary>
    public InventoryItem? AddItem(int id, int amount = 1, bool autoEquip = false)
    {
        if (!ItemCatalog.TryGet(id, out var definition))
        {
            Log.Warning($"Inventory on '{Name}': no item with id {id}; nothing added");
            return null;
        }
        if (amount <= 0) amount = 1;
        var item = GetItem(id);
        if (item != null)
        {
            item.amount += amount;
            item.ammoReserve += definition.StartAmmo;
        }
        else
        {
            item = new InventoryItem(definition, amount);
            items.Add(item);
            PlaceInSlot(item);
        }
        if (autoEquip) EquipItem(item);
        return item;
    }

    private void PlaceInSlot(InventoryItem item)
    {
        foreach (var area in equipAreas)
        {
            if (area == null) continue;
            var slot = area.SlotFor(item.id);
            if (slot != null) { area.AddItemToSlot(slot, item); return; }
        }
    }

    /// <summary>Takes an item into the hand (the one in hand is put away first). Null puts the hand's item away.</summary>
    public void EquipItem(InventoryItem? item)
    {
        if (item == equippedItem) return;
        if (item != null && !items.Contains(item)) { Log.Warning($"Inventory on '{Name}': '{item}' is not carried"); return; }
        UnequipItem();
        if (item == null) return;
        equippedItem = item;
        equipCount++;
        hands?.Build(item);
        onEquipItem.Invoke(item);
    }

    public void EquipItem(int id)
    {
        var item = GetItem(id);
        if (item == null) { Log.Warning($"Inventory on '{Name}': item {id} is not carried; nothing equipped"); return; }
        EquipItem(item);
    }

    public void UnequipItem()
    {
        var old = equippedItem;
        if (old == null) return;
        equippedItem = null;
        hands?.Clear();
        onUnequipItem.Invoke(old);
    }

    /// <summary>Drops everything: the hand is emptied and every slot cleared.</summary>
    public void DestroyAllItems()
    {
        UnequipItem();
        items.Clear();
        foreach (var area in equipAreas) area?.ClearAll();
    }

    public void OpenInventory(bool open)
    {
        if (open == isOpen) return;
        isOpen = open;
        onOpenCloseInventory.Invoke(open);
    }
}
