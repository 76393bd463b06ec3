using CityRush.Desktop.Host;
using Raylib_cs;

namespace CityRush.Desktop;

/// <summary>The --screenshot option's PNG of the window.</summary>
public static class Screenshot
{
    /// <summary>Makes sure the file can be written before the run starts, not after it.</summary>
    public static void PrepareFolder(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new HostFailure($"--screenshot {path} is a folder, not a file name", ExitCodes.BadOptions);
        string folder = Path.GetDirectoryName(full)!;
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostFailure($"--screenshot {path}: the folder {folder} cannot be made: {e.Message}", ExitCodes.BadOptions);
        }
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG; false (logged) when it could not.</summary>
    public static bool Save(string path, Engine.Diagnostics.Log log)
    {
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Rlgl.DrawRenderBatchActive(); // text and shapes still waiting in Raylib's batch
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"Screenshot saved to {full}"); else log.Error($"Screenshot could not be saved to {full}");
        return ok;
    }
}
