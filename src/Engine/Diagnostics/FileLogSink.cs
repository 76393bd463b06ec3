namespace CityRush.Engine.Diagnostics;

/// <summary>
/// Appends each line to a file, flushing every line so a crash loses nothing. The log of the run
/// before is kept beside it as NAME.1. A disk that refuses a line ends the file log quietly (the
/// other sinks still get every line); closing never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private bool _broken;

    public FileLogSink(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        KeepPrevious(full);
        _writer = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        FilePath = full;
    }

    /// <summary>A log into any stream (tests give it one that fails like a full disk).</summary>
    public FileLogSink(Stream stream) => _writer = new StreamWriter(stream) { AutoFlush = true };

    /// <summary>The file written, when there is one.</summary>
    public string? FilePath { get; }

    /// <summary>True once a write failed and the file log stopped.</summary>
    public bool Broken => _broken;

    private static void KeepPrevious(string path)
    {
        if (!File.Exists(path)) return;
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // not worth failing the start for: this run's lines are then appended to the old ones
        }
    }

    public void Write(in LogEntry entry)
    {
        if (_broken) return;
        try { _writer.WriteLine(entry.TimeUtc.ToString("HH:mm:ss.fff") + " " + StandardErrorSink.Format(entry)); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException) { _broken = true; }
    }

    public void Dispose()
    {
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            // what the disk would not take is lost; the game's exit is not
        }
    }
}
