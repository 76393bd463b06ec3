/*
 * Runs the game through DesktopRun with command-line arguments and judges it by what it leaves
 * behind: the exit code, the error text, a screenshot or a JSON report. The window tests need a
 * display and read the picture back, while the headless ones need none. The test classes give the
 * game a temporary directory for its data and output and delete it afterwards. Each run is checked
 * for its exit code before its output is opened, so a failed start shows the game's own errors.
 */
namespace CityRush.Desktop.Tests;

public class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this directory. That
    /// lets the file names be fixed, and a screenshot found here can only come from the run under
    /// test.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cityrush-window-").FullName;

    public void Dispose()
    {
        // A file that is still held must not turn a passed test into a failed one. Only
        // IOException is swallowed; a denied access would still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // the menu (interface only) and the gameplay district ridden by the autopilot (3-D, physics, sound)
    [WindowTheory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void The_game_renders_a_frame_that_is_not_one_colour(string scene, bool autopilot)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var mode = DesktopRun.WindowMode(out _);
        string[] args = ["--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--seed", "1", "--scene", scene];
        var r = DesktopRun.Run(mode, autopilot ? [.. args, "--autopilot"] : args);

        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; the game said:\n{r.Errors}");
        Assert.True(File.Exists(shot), $"no screenshot; the game said:\n{r.Errors}");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        var colours = new HashSet<uint>();
        // Every fourth pixel both ways gives 320 x 180 = 57,600 samples, a sixteenth of the
        // picture.
        for (int y = 0; y < image.Height; y += 4)
            for (int x = 0; x < image.Width; x += 4)
                colours.Add(image.PixelAt(x, y));
        // a lit, fogged scene has shades by the hundred; a blank or cleared window has one
        Assert.True(colours.Count > 100, $"only {colours.Count} colours in the screenshot");
    }

    /// <summary>
    /// Both sides of the requested size exceed the screen, so width and height must each be cut.
    /// </summary>
    [WindowFact]
    public void A_window_asked_larger_than_the_screen_is_cut_to_the_screen()
    {
        var shot = Path.Combine(_dir, "big.png");
        var r = DesktopRun.Run(DesktopRun.WindowMode(out _), ["--size", "4000x3000", "--frames", "5", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; the game said:\n{r.Errors}");
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height)); // the virtual screen's size
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line()
    {
        // The run has no --headless, so the game must look for a display. Both variables are
        // passed as null, since either one could lead it to a real desktop.
        var r = DesktopRun.Run(window: null, ["--frames", "5", "--data-dir", Path.Combine(_dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, r.ExitCode);
        // Empty entries are dropped so that the newline ending the message does not count as a
        // second line.
        var lines = r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void Each_scene_runs_headless_without_errors(string scene, bool autopilot)
    {
        string[] args = ["--headless", "--frames", "600", "--scene", scene, "--data-dir", Path.Combine(_dir, "data")];
        var r = DesktopRun.Run(window: null, autopilot ? [.. args, "--autopilot"] : args);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; the game said:\n{r.Errors}");
        // An exception that the game logs and survives still exits with 0, so the error text is
        // searched as well.
        Assert.DoesNotContain("threw", r.Errors);
    }
}

public class RunReportFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cityrush-report-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_run_writes_its_report_at_exit()
    {
        var path = Path.Combine(_dir, "report.json");
        var r = DesktopRun.Run(window: null, ["--headless", "--frames", "90", "--scene", "1", "--data-dir", Path.Combine(_dir, "data"), "--report", path]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; the game said:\n{r.Errors}");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("scene").GetInt32());
        Assert.Equal("GamePlay", root.GetProperty("sceneName").GetString());
        Assert.Equal(90, root.GetProperty("frames").GetInt32());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        // The mean depends on the machine, so it is only required to be above zero.
        Assert.True(root.GetProperty("frameTimeMs").GetProperty("mean").GetDouble() > 0);
        Assert.Equal(System.Text.Json.JsonValueKind.Object, root.GetProperty("sections").ValueKind);
    }
}

public class CarRouteRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cityrush-drive-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_drive_autopilot_runs_headless_and_its_report_tells_the_drive()
    {
        var path = Path.Combine(_dir, "report.json");
        // The autopilot gets a route name here, while the scene tests pass the switch bare as the
        // last argument.
        var r = DesktopRun.Run(window: null, ["--headless", "--scene", "1", "--autopilot", "drive", "--frames", "3300",
            "--data-dir", Path.Combine(_dir, "data"), "--report", path]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; the game said:\n{r.Errors}");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        var vehicle = root.GetProperty("sections").GetProperty("vehicle");
        Assert.Equal("Car0", vehicle.GetProperty("driven").GetString());
        // Distance, speed and crashes have lower bounds, leaving room for small changes in
        // handling. The nitro count is exact, so a second burn fails too.
        Assert.True(vehicle.GetProperty("distanceMetres").GetDouble() > 800);
        Assert.True(vehicle.GetProperty("topSpeedKmh").GetDouble() > 110);
        Assert.True(vehicle.GetProperty("crashes").GetInt32() >= 1);
        Assert.Equal(1, vehicle.GetProperty("nitroBurns").GetInt32());
    }
}
