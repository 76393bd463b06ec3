namespace CityRush.Desktop.Host;

/// <summary>What the game's exit code tells a script.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run ended, but an error was caught on the way (a component threw, a screenshot failed),
    /// or something unexpected stopped it.</summary>
    public const int Error = 1;
    /// <summary>The command line was refused.</summary>
    public const int BadOptions = 2;
    /// <summary>No window could be opened.</summary>
    public const int NoDisplay = 3;
    /// <summary>The data folder cannot be used: not a folder, not writable, or in use by another copy.</summary>
    public const int DataFolderUnusable = 4;
}
