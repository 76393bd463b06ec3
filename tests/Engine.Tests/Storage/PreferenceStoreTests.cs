/*
 * Exercises PreferenceStore against real files: values are set, saved and read back through a
 * second store opened on the same path, which stands for a restart of the game. The test class
 * gives each test its own temporary folder and log, and Open builds a new store over them.
 * Assertions look at the reopened store, the files left in the folder and the number of log
 * entries, since a bad file or a failed save is meant to be reported there and not thrown. The
 * BeforeRename hook lets two tests stop a save just before the new file replaces the old one.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Storage;

namespace CityRush.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the fresh Guid keeps the
    /// cases from seeing each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cityrush-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private string FilePath => Path.Combine(_dir, "preferences.json");

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind, so that cleaning
    /// up does not fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } }

    private PreferenceStore Open() => PreferenceStore.Open(FilePath, _log);

    /// <summary>
    /// The floats are compared without a tolerance, so the file must hold enough digits to give
    /// back the very same value: a third needs up to nine, and float.Epsilon would turn into 0 if
    /// it were rounded.
    /// </summary>
    [Fact]
    public void Values_survive_a_save_and_a_reopen()
    {
        var store = Open();
        store.SetInt("PlayerCurrency", 12500);
        store.SetInt("Min", int.MinValue);
        store.SetFloat("MusicVolume", 0.75f);
        store.SetFloat("Tiny", float.Epsilon);
        store.SetFloat("Third", 1f / 3f);
        store.SetString("Name", "Zoë \"the\" driver ✓");
        store.SetString("Empty", "");
        Assert.True(store.Save());

        var again = Open();
        Assert.Equal(12500, again.GetInt("PlayerCurrency"));
        Assert.Equal(int.MinValue, again.GetInt("Min"));
        Assert.Equal(0.75f, again.GetFloat("MusicVolume"));
        Assert.Equal(float.Epsilon, again.GetFloat("Tiny"));
        Assert.Equal(1f / 3f, again.GetFloat("Third"));
        Assert.Equal("Zoë \"the\" driver ✓", again.GetString("Name"));
        // GetString gives "" for a value it cannot supply, so only HasKey can tell a stored empty
        // string from a missing key.
        Assert.True(again.HasKey("Empty"));
        // Two ints, three floats and two strings make seven.
        Assert.Equal(7, again.Count);
    }

    [Fact]
    public void Missing_keys_give_the_defaults_and_delete_removes_a_key()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("Unset"));
        Assert.Equal(5, store.GetInt("Unset", 5));
        Assert.Equal(0.75f, store.GetFloat("Unset", 0.75f));
        Assert.Equal("none", store.GetString("Unset", "none"));
        store.SetInt("Coins", 3);
        store.DeleteKey("Coins");
        Assert.False(store.HasKey("Coins"));
        store.Save();
        Assert.False(Open().HasKey("Coins"));
    }

    /// <summary>
    /// The deletion is the sole change in the second session. If deleting did not count as a change
    /// to be saved, the old file would stay and the third store would find Coins again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_deleted_key_stays_deleted_after_a_restart(bool deleteAll)
    {
        var first = Open();
        first.SetInt("Coins", 3);
        first.SetInt("Level", 2);
        Assert.True(first.Save());

        var second = Open(); // nothing changed yet in this session
        if (deleteAll) second.DeleteAll(); else second.DeleteKey("Coins");
        Assert.True(second.Save());

        var third = Open();
        Assert.False(third.HasKey("Coins"));
        // DeleteKey must leave Level at 2, while after DeleteAll the read falls back to the
        // default of 0.
        Assert.Equal(deleteAll ? 0 : 2, third.GetInt("Level"));
    }

    /// <summary>
    /// Reads the JSON directly, not through the store, because a store that wrote and read a
    /// different layout would still agree with itself. Changing this layout affects files that
    /// players already have.
    /// </summary>
    [Fact]
    public void The_file_carries_its_format_version()
    {
        var store = Open();
        store.SetInt("Coins", 3);
        Assert.True(store.Save());
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal(3, doc.RootElement.GetProperty("values").GetProperty("Coins").GetProperty("value").GetInt32());
    }

    [Fact]
    public void A_corrupt_file_is_moved_aside_with_a_warning_and_the_game_starts_from_defaults()
    {
        // The text breaks off in the middle of a property name, as a half-written file would.
        File.WriteAllText(FilePath, "{ \"version\": 1, \"values\": { \"PlayerCurrency\": { \"type\": \"int\", \"val");
        var store = Open();
        Assert.Equal(0, store.Count);
        // The bad file must be moved and not copied, which frees the path for the save further
        // down.
        Assert.False(File.Exists(FilePath));
        var aside = Directory.GetFiles(_dir, "preferences.json.corrupt-*");
        Assert.Single(aside);
        Assert.StartsWith("{ \"version\"", File.ReadAllText(aside[0])); // kept, not lost
        Assert.Contains(_log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("corrupt-"));

        store.SetInt("PlayerCurrency", 10);
        Assert.True(store.Save());
        Assert.Equal(10, Open().GetInt("PlayerCurrency"));
    }

    /// <summary>
    /// The cases fail at different depths: no content, valid JSON whose root is an array, an object
    /// without "values", and bytes that are not JSON. Each must end the same way, with an empty
    /// store and one file set aside.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"version\": 1 }")]
    [InlineData("\u0000\u0001\u0002 binary")]
    public void Files_of_any_unreadable_shape_are_moved_aside(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = Open();
        Assert.Equal(0, store.Count);
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
    }

    /// <summary>
    /// The hook throws inside Save after the new content is written but before the rename, so the
    /// file on disk must still hold 100 although the store in memory holds 999.
    /// </summary>
    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_file_whole()
    {
        var store = Open();
        store.SetInt("PlayerCurrency", 100);
        store.Save();

        store.SetInt("PlayerCurrency", 999);
        store.BeforeRename = () => throw new SimulatedCrash();
        // This exception passes through Save to the caller, unlike the IOException used further
        // down, which Save turns into a false result.
        Assert.Throws<SimulatedCrash>(() => store.Save());

        var afterCrash = Open();
        Assert.Equal(100, afterCrash.GetInt("PlayerCurrency"));
        // No warning means the reopened store found a file it could read, and did not fall back to
        // defaults.
        Assert.Equal(0, _log.Count(LogLevel.Warning));

        // had the game lived on, the next save still writes what the crash interrupted
        store.BeforeRename = null;
        // Nothing is set between the two saves, so this passes only if the interrupted save left
        // the store still marked as having something to write.
        Assert.True(store.Save());
        Assert.Equal(999, Open().GetInt("PlayerCurrency"));
    }

    [Fact]
    public void A_value_of_the_wrong_type_gives_the_default_with_a_warning()
    {
        // Entries go wrong in two ways. Bad, Huge and Nothing cannot be read at all and are
        // dropped on opening; 1e20, for one, is far beyond the int limit of about 2.1e9.
        // PlayerCurrency, MusicVolume and Name are sound entries of another type, so they fail
        // when they are read with the wrong getter.
        File.WriteAllText(FilePath, """
            { "version": 1, "values": {
                "PlayerCurrency": { "type": "float", "value": 12.5 },
                "MusicVolume":    { "type": "string", "value": "loud" },
                "Name":           { "type": "int", "value": 3 },
                "Bad":            { "type": "int", "value": "three" },
                "Huge":           { "type": "int", "value": 1e20 },
                "Nothing":        42,
                "Good":           { "type": "int", "value": 7 }
            } }
            """);
        var store = Open();
        Assert.Equal(0, store.GetInt("PlayerCurrency"));
        Assert.Equal(0.75f, store.GetFloat("MusicVolume", 0.75f));
        Assert.Equal("", store.GetString("Name"));
        Assert.Equal(7, store.GetInt("Good"));
        Assert.False(store.HasKey("Bad"));
        Assert.False(store.HasKey("Huge"));
        Assert.False(store.HasKey("Nothing"));
        Assert.Equal(6, _log.Count(LogLevel.Warning)); // three unreadable entries skipped, three wrong-type reads
        Assert.True(File.Exists(FilePath));             // a readable file with odd entries is not corrupt
    }

    /// <summary>
    /// JSON has no number for NaN or infinity, so such a value must be stopped in SetFloat before
    /// it can reach a save. The earlier 0.5 stays, and the refusal leaves one warning.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_are_refused_and_the_old_value_kept(float bad)
    {
        var store = Open();
        store.SetFloat("SFXVolume", 0.5f);
        store.SetFloat("SFXVolume", bad);
        Assert.Equal(0.5f, store.GetFloat("SFXVolume"));
        Assert.Equal(1, _log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// A plain file stands where the store's folder should be, so the folder cannot be created.
    /// Opening must cope with that without logging an error, as the single error counted here
    /// belongs to the save.
    /// </summary>
    [Fact]
    public void A_failed_save_is_logged_keeps_the_values_and_is_tried_again()
    {
        var blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "a file where a folder should be");
        var store = PreferenceStore.Open(Path.Combine(blocker, "preferences.json"), _log);
        store.SetInt("Coins", 5);
        Assert.False(store.Save());
        Assert.Equal(1, _log.Count(LogLevel.Error));
        Assert.Equal(5, store.GetInt("Coins"));
        File.Delete(blocker);
        // With the blocker gone, the same store has to create the folder and write the value it
        // kept, without another SetInt.
        Assert.True(store.Save());
        Assert.Equal(5, PreferenceStore.Open(Path.Combine(blocker, "preferences.json"), _log).GetInt("Coins"));
    }

    /// <summary>
    /// Here a good file already exists, so a failed save must leave the old 5 on disk, keep the new
    /// 6 in memory, and write it on the next try.
    /// </summary>
    [Fact]
    public void A_save_that_fails_over_an_existing_file_is_tried_again_with_the_new_values()
    {
        var store = Open();
        store.SetInt("Coins", 5);
        Assert.True(store.Save());

        store.SetInt("Coins", 6);
        store.BeforeRename = () => throw new IOException("disk full");
        Assert.False(store.Save());
        Assert.Equal(1, _log.Count(LogLevel.Error));
        Assert.Equal(5, Open().GetInt("Coins"));

        store.BeforeRename = null;
        Assert.True(store.Save());
        Assert.Equal(6, Open().GetInt("Coins"));
    }

    /// <summary>
    /// Pausing saves and resuming does not: after Pause(false) the file still holds 2 while the
    /// store holds 3, and Quit then writes the 3.
    /// </summary>
    [Fact]
    public void The_world_saves_on_pause_and_on_quit()
    {
        var store = Open();
        var world = new World(preferences: store);
        store.SetInt("Level", 2);
        world.Pause(true);
        Assert.Equal(2, Open().GetInt("Level"));
        store.SetInt("Level", 3);
        world.Pause(false);
        Assert.Equal(2, Open().GetInt("Level"));
        world.Quit();
        Assert.Equal(3, Open().GetInt("Level"));
    }

    /// <summary>
    /// Each of the eight workers writes 50 keys of its own ten times over, as i % 50 runs from 0 to
    /// 49. What they share is the store itself, so a lost or doubled entry would move the count
    /// away from 8 * 50 = 400.
    /// </summary>
    [Fact]
    public void Writers_on_other_threads_are_safe()
    {
        var store = Open();
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 500; i++) { store.SetInt($"k{t}-{i % 50}", i); _ = store.GetInt($"k{t}-{i % 50}"); }
        });
        Assert.Equal(8 * 50, store.Count);
        Assert.True(store.Save());
        Assert.Equal(400, Open().Count);
    }

    /// <summary>
    /// A type of its own lets Assert.Throws tell the staged crash from a real I/O failure, which
    /// Save handles itself.
    /// </summary>
    private sealed class SimulatedCrash : Exception;
}
