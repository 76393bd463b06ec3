namespace CityRush.Desktop.Host;

public sealed class DataFolderException(string message) : HostFailure(message, ExitCodes.DataFolderUnusable);

/// <summary>
/// The data folder, held for the life of the process: two copies of the game on one folder would
/// write back each other's stale progress, so the second one is refused. The hold is an exclusive
/// lock on a file in the folder, which the system lets go of however the process ends (kill -9 too).
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "cityrush.lock";

    private readonly FileStream _lock;

    public string Path { get; }
    public string LogPath => System.IO.Path.Combine(Path, "cityrush.log");
    public string PreferencesPath => System.IO.Path.Combine(Path, "preferences.json");
    /// <summary>Where the window's own screenshot and recording keys write.</summary>
    public string CapturesPath => System.IO.Path.Combine(Path, "captures");

    private DataFolder(string path, FileStream lockFile) { Path = path; _lock = lockFile; }

    /// <summary>Makes the folder if need be and takes it; throws <see cref="DataFolderException"/> with a one-line reason.</summary>
    public static DataFolder Claim(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        if (File.Exists(path)) throw new DataFolderException($"the data folder {path} is a file, not a folder");
        try { Directory.CreateDirectory(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"the data folder {path} cannot be made: {e.Message}");
        }

        FileStream lockFile;
        string lockPath = System.IO.Path.Combine(path, LockFileName);
        try { lockFile = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFolderException($"the data folder {path} cannot be written: {e.Message}");
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            throw new DataFolderException($"the data folder {path} is in use by another copy of the game");
        }
        catch (IOException e)
        {
            throw new DataFolderException($"the data folder {path} cannot be written: {e.Message}");
        }

        try
        {
            // who holds it, for a person looking at the folder
            lockFile.SetLength(0);
            lockFile.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            lockFile.Flush();
        }
        catch (IOException) { /* a full disk: the lock holds all the same */ }
        return new DataFolder(path, lockFile);
    }

    public void Dispose()
    {
        try { _lock.Dispose(); }
        catch (IOException) { }
    }
}
