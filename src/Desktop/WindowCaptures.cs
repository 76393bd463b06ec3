using System.Globalization;
using CityRush.Engine.Diagnostics;
using Raylib_cs;

namespace CityRush.Desktop;

/// <summary>
/// The window library's own capture keys, made the game's: F12 saves a screenshot and Ctrl+F12
/// starts and stops a GIF recording. The library writes them into the folder that was current when
/// the window opened, as screenshot000.png and screenrec001.gif, counting from 0 in every run; the
/// game opens the window in the data folder's captures folder and gives each file a name of its own
/// at once, so that no run writes over another's.
/// </summary>
public sealed class WindowCaptures
{
    private readonly string _folder;
    private readonly Log _log;
    private bool _recording;

    private WindowCaptures(string folder, Log log) { _folder = folder; _log = log; }

    /// <summary>Opens the window with the captures folder current, then puts the current folder back.</summary>
    public static void OpenWindowIn(string capturesFolder, Action openWindow)
    {
        string before = Environment.CurrentDirectory;
        bool moved = false;
        try
        {
            Directory.CreateDirectory(capturesFolder);
            Environment.CurrentDirectory = capturesFolder;
            moved = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // without it the keys write where the game was started from, as the library does by itself
        }
        try { openWindow(); }
        finally { if (moved) Environment.CurrentDirectory = before; }
    }

    public static WindowCaptures For(string capturesFolder, Log log) => new(capturesFolder, log);

    /// <summary>Call once a frame, before the frame is shown: the library saved, started or finished
    /// a capture as F12 went down at the end of the frame before.</summary>
    public void AfterCaptureKey()
    {
        if (!Raylib.IsKeyPressed(KeyboardKey.F12)) return;
        if (!Raylib.IsKeyDown(KeyboardKey.LeftControl)) { RenameNew("screenshot*.png", "Screenshot"); return; }
        _recording = !_recording;
        if (_recording) _log.Info("Recording the window; Ctrl+F12 again stops it");
        else RenameNew("screenrec*.gif", "Recording");
    }

    private void RenameNew(string pattern, string what)
    {
        string[] found;
        try { found = Directory.GetFiles(_folder, pattern); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var file in found)
        {
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string target = Path.Combine(_folder, $"cityrush-{stamp}{Path.GetExtension(file)}");
            for (int n = 2; File.Exists(target); n++) target = Path.Combine(_folder, $"cityrush-{stamp}-{n}{Path.GetExtension(file)}");
            try
            {
                File.Move(file, target);
                _log.Info($"{what} saved to {target}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"{what} {file} could not be renamed: {e.Message}");
            }
        }
    }
}
