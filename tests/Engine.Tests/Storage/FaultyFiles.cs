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

/// <summary>A small RAM disk of its own, where this machine lets the tests mount one (as root);
/// the test is skipped, with the reason, elsewhere.</summary>
public sealed class SmallDisk : IDisposable
{
    public string Folder { get; }

    private SmallDisk(string folder) => Folder = folder;

    public static SmallDisk? TryMount(int kilobytes, out string reason)
    {
        reason = "";
        var folder = Directory.CreateTempSubdirectory("cityrush-smalldisk-").FullName;
        if (Run("mount", $"-t tmpfs -o size={kilobytes}k cityrush-test {folder}") == 0) return new SmallDisk(folder);
        Directory.Delete(folder);
        reason = "a tmpfs cannot be mounted here (needs root and a mount command)";
        return null;
    }

    public static bool CanMount(out string reason)
    {
        using var disk = TryMount(16, out reason);
        return disk != null;
    }

    public void Dispose()
    {
        Run("umount", Folder);
        try { Directory.Delete(Folder); } catch (IOException) { }
    }

    private static int Run(string program, string args)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args)
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}

public sealed class SmallDiskFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Reason = new(() => SmallDisk.CanMount(out var why) ? null : why);

    public SmallDiskFactAttribute()
    {
        if (Reason.Value is { } why) Skip = why;
    }
}
