using System.Diagnostics;
using System.Text.Json;

namespace CityRush.Bench;

/// <summary>
/// The game as the player runs it — its own executable, window, sound output, input and interface —
/// for each scene and autopilot, beside the same run headless: managed bytes allocated per frame on
/// every thread once the run has settled (the run report's <c>allocatedBytesPerFrame</c>), so what
/// the window side adds shows as the difference. Runs go four at a time in their own processes
/// and data folders.
/// </summary>
public static class WindowAllocationBench
{
    private sealed record Case(string Name, int Frames, params string[] Args);

    private static readonly Case[] Cases =
    [
        new("menu", 900, "--scene", "0"),
        new("garage (autopilot)", 2400, "--scene", "0", "--autopilot", "garage"),
        new("on foot, standing", 1200, "--scene", "1"),
        new("on foot (autopilot)", 2400, "--scene", "1", "--autopilot", "foot"),
        new("bike (autopilot)", 2400, "--scene", "1", "--autopilot", "bike"),
        new("car (autopilot)", 2400, "--scene", "1", "--autopilot", "drive"),
        new("fight (autopilot)", 2400, "--scene", "1", "--autopilot", "fight"),
        new("helicopter (autopilot)", 2400, "--scene", "1", "--autopilot", "heli"),
    ];

    private sealed record Figures(double Mean, int MedianSecond, double WorstSecond, int SteadyFrames, double FrameMs, string? Failure);

    public static void Run()
    {
        bool window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!window)
            Console.WriteLine("window-allocations: no display, so the headless side alone (run it under xvfb-run -a -s \"-screen 0 1280x720x24\" for the window side)");
        string root = Path.Combine(Path.GetTempPath(), $"cityrush-window-alloc-{Environment.ProcessId}");
        var runs = new List<(Case c, bool headless)>();
        foreach (var c in Cases)
        {
            if (window) runs.Add((c, false));
            runs.Add((c, true));
        }
        // no sound card under Xvfb: a null ALSA device lets the window runs open their sound output
        // (the stream and its refills are part of what a frame costs)
        string? soundConfig = NullSoundDevice(root);
        Console.WriteLine(soundConfig != null ? "  the window runs play to a null sound device" : "  no ALSA configuration here: the window runs are silent");
        var results = new Figures[runs.Count];
        Parallel.For(0, runs.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 },
            i => results[i] = RunOne(runs[i].c, runs[i].headless, Path.Combine(root, i.ToString()), soundConfig));
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }

        Console.WriteLine("  bytes allocated per settled frame on all threads: mean / median second / worst second (settled frames; window frame mean)");
        foreach (var c in Cases)
        {
            string Cell(bool headless)
            {
                int i = runs.FindIndex(r => r.c == c && r.headless == headless);
                if (i < 0) return "-";
                var f = results[i];
                return f.Failure ?? $"{f.Mean,7:F1} / {f.MedianSecond,3} / {f.WorstSecond,8:F1} ({f.SteadyFrames} frames{(headless ? "" : $", {f.FrameMs:F1} ms")})";
            }
            Console.WriteLine($"  {c.Name,-24} window {Cell(false),-50} headless {Cell(true)}");
        }
        Console.WriteLine("  (the autopilots ride fixed 1/60 s frames, so both sides play the same game; the standing run takes the window's real frame times)");
    }

    /// <summary>An ALSA configuration of the system's own plus a default device that plays to
    /// nothing; null where the system has none.</summary>
    private static string? NullSoundDevice(string folder)
    {
        const string system = "/usr/share/alsa/alsa.conf";
        if (!OperatingSystem.IsLinux() || !File.Exists(system)) return null;
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "asound.conf");
        File.WriteAllText(path, $"<{system}>\npcm.!default {{ type null }}\n");
        return path;
    }

    private static Figures RunOne(Case c, bool headless, string folder, string? soundConfig)
    {
        Directory.CreateDirectory(folder);
        string report = Path.Combine(folder, "report.json");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CityRush.Desktop.dll"));
        foreach (var arg in c.Args) psi.ArgumentList.Add(arg);
        foreach (var arg in new[] { "--frames", c.Frames.ToString(), "--data-dir", Path.Combine(folder, "data"), "--report", report, "--seed", "7" })
            psi.ArgumentList.Add(arg);
        if (headless) psi.ArgumentList.Add("--headless");
        else if (soundConfig != null) psi.Environment["ALSA_CONFIG_PATH"] = soundConfig;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            p.Kill(entireProcessTree: true);
            return new Figures(0, 0, 0, 0, 0, "timed out");
        }
        p.WaitForExit();
        if (!File.Exists(report)) return new Figures(0, 0, 0, 0, 0, $"no report (exit {p.ExitCode}): {LastLine(errors.Result)}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var r = json.RootElement;
        var a = r.GetProperty("allocatedBytesPerFrame");
        return new Figures(a.GetProperty("mean").GetDouble(), a.GetProperty("medianSecond").GetInt32(), a.GetProperty("worstSecond").GetDouble(),
            a.GetProperty("steadyFrames").GetInt32(), r.GetProperty("frameTimeMs").GetProperty("mean").GetDouble(), null);
    }

    private static string LastLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
}
