using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace CityRush.Game;

/// <summary>
/// The player's profile (name, age, gender, avatar, flag). The profile panel opens at the first
/// menu visit of every run; later visits open the main menu. On low-memory devices it also forces
/// the lowest quality level. Child 0 of every choice button is its selection mark.
/// </summary>
public sealed class ProfileManager : Component
{
    public const string GuestName = "Guest786";

    /// <summary>False until the first profile manager of the process has started.</summary>
    public static bool isFirst;

    [RequiredReference] public SceneObject? profilePanel;
    [RequiredReference] public SceneObject? mmPanel;
    public SceneObject?[] flagButtons = [];
    /// <summary>Scene value; no operation uses it.</summary>
    public SceneObject?[] selectedFlags = [];
    public SceneObject?[] avatarButtons = [];
    /// <summary>Scene value; no operation uses it.</summary>
    public SceneObject?[] selectedAvatars = [];
    /// <summary>The main menu's avatar pictures, one per avatar.</summary>
    public SceneObject?[] mainMenuAvatars = [];
    public SceneObject?[] genderButtons = [];
    [RequiredReference] public TextField? nameField;
    [RequiredReference] public TextField? ageField;
    /// <summary>The name shown in the main menu.</summary>
    [RequiredReference] public TextLabel? mmNameText;

    private int flagIndex;
    private int avatarIndex;
    private int genderIndex;

    public int FlagIndex => flagIndex;
    public int AvatarIndex => avatarIndex;
    public int GenderIndex => genderIndex;

    protected override void OnFirstFrame()
    {
        if (isFirst) mmPanel?.SetActive(true);
        else
        {
            isFirst = true;
            profilePanel?.SetActive(true);
        }
        LoadProfile();
        if (MemoryTiers.IsLowMemory(World.Services.Device.SystemMemoryMB) &&
            QualitySettings.TrySetLevel(World, 0, nameof(ProfileManager)))
            Log.Info("Quality set to LOW due to low RAM.");
    }

    public void SelectFlags(int index) => flagIndex = Select(flagButtons, index, "flag");

    public void GenderSelection(int index) => genderIndex = Select(genderButtons, index, "gender");

    public void AvatarSelection(int index)
    {
        avatarIndex = Select(avatarButtons, index, "avatar");
        SelectionMarks.ShowOnly(mainMenuAvatars, avatarIndex);
    }

    /// <summary>Shows the typed name in the main menu, or the guest name when it is empty.</summary>
    public void LoadName()
    {
        if (mmNameText == null) return;
        string typed = nameField?.Text ?? string.Empty;
        mmNameText.text = typed.Length == 0 ? GuestName : typed;
    }

    /// <summary>Stores the profile, then loads it back and shows the name.</summary>
    public void SaveFinalProfile()
    {
        var store = World.Preferences;
        store.SetInt(ProgressKeys.ProfileSaved, 1);
        store.SetInt(ProgressKeys.FlagIndex, flagIndex);
        store.SetInt(ProgressKeys.AvatarIndex, avatarIndex);
        store.SetInt(ProgressKeys.GenderIndex, genderIndex);
        store.SetString(ProgressKeys.PlayerName, nameField?.Text ?? string.Empty);
        store.SetString(ProgressKeys.PlayerAge, ageField?.Text ?? ProgressKeys.DefaultPlayerAge);
        LoadProfile();
    }

    private void LoadProfile()
    {
        var store = World.Preferences;
        flagIndex = store.GetInt(ProgressKeys.FlagIndex, 0);
        avatarIndex = store.GetInt(ProgressKeys.AvatarIndex, 0);
        genderIndex = store.GetInt(ProgressKeys.GenderIndex, 0);
        if (nameField != null) nameField.Text = store.GetString(ProgressKeys.PlayerName, string.Empty);
        if (ageField != null) ageField.Text = store.GetString(ProgressKeys.PlayerAge, ProgressKeys.DefaultPlayerAge);
        SelectFlags(flagIndex);
        GenderSelection(genderIndex);
        // the stored avatar and name are shown too, so a returning player sees their own in the main menu
        AvatarSelection(avatarIndex);
        LoadName();
    }

    /// <summary>Marks the chosen button of a row. An index outside a non-empty row (a damaged
    /// stored value, a miswired button) selects the first choice instead, with a warning.</summary>
    private int Select(SceneObject?[] row, int index, string what)
    {
        if (row.Length > 0 && (index < 0 || index >= row.Length))
        {
            Log.Warning($"ProfileManager: {what} {index} is not one of the {row.Length} choices; the first is selected");
            index = 0;
        }
        SelectionMarks.Mark(row, index);
        return index;
    }
}
