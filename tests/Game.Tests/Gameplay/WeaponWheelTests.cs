/*
 * Drives the weapon wheel and its joystick with scripted mouse input and checks the highlight, the
 * icon, the selected slot and the item in hand. WheelRig joins a FootRig to the built wheel
 * interface and fills the inventory; its Drag method presses, moves over several frames and may
 * let go. While the button is down the direction only highlights a slot, and the release equips
 * it. Other tests call the inventory or the wheel directly, and a table pins the sector bounds
 * without building a scene.
 */
using System.Numerics;
using CityRush.Engine.Interface;
using CityRush.Game.Character;
using CityRush.Game.Scenes.Foot;
using CityRush.Game.Tests.Character;

namespace CityRush.Game.Tests.Gameplay;

/// <summary>The weapon wheel driven as a player drives it: the mouse pressed on the joystick, dragged
/// and let go, through the interface's own pointer handling.</summary>
public class WeaponWheelTests
{
    private sealed class WheelRig
    {
        public readonly FootRig Foot = new();
        public readonly WeaponWheelHud.Parts Hud;

        public WheelRig()
        {
            InterfaceSystem.Of(Foot.World);
            Hud = WeaponWheelHud.Build(Foot.World, Foot.Inventory);
            Foot.Frame();
            // Owning the whole catalog means a slot that equips nothing does so because it holds
            // no item, not because the player lacks one.
            foreach (var item in ItemCatalog.All) Foot.Inventory.AddItem(item.Id);
            Foot.Frame();
        }

        public Vector2 Center => Hud.JoystickRect.ScreenBounds.Center;

        /// <summary>Presses on the joystick, drags <paramref name="pixels"/> toward the angle, and optionally lets go.</summary>
        public void Drag(float degrees, float pixels = 60f, bool release = true)
        {
            // The factor is π / 180. Angles start at the right and turn toward the top, so 90
            // degrees with 60 pixels ends 60 pixels above the center.
            var dir = new Vector2(MathF.Cos(degrees * 0.017453292f), MathF.Sin(degrees * 0.017453292f));
            Foot.Keys.MoveMouse(Center).PressMouse(0);
            Foot.Frame();
            // Moves in quarters, 15, 30, 45 and 60 pixels by default, with a frame after each, so
            // the pointer handling sees a drag and not a single jump.
            for (int i = 1; i <= 4; i++) { Foot.Keys.MoveMouse(Center + dir * pixels * i / 4f); Foot.Frame(); }
            // Leaves the button held; the caller has to release the mouse and run a frame before
            // the slot is equipped.
            if (!release) return;
            Foot.Keys.ReleaseMouse(0);
            Foot.Frame();
        }
    }

    /// <summary>
    /// Angle, expected slot, expected item id. An id of 0 stands for an empty hand, which is also
    /// the result for slot 9 because it keeps no item.
    /// </summary>
    public static TheoryData<float, int, int> Drags => new()
    {
        { 0f, 7, 0 },                              // straight right: fists, nothing in hand
        { 90f, 0, ItemCatalog.Pistol },            // straight up
        { 180f, 5, ItemCatalog.Katana },           // straight left
        { 22f, 2, ItemCatalog.Shotgun },
        { 300f, 9, 0 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_highlights_the_slot_under_its_direction_and_the_release_equips_it(float degrees, int slot, int expectedItem)
    {
        var rig = new WheelRig();
        var wheel = rig.Hud.Wheel;
        rig.Drag(degrees, release: false);
        Assert.True(wheel.weaponWheel!.ActiveSelf, "dragging opens the wheel");
        Assert.True(wheel.yellowImages[slot]!.ActiveSelf);
        Assert.Equal(1, wheel.yellowImages.Count(y => y!.ActiveSelf));
        Assert.Equal(WeaponWheelHud.Descriptions[slot], wheel.weaponInformText!.text);
        rig.Foot.Keys.ReleaseMouse(0);
        rig.Foot.Frame();
        Assert.Equal(slot, wheel.currentSelectedIndex);
        if (expectedItem == 0 && slot == 9) { /* an empty slot: the hand keeps what it had (nothing) */ }
        // An empty hand is a null item, turned into 0 here to match the table.
        Assert.Equal(expectedItem, rig.Foot.Inventory.equippedItem?.id ?? 0);
        // The icon follows the chosen slot even when that slot is empty, as the 300 degree row
        // shows.
        Assert.True(rig.Hud.Joystick.icons[slot]!.ActiveSelf);
        Assert.Equal(1, rig.Hud.Joystick.icons.Count(i => i!.ActiveSelf));
        Assert.Equal(rig.Hud.Joystick.InitialPosition, rig.Hud.HandleRect.AnchoredPosition);
        rig.Foot.Run(0.6f);
        Assert.False(wheel.weaponWheel.ActiveSelf, "closed half a second after the release");
    }

    [Fact]
    public void A_drag_between_sectors_highlights_nothing_and_picks_the_previous_slot_again()
    {
        var rig = new WheelRig();
        rig.Drag(90f);
        Assert.Equal(ItemCatalog.Pistol, rig.Foot.Inventory.equippedItem!.id);
        rig.Foot.Run(0.6f);
        // Empties the hand so that equipping the pistol a second time can be told apart from never
        // having dropped it.
        rig.Foot.Inventory.UnequipItem();
        // 40 degrees falls in the gap above slot 2, where no sector matches; the selected index
        // therefore stays 0 from the first drag, and the release equips that slot again.
        rig.Drag(40f, release: false);
        Assert.All(rig.Hud.Wheel.yellowImages, y => Assert.False(y!.ActiveSelf));
        rig.Foot.Keys.ReleaseMouse(0);
        rig.Foot.Frame();
        Assert.Equal(0, rig.Hud.Wheel.currentSelectedIndex);
        Assert.Equal(ItemCatalog.Pistol, rig.Foot.Inventory.equippedItem!.id);
    }

    [Fact]
    public void The_joystick_icon_follows_the_hand_when_a_weapon_is_taken_without_the_wheel()
    {
        var rig = new WheelRig();
        // Gives the first lit icon, or -1 if none is lit; the count below rules out a second one.
        int Shown() => Array.FindIndex(rig.Hud.Joystick.icons, i => i!.ActiveSelf);
        Assert.Equal(WeaponWheelHud.UnarmedSlot, Shown());
        rig.Foot.Inventory.EquipItem(ItemCatalog.Shotgun); // what the number keys and pickups do
        // No frame runs between equipping and reading, so the icon has to change during the
        // inventory call itself.
        Assert.Equal(2, Shown());
        Assert.Equal(1, rig.Hud.Joystick.icons.Count(i => i!.ActiveSelf));
        rig.Foot.Inventory.EquipItem(ItemCatalog.Katana);
        Assert.Equal(5, Shown());
        rig.Foot.Inventory.UnequipItem();
        Assert.Equal(WeaponWheelHud.UnarmedSlot, Shown());
    }

    [Fact]
    public void An_empty_slot_changes_nothing_in_the_hand()
    {
        var rig = new WheelRig();
        // Puts the katana in hand first, so a release over the empty slot would show if it cleared
        // the hand.
        rig.Drag(180f);
        rig.Foot.Run(0.6f);
        rig.Drag(330f); // slot 8, no item kept there
        Assert.Equal(8, rig.Hud.Wheel.currentSelectedIndex);
        Assert.Equal(ItemCatalog.Katana, rig.Foot.Inventory.equippedItem!.id);
    }

    [Fact]
    public void The_handle_never_leaves_its_circle()
    {
        var rig = new WheelRig();
        var size = rig.Hud.JoystickRect.Size;
        // Half the diagonal of the joystick's rectangle, the radius of the circle through its
        // corners. A 200 by 200 rectangle would give about 141.4.
        float r = MathF.Sqrt(size.X * size.X / 4f + size.Y * size.Y / 4f);
        foreach (float a in new[] { 10f, 135f, 250f })
        {
            rig.Drag(a, pixels: 500f, release: false);
            var p = rig.Hud.HandleRect.AnchoredPosition - rig.Hud.Joystick.InitialPosition;
            // Both bounds hug the radius: a handle pulled this far must rest on the rim, not
            // merely somewhere inside.
            Assert.InRange(rig.Hud.HandleRect.AnchoredPosition.Length(), r - 0.01f, r + 0.01f);
            rig.Foot.Keys.ReleaseMouse(0);
            rig.Foot.Frame();
            rig.Foot.Run(0.6f);
        }
    }

    /// <summary>
    /// Values sit on and beside the edges; -1 means no slot. Slot 7 wraps through zero: 341 and 4.9
    /// belong to it, while 340 and 5 do not.
    /// </summary>
    public static TheoryData<float, int> Sectors => new()
    {
        { 0f, 7 }, { 4.9f, 7 }, { 5f, -1 }, { 10f, -1 }, { 11f, 2 }, { 35f, -1 }, { 40f, -1 }, { 80f, -1 }, { 80.5f, 0 },
        { 90f, 0 }, { 117f, -1 }, { 150f, -1 }, { 180f, 5 }, { 235f, -1 }, { 250f, 3 }, { 270f, -1 }, { 280f, 9 },
        { 310f, -1 }, { 330f, 8 }, { 340f, -1 }, { 341f, 7 },
    };

    [Theory]
    [MemberData(nameof(Sectors))]
    public void Sector_bounds_are_exclusive(float angle, int slot) => Assert.Equal(slot, WeaponWheel.SlotForAngle(angle));

    [Fact]
    public void Toggles_open_and_close_the_wheel_and_the_time_routine_eases_the_time_scale()
    {
        var rig = new WheelRig();
        var wheel = rig.Hud.Wheel;
        wheel.OnClick();
        Assert.True(wheel.weaponWheel!.ActiveSelf);
        Assert.Equal(Vector3.One, wheel.weaponWheel.Transform.LocalScale);
        wheel.OnClickShop();
        // The shop click hides the wheel by scaling it to zero but leaves it active, so the next
        // OnClick closes it instead of opening it.
        Assert.Equal(Vector3.Zero, wheel.weaponWheel.Transform.LocalScale);
        Assert.True(wheel.weaponWheel.ActiveSelf);
        wheel.OnClick();
        Assert.False(wheel.weaponWheel.ActiveSelf);
        wheel.OpenWeapons();
        Assert.True(wheel.weaponWheel.ActiveSelf);
        wheel.OpenWeapons();
        Assert.False(wheel.weaponWheel.ActiveSelf);

        wheel.StartRoutine(wheel.TimeTrans(0.25f));
        rig.Foot.Frame();
        rig.Foot.Frame();
        // Two frames in, the scale must still be near 1, which shows an easing and not a jump;
        // later it has to land on exactly 0.25.
        Assert.InRange(rig.Foot.World.Time.TimeScale, 0.9f, 1f);
        rig.Foot.Run(3f);
        Assert.Equal(0.25f, rig.Foot.World.Time.TimeScale);
    }
}
