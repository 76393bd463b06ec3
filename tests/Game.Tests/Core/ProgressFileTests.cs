/*
 * Pins the names and value types of the saved preferences from both sides. One test compares
 * formed keys with literal text, one writes a file by hand and lets the game's managers read it,
 * and one lets them write and inspects the JSON. Key names are spelled out as literals where the
 * file is involved, so a changed constant fails here instead of silently losing a player's
 * progress.
 */
using System.Text.Json;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Storage;

namespace CityRush.Game.Tests.Core;

/// <summary>The key table is the save-file contract: a file written the way it says is read back by the game.</summary>
public sealed class ProgressFileTests : GameTestWorld
{
    /// <summary>
    /// Formed key first, expected text second. The patterns differ: rims and suspension parts have
    /// no underscore before the number, while paint, plates and spoilers have one. Making them
    /// uniform would leave stored unlocks unread. An index of -1 is formed like any other.
    /// </summary>
    public static TheoryData<string, string> FormedKeys => new()
    {
        { ProgressKeys.PlayerUnlocked(3), "PlayerUnlocked_3" },
        { ProgressKeys.ItemUnlocked(ProgressKeys.FrontSusp, 2), "FrontSuspUnlocked2" },
        { ProgressKeys.ItemUnlocked(ProgressKeys.RearCamb, 0), "RearCambUnlocked0" },
        { ProgressKeys.RimUnlocked("Car1", 4), "Car1RimUnlocked4" },
        { ProgressKeys.PaintUnlocked("Car1", 16), "Car1PaintUnlocked_16" },
        { ProgressKeys.PlatesUnlocked("Car1", 8), "Car1PlatesUnlocked_8" },
        { ProgressKeys.SpoilerUnlocked("Car1", 0), "Car1SpoilerUnlocked_0" },
        { ProgressKeys.PerVehicle("Car1", ProgressKeys.SelectedGlassesColorSuffix), "Car1_SelectedGlassesColor" },
        { ProgressKeys.PerVehicle("Car1", ProgressKeys.NOSLevelSuffix), "Car1_NOSLevel" },
        { ProgressKeys.PerVehicle("Car1", ProgressKeys.CamberAngleRearSuffix), "Car1_CamberAngleRear" },
        { ProgressKeys.PlayerUnlocked(-1), "PlayerUnlocked_-1" },
    };

    [Theory]
    [MemberData(nameof(FormedKeys))]
    public void Formed_keys_follow_the_table(string formed, string expected) => Assert.Equal(expected, formed);

    /// <summary>
    /// Writes one entry, for example "Controls": { "type": "int", "value": 1 }. The serializer puts
    /// strings in quotes and writes numbers with a decimal point in any culture.
    /// </summary>
    private static string Entry(string key, string type, object value) =>
        $"\"{key}\": {{ \"type\": \"{type}\", \"value\": {JsonSerializer.Serialize(value)} }}";

    [Fact]
    public void A_file_written_by_the_table_is_read_by_the_menu()
    {
        // Three hours since the claim leave 24 - 3 = 21 hours, which is the timer line expected
        // below.
        string claimText = Clock.Now.AddHours(-3).ToString(Clock.Culture);
        File.WriteAllText(PrefsPath, "{ \"version\": 1, \"values\": {\n" + string.Join(",\n",
            Entry("PlayerCurrency", "int", 7777),
            Entry("DailyRewardDay", "int", 3),
            Entry("LastClaimTime", "string", claimText),
            Entry("Controls", "int", 1),
            Entry("control", "int", 2),
            Entry("MusicVolume", "float", 0.3f),
            Entry("SFXVolume", "float", 0.6f)) + "\n} }");
        // Opened after the file is written and before the first use of World, which takes the
        // store when it is created.
        UseFileStore();
        var steering = MarkedButton(World, "Steer");
        var arrows = MarkedButton(World, "Arrows");
        var menu = World.CreateObject<MenuManager>("Managers");
        var reward = World.CreateObject<DailyReward>("Daily");
        World.CreateObject<Quality>("Quality", q => { q.steeringButtons = [steering]; q.arrowsButtons = [arrows]; });
        Frame();

        Assert.Equal(7777, menu.GetPlayerCurrency());
        // A loaded balance shows at once; it does not count up from zero the way a new reward
        // does.
        Assert.Equal(7777, menu.DisplayedCurrency);
        Assert.Equal(3, reward.CurrentDay);
        Assert.False(reward.IsRewardAvailable());
        Assert.Equal("21:00:00", reward.TimerLine);
        Assert.True(ChildShown(steering, 0));
        // "control" and "Controls" are separate keys: the 2 stored under the first makes the
        // toggle do nothing, while the 1 under the second marks the steering button.
        Assert.Equal(DrivingControlToggle.Outcome.Nothing, DrivingControlToggle.Next(Prefs));
        Assert.Equal(0, Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void What_the_menu_writes_has_the_table_types()
    {
        UseFileStore();
        var menu = World.CreateObject<MenuManager>("Managers");
        var reward = World.CreateObject<DailyReward>("Daily");
        Frame();
        reward.ClaimReward();
        // The file is read directly below, so the values must be on disk by then.
        Prefs.Save();

        using var doc = JsonDocument.Parse(File.ReadAllText(PrefsPath));
        var values = doc.RootElement.GetProperty("values");
        string TypeOf(string key) => values.GetProperty(key).GetProperty("type").GetString()!;
        Assert.Equal("int", TypeOf("PlayerCurrency"));
        // The starting 500 plus the day one reward of 1500.
        Assert.Equal(2000, values.GetProperty("PlayerCurrency").GetProperty("value").GetInt32());
        Assert.Equal("int", TypeOf("DailyRewardDay"));
        Assert.Equal("string", TypeOf("LastClaimTime"));

        var reopened = PreferenceStore.Open(PrefsPath, new Log());
        // Read with the invariant culture although the clock uses en-US, so the stored text must
        // not depend on the player's culture. A second store on the same path makes sure the value
        // comes from the file and not from memory.
        Assert.True(ClaimTimeText.TryParse(reopened.GetString("LastClaimTime"), System.Globalization.CultureInfo.InvariantCulture, out var t));
        Assert.Equal(Clock.Now, t);
    }
}
