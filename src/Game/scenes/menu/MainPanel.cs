/*
 * Lays out the main menu under one full-size panel and hands the pieces that change or get wired
 * to its caller in a Parts object. Build works from the back forward: the player chip and balance
 * pill at the top corners, the title on the left, then the column of buttons on the right. It
 * attaches the click sounds and the chip's shortcut to the profile button, while opening panels,
 * quitting and filling in the name, balance and timer are left to MenuScene. Children are drawn
 * and looked up by their order, so the sequence of the calls matters.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Glue;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Menu;

/// <summary>The main menu: the player's chip (avatar and name), the balance, the title and the
/// column of actions.</summary>
internal static class MainPanel
{
    /// <summary>
    /// The members are required, so adding one stops the build until the initialiser at the end of
    /// Build sets it too.
    /// </summary>
    public sealed class Parts
    {
        public required SceneObject Panel;
        public required TextLabel NameText;
        public required SceneObject[] Avatars;
        public required TextLabel Balance;
        public required ButtonWidget Play, Daily, Profile, Settings, Exit;
        public required TextLabel DailyTimer;
    }

    public static Parts Build(Component parent)
    {
        var panel = AddRect(parent, "MainMenuPanel");
        panel.Fill();

        // ---- top bar: who is playing, and their money ----
        var chip = AddImage(panel, "ProfileChip", Rgba.FromHex("#101A2EE6"), ImageShape.RoundedRectangle);
        chip.cornerRadius = 32f;
        // Pin takes the anchor, the offset and the size, with y pointing up: the chip hangs 32 in
        // and 24 down from the top-left corner. Place flips the sign of y itself, so placements
        // given to it count downwards.
        chip.Rect.Pin(new Vector2(0f, 1f), new Vector2(32f, -24f), new Vector2(330f, 64f));
        var chipButton = chip.Object.AddComponent<ButtonWidget>();
        chipButton.onClick.AddListener(Click);
        var avatarRing = AddImage(chip, "AvatarRing", Accent, ImageShape.Ellipse);
        avatarRing.takesPointer = false;
        Place(avatarRing.Rect, new(4f, 4f, 56f, 56f));
        var avatars = Avatars.BuildSet(avatarRing, "MenuAvatar", 52f);
        var name = Label(chip, "PlayerName", ProfileManager.GuestName, new(74f, 8f, 240f, 30f), 24f, bold: true);
        Label(chip, "EditHint", "PLAYER PROFILE", new(75f, 38f, 240f, 20f), 14f, color: TextDim);

        var pill = AddImage(panel, "CurrencyPill", Rgba.FromHex("#101A2EE6"), ImageShape.RoundedRectangle);
        pill.cornerRadius = 28f;
        pill.takesPointer = false;
        pill.Rect.Pin(new Vector2(1f, 1f), new Vector2(-32f, -28f), new Vector2(250f, 56f));
        var coin = AddImage(pill, "Coin", Gold, ImageShape.Ellipse);
        coin.takesPointer = false;
        Place(coin.Rect, new(8f, 8f, 40f, 40f));
        Label(coin, "CoinMark", "$", new(0f, 0f, 40f, 40f), 24f, TextAlignment.Center, bold: true, color: Rgba.FromHex("#7A4B00"));
        var balance = Label(pill, "Balance", "0$", new(56f, 10f, 178f, 36f), 28f, TextAlignment.Right, bold: true, color: Gold);

        // ---- title ----
        var title = AddRect(panel, "Title");
        title.Pin(new Vector2(0f, 0.5f), new Vector2(72f, 40f), new Vector2(620f, 300f));
        Label(title, "City", "CITY", new(0f, 20f, 620f, 110f), 112f, bold: true);
        // The two lines overlap by 10 on purpose of layout: CITY's box runs from 20 to 130 and
        // RUSH's starts at 120.
        Label(title, "Rush", "RUSH", new(0f, 120f, 620f, 110f), 112f, bold: true, color: Accent);
        Box(title, "Underline", Gold, new(6f, 238f, 150f, 6f), radius: 3f).takesPointer = false;
        Label(title, "Tagline", "Missions  •  Garage  •  Open city", new(4f, 256f, 620f, 32f), 24f, color: TextDim);

        // ---- the actions ----
        var column = AddRect(panel, "Actions");
        column.Pin(new Vector2(1f, 0.5f), new Vector2(-72f, -30f), new Vector2(400f, 420f));
        var play = Button(column, "PlayButton", "PLAY", new(0f, 0f, 400f, 96f), Accent, 44f);
        Shadow(play);
        var daily = Button(column, "DailyButton", "DAILY REWARD", new(0f, 116f, 400f, 84f), Secondary, 26f);
        // The caption is found as child 0 of the button, so this relies on AddButton creating it
        // first. Its insets leave 84 - 34 - 8 = 42 of the button's height, making room for the
        // timer line.
        var dailyCaption = daily.Object.Transform.GetChild(0).Object.GetComponent<TextLabel>()!;
        dailyCaption.Rect.Fill(16f, 34f, 16f, 8f);
        var dailyTimer = Label(daily, "DailyTimer", "", new(16f, 48f, 368f, 24f), 15f, TextAlignment.Center, color: Gold);
        // This caption is right-aligned and ends at 16 + 196 = 212, while the timer's offset is 16
        // + 204 = 220, which leaves a gap of 8 between them. Change the caption's width and the
        // offset together.
        var next = Label(daily, "NextCaption", "NEXT REWARD IN", new(16f, 48f, 196f, 24f), 15f, TextAlignment.Right, bold: true, color: TextDim);
        next.Object.SetActive(false);
        dailyTimer.Object.AddComponent<TimerBeside>(t => { t.claimedImage = next.Object; t.offset = 16f + 204f; });
        // The switch sits on the button and not on the caption it targets, because the caption
        // starts inactive while the button stays active.
        daily.Object.AddComponent<ShowWhileRewardLocked>(s => s.target = next.Object);
        var star = Label(daily, "Star", "★", new(18f, 14f, 30f, 30f), 24f, TextAlignment.Center, color: Gold);
        star.bold = true;
        // The two half-width buttons share the row: 192 + 16 + 192 = 400, the column's width.
        var profile = Button(column, "ProfileButton", "PROFILE", new(0f, 220f, 192f, 64f), Secondary, 22f);
        var settings = Button(column, "SettingsButton", "SETTINGS", new(208f, 220f, 192f, 64f), Secondary, 22f);
        var exit = Button(column, "ExitButton", "EXIT", new(0f, 304f, 400f, 56f), Danger, 22f);
        // A press on the chip is passed on to the profile button, so whatever the caller later
        // adds to that button's onClick also runs for the chip.
        chipButton.onClick.AddListener(() => profile.InvokeClick());

        return new Parts
        {
            Panel = panel.Object, NameText = name, Avatars = avatars, Balance = balance,
            Play = play, Daily = daily, Profile = profile, Settings = settings, Exit = exit, DailyTimer = dailyTimer,
        };
    }

    /// <summary>A darker copy of the button's shape just below it, so the main action stands out.</summary>
    private static void Shadow(ButtonWidget button)
    {
        // The shadow is a sibling in the button's parent, not a child, since a child would be
        // drawn over the button. It is measured once from the button's current place, so call this
        // after the button is placed; moving the button later leaves the shadow behind.
        var rect = button.GetComponent<ScreenRect>()!;
        var shadow = AddImage(rect.ParentRect!, button.Name + "Shadow", AccentDark, ImageShape.RoundedRectangle);
        shadow.takesPointer = false;
        shadow.cornerRadius = button.GetComponent<ImageWidget>()!.cornerRadius;
        // The anchor must be the top-left one that Place gave the button, or the copied position
        // would mean another point. For PLAY at (0, 0) the shadow lands at (0, -6), 400 by 96.
        shadow.Rect.Pin(new Vector2(0f, 1f), rect.AnchoredPosition + new Vector2(0f, -6f), rect.Size);
        shadow.Transform.SiblingIndex = button.Transform.SiblingIndex; // drawn before the button
    }
}
