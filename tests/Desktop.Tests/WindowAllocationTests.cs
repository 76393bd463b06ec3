using System.Text.Json;

namespace CityRush.Desktop.Tests;

/// <summary>
/// The game in its window, settled, allocates nothing frame after frame on any thread — the host
/// loop, the input, the interface and world drawing, the sound output, the run report's sampling.
/// Measured by the game itself (the run report's <c>allocatedBytesPerFrame</c>): after 120 frames
/// of warm-up, the bytes every thread allocated in each second, and the median second of those.
/// </summary>
public sealed class WindowAllocationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cityrush-window-alloc-").FullName;

    /// <summary>Below one object a frame: the smallest object takes 24 bytes, so anything made in
    /// every frame (a string, a closure, a boxed value, an array) shows as 24 or more. What comes
    /// into view the first time (a traffic car, a passer-by) uploads its mesh once; those seconds
    /// are fewer than half and leave the median alone.</summary>
    private const int MedianBytesPerFrameAtMost = 16;

    /// <summary>No sound card under Xvfb: where ALSA is installed, a default device that plays to
    /// nothing lets the game open its sound output, so the stream's refills are measured too.</summary>
    private Dictionary<string, string?>? NullSoundDevice()
    {
        const string system = "/usr/share/alsa/alsa.conf";
        if (!OperatingSystem.IsLinux() || !File.Exists(system)) return null;
        string path = Path.Combine(_dir, "asound.conf");
        File.WriteAllText(path, $"<{system}>\npcm.!default {{ type null }}\n");
        return new() { ["ALSA_CONFIG_PATH"] = path };
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // the menu (interface only), the city on foot with its traffic and people about (3-D,
    // physics, sound, the interface over it), and the car's autopilot driving through the city
    // (cells coming into view and going out of it, traffic switching between its near and far looks)
    [WindowTheory]
    [InlineData("0", 600, null)]
    [InlineData("1", 900, null)]
    [InlineData("1", 1200, "drive")]
    public void A_settled_window_frame_allocates_nothing_on_any_thread(string scene, int frames, string? autopilot)
    {
        string report = Path.Combine(_dir, "report.json");
        string[] args = ["--scene", scene, "--frames", frames.ToString(), "--seed", "5", "--data-dir", Path.Combine(_dir, "data"), "--report", report];
        if (autopilot != null) args = [.. args, "--autopilot", autopilot];
        var r = DesktopRun.Run(DesktopRun.WindowMode(out _), args, NullSoundDevice(), timeoutSeconds: 300);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; the game said:\n{r.Errors}");

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var bytes = json.RootElement.GetProperty("allocatedBytesPerFrame");
        int settled = bytes.GetProperty("steadyFrames").GetInt32();
        Assert.True(settled >= frames - 180, $"only {settled} settled frames measured of {frames}");
        int median = bytes.GetProperty("medianSecond").GetInt32();
        Assert.True(median <= MedianBytesPerFrameAtMost,
            $"the median second allocated {median} bytes a frame (mean {bytes.GetProperty("mean").GetDouble()}, worst second {bytes.GetProperty("worstSecond").GetDouble()})");
    }
}
