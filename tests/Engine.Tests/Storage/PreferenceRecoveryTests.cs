/*
 * Runs PreferenceStore against damaged files, refused reads, full disks and interrupted saves,
 * then checks its answers, the log and the files left in a temporary folder. Open passes the store
 * a FaultyFiles, whose switches a test may flip before opening or between saves; opening again
 * through DiskPreferenceFiles shows what really reached the disk. Some tests drive the store
 * through a World instead, where changes are saved as a frame ends and failed saves are retried
 * after a wait.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Storage;
using CityRush.Tests.Shared;

namespace CityRush.Engine.Tests.Storage;

/// <summary>What the store does with bad files, broken disks and kills: the player's progress is never lost.</summary>
public sealed class PreferenceRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the folder, the log and the fault switches are
    /// not shared between tests.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cityrush-recovery-").FullName;
    private readonly Log _log = new();
    private readonly FaultyFiles _files = new();
    /// <summary>
    /// The store puts its other files beside this one, with .bak, .corrupt- or .tmp in their names,
    /// which is why the tests list the whole folder.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// An IOException while clearing up is swallowed, so a file still held open does not fail a
    /// test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } }

    private PreferenceStore Open(IPreferenceFiles? files = null) => PreferenceStore.Open(FilePath, _log, files ?? _files);

    /// <summary>
    /// Has neither outer braces nor a comma at the end; a test wraps it and puts any bad entry,
    /// with its comma, in front.
    /// </summary>
    private const string GoodEntries = """
        "PlayerCurrency": { "type": "int", "value": 12500 },
        "MusicVolume": { "type": "float", "value": 0.25 },
        "PlayerName": { "type": "string", "value": "Rin" }
        """;

    public static TheoryData<string, string> BadEntries => new()
    {
        { "\"Coins\": { \"type\": \"int\", \"value\": \"three\" }", "Coins" },
        { "\"Coins\": { \"type\": \"int\", \"value\": 2147483648 }", "Coins" },
        { "\"Coins\": { \"type\": \"float\", \"value\": 1e39 }", "Coins" },
        { "\"Coins\": { \"type\": \"string\", \"value\": \"a\\ud800b\" }", "Coins" },
        { "\"Co\\udc00ins\": { \"type\": \"int\", \"value\": 1 }", "half of a character pair" },
        { "\"Coins\": { \"type\": \"bool\", \"value\": true }", "Coins" },
        { "\"Coins\": 42", "Coins" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void One_bad_entry_is_skipped_alone_and_the_old_file_is_kept_before_the_save_that_drops_it(string bad, string named)
    {
        string original = "{ \"version\": 1, \"values\": {\n" + bad + ",\n" + GoodEntries + "\n} }";
        File.WriteAllText(FilePath, original);

        var store = Open();
        Assert.Equal((12500, 0.25f, "Rin"), (store.GetInt("PlayerCurrency"), store.GetFloat("MusicVolume"), store.GetString("PlayerName")));
        Assert.Equal(3, store.Count);
        var warning = Assert.Single(_log.Recent(), e => e.Level == LogLevel.Warning);
        Assert.Contains(named, warning.Message);
        Assert.Equal(original, File.ReadAllText(FilePath)); // loading changes nothing on disk

        store.SetInt("PlayerCurrency", 12000);
        // The save writes only the three entries that were understood, so the bad one would be
        // gone for good without the .bak copy of the old text.
        Assert.True(store.Save());
        Assert.Equal(original, File.ReadAllText(FilePath + ".bak"));
        Assert.Equal(12000, Open(DiskPreferenceFiles.Instance).GetInt("PlayerCurrency"));

        // one copy is enough: the next saves drop nothing more
        store.SetInt("PlayerCurrency", 11000);
        Assert.True(store.Save());
        // The trailing star would also catch a second copy under a longer name.
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.bak*"));
    }

    [Fact]
    public void A_clean_file_is_saved_without_a_copy()
    {
        File.WriteAllText(FilePath, "{ \"version\": 1, \"values\": {" + GoodEntries + "} }");
        var store = Open();
        store.SetInt("Coins", 1);
        Assert.True(store.Save());
        Assert.Empty(Directory.GetFiles(_dir, "*.bak*"));
    }

    [Fact]
    public void A_copy_that_cannot_be_made_stops_the_save_that_would_drop_the_entry()
    {
        // 1.5 is no int, so this entry is skipped on loading and the save needs a copy first.
        string original = "{ \"version\": 1, \"values\": { \"Coins\": { \"type\": \"int\", \"value\": 1.5 }, " + GoodEntries + " } }";
        File.WriteAllText(FilePath, original);
        var store = Open();
        store.SetInt("PlayerCurrency", 1);
        _files.CopyFails = true;
        Assert.False(store.Save());
        Assert.Equal(original, File.ReadAllText(FilePath));

        // The failed attempt must not make the store forget that a copy is due: the same store now
        // saves, and the .bak still holds the original text.
        _files.CopyFails = false;
        Assert.True(store.Save());
        Assert.Equal(original, File.ReadAllText(FilePath + ".bak"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_left_untouched_and_nothing_is_saved_said_once()
    {
        string healthy = "{ \"version\": 1, \"values\": {" + GoodEntries + "} }";
        File.WriteAllText(FilePath, healthy);
        // The file is healthy but the store cannot know what it holds, so saving would replace the
        // player's 12500 with the few values set since.
        _files.ReadDenied = true;

        var store = Open();
        Assert.Equal(0, store.Count);
        Assert.False(store.CanSave);
        store.SetInt("PlayerCurrency", 500);
        Assert.False(store.Save());
        Assert.False(store.Save());
        // A frame and a quit are further occasions to save; neither may write anything or add a
        // second message to the log.
        var world = new World(log: _log, preferences: store);
        world.Step(1f / 60f);
        world.Quit();

        Assert.Equal(healthy, File.ReadAllText(FilePath));
        Assert.Equal([FilePath], Directory.GetFiles(_dir));
        // FaultyFiles notes a path before writing to it, so an empty list means that no temporary
        // file was even tried.
        Assert.Empty(_files.Written);
        var said = Assert.Single(_log.Recent(), e => e.Level != LogLevel.Info);
        Assert.Contains("cannot be read", said.Message);
        Assert.Contains("nothing is saved", said.Message);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_unreadable_not_corrupt()
    {
        // Reading a folder as a file fails in the read itself, before there is content to judge,
        // so it must not be moved aside as corrupt.
        Directory.CreateDirectory(FilePath);
        var store = Open(DiskPreferenceFiles.Instance);
        Assert.False(store.CanSave);
        Assert.True(Directory.Exists(FilePath));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Fact]
    public void Corrupt_files_kept_aside_within_one_second_all_keep_their_own_copy()
    {
        // The rounds follow each other quickly, so a name built from the time in seconds alone
        // would repeat. The numbered texts show whether one copy replaced another.
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(FilePath, "not a store " + i);
            Assert.Equal(0, Open().Count);
        }
        var kept = Directory.GetFiles(_dir, "preferences.json.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["not a store 0", "not a store 1", "not a store 2"], kept);
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_moved_aside_is_not_written_over()
    {
        File.WriteAllText(FilePath, "garbage");
        _files.MoveFails = true;
        var store = Open();
        store.SetInt("Coins", 1);
        // With the move refused, the file at this path is the only copy of the old content, so the
        // save has to give way.
        Assert.False(store.Save());
        Assert.Equal("garbage", File.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData(0)]  // the temporary file was made but nothing fit
    [InlineData(20)] // part of it was written
    public void A_full_disk_fails_the_save_cleanly_keeps_the_old_file_and_leaves_no_temporary_file(int room)
    {
        var store = Open();
        store.SetInt("PlayerCurrency", 100);
        Assert.True(store.Save());
        string before = File.ReadAllText(FilePath);

        // FaultyFiles writes the first 0 or 20 bytes and then throws, so a partial temporary file
        // really exists and the store has to remove it.
        _files.DiskFullAfter = room;
        store.SetInt("PlayerCurrency", 200);
        Assert.False(store.Save());
        Assert.False(store.Save());
        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal([FilePath], Directory.GetFiles(_dir));
        Assert.Single(_log.Recent(), e => e.Level == LogLevel.Error); // once for the run of failures

        _files.DiskFullAfter = null;
        Assert.True(store.Save());
        Assert.Equal(200, Open().GetInt("PlayerCurrency"));
        // The two refused saves above are the 2 in this message; the success ends the run of
        // failures.
        Assert.Contains(_log.Recent(), e => e.Message.Contains("again after 2 failed attempts"));
    }

    [SmallDiskFact]
    public void On_a_really_full_disk_the_save_fails_cleanly_and_the_old_file_stays()
    {
        using var disk = SmallDisk.TryMount(64, out _)!;
        string path = Path.Combine(disk.Folder, "preferences.json");
        // No file layer is passed, so the errors come from the mounted disk itself and not from
        // FaultyFiles.
        var store = PreferenceStore.Open(path, _log);
        store.SetInt("PlayerCurrency", 100);
        Assert.True(store.Save());
        string before = File.ReadAllText(path);

        // fill the disk, then make the store larger than what is left
        disk.Fill();
        // The values alone come to 200 × 100 = 20,000 characters.
        for (int i = 0; i < 200; i++) store.SetString("Key" + i, new string('x', 100));
        Assert.False(store.Save());

        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(["filler", "preferences.json"], Directory.GetFiles(disk.Folder).Select(f => Path.GetFileName(f)).Order().ToArray());
    }

    [Fact]
    public void Two_saves_at_once_do_not_share_a_temporary_file()
    {
        var first = Open();
        var second = Open();
        first.SetInt("A", 1);
        second.SetInt("B", 2);
        // the second writes and renames while the first sits between writing and renaming
        first.BeforeRename = () => Assert.True(second.Save());
        // The hook runs inside this call: the first store has written its temporary file, the
        // second then completes a whole save, and only afterwards does the first rename its own.
        // With one shared name the second would have taken that file away.
        Assert.True(first.Save());
        Assert.Equal(2, _files.Written.Distinct().Count());
        Assert.Equal([FilePath], Directory.GetFiles(_dir));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_game_are_removed_on_the_next_start()
    {
        var store = Open();
        store.SetInt("A", 1);
        // The exception leaves Save instead of becoming a false result, and so stops it between
        // writing and renaming, as a kill would.
        store.BeforeRename = () => throw new OperationCanceledException();
        Assert.Throws<OperationCanceledException>(() => store.Save());
        // This name was not made by the store above, so the clean-up has to find leftovers by
        // pattern and not from memory.
        File.WriteAllText(FilePath + ".4242-dead.tmp", "half a save");

        Open();
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void A_change_made_in_a_frame_is_on_disk_when_the_frame_ends_and_one_frame_is_one_save()
    {
        var store = Open();
        var world = new World(log: _log, preferences: store);
        world.CreateObject<Writer>("Writer");
        world.Step(1f / 60f);
        // Neither Save nor Quit was called, so whatever is read here was written by the frame
        // itself.
        var afterKill = Open(DiskPreferenceFiles.Instance); // nothing ran on the way out
        Assert.Equal((1, 2f, "three"), (afterKill.GetInt("Int"), afterKill.GetFloat("Float"), afterKill.GetString("Text")));
        // Three values were set in that frame, yet only one file was written.
        Assert.Single(_files.Written);

        world.Step(1f / 60f); // nothing changed: nothing written
        Assert.Single(_files.Written);
    }

    [Fact]
    public void A_disk_that_keeps_refusing_is_tried_again_about_once_a_second()
    {
        var store = Open();
        var world = new World(log: _log, preferences: store);
        _files.DiskFullAfter = 0;
        store.SetInt("Coins", 1);
        for (int i = 0; i < 3 * PreferenceAutosave.RetryFrames; i++) world.Step(1f / 60f);
        // A refused write is still listed in Written, so this counts attempts. Three waits' worth
        // of frames gives three tries, or four if one falls at each end.
        Assert.InRange(_files.Written.Count, 3, 4);

        _files.DiskFullAfter = null;
        // One frame more than the wait is sure to include a retry, wherever in the wait the disk
        // recovered. Coins is not set again, so the store must still hold it as unsaved.
        for (int i = 0; i < PreferenceAutosave.RetryFrames + 1; i++) world.Step(1f / 60f);
        Assert.Equal(1, Open().GetInt("Coins"));
    }

    private sealed class Writer : Component
    {
        protected override void OnFrame()
        {
            // Writes in the first frame only, so that the second Step can show that a frame
            // without changes saves nothing.
            if (World.Time.FrameCount != 1) return;
            var p = World.Preferences;
            p.SetInt("Int", 1);
            p.SetFloat("Float", 2f);
            p.SetString("Text", "three");
        }
    }
}
