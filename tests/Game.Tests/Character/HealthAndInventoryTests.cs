/*
 * Checks how characters take damage and die, and how their inventory fills, equips and empties.
 * The damage rules run on a lone health component in a bare world, with listeners collecting the
 * events it raises. The ragdoll and inventory tests need a whole player, so they use FootRig and
 * let time pass wherever a weapon has to be drawn.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Tests.Character;

public class HealthAndInventoryTests
{
    /// <summary>
    /// The lists are filled by the component's own events, so a test can count how often each was
    /// raised, not just read the final state.
    /// </summary>
    private static (World world, kvHealthController health, List<DamageRecord> damages, List<SceneObject> deaths) Target(float max = 50f)
    {
        var world = new World();
        var health = world.CreateObject("Target").AddComponent<kvHealthController>(h => h.maxHealth = max);
        var damages = new List<DamageRecord>();
        var deaths = new List<SceneObject>();
        health.onReceiveDamage.AddListener(damages.Add);
        health.onDead.AddListener(deaths.Add);
        return (world, health, damages, deaths);
    }

    [Fact]
    public void Damage_is_recorded_and_death_is_raised_once()
    {
        var (_, health, damages, deaths) = Target(50f);
        // From 50, the first hit leaves 30. The second takes 40, more than is left, so health
        // stops at 0 and death is raised. The third is refused and reaches neither list.
        Assert.True(health.TakeDamage(new DamageRecord(20f) { damageType = "Bullet" }));
        Assert.True(health.TakeDamage(new DamageRecord(40f) { damageType = "Melee" }));
        Assert.False(health.TakeDamage(new DamageRecord(10f)), "the dead take no more");
        Assert.Equal(2, damages.Count);
        Assert.Single(deaths);
        Assert.True(health.isDead);
        Assert.Equal(0f, health.currentHealth);
        // Index 0 is the newest record, so the melee hit comes before the earlier bullet.
        Assert.Equal("Melee", health.RecentDamage(0)!.damageType);
        Assert.Equal("Bullet", health.RecentDamage(1)!.damageType);
        Assert.Same(health.Transform, damages[0].receiver);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-5f)]
    public void Damage_that_is_not_a_sane_number_is_logged_and_ignored(float value)
    {
        // Target's default maximum of 50 is the value that must remain after both the bad number
        // and the null record are refused.
        var (world, health, damages, _) = Target();
        Assert.False(health.TakeDamage(new DamageRecord(value)));
        Assert.False(health.TakeDamage(null));
        Assert.Equal(50f, health.currentHealth);
        Assert.Empty(damages);
        Assert.Contains(world.Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("damage"));
    }

    [Fact]
    public void A_character_killed_falls_into_its_ragdoll()
    {
        var rig = new FootRig();
        rig.Run(0.5f);
        rig.Player.TakeDamage(new DamageRecord(1000f));
        // The ragdoll state is checked one frame after the fatal hit.
        rig.Frame();
        var ragdoll = rig.Player.GetComponent<CharacterRagdoll>()!;
        Assert.True(rig.Player.ragdolled);
        Assert.True(ragdoll.isActive);
        Assert.True(ragdoll.instance!.GetComponentsInChildren<CityRush.Engine.Physics.RigidBody>().Length >= 11);
    }

    [Fact]
    public void Inventory_adds_known_items_equips_on_request_and_destroys_all()
    {
        var rig = new FootRig();
        rig.Frame();
        var inv = rig.Inventory;
        var hands = rig.Player.GetComponent<WeaponHands>()!;
        // An unknown id returns null and logs a warning that names the id, instead of throwing.
        Assert.Null(inv.AddItem(999));
        Assert.Contains(rig.World.Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("999"));
        var pistol = inv.AddItem(ItemCatalog.Pistol);
        Assert.NotNull(pistol);
        // Without autoEquip an added item is only carried, even when nothing is equipped yet.
        Assert.Null(inv.equippedItem);
        var rifle = inv.AddItem(ItemCatalog.AssaultRifle, 1, autoEquip: true);
        Assert.Same(rifle, inv.equippedItem);
        Assert.NotNull(hands.shooter);
        // The item counts as equipped at once, but the weapon is out only when the draw has
        // finished, so time must pass before the hand is checked.
        rig.Run(0.5f);
        Assert.True(hands.isWeaponOut, "drawn once the draw is over");
        Assert.True(hands.weaponInHand!.Transform.IsChildOf(rig.Player.animator!.GetBoneTransform(CityRush.Engine.Animation.HumanBone.RightHand)!));
        // A second pistol joins the existing entry: the list stays at two items, and the reference
        // obtained earlier now shows an amount of 2.
        inv.AddItem(ItemCatalog.Pistol);
        Assert.Equal(2, inv.items.Count);
        Assert.Equal(2, pistol!.amount);
        inv.DestroyAllItems();
        Assert.Empty(inv.items);
        Assert.Null(inv.equippedItem);
        // Emptying the inventory must also clear the hand, not just the list.
        Assert.Null(hands.weaponInHand);
    }

    [Fact]
    public void Weapon_keys_take_carried_items_and_H_puts_the_weapon_away()
    {
        var rig = new FootRig();
        rig.Frame();
        rig.Inventory.AddItem(ItemCatalog.Katana);
        rig.Inventory.AddItem(ItemCatalog.Shotgun);
        // Digit keys follow the order in which items were added, so 2 takes the shotgun and 1 the
        // katana.
        rig.Tap(CityRush.Engine.Input.Key.Digit2);
        Assert.Equal(ItemCatalog.Shotgun, rig.Inventory.equippedItem!.id);
        rig.Tap(CityRush.Engine.Input.Key.Digit1);
        Assert.Equal(ItemCatalog.Katana, rig.Inventory.equippedItem!.id);
        rig.Tap(CityRush.Engine.Input.Key.Digit9); // nothing carried there
        Assert.Equal(ItemCatalog.Katana, rig.Inventory.equippedItem!.id);
        rig.Run(0.5f);
        var hands = rig.Player.GetComponent<WeaponHands>()!;
        Assert.True(hands.isWeaponOut);
        rig.Tap(CityRush.Engine.Input.Key.H);
        Assert.False(hands.isWeaponOut);
        // Putting the weapon away hides the object in the hand without dropping the reference, and
        // shows the holstered one in its place.
        Assert.False(hands.weaponInHand!.ActiveSelf);
        Assert.True(hands.holstered!.ActiveSelf);
    }
}
