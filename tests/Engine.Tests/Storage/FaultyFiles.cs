using CityRush.Engine.Storage;

namespace CityRush.Engine.Tests.Storage;

/// <summary>The disk, with the failures of a broken or full one switched on where a test asks.</summary>
public sealed class FaultyFiles : IPreferenceFiles
{
    private readonly DiskPreferenceFiles _disk = DiskPreferenceFiles.Instance;

    /// <summary>Reading the store's file fails as a file without read permission does.</summary>
    public bool ReadDenied;
    /// <summary>Writing fails after this many bytes, as a full disk does, leaving what was written.</summary>
    public int? DiskFullAfter;
    public bool MoveFails, CopyFails;

    public List<string> Written { get; } = new();

    public byte[]? ReadIfPresent(string path) =>
        ReadDenied ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : _disk.ReadIfPresent(path);

    public void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        Written.Add(path);
        if (DiskFullAfter is not { } room) { _disk.WriteNew(path, bytes); return; }
        _disk.WriteNew(path, bytes[..Math.Min(room, bytes.Length)]);
        if (bytes.Length > room) throw new IOException("No space left on device : '" + path + "'");
    }

    public void Replace(string source, string destination) => _disk.Replace(source, destination);

    public void Move(string source, string destination)
    {
        if (MoveFails) throw new IOException("Read-only file system");
        _disk.Move(source, destination);
    }

    public void Copy(string source, string destination)
    {
        if (CopyFails) throw new IOException("No space left on device");
        _disk.Copy(source, destination);
    }

    public bool Exists(string path) => _disk.Exists(path);
    public void Delete(string path) => _disk.Delete(path);
    public void CreateFolder(string path) => _disk.CreateFolder(path);
    public string[] List(string folder, string pattern) => _disk.List(folder, pattern);
}
