namespace CityRush.Desktop.Host;

/// <summary>A reason the game cannot run that the player can act on: said in one line, with its exit code.</summary>
public class HostFailure(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

public sealed class WindowUnavailableException(string message) : HostFailure(message, ExitCodes.NoDisplay);
