/*
 * Checks the ProfileManager against a hand-built panel instead of the real menu scene: which panel
 * it opens, which buttons it marks, and what it stores and loads. Build wires the widgets and runs
 * one frame in which the manager starts, so stored preferences and the device's memory must be set
 * before it. Tests then call the manager's methods directly and read the returned widgets. The
 * static ProfileManager.isFirst carries over from one Build to the next within a test, and the
 * base class resets it between tests.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using static CityRush.Engine.Interface.InterfaceBuilder;

namespace CityRush.Game.Tests.Core;

public sealed class ProfileTests : GameTestWorld
{
    /// <summary>
    /// Holds direct references, so a test that builds twice in one world can tell the two sets
    /// apart although their objects share names.
    /// </summary>
    private sealed record Panel(ProfileManager Profile, SceneObject ProfilePanel, SceneObject MainMenu,
        SceneObject[] Flags, SceneObject[] Avatars, SceneObject[] Genders, SceneObject[] MenuAvatars,
        TextField Name, TextField Age, TextLabel MenuName);

    private Panel Build()
    {
        var canvas = CreateCanvas(World, "Canvas");
        var profilePanel = World.CreateObject("ProfilePanel");
        // Both panels start hidden, so the one found open was opened by the manager.
        profilePanel.SetActive(false);
        var mainMenu = World.CreateObject("MainMenu");
        mainMenu.SetActive(false);
        // Each button gets one hidden child, which the manager shows as the mark of the chosen
        // one.
        SceneObject[] Row(string name, int n) => Enumerable.Range(0, n).Select(i => MarkedButton(World, $"{name}{i}")).ToArray();
        var flags = Row("Flag", 6);
        var avatars = Row("Avatar", 4);
        var genders = Row("Gender", 2);
        var menuAvatars = Enumerable.Range(0, 4).Select(i => World.CreateObject($"MenuAvatar{i}")).ToArray();
        var name = AddTextField(canvas, "Name");
        var age = AddTextField(canvas, "Age");
        var menuName = AddLabel(canvas, "MenuName", "");
        var profile = World.CreateObject<ProfileManager>("Managers", p =>
        {
            p.profilePanel = profilePanel; p.mmPanel = mainMenu;
            p.flagButtons = flags; p.avatarButtons = avatars; p.genderButtons = genders;
            p.mainMenuAvatars = menuAvatars; p.nameField = name; p.ageField = age; p.mmNameText = menuName;
        });
        Frame();
        return new Panel(profile, profilePanel, mainMenu, flags, avatars, genders, menuAvatars, name, age, menuName);
    }

    /// <summary>
    /// Gives the index of the first button whose mark is shown, or -1 when none is.
    /// </summary>
    private static int Marked(SceneObject[] row) => Array.FindIndex(row, b => ChildShown(b, 0));

    [Fact]
    public void The_first_visit_of_a_run_opens_the_profile_panel_and_later_ones_the_main_menu()
    {
        var first = Build();
        Assert.True(first.ProfilePanel.ActiveSelf);
        Assert.False(first.MainMenu.ActiveSelf);
        // Despite its name, the flag is true once the first visit has happened: the reset sets it
        // to false, and the second Build finds it true and opens the main menu.
        Assert.True(ProfileManager.isFirst);
        var second = Build();
        Assert.False(second.ProfilePanel.ActiveSelf);
        Assert.True(second.MainMenu.ActiveSelf);
    }

    [Fact]
    public void A_fresh_install_shows_empty_name_single_space_age_and_first_choices()
    {
        var p = Build();
        Assert.Equal("", p.Name.Text);
        Assert.Equal(" ", p.Age.Text);
        Assert.Equal(0, Marked(p.Flags));
        Assert.Equal(0, Marked(p.Genders));
        Assert.Equal(0, Marked(p.Avatars));
        Assert.Equal(ProfileManager.GuestName, p.MenuName.text);
    }

    [Fact]
    public void Saving_with_an_empty_name_stores_it_and_shows_the_guest_name()
    {
        var p = Build();
        p.Profile.SelectFlags(4);
        p.Profile.GenderSelection(1);
        p.Profile.AvatarSelection(2);
        p.Age.Text = "27";
        p.Profile.SaveFinalProfile();
        Assert.Equal("Guest786", p.MenuName.text);
        // The fallback "absent" tells a stored empty name from a missing key; with "" as the
        // fallback both would look the same.
        Assert.Equal("", Prefs.GetString(ProgressKeys.PlayerName, "absent"));
        Assert.Equal("27", Prefs.GetString(ProgressKeys.PlayerAge));
        Assert.Equal(4, Prefs.GetInt(ProgressKeys.FlagIndex));
        Assert.Equal(1, Prefs.GetInt(ProgressKeys.GenderIndex));
        Assert.Equal(2, Prefs.GetInt(ProgressKeys.AvatarIndex));
        Assert.Equal(1, Prefs.GetInt(ProgressKeys.ProfileSaved));
        Assert.Equal(4, Marked(p.Flags));
        Assert.True(p.MenuAvatars[2].ActiveSelf);
        // Just one avatar may be active in the menu, so picking number 2 has to switch the others
        // off.
        Assert.Equal(1, p.MenuAvatars.Count(a => a.ActiveSelf));
    }

    [Fact]
    public void A_saved_profile_comes_back_on_the_next_visit()
    {
        // Written before Build, because the manager loads the profile in its first frame.
        Prefs.SetString(ProgressKeys.PlayerName, "Rin");
        Prefs.SetString(ProgressKeys.PlayerAge, "31");
        Prefs.SetInt(ProgressKeys.FlagIndex, 5);
        Prefs.SetInt(ProgressKeys.GenderIndex, 1);
        Prefs.SetInt(ProgressKeys.AvatarIndex, 3);
        var p = Build();
        Assert.Equal("Rin", p.Name.Text);
        Assert.Equal("31", p.Age.Text);
        Assert.Equal(5, Marked(p.Flags));
        Assert.Equal(1, Marked(p.Genders));
        Assert.Equal(3, Marked(p.Avatars));
        Assert.True(p.MenuAvatars[3].ActiveSelf);
        Assert.Equal("Rin", p.MenuName.text);
    }

    [Fact]
    public void The_name_shown_follows_the_field_when_loaded()
    {
        var p = Build();
        p.Name.Text = "Mara";
        // LoadName copies the text field to the menu label, so the new name shows without a save.
        // An empty field gives the guest name.
        p.Profile.LoadName();
        Assert.Equal("Mara", p.MenuName.text);
        p.Name.Text = "";
        p.Profile.LoadName();
        Assert.Equal("Guest786", p.MenuName.text);
    }

    /// <summary>
    /// One below the row, the first index past its six flags (0 to 5), and one far outside.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(99)]
    public void A_stored_choice_outside_its_row_falls_back_to_the_first(int stored)
    {
        Prefs.SetInt(ProgressKeys.FlagIndex, stored);
        var p = Build();
        // The index itself must fall back as well as the mark, and the log must name the rejected
        // value.
        Assert.Equal(0, p.Profile.FlagIndex);
        Assert.Equal(0, Marked(p.Flags));
        Assert.Contains(Log.Recent(), e => e.Message.Contains($"flag {stored} is not one of the 6"));
    }

    /// <summary>
    /// 3072 MB is the last size that counts as low memory, 3073 the first that does not and leaves
    /// the level alone.
    /// </summary>
    [Theory]
    [InlineData(3072, 0, true)]
    [InlineData(3073, 3, false)]
    public void Low_memory_forces_the_lowest_quality(int memory, int level, bool logged)
    {
        Device.SystemMemoryMB = memory;
        Build();
        Assert.Equal(level, Display.QualityLevel); // the headless display starts at level 3
        Assert.Equal(logged, Log.Contains("Quality set to LOW due to low RAM."));
    }
}
