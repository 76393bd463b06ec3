/*
 * Tries the game's host from outside and from within. HostTests starts the built executable
 * without a window, through Headless for runs that end by themselves and RunningGame for one that
 * must be signalled, then judges it by exit code, error output and the files left in its data
 * folder. UnexpectedFailureTests calls GameHost.Run inside the test process with a run that
 * throws. That needs Console.Error swapped for the whole process, so its collection is kept from
 * running in parallel.
 */
using CityRush.Desktop.Host;
using CityRush.Tests.Shared;

namespace CityRush.Desktop.Tests;

/// <summary>The executable tried as a hostile user would: bad paths, two copies, signals, a full disk.</summary>
public sealed class HostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so each has a folder of its own,
    /// deleted in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cityrush-host-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Only a path: the game makes this folder unless a test does so first.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");
    private string File_ => Path.Combine(_dir, "a-file");

    /// <summary>
    /// Waits for the game to end; DesktopRun throws a TimeoutException if it takes over 180
    /// seconds.
    /// </summary>
    private static DesktopRun.Result Headless(params string[] args) => DesktopRun.Run(window: null, ["--headless", .. args]);

    /// <summary>
    /// Exactly one non-empty error line is allowed, so a stack trace or a stray log line beside the
    /// refusal fails the test.
    /// </summary>
    private static void AssertOneLineRefusal(DesktopRun.Result r, int exitCode, string reason)
    {
        // Checked first and with the game's errors in the message, since the code alone would not
        // say what went wrong.
        Assert.True(r.ExitCode == exitCode, $"exit code {r.ExitCode}, not {exitCode}; the game said:\n{r.Errors}");
        var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cityrush: ", line);
        Assert.Contains(reason, line);
    }

    [Theory]
    [InlineData("data-dir is a file", ExitCodes.DataFolderUnusable, "is a file, not a folder")]
    [InlineData("data-dir under a file", ExitCodes.DataFolderUnusable, "cannot be made")]
    [InlineData("screenshot under a file", ExitCodes.BadOptions, "cannot be made")]
    [InlineData("screenshot is a folder", ExitCodes.BadOptions, "is a folder, not a file name")]
    [InlineData("unknown scene", ExitCodes.BadOptions, "--scene needs a whole number from 0 to 1")]
    [InlineData("empty data-dir", ExitCodes.BadOptions, "--data-dir needs a folder")]
    public void A_bad_path_or_option_ends_with_one_clear_line_and_its_exit_code(string what, int exitCode, string reason)
    {
        File.WriteAllText(File_, "not a folder");
        // The labels must match the rows above letter for letter; one that matches no arm falls to
        // the empty --data-dir case.
        string[] args = what switch
        {
            "data-dir is a file" => ["--data-dir", File_],
            "data-dir under a file" => ["--data-dir", Path.Combine(File_, "data")],
            "screenshot under a file" => ["--data-dir", Data, "--screenshot", Path.Combine(File_, "shot.png")],
            "screenshot is a folder" => ["--data-dir", Data, "--screenshot", _dir],
            "unknown scene" => ["--data-dir", Data, "--scene", "7"],
            _ => ["--data-dir", ""],
        };
        // The frame limit ends the run soon should the game wrongly accept the option.
        AssertOneLineRefusal(Headless([.. args, "--frames", "5"]), exitCode, reason);
    }

    [SmallDiskFact]
    public void A_data_folder_on_a_read_only_disk_is_refused_in_one_line()
    {
        using var disk = SmallDisk.TryMount(64, out _, readOnly: true)!;
        // This folder does not exist yet, so making it fails; the next call names the mounted
        // folder itself, which exists, so writing is what fails.
        AssertOneLineRefusal(Headless("--frames", "5", "--data-dir", Path.Combine(disk.Folder, "data")), ExitCodes.DataFolderUnusable, "cannot be made");
        AssertOneLineRefusal(Headless("--frames", "5", "--data-dir", disk.Folder), ExitCodes.DataFolderUnusable, "cannot be written");
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_and_touches_nothing()
    {
        Directory.CreateDirectory(Data);
        using var first = DataFolder.Claim(Data); // what a running copy holds
        File.WriteAllText(Path.Combine(Data, "cityrush.log"), "the first copy's log\n");
        File.WriteAllText(Path.Combine(Data, "preferences.json"), "{ \"version\": 1, \"values\": {} }");

        AssertOneLineRefusal(Headless("--frames", "5", "--data-dir", Data), ExitCodes.DataFolderUnusable, "in use by another copy of the game");
        Assert.Equal("the first copy's log\n", File.ReadAllText(Path.Combine(Data, "cityrush.log")));
        // The exact listing also shows that the refused copy neither moved the log to
        // cityrush.log.1 nor left a file of its own.
        Assert.Equal(["cityrush.lock", "cityrush.log", "preferences.json"], Directory.GetFiles(Data).Select(f => Path.GetFileName(f)).Order().ToArray());
    }

    [Fact]
    public void SIGTERM_ends_a_running_game_through_its_quit_and_a_second_copy_meanwhile_is_refused()
    {
        // So many frames that the run will not end by itself before the signal.
        using var game = RunningGame.Start(["--headless", "--frames", "100000000", "--data-dir", Data]);
        // A saved file shows that the first copy is up and using the folder; starting the second
        // any earlier would be a race for it.
        game.WaitUntil(() => File.Exists(Path.Combine(Data, "preferences.json")), "first save");

        AssertOneLineRefusal(Headless("--frames", "5", "--data-dir", Data), ExitCodes.DataFolderUnusable, "in use by another copy");

        game.Signal("TERM");
        // Exit code 0 and the closing log line show that the game went through its normal end and
        // was not simply killed by the signal.
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Quitting: SIGTERM", game.Errors);
        Assert.Contains("Headless run finished", game.Errors);
        // the folder is free again
        Assert.Equal(0, Headless("--frames", "5", "--data-dir", Data).ExitCode);
    }

    [Fact]
    public void Each_run_keeps_the_log_of_the_run_before()
    {
        // The frame counts differ, 5 then 6, so that the two logs can be told apart.
        Assert.Equal(0, Headless("--frames", "5", "--data-dir", Data).ExitCode);
        Assert.Equal(0, Headless("--frames", "6", "--data-dir", Data).ExitCode);
        Assert.Contains("finished after 5 frames", File.ReadAllText(Path.Combine(Data, "cityrush.log.1")));
        Assert.Contains("finished after 6 frames", File.ReadAllText(Path.Combine(Data, "cityrush.log")));
    }

    [SmallDiskFact]
    public void On_a_full_disk_the_game_runs_and_exits_cleanly_and_the_old_progress_stays()
    {
        using var disk = SmallDisk.TryMount(128, out _)!;
        string data = Path.Combine(disk.Folder, "data");
        Directory.CreateDirectory(data);
        string progress = "{ \"version\": 1, \"values\": { \"PlayerCurrency\": { \"type\": \"int\", \"value\": 777 } } }";
        File.WriteAllText(Path.Combine(data, "preferences.json"), progress);
        File.WriteAllText(Path.Combine(data, "cityrush.log"), "the run before\n");
        // Filled only now, because the old progress and log above need room to be written.
        disk.Fill();

        // the menu writes on its first frame, the sound capture every frame, the log every line
        var r = Headless("--frames", "120", "--data-dir", data, "--audio-capture", Path.Combine(data, "sound.wav"));
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; the game said:\n{r.Errors}");
        Assert.DoesNotContain("Unhandled", r.Errors);
        // Three spaces and "at" begin a line of a .NET stack trace.
        Assert.DoesNotContain("   at ", r.Errors);
        // Proves that a save was tried and its failure reported; without it, the unchanged
        // progress below could mean that nothing was written at all.
        Assert.Contains("Saving preferences", r.Errors);
        Assert.Equal(progress, File.ReadAllText(Path.Combine(data, "preferences.json")));
        // A failed save must not leave its half-written temporary file behind.
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }
}

/// <summary>The host's last line of defence, with a run that fails in a way nobody planned for.</summary>
[Collection(nameof(ConsoleErrorCollection))]
public sealed class UnexpectedFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cityrush-unexpected-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void An_exception_escaping_the_run_is_one_line_naming_the_log_which_holds_the_details_and_the_folder_is_let_go()
    {
        string data = Path.Combine(_dir, "data");
        var options = DesktopOptions.Parse(["--headless", "--data-dir", data]);
        var said = new StringWriter();
        // Kept so that the finally below can put it back even if Run throws; otherwise later tests
        // would write into this StringWriter.
        var before = Console.Error;
        Console.SetError(said);
        int code;
        // The lambda takes the place of the game's run, and Run must turn its exception into an
        // exit code.
        try { code = GameHost.Run(options, (_, _, _) => throw new InvalidOperationException("a broken invariant")); }
        finally { Console.SetError(before); }

        Assert.Equal(ExitCodes.Error, code);
        string log = Path.Combine(data, "cityrush.log");
        var line = Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The console gets type, message and log path alone; the stack goes to the log.
        Assert.Equal($"cityrush: the game stopped on an unexpected InvalidOperationException: a broken invariant (details in {log})", line);
        Assert.Contains("at CityRush", File.ReadAllText(log)); // the stack, for whoever looks into it
        // Claims the folder once more, now that Run has returned, to see that the host no longer
        // holds it.
        using var again = DataFolder.Claim(data);
    }
}

/// <summary>
/// Console.SetError acts on the whole process: a test running alongside could write into the
/// captured text and break the check for a single line.
/// </summary>
[CollectionDefinition(nameof(ConsoleErrorCollection), DisableParallelization = true)]
public sealed class ConsoleErrorCollection;
