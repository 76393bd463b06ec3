namespace CityRush.Tests.Shared;

/// <summary>A small RAM disk of its own, where this machine lets the tests mount one (as root);
/// the test is skipped, with the reason, elsewhere.</summary>
public sealed class SmallDisk : IDisposable
{
    public string Folder { get; }

    private SmallDisk(string folder) => Folder = folder;

    public static SmallDisk? TryMount(int kilobytes, out string reason, bool readOnly = false)
    {
        reason = "";
        var folder = Directory.CreateTempSubdirectory("cityrush-smalldisk-").FullName;
        string mode = readOnly ? ",ro" : "";
        if (Run("mount", $"-t tmpfs -o size={kilobytes}k{mode} cityrush-test {folder}") == 0) return new SmallDisk(folder);
        Directory.Delete(folder);
        reason = "a tmpfs cannot be mounted here (needs root and a mount command)";
        return null;
    }

    public static bool CanMount(out string reason)
    {
        using var disk = TryMount(16, out reason);
        return disk != null;
    }

    /// <summary>Writes a file until the disk refuses more.</summary>
    public void Fill()
    {
        // unbuffered, so that closing has nothing left to write
        using var filler = new FileStream(Path.Combine(Folder, "filler"), FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try { while (true) filler.Write(block); }
        catch (IOException) { }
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

public sealed class SmallDiskFactAttribute : Xunit.FactAttribute
{
    private static readonly Lazy<string?> Reason = new(() => SmallDisk.CanMount(out var why) ? null : why);

    public SmallDiskFactAttribute()
    {
        if (Reason.Value is { } why) Skip = why;
    }
}
