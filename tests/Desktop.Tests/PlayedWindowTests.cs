namespace CityRush.Desktop.Tests;

/// <summary>The game's window on a virtual display, played with real key and button events.</summary>
public sealed class PlayedWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cityrush-played-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");
    private string Prefs => Path.Combine(Data, "preferences.json");

    [PlayedWindowFact]
    public void F12_saves_into_the_captures_folder_and_SIGTERM_quits_with_the_screenshot_of_the_last_frame()
    {
        using var x = XServer.Start();
        string started = Path.Combine(_dir, "started-here");
        Directory.CreateDirectory(started);
        string shot = Path.Combine(_dir, "on-quit.png");
        using var game = RunningGame.Start(["--data-dir", Data, "--screenshot", shot], x.Environment, workingDirectory: started);
        game.WaitUntil(() => File.Exists(Prefs), "first frame");

        string captures = Path.Combine(Data, "captures");
        // on a busy machine the first save can come before the window takes keys: focus it, and press
        // again while no capture has appeared
        string window = x.Xdotool("search", "--sync", "--name", "CityRush").Split('\n')[0];
        bool Captured() => Directory.Exists(captures) && Directory.GetFiles(captures, "cityrush-*.png").Length > 0;
        for (int press = 0; press < 5 && !Captured(); press++)
        {
            x.Xdotool("windowfocus", window);
            x.Xdotool("keydown", "F12");
            Thread.Sleep(300); // held over several frames, as a person presses it
            x.Xdotool("keyup", "F12");
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (!Captured() && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(50);
        }
        game.WaitUntil(Captured, "screenshot in the captures folder");

        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Quitting: SIGTERM", game.Errors);
        Assert.Empty(Directory.GetFileSystemEntries(started)); // nothing written where the game was started
        Assert.Empty(Directory.GetFiles(captures, "screenshot*"));
        var image = PngImage.Read(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
    }

    [PlayedWindowFact]
    public void A_click_whose_press_and_release_come_between_two_frames_still_counts_and_a_kill_keeps_it()
    {
        using var x = XServer.Start();
        using (var game = RunningGame.Start(["--data-dir", Data], x.Environment))
        {
            game.WaitUntil(() => File.Exists(Prefs), "first frame");
            Thread.Sleep(500); // the profile panel is up
            // xdotool's click sends the press and the release back to back: one poll of the window sees both
            var (sx, sy) = WindowPointOf("SaveButton");
            x.Xdotool("mousemove", sx, sy, "click", "1");
            game.WaitUntil(() => File.ReadAllText(Prefs).Contains("ProfileSaved"), "the profile saved");
            game.Signal("KILL");
            game.WaitForExit();
        }

        var r = DesktopRun.Run(window: null, ["--headless", "--frames", "5", "--data-dir", Data]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("ProfileSaved", File.ReadAllText(Prefs));
    }

    [PlayedWindowFact]
    public void Losing_the_focus_pauses_the_game_and_getting_it_back_resumes_it()
    {
        using var x = XServer.Start();
        using var game = RunningGame.Start(["--data-dir", Data], x.Environment);
        game.WaitUntil(() => File.Exists(Prefs), "first frame");
        string window = x.Xdotool("search", "--sync", "--name", "CityRush").Split('\n')[0];
        string root = x.Xdotool("search", "--maxdepth", "0", "--name", "");

        x.Xdotool("windowfocus", root);
        game.WaitUntil(() => game.Errors.Contains("The window lost the focus: the game pauses"), "the pause");
        x.Xdotool("windowfocus", window);
        game.WaitUntil(() => game.Errors.Contains("The window has the focus again: the game resumes"), "the resume");

        game.Signal("INT"); // Ctrl+C
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Quitting: SIGINT", game.Errors);
    }

    /// <summary>Where a menu element is in a 1280x720 window, in window pixels (y down): the menu
    /// built headless, as the game builds it at start.</summary>
    private static (string x, string y) WindowPointOf(string name)
    {
        var world = new Engine.Core.World(new Engine.Services.EngineServices { Display = new Engine.Services.HeadlessDisplay() });
        Game.Scenes.GameScenes.Install(world);
        world.Scenes.Load(0);
        world.Step(1f / 60f);
        var rect = world.FindObject(name)?.GetComponent<Engine.Interface.ScreenRect>() ?? throw new InvalidOperationException($"no {name} in the menu");
        var c = rect.ScreenBounds.Center;
        return (((int)c.X).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ((int)(720 - c.Y)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
