namespace CityRush.Game.Content;

/// <summary>Names of the clips the game synthesises, as the world's clip library knows them.</summary>
public static class SoundClipNames
{
    /// <summary>Engine drone, a seamless loop; raise the source's pitch with speed.</summary>
    public const string EngineHum = "EngineHum";
    public const string Horn = "Horn";
    /// <summary>Tyre squeal, a seamless loop; set the source's volume from the slip.</summary>
    public const string Skid = "Skid";
    public const string Gun = "Gun";
    public const string Missile = "Missile";
    public const string Explosion = "Explosion";
    /// <summary>Interface button click.</summary>
    public const string Click = "Click";
    /// <summary>Coins being counted, a seamless loop played while a balance counts up.</summary>
    public const string CoinCount = "CoinCount";
    /// <summary>Background music, a seamless loop.</summary>
    public const string Music = "Music";
    /// <summary>Nitro hiss, a seamless loop.</summary>
    public const string Nitro = "Nitro";
    public const string GearShift = "GearShift";
    /// <summary>Ammunition or fuel picked up.</summary>
    public const string Pickup = "Pickup";
    /// <summary>Rain falling, a seamless loop.</summary>
    public const string Rain = "Rain";
}
