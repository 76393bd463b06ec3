using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>A component type kept for its static members only; they live for the whole process.</summary>
public sealed class CommonInfos : Component
{
    /// <summary>Reserved.</summary>
    public static int currentPlayer;
    /// <summary>Reserved.</summary>
    public static Modes currentMode;
    /// <summary>Set to the stored mission index when Next is pressed after a completed mission; nothing reads it.</summary>
    public static int currentLevel;
    /// <summary>Reserved.</summary>
    public static int coins;

    // Key names (fixed: nothing may rename a key at run time); only "Coins" is used as a key, and
    // its users spell it through the key table.
    public static readonly string SELECTEDCAR = "selectedCar";
    public static readonly string isCarLocked = "isCarLocked";
    public static readonly string COINS = ProgressKeys.Coins;
}
