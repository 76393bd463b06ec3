namespace CityRush.Desktop.Host;

/// <summary>
/// Runs the game once the command line is read: takes the data folder, checks what the options
/// point at, listens for the signals that ask it to stop, and turns every way a run can fail into
/// one line on standard error and an exit code (<see cref="ExitCodes"/>).
/// </summary>
public static class GameHost
{
    /// <summary>What runs the game once the host has everything ready.</summary>
    public delegate int GameRun(DesktopOptions options, DataFolder folder, QuitSignals signals);

    public static int Run(DesktopOptions options) => Run(options, static (o, folder, signals) =>
        o.Headless ? HeadlessRun.Run(o, signals) : GameWindow.Run(o, folder, signals));

    public static int Run(DesktopOptions options, GameRun run)
    {
        DataFolder? folder = null;
        try
        {
            folder = DataFolder.Claim(options.ResolveDataDir());
            if (options.ScreenshotPath != null) Screenshot.PrepareFolder(options.ScreenshotPath);
            using var signals = new QuitSignals();
            return run(options, folder, signals);
        }
        catch (HostFailure e)
        {
            Say(e.Message);
            return e.ExitCode;
        }
        catch (Exception e)
        {
            // the whole story goes to the log file; the terminal gets one line saying where
            string details = folder != null && TryAppend(folder.LogPath, e) ? $" (details in {folder.LogPath})" : "";
            Say($"the game stopped on an unexpected {e.GetType().Name}: {e.Message}{details}");
            return ExitCodes.Error;
        }
        finally
        {
            folder?.Dispose();
        }
    }

    public static void Say(string line) => Console.Error.WriteLine("cityrush: " + line);

    private static bool TryAppend(string logPath, Exception e)
    {
        try
        {
            File.AppendAllText(logPath, $"{DateTime.UtcNow:HH:mm:ss.fff} [error] the game stopped on an unexpected exception:{Environment.NewLine}{e}{Environment.NewLine}");
            return true;
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException) { return false; }
    }
}
