namespace CityRush.Game.Character;

public enum ItemKind { Melee, Shooter, Projectile }

/// <summary>One kind of item the inventory can hold, with the numbers its weapon uses.</summary>
public sealed record ItemDefinition(int Id, string Name, ItemKind Kind)
{
    /// <summary>Damage of one bullet, one blade swing (weak) or one blast.</summary>
    public float Damage { get; init; }
    public float StrongDamage { get; init; }
    public float Range { get; init; } = 60f;
    /// <summary>Seconds between shots.</summary>
    public float ShotInterval { get; init; } = 0.3f;
    public bool Automatic { get; init; }
    public int ClipSize { get; init; }
    /// <summary>Rounds carried beyond the clip when the weapon is picked up.</summary>
    public int StartAmmo { get; init; }
    public float ReloadTime { get; init; } = 1.5f;
    public int Pellets { get; init; } = 1;
    public float Spread { get; init; }
    /// <summary>Camera kick per shot (degrees up).</summary>
    public float Recoil { get; init; } = 1f;
    /// <summary>Held in both hands at the shoulder (a long gun) rather than out in front.</summary>
    public bool TwoHanded { get; init; }
    public float BlastRadius { get; init; }
    public float ProjectileSpeed { get; init; }
    /// <summary>Reach of a blade or bat from the hand (m).</summary>
    public float Reach { get; init; } = 0.9f;
}

/// <summary>
/// The items missions and vehicle seats hand out, by id. The numbers are the ids the game's content
/// refers to; what each one is was chosen for this game: three firearms, a grenade launcher and three
/// melee weapons.
/// </summary>
public static class ItemCatalog
{
    public const int Pistol = 10;
    public const int AssaultRifle = 11;
    public const int Shotgun = 12;
    public const int BaseballBat = 15;
    public const int Katana = 16;
    public const int GrenadeLauncher = 22;
    public const int CombatKnife = 30;

    private static readonly Dictionary<int, ItemDefinition> ById = new()
    {
        [Pistol] = new(Pistol, "Pistol", ItemKind.Shooter) { Damage = 22f, Range = 60f, ShotInterval = 0.25f, ClipSize = 12, StartAmmo = 48, ReloadTime = 1.2f, Recoil = 1.5f },
        [AssaultRifle] = new(AssaultRifle, "Assault Rifle", ItemKind.Shooter) { Damage = 15f, Range = 90f, ShotInterval = 0.1f, Automatic = true, ClipSize = 30, StartAmmo = 120, ReloadTime = 1.5f, Recoil = 0.8f, TwoHanded = true, Spread = 0.6f },
        [Shotgun] = new(Shotgun, "Shotgun", ItemKind.Shooter) { Damage = 11f, Range = 30f, ShotInterval = 0.8f, ClipSize = 6, StartAmmo = 24, ReloadTime = 2f, Pellets = 8, Spread = 4f, Recoil = 4f, TwoHanded = true },
        [GrenadeLauncher] = new(GrenadeLauncher, "Grenade Launcher", ItemKind.Projectile) { Damage = 70f, ShotInterval = 1f, ClipSize = 4, StartAmmo = 8, ReloadTime = 2.2f, Recoil = 3f, TwoHanded = true, BlastRadius = 4f, ProjectileSpeed = 22f, Range = 80f },
        [BaseballBat] = new(BaseballBat, "Baseball Bat", ItemKind.Melee) { Damage = 25f, StrongDamage = 45f, Reach = 1.0f },
        [Katana] = new(Katana, "Katana", ItemKind.Melee) { Damage = 35f, StrongDamage = 60f, Reach = 1.1f },
        [CombatKnife] = new(CombatKnife, "Combat Knife", ItemKind.Melee) { Damage = 20f, StrongDamage = 35f, Reach = 0.6f },
    };

    public static bool TryGet(int id, out ItemDefinition definition) => ById.TryGetValue(id, out definition!);
    /// <summary>A weak blow's or a bullet's damage of an item (0 for unknown ids).</summary>
    public static float TryGetDamage(int id) => ById.TryGetValue(id, out var d) ? d.Damage : 0f;
    public static IEnumerable<ItemDefinition> All => ById.Values.OrderBy(d => d.Id);
}
