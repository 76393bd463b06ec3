/*
 * Builds the profile editor as a modal card: text fields and genders on the left, avatars and
 * flags on the right, the save button at the bottom. Build creates the widgets and returns them in
 * Parts, without reading or storing a profile itself. MenuScene gives them to ProfileManager and
 * binds each choice button to its array index, so the order in the arrays is what tells one choice
 * from another. The tiles come from Choice, which adds the selection frame before the caller adds
 * a caption or picture.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Ui;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Menu;

/// <summary>The profile editor: name and age, gender, avatar and flag rows (child 0 of each choice
/// is its selection frame) and the Save button.</summary>
internal static class ProfilePanel
{
    public const string Title = "PLAYER PROFILE";
    /// <summary>
    /// The position here is the index the caller passes to GenderSelection, so reordering the
    /// captions changes what each index means.
    /// </summary>
    public static readonly string[] Genders = ["MALE", "FEMALE"];

    public sealed class Parts
    {
        public required SceneObject Panel;
        public required TextField Name, Age;
        public required SceneObject[] GenderButtons, AvatarButtons, FlagButtons;
        public required ButtonWidget Save, Close;
    }

    public static Parts Build(Component parent)
    {
        const float w = 940f, h = 600f;
        ButtonWidget? close = null;
        // The empty action is needed: Modal adds its Close button only when onClose is not null,
        // and the lookup by name below depends on that button. What closing does is added by the
        // caller.
        var (backdrop, card) = Modal(parent, "ProfilePanel", Title, w, h, onClose: () => { });
        close = card.Object.Transform.Find("Close")!.Object.GetComponent<ButtonWidget>()!;

        Label(card, "NameCaption", "NAME", new(40f, 108f, 300f, 24f), 16f, bold: true, color: TextDim);
        // The limits cap the number of characters, 16 for the name and 3 for the age; they say
        // nothing about which characters are typed.
        var name = InputField(card, "NameField", "Type your name", 40f, 136f, 400f, 52f, limit: 16);
        Label(card, "AgeCaption", "AGE", new(40f, 208f, 300f, 24f), 16f, bold: true, color: TextDim);
        var age = InputField(card, "AgeField", "Age", 40f, 236f, 140f, 52f, limit: 3);

        Label(card, "GenderCaption", "GENDER", new(40f, 316f, 300f, 24f), 16f, bold: true, color: TextDim);
        var genders = new SceneObject[Genders.Length];
        for (int i = 0; i < Genders.Length; i++)
        {
            // Tiles of 194 at a step of 206 leave a gap of 12; the second spans 246 to 440, ending
            // level with the name field.
            var button = Choice(card, $"Gender{i}", 40f + i * 206f, 344f, 194f, 56f);
            Label(button, "Caption", Genders[i], new(0f, 0f, 194f, 56f), 20f, TextAlignment.Center, bold: true);
            genders[i] = button.Object;
        }

        Label(card, "AvatarCaption", "AVATAR", new(492f, 108f, 300f, 24f), 16f, bold: true, color: TextDim);
        var avatars = new SceneObject[Avatars.AvatarCount];
        for (int i = 0; i < avatars.Length; i++)
        {
            var button = Choice(card, $"Avatar{i}", 492f + i * 104f, 136f, 92f, 92f);
            Avatars.Avatar(button, "Picture", i, 72f);
            avatars[i] = button.Object;
        }

        Label(card, "FlagCaption", "FLAG", new(492f, 258f, 300f, 24f), 16f, bold: true, color: TextDim);
        var flags = new SceneObject[Avatars.FlagCount];
        for (int i = 0; i < flags.Length; i++)
        {
            // Flags run three to a row, with the remainder as the column and the quotient as the
            // row. Index 4 gives column 1, row 1, so x = 492 + 138 = 630 and y = 286 + 96 = 382.
            var button = Choice(card, $"Flag{i}", 492f + (i % 3) * 138f, 286f + (i / 3) * 96f, 126f, 84f);
            var cloth = AddRect(button, "Cloth");
            // The insets leave 98 by 60 of the 126 by 84 tile for the flag, so the selection frame
            // at the edges stays visible.
            cloth.Fill(14f, 12f, 14f, 12f);
            Avatars.Flag(cloth, i);
            flags[i] = button.Object;
        }

        // Measured back from the card's bottom-right corner with a margin of 40: x = 940 - 40 -
        // 300 = 600 and y = 600 - 40 - 68 = 492.
        var save = Button(card, "SaveButton", "SAVE PROFILE", new(w - 40f - 300f, h - 40f - 68f, 300f, 68f), Accent, 26f);
        Label(card, "SaveHint", "Leave the name empty to play as a guest.", new(40f, h - 40f - 50f, 520f, 30f), 18f, color: TextDim);

        return new Parts
        {
            Panel = backdrop.Object, Name = name, Age = age,
            GenderButtons = genders, AvatarButtons = avatars, FlagButtons = flags, Save = save, Close = close,
        };
    }

    private static TextField InputField(ImageWidget card, string name, string hint, float x, float y, float w, float h, int limit)
    {
        var field = AddTextField(card, name, hint, 24f);
        field.characterLimit = limit;
        field.GetComponent<ImageWidget>()!.color = InterfaceStyle.Field;
        field.GetComponent<ImageWidget>()!.cornerRadius = 10f;
        Place(field.GetComponent<ScreenRect>()!, new(x, y, w, h));
        return field;
    }

    /// <summary>A choice tile: child 0 is its orange selection frame (hidden until chosen).</summary>
    private static ButtonWidget Choice(ImageWidget card, string name, float x, float y, float w, float h)
    {
        // The frame must be the first thing added to the tile, because it is known by being child
        // 0; callers add their content after this returns.
        var tile = Box(card, name, Tile, new(x, y, w, h), radius: 10f);
        var mark = Frame(tile, "SelectedMark", Accent, 3f);
        mark.SetActive(false);
        var button = tile.Object.AddComponent<ButtonWidget>();
        button.onClick.AddListener(Click);
        return button;
    }
}
