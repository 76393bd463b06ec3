using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Scenes.Foot;

/// <summary>
/// The on-foot weapon wheel: a joystick at the bottom right that opens the wheel when dragged, the
/// wheel in the middle of the screen with its ten slots placed on their sectors, a highlight per slot,
/// the highlighted slot's description, and the picked weapon's icon beside the joystick. Each slot is
/// an equipment slot of the player's "Weapon Wheel" area, kept for one item id.
/// </summary>
public static class WeaponWheelHud
{
    /// <summary>What each slot holds, by slot number; 0 takes any item; the unarmed slot empties the hand.</summary>
    public static readonly (int itemId, string label, bool unarmed)[] Slots =
    {
        (ItemCatalog.Pistol, "Pistol", false),
        (ItemCatalog.AssaultRifle, "Rifle", false),
        (ItemCatalog.Shotgun, "Shotgun", false),
        (ItemCatalog.GrenadeLauncher, "Grenade", false),
        (ItemCatalog.BaseballBat, "Bat", false),
        (ItemCatalog.Katana, "Katana", false),
        (ItemCatalog.CombatKnife, "Knife", false),
        (0, "Fists", true),
        (0, "—", false),
        (0, "—", false),
    };

    public static readonly string[] Descriptions =
    {
        "PISTOL - quick, accurate, 12 rounds",
        "ASSAULT RIFLE - automatic fire, 30 rounds",
        "SHOTGUN - eight pellets, short range",
        "GRENADE LAUNCHER - bursts on impact",
        "BASEBALL BAT - heavy swings",
        "KATANA - long reach, hard blows",
        "COMBAT KNIFE - fast and close",
        "FISTS - hands free",
        "EMPTY SLOT",
        "EMPTY SLOT",
    };

    /// <summary>The middle of each slot's sector (degrees counter-clockwise from the right).</summary>
    public static readonly float[] SectorMiddles = { 97.5f, 62.5f, 22.5f, 252.5f, 212.5f, 170f, 135f, 0f, 330f, 290f };

    public sealed record Parts(WeaponWheel Wheel, JoystickController Joystick, EquipArea Area, ScreenRect JoystickRect, ScreenRect HandleRect);

    public static Parts Build(World world, Inventory inventory, ScreenCanvas? canvas = null)
    {
        canvas ??= InterfaceBuilder.CreateCanvas(world, "Weapon Wheel Canvas", sortOrder: 5);
        var root = canvas.Object;
        var area = root.AddComponent<EquipArea>(a => a.inventory = inventory);
        root.AddComponent<kvEquipAreaControl>(c => c.area = area);
        inventory.equipAreas.Add(area);

        // the wheel, closed to begin with
        var wheelRect = InterfaceBuilder.AddRect(root, "Weapon Wheel");
        wheelRect.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440f, 440f));
        var bg = InterfaceBuilder.AddImage(wheelRect, "Wheel Background", new Rgba(0.05f, 0.07f, 0.1f, 0.78f), ImageShape.Ellipse);
        bg.Rect.Fill();
        bg.takesPointer = false;
        var highlights = new SceneObject?[Slots.Length];
        var selectables = new SceneObject?[Slots.Length];
        for (int i = 0; i < Slots.Length; i++)
        {
            float a = SectorMiddles[i] * MathHelpers.Deg2Rad;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 160f;
            var ring = InterfaceBuilder.AddImage(wheelRect, $"Highlight {i}", new Rgba(1f, 0.82f, 0.1f, 0.95f), ImageShape.Ellipse);
            ring.Rect.Pin(new Vector2(0.5f, 0.5f), at, new Vector2(96f, 96f));
            ring.takesPointer = false;
            ring.Object.SetActive(false);
            highlights[i] = ring.Object;
            var slot = InterfaceBuilder.AddImage(wheelRect, $"Slot {i}", new Rgba(0.18f, 0.22f, 0.3f, 0.95f), ImageShape.Ellipse);
            slot.Rect.Pin(new Vector2(0.5f, 0.5f), at, new Vector2(84f, 84f));
            slot.takesPointer = false;
            var (itemId, label, unarmed) = Slots[i];
            slot.Object.AddComponent<EquipSlot>(s => { s.area = area; s.acceptsItemId = itemId; s.unequips = unarmed; });
            area.equipSlots.Add(slot.GetComponent<EquipSlot>()!);
            var text = InterfaceBuilder.AddLabel(slot, "Name", label, 17f, TextAlignment.Center, bold: true);
            text.Rect.Fill();
            text.takesPointer = false;
            selectables[i] = slot.Object;
        }
        var info = InterfaceBuilder.AddLabel(wheelRect, "Weapon Info", "", 18f, TextAlignment.Center, bold: true);
        info.Rect.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 60f));
        info.takesPointer = false;
        wheelRect.Transform.LocalScale = Vector3.Zero;
        wheelRect.Object.SetActive(false);

        var wheel = root.AddComponent<WeaponWheel>(w =>
        {
            w.weaponWheel = wheelRect.Object;
            w.yellowImages = highlights;
            w.selectables = selectables;
            w.weaponInforms = Descriptions;
            w.weaponInformText = info;
            w.wheelBg = bg.Rect;
            w.currentSelectedIndex = UnarmedSlot;
        });

        // the joystick at the bottom right, with the picked weapon's icon above it
        var pad = InterfaceBuilder.AddImage(root, "Weapon Joystick", new Rgba(0.1f, 0.12f, 0.16f, 0.7f), ImageShape.Ellipse);
        pad.Rect.Pin(new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(130f, 130f));
        var knob = InterfaceBuilder.AddImage(pad, "Knob Circle", new Rgba(1f, 1f, 1f, 0.25f), ImageShape.Ellipse);
        knob.Rect.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150f, 150f));
        knob.takesPointer = false;
        knob.Object.SetActive(false);
        var handle = InterfaceBuilder.AddImage(pad, "Handle", new Rgba(0.95f, 0.75f, 0.2f, 0.95f), ImageShape.Ellipse);
        handle.Rect.Pin(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56f, 56f));
        handle.takesPointer = false;
        var icons = new SceneObject?[Slots.Length];
        for (int i = 0; i < Slots.Length; i++)
        {
            var icon = InterfaceBuilder.AddLabel(pad, $"Icon {i}", Slots[i].label, 18f, TextAlignment.Center, bold: true);
            icon.Rect.Pin(new Vector2(0.5f, 1f), new Vector2(0f, 28f), new Vector2(150f, 28f));
            icon.takesPointer = false;
            icon.Object.SetActive(i == UnarmedSlot);
            icons[i] = icon.Object;
        }
        var joystick = pad.Object.AddComponent<JoystickController>(j =>
        {
            j.joystickBackground = pad.Rect;
            j.joystickHandle = handle.Rect;
            j.icons = icons;
            j.knobCircle = knob.Object;
        });
        // the icon follows the hand however the weapon was taken (number keys, a pickup), not only the wheel
        inventory.onEquipItem.AddListener(item =>
        {
            int slot = SlotIndexOf(area, item);
            if (slot >= 0) joystick.ShowIcon(slot); // an item no slot shows leaves the icon as it was
        });
        inventory.onUnequipItem.AddListener(_ => joystick.ShowIcon(UnarmedSlot));
        return new Parts(wheel, joystick, area, pad.Rect, handle.Rect);
    }

    /// <summary>The slot that empties the hand.</summary>
    public const int UnarmedSlot = 7;

    private static int SlotIndexOf(EquipArea area, InventoryItem item)
    {
        for (int i = 0; i < area.equipSlots.Count; i++)
            if (area.equipSlots[i] is { } slot && slot.item == item) return i;
        return -1;
    }
}
