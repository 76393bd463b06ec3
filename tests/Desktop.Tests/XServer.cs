using System.Diagnostics;

namespace CityRush.Desktop.Tests;

/// <summary>A virtual X display of its own, so a test can open the game's window and type and click
/// into it with xdotool.</summary>
public sealed class XServer : IDisposable
{
    private readonly Process _server;

    public string Display { get; }

    private XServer(Process server, string display) { _server = server; Display = display; }

    public static XServer Start()
    {
        // -displayfd: the server picks a free display and says which on the given descriptor
        var server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        string? number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not start: " + server.StandardError.ReadToEnd());
        }
        return new XServer(server, ":" + number.Trim());
    }

    public Dictionary<string, string?> Environment => new() { ["DISPLAY"] = Display, ["WAYLAND_DISPLAY"] = null };

    /// <summary>Runs xdotool with the arguments on this display and gives what it printed.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output.Result.Trim();
    }

    public static bool Available(out string reason)
    {
        reason = "";
        foreach (var program in new[] { "Xvfb", "xdotool" })
            if (!DesktopRun.OnPath(program)) { reason = $"{program} is not installed, so no window can be played here"; return false; }
        return true;
    }

    public void Dispose()
    {
        try { _server.Kill(); _server.WaitForExit(5000); } catch (InvalidOperationException) { }
        _server.Dispose();
    }
}

/// <summary>A test that plays the window with xdotool: skipped, with the reason, where it cannot.</summary>
public sealed class PlayedWindowFactAttribute : FactAttribute
{
    public PlayedWindowFactAttribute()
    {
        if (!XServer.Available(out var reason)) Skip = reason;
    }
}
