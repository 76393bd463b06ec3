/*
 * Builds a canvas with one panel laid out in three columns, and keeps that panel's read-outs
 * current while it runs. Build creates the status label and the InterfaceTestPanel component
 * first, because the controls and lists columns attach their listeners to that component. A click
 * there stores a message or a count in the component, and its OnFrame copies the result to the
 * labels on a later pass. The middle column takes no component: its moving parts run on tweens,
 * and the ring restarts itself from its own completion callback.
 */
using System.Globalization;
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;
using CityRush.Platform.Tweening;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Dev;

/// <summary>A panel with one of every interface element, for looking at the interface and trying it
/// with the mouse and keyboard (the desktop's --ui-test).</summary>
public static class InterfaceTestScene
{
    public const string Name = "InterfaceTest";

    public static void Build(World world)
    {
        var canvas = CreateCanvas(world, "TestCanvas");
        var backdrop = AddImage(canvas, "Backdrop", Rgba.FromHex("#26344A"));
        backdrop.Rect.Fill();
        var panel = AddImage(canvas, "Panel", PanelColor, ImageShape.RoundedRectangle);
        panel.cornerRadius = 14f;
        panel.Rect.Fill(24, 24, 24, 24);

        var title = AddLabel(panel, "Title", "Interface test panel", 34f, TextAlignment.TopLeft, bold: true);
        Place(title.Rect, new(28, 18, 700, 44));
        // Right-aligned in a box that ends at 640 + 584 = 1224, so a longer message grows
        // leftwards towards the title. Wrapping is off to keep it on one line.
        var status = AddLabel(panel, "Status", "", 20f, TextAlignment.TopRight);
        status.color = new Rgba(0.75f, 0.8f, 0.88f);
        status.wordWrap = false;
        Place(status.Rect, new(640, 26, 584, 30));

        var driver = panel.Object.AddComponent<InterfaceTestPanel>();
        driver.status = status;

        BuildControls(panel, driver);
        BuildImages(panel, world);
        BuildLists(panel, driver);
    }

    /// <summary>
    /// The text doubles as the object's name. The default width suits the left column; a longer
    /// caption passes its own, as the wrapped-text one does with 420.
    /// </summary>
    private static TextLabel Caption(Component parent, string text, float x, float y, float w = 380f)
    {
        var label = AddLabel(parent, text, text, 17f, TextAlignment.TopLeft, bold: true);
        label.color = new Rgba(0.62f, 0.7f, 0.8f);
        label.wordWrap = false;
        Place(label.Rect, new(x, y, w, 24));
        return label;
    }

    private static void BuildControls(ImageWidget panel, InterfaceTestPanel driver)
    {
        Caption(panel, "BUTTONS", 28, 80);
        var play = AddButton(panel, "PlayButton", "Play");
        Place(play.GetComponent<ScreenRect>()!, new(28, 108, 170, 54));
        play.onClick.AddListener(driver.CountClick);
        var off = AddButton(panel, "DisabledButton", "Disabled", Rgba.FromHex("#5A6270"));
        off.interactable = false;
        Place(off.GetComponent<ScreenRect>()!, new(214, 108, 170, 54));

        Caption(panel, "SLIDER", 28, 182);
        var slider = AddSlider(panel, "VolumeSlider", 0f, 1f, 0.75f);
        Place(slider.GetComponent<ScreenRect>()!, new(28, 216, 300, 16));
        // The first text is written by hand to match the slider's starting value of 0.75, so
        // change the two together. The listener below rewrites it when the slider moves: 0.754
        // gives 75.4, which rounds to 75%.
        var value = AddLabel(panel, "VolumeValue", "75%", 20f, TextAlignment.Left);
        value.wordWrap = false;
        Place(value.Rect, new(344, 210, 80, 28));
        slider.onValueChanged.AddListener(v => value.text = ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%");

        Caption(panel, "TEXT INPUT", 28, 256);
        var name = AddTextField(panel, "NameField", "Player name");
        name.characterLimit = 16;
        Place(name.GetComponent<ScreenRect>()!, new(28, 284, 356, 46));
        var age = AddTextField(panel, "AgeField", "Age");
        age.characterLimit = 3;
        age.Text = "21";
        Place(age.GetComponent<ScreenRect>()!, new(28, 340, 120, 46));

        Caption(panel, "GROUP: HALF ALPHA, NOT INTERACTABLE", 28, 404);
        var groupBox = AddImage(panel, "GroupBox", TrackColor, ImageShape.RoundedRectangle);
        Place(groupBox.Rect, new(28, 432, 356, 70));
        // The button inside is left interactable and opaque on its own account, so any dimming or
        // blocking seen on it comes from the group on its parent. Its position is measured from
        // the group box, not from the panel.
        var group = groupBox.Object.AddComponent<WidgetGroup>();
        group.Alpha = 0.5f;
        group.interactable = false;
        var inGroup = AddButton(groupBox, "GroupButton", "Inside group");
        Place(inGroup.GetComponent<ScreenRect>()!, new(12, 10, 200, 50));

        Caption(panel, "POINTER TRIGGER", 28, 522);
        var tap = AddImage(panel, "TapTarget", Rgba.FromHex("#3C8D5A"), ImageShape.RoundedRectangle);
        Place(tap.Rect, new(28, 550, 356, 56));
        var tapText = AddLabel(tap, "Text", "Click me (trigger entry)", 20f, TextAlignment.Center);
        tapText.Rect.Fill();
        tap.Object.AddComponent<PointerTrigger>().AddEntry(PointerEventType.Click, _ => tapText.text = "Clicked at " + driver.ClockText());
    }

    private static void BuildImages(ImageWidget panel, World world)
    {
        const float x = 440f;
        Caption(panel, "IMAGES AND FILLS", x, 80);
        var bar = AddImage(panel, "BarBack", TrackColor, ImageShape.RoundedRectangle);
        Place(bar.Rect, new(x, 110, 250, 26));
        var barFill = AddImage(bar, "BarFill", Rgba.FromHex("#4CC38A"), ImageShape.RoundedRectangle);
        barFill.Rect.Fill();
        // The fill's rectangle covers the whole bar, and FillAmount decides how much of it is
        // drawn. The 60% label is fixed text, so it has to be edited along with the 0.6.
        barFill.fillMethod = FillMethod.Horizontal;
        barFill.FillAmount = 0.6f;
        var barText = AddLabel(bar, "Text", "60%", 16f, TextAlignment.Center, bold: true);
        barText.Rect.Fill();

        var column = AddImage(panel, "ColumnBack", TrackColor);
        Place(column.Rect, new(x, 150, 36, 120));
        var columnFill = AddImage(column, "ColumnFill", Rgba.FromHex("#E5534B"));
        columnFill.Rect.Fill();
        columnFill.fillMethod = FillMethod.Vertical;
        columnFill.FillAmount = 0.35f;

        var ringBack = AddImage(panel, "RingBack", TrackColor, ImageShape.Ellipse);
        Place(ringBack.Rect, new(x + 56, 150, 120, 120));
        var ring = AddImage(ringBack, "RadialFill", FillColor, ImageShape.Ellipse);
        ring.Rect.Fill();
        ring.fillMethod = FillMethod.Radial;
        ring.FillAmount = 0f;
        // Covers the middle of the disc so that the radial fill reads as a ring: 120 - 2 × 22
        // leaves a hole 76 across and a band 22 thick. Alpha is forced to 1 so the fill can't show
        // through, and the hole is added between the fill and the count so that it hides the one
        // and not the other.
        var ringHole = AddImage(ringBack, "Hole", PanelColor with { A = 1f }, ImageShape.Ellipse);
        ringHole.Rect.Fill(22, 22, 22, 22);
        var count = AddLabel(ringBack, "Count", "0", 26f, TextAlignment.Center, bold: true);
        count.Rect.Fill();
        // the loading-screen pattern: a fill and a count tweened together, round and round
        void Cycle()
        {
            // Back to empty before the new tween, since the last round left the ring full. Both
            // tweens last 4 seconds, which keeps the number in step with the ring; change one
            // duration and they drift apart.
            ring.FillAmount = 0f;
            ring.FillTo(1f, 4f);
            world.TweenInt(0, 100, 4f, v => count.text = v.ToString(CultureInfo.InvariantCulture), count).OnComplete(Cycle);
        }
        Cycle();

        var square = AddImage(panel, "Square", Rgba.FromHex("#2F7DE1"), ImageShape.RoundedRectangle);
        Place(square.Rect, new(x + 196, 150, 54, 54));
        var badge = AddImage(panel, "Badge", Rgba.FromHex("#C678DD"), ImageShape.Ellipse);
        Place(badge.Rect, new(x + 196, 216, 54, 54));
        // Starts at a fifth of its size and grows to full size in half a second. BackOut carries
        // it a little past 1 before it settles.
        badge.Transform.LocalScale = new Vector3(0.2f);
        badge.Transform.ScaleTo(1f, 0.5f).SetEase(Ease.BackOut);

        Caption(panel, "WRAPPED TEXT, BOX SIZED TO ITS TEXT", x, 292, 420);
        var box = AddImage(panel, "TextBox", TrackColor, ImageShape.RoundedRectangle);
        var message = AddLabel(box, "Message",
            "Word wrap keeps long messages inside their box. The box takes the text's preferred height, " +
            "so a longer message makes a taller box. Balance: 1250$", 19f, TextAlignment.TopLeft);
        const float width = 380f, pad = 12f;
        // The text is measured at the width left inside the padding, 380 - 24 = 356, and the
        // padding is then added back to the height. A text 92 high gives a box of 116, which ends
        // at 436, and the cut box below starts at 334 + 116 = 450, keeping a gap of 14.
        float height = message.PreferredHeightFor(width - 2 * pad) + 2 * pad;
        Place(box.Rect, new(x, 320, width, height));
        message.Rect.Fill(pad, pad, pad, pad);

        var cut = AddImage(panel, "CutBox", TrackColor, ImageShape.RoundedRectangle);
        Place(cut.Rect, new(x, 334 + height, width, 62));
        var cutText = AddLabel(cut, "Message", "A box too small for its text shows only the lines that fit and ends them with an ellipsis, never spilling over.", 19f);
        cutText.overflow = TextOverflow.Ellipsis;
        cutText.Rect.Fill(pad, 6, pad, 6);
    }

    private static void BuildLists(ImageWidget panel, InterfaceTestPanel driver)
    {
        const float x = 850f;
        Caption(panel, "SCROLL VIEW (drag or wheel)", x, 80);
        var scroll = AddScrollView(panel, "List", horizontal: false, vertical: true);
        Place(scroll.GetComponent<ScreenRect>()!, new(x, 110, 330, 250));
        var content = scroll.content!;
        const int rows = 12;
        // Twelve rows at 48 make the content 576 high in a view of 250, which leaves 326 to
        // scroll. The size is set by hand, so a new row height must change here and in the row's
        // position below.
        content.SetSize(322f, rows * 48f);
        for (int i = 0; i < rows; i++)
        {
            var row = AddButton(content, $"Row{i + 1}", $"Mission {i + 1}", i % 2 == 0 ? Rgba.FromHex("#34465E") : Rgba.FromHex("#2C3B50"), 19f);
            // Row i runs from 4 + 48i to 46 + 48i, so neighbours are 6 apart and the last row ends
            // at 574, inside the 576 of content.
            Place(row.GetComponent<ScreenRect>()!, new(4, 4 + i * 48f, 314, 42));
            // A copy made inside the loop, because a lambda captures the variable and not its
            // value. The loop has a single i, which is 12 by the time a row is clicked, so using i
            // + 1 in the lambda would make all the rows say 13.
            int n = i + 1;
            row.onClick.AddListener(() => driver.Say($"Mission {n} chosen"));
        }

        Caption(panel, "JOYSTICK", x, 380);
        var stick = AddJoystick(panel, "Joystick", 150f);
        Place(stick.GetComponent<ScreenRect>()!, new(x, 410, 150, 150));
        driver.joystick = stick;
        var stickValue = AddLabel(panel, "JoystickValue", "", 18f);
        Place(stickValue.Rect, new(x + 170, 470, 200, 60));
        driver.joystickValue = stickValue;
    }
}

/// <summary>Keeps the test panel's read-outs current.</summary>
public sealed class InterfaceTestPanel : Component
{
    /// <summary>
    /// The scene builder fills these three in after adding the component. OnFrame checks them for
    /// null, so a panel lacking one simply leaves that read-out alone.
    /// </summary>
    public TextLabel? status;
    public OnScreenJoystick? joystick;
    public TextLabel? joystickValue;
    private int _clicks;
    private string _said = "Ready";
    /// <summary>
    /// NaN is unequal to every number, so the first comparison in OnFrame reports a change and the
    /// label gets its text even while the stick is at rest.
    /// </summary>
    private Vector2 _shownStick = new(float.NaN);

    public void CountClick() => Say($"Play clicked {++_clicks}×");

    /// <summary>
    /// Stores the message and leaves the label to OnFrame, so the last of several messages sent
    /// between two frames is the one shown.
    /// </summary>
    public void Say(string message) => _said = message;

    public string ClockText() => Time.Time.ToString("F1", CultureInfo.InvariantCulture) + " s";

    protected override void OnFrame()
    {
        // Compares references and not characters, which is cheap enough for each frame. Choosing
        // the same mission twice makes a new string and so counts as a change, though the text
        // reads the same.
        if (status != null && !ReferenceEquals(status.text, _said)) status.text = _said;
        if (joystick != null && joystickValue != null && joystick.Value != _shownStick)
        {
            _shownStick = joystick.Value;
            // Built only when the stick has moved, to spare a new string per frame. A value of
            // (0.5, -0.25) gives "x 0.50" above "y -0.25", with a point as the decimal mark
            // whatever the system's language.
            joystickValue.text = string.Create(CultureInfo.InvariantCulture, $"x {_shownStick.X:F2}\ny {_shownStick.Y:F2}");
        }
    }
}
