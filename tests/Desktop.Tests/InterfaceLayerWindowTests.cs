namespace CityRush.Desktop.Tests;

public class InterfaceLayerWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cityrush-layer-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private PngImage Menu(string name, params string[] extra)
    {
        var shot = Path.Combine(_dir, name + ".png");
        string[] args = ["--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data-" + name), "--seed", "3", "--scene", "0", .. extra];
        var r = DesktopRun.Run(DesktopRun.WindowMode(out _), args);
        Assert.True(r.ExitCode == 0 && File.Exists(shot), $"exit code {r.ExitCode}; the game said:\n{r.Errors}");
        return PngImage.Read(shot);
    }

    // the menu's screen has stood still long enough at frame 120 to be copied from the layer; the
    // picture must be the one drawn widget by widget, but for rounding in the layer's alpha
    [WindowFact]
    public void The_menu_copied_from_the_layer_looks_as_when_every_widget_is_drawn_live()
    {
        var layered = Menu("layered");
        var live = Menu("live", "--interface-live");
        Assert.Equal((live.Width, live.Height), (layered.Width, layered.Height));
        int differing = 0, worst = 0;
        for (int i = 0; i < live.Rgba.Length; i++)
        {
            int d = Math.Abs(live.Rgba[i] - layered.Rgba[i]);
            worst = Math.Max(worst, d);
            if (d > 3) differing++;
        }
        Assert.True(differing == 0, $"{differing} channels differ by more than 3 levels (worst {worst})");
    }
}
