namespace CityRush.Engine.Storage;

/// <summary>
/// The few file operations the preference store needs. The real one is the disk; tests put one in
/// its place that fails where a full or broken disk would.
/// </summary>
public interface IPreferenceFiles
{
    /// <summary>The file's bytes, or null when there is no such file. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it is there but cannot be read.</summary>
    byte[]? ReadIfPresent(string path);

    /// <summary>Makes a new file (never an existing one), writes the bytes and flushes them to the disk.</summary>
    void WriteNew(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);

    /// <summary>Renames a file to a name that must not exist yet.</summary>
    void Move(string source, string destination);

    /// <summary>Copies a file to a name that must not exist yet.</summary>
    void Copy(string source, string destination);

    bool Exists(string path);

    /// <summary>Removes a file; nothing happens when it is not there.</summary>
    void Delete(string path);

    void CreateFolder(string path);

    /// <summary>The files in a folder whose names match a pattern with * wildcards.</summary>
    string[] List(string folder, string pattern);
}

/// <summary>The disk.</summary>
public sealed class DiskPreferenceFiles : IPreferenceFiles
{
    public static readonly DiskPreferenceFiles Instance = new();

    public byte[]? ReadIfPresent(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    public void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        // written in one piece, so the stream needs no buffer of its own
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);
    public void Move(string source, string destination) => File.Move(source, destination, overwrite: false);
    public void Copy(string source, string destination) => File.Copy(source, destination, overwrite: false);
    public bool Exists(string path) => File.Exists(path);
    public void Delete(string path) => File.Delete(path);
    public void CreateFolder(string path) => Directory.CreateDirectory(path);

    public string[] List(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : [];
}
