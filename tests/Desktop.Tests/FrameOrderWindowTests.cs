namespace CityRush.Desktop.Tests;

/// <summary>The window's two frame orders draw the same pictures on fixed frames.</summary>
public class FrameOrderWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cityrush-order-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (PngImage Shot, string Report) Street(string name, params string[] extra)
    {
        var shot = Path.Combine(_dir, name + ".png");
        var report = Path.Combine(_dir, name + ".json");
        // the renderer's test street: a camera into an image (the minimap), particles, walking people;
        // the autopilot's fixed frames make frame 90 the same moment whatever the drawing speed
        string[] args = ["--render-test", "--autopilot", "--seed", "3", "--frames", "90", "--screenshot", shot, "--report", report,
                         "--data-dir", Path.Combine(_dir, "data-" + name), .. extra];
        var r = DesktopRun.Run(DesktopRun.WindowMode(out _), args);
        Assert.True(r.ExitCode == 0 && File.Exists(shot) && File.Exists(report), $"exit code {r.ExitCode}; the game said:\n{r.Errors}");
        return (PngImage.Read(shot), File.ReadAllText(report));
    }

    [WindowFact]
    public void Ticking_the_next_frame_while_this_one_is_drawn_changes_no_picture_and_no_frame_count()
    {
        var plain = Street("plain");
        var overlapped = Street("overlapped", "--tick-while-drawing");
        Assert.Equal((plain.Shot.Width, plain.Shot.Height), (overlapped.Shot.Width, overlapped.Shot.Height));
        int differing = 0;
        for (int i = 0; i < plain.Shot.Rgba.Length; i++)
            if (plain.Shot.Rgba[i] != overlapped.Shot.Rgba[i]) differing++;
        Assert.True(differing == 0, $"{differing} channels differ");
        int Frames(string json) => System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty("frames").GetInt32();
        Assert.Equal(90, Frames(plain.Report));
        Assert.Equal(90, Frames(overlapped.Report));
    }
}
