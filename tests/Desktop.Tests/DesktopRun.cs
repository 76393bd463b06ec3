using System.Diagnostics;

namespace CityRush.Desktop.Tests;

/// <summary>Runs the built game executable (copied next to the tests) and collects what it said.</summary>
public static class DesktopRun
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string GamePath => Path.Combine(AppContext.BaseDirectory, "CityRush.Desktop.dll");

    /// <summary>How a window can be had here: "xvfb" (preferred, no window pops up), "display", or
    /// null with the reason there is none.</summary>
    public static string? WindowMode(out string reason)
    {
        reason = "";
        if (OnPath("xvfb-run")) return "xvfb";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "display";
        reason = "no DISPLAY is set and xvfb-run is not installed, so no window can be opened here";
        return null;
    }

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Runs the game with the arguments; <paramref name="window"/> picks xvfb-run, the display, or none.</summary>
    public static Result Run(string? window, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 180)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window == "xvfb")
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", DotnetHost }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = DotnetHost;
        psi.ArgumentList.Add(GamePath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (key, value) in env)
                if (value == null) psi.Environment.Remove(key); else psi.Environment[key] = value;

        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish in {timeoutSeconds} s; it said: {errors.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result, errors.Result);
    }
}

/// <summary>A test that needs a window: skipped, with the reason, where none can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopRun.WindowMode(out var reason) == null) Skip = reason;
    }
}

/// <summary>A theory that needs a window: skipped, with the reason, where none can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (DesktopRun.WindowMode(out var reason) == null) Skip = reason;
    }
}
