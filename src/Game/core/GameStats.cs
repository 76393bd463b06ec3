namespace CityRush.Game;

/// <summary>Choices carried from the garage to the gameplay scene. Static: they live for the whole
/// process and survive scene loads; nothing resets them.</summary>
public static class GameStats
{
    /// <summary>Index of the chosen vehicle (set by the garage, read by the gameplay scene).</summary>
    public static int selectedPlayer;
    /// <summary>Reserved.</summary>
    public static int selectedGun;
    /// <summary>Reserved.</summary>
    public static int selectedLevelStunts;
    /// <summary>Reserved.</summary>
    public static int selectedLevelTimeTrial;

    /// <summary>The key of the spendable balance.</summary>
    public const string CurrencyKey = ProgressKeys.PlayerCurrency;
}
