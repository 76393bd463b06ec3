/*
 * Builds the settings card with its volume sliders, quality tiles and control-style buttons, and
 * returns the widgets in Parts. Quality and control presses go straight to the live AudioManager,
 * while the sliders and the objects that show the current choice are handed to it by MenuScene.
 * The helpers Volume, Choice and StyleButton each build one kind of row or button and wire its own
 * click sound or percentage text. In both kinds of button the mark is added before the caption, so
 * that it is child 0.
 */
using System.Globalization;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Glue;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Menu;

/// <summary>
/// The settings panel: music and effect volume sliders, the quality buttons (child 0 marks the
/// chosen one) and the control-style buttons (child 0 dims the style that is not chosen).
/// </summary>
internal static class SettingsPanel
{
    public const string Title = "SETTINGS";
    /// <summary>The quality buttons and the engine levels they pick: levels 0, 2 and 3 mark buttons 0, 1 and 2.</summary>
    public static readonly (string caption, int level)[] QualityChoices = [("LOW", 0), ("MEDIUM", 2), ("HIGH", 3)];

    public sealed class Parts
    {
        public required SceneObject Panel;
        public required SliderWidget Music, Sound;
        public required SceneObject[] QualityButtons;
        public required SceneObject Steering, Arrows, SmallLoad;
        public required ButtonWidget Close;
    }

    public static Parts Build(Component parent)
    {
        const float w = 860f, h = 548f;
        // The empty action makes Modal create the Close button, which it skips for null; the next
        // line would then find nothing. The caller adds the listener that hides the panel.
        var (backdrop, card) = Modal(parent, "SettingsPanel", Title, w, h, onClose: () => { });
        var close = card.Object.Transform.Find("Close")!.Object.GetComponent<ButtonWidget>()!;

        var music = Volume(card, "Music", "MUSIC", 118f);
        var sound = Volume(card, "Sound", "EFFECTS", 196f);

        Label(card, "QualityCaption", "GRAPHICS QUALITY", new(40f, 282f, 400f, 24f), 16f, bold: true, color: TextDim);
        var quality = new SceneObject[QualityChoices.Length];
        for (int i = 0; i < quality.Length; i++)
        {
            // The level is a local of this pass of the loop, so each listener keeps its own:
            // button 1, MEDIUM, passes level 2, not its index.
            var (caption, level) = QualityChoices[i];
            // Three tiles of 252 at a step of 264 start at 40, 304 and 568, and the last ends at
            // 820, 40 short of the card's right edge.
            var button = Choice(card, $"Quality{caption}", caption, 40f + i * 264f, 312f, 252f, 64f);
            // The manager is looked up at the press and not while building, so the call reaches
            // whichever one is live then; with none, the press does nothing more than click.
            button.onClick.AddListener(() => AudioManager.Instance?.SetQuality(level));
            quality[i] = button.Object;
        }

        Label(card, "ControlsCaption", "DRIVING CONTROLS", new(40f, 400f, 400f, 24f), 16f, bold: true, color: TextDim);
        var steering = StyleButton(card, "SteeringButton", "STEERING WHEEL", 40f, 430f);
        steering.onClick.AddListener(() => AudioManager.Instance?.SterringControlButton());
        var arrows = StyleButton(card, "ArrowsButton", "ARROW BUTTONS", 436f, 430f);
        arrows.onClick.AddListener(() => AudioManager.Instance?.ArrowsControlButton());

        // Added last and stretched over the card, so it is drawn above the controls when shown.
        // Its radius equals the card's 18, which keeps the corners matched.
        var small = AddImage(card, "SmallLoadPanel", Rgba.FromHex("#0A0F1EE6"), ImageShape.RoundedRectangle);
        small.cornerRadius = 18f;
        small.Rect.Fill();
        // The text is centred by hand: y = 548 / 2 - 20 = 254, with 254 left below its height of
        // 40.
        Label(small, "Text", "Applying graphics quality…", new(0f, h / 2f - 20f, w, 40f), 28f, TextAlignment.Center, bold: true);
        small.Object.SetActive(false);

        return new Parts
        {
            Panel = backdrop.Object, Music = music, Sound = sound, QualityButtons = quality,
            Steering = steering.Object, Arrows = arrows.Object, SmallLoad = small.Object, Close = close,
        };
    }

    /// <summary>
    /// The offsets line up the slider and its number: for y = 118 the slider spans 154 to 170 and
    /// the number 144 to 180, both centred on 162.
    /// </summary>
    private static SliderWidget Volume(ImageWidget card, string name, string caption, float y)
    {
        Label(card, name + "Caption", caption, new(40f, y, 200f, 24f), 16f, bold: true, color: TextDim);
        // The range 0 to 1 is the fraction that Percent expects. The starting 0 is a neutral
        // value, and the caller gives the slider to AudioManager as its music or sound slider.
        var slider = AddSlider(card, name + "Slider", 0f, 1f, 0f);
        slider.GetComponent<ImageWidget>()!.color = Field;
        slider.fillRect!.Object.GetComponent<ImageWidget>()!.color = Accent;
        slider.handleRect!.SizeDelta = new(34f, 18f);
        Place(slider.GetComponent<ScreenRect>()!, new(40f, y + 36f, 660f, 16f));
        var value = Label(card, name + "Value", "", new(724f, y + 26f, 96f, 36f), 24f, TextAlignment.Right, bold: true);
        // This rewrites the number when the slider changes. The label starts empty, and
        // SliderPercent on it is given the same slider.
        slider.onValueChanged.AddListener(v => value.text = Percent(v));
        value.Object.AddComponent<SliderPercent>(p => p.slider = slider);
        return slider;
    }

    /// <summary>
    /// Rounds to the nearest whole percent, so 0.456 gives 46%, where a bare cast would give 45%.
    /// An exact half goes to the even number: 0.125 becomes 12.5 and then 12%. Values are not
    /// clamped, and the invariant culture keeps the digits the same on any system language.
    /// </summary>
    internal static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static ButtonWidget Choice(ImageWidget card, string name, string caption, float x, float y, float w, float h)
    {
        var tile = Box(card, name, Tile, new(x, y, w, h), radius: 12f);
        // Keep this ahead of the caption, or child 0 would be the text and choosing a quality
        // would toggle the wrong object.
        var mark = Frame(tile, "SelectedMark", Accent, 3f); // child 0
        mark.SetActive(false);
        Label(tile, "Caption", caption, new(0f, 0f, w, h), 22f, TextAlignment.Center, bold: true);
        var button = tile.Object.AddComponent<ButtonWidget>();
        button.onClick.AddListener(Click);
        return button;
    }

    /// <summary>A control-style button whose child 0 dims it while the other style is chosen.</summary>
    private static ButtonWidget StyleButton(ImageWidget card, string name, string caption, float x, float y)
    {
        // Two buttons of this width fill the row: 40 to 424 and 436 to 820, with a gap of 12.
        const float w = 384f, h = 72f;
        var tile = Box(card, name, Secondary, new(x, y, w, h), radius: 12f);
        var dim = AddImage(tile, "NotChosen", Rgba.FromHex("#0A0F1EB3"), ImageShape.RoundedRectangle); // child 0
        dim.cornerRadius = 12f;
        // The dimmer covers the whole button, so it must let the pointer through: the dimmed style
        // is the one a player presses to switch.
        dim.takesPointer = false;
        dim.Rect.Fill();
        // Both styles start undimmed, until the object's active state is set for the style that is
        // not chosen.
        dim.Object.SetActive(false);
        Label(tile, "Caption", caption, new(0f, 0f, w, h), 22f, TextAlignment.Center, bold: true);
        var button = tile.Object.AddComponent<ButtonWidget>();
        button.onClick.AddListener(Click);
        // the dimmer is drawn under the caption, so the caption is dimmed with a group instead
        tile.Object.AddComponent<DimWithMark>(d => d.mark = dim.Object);
        return button;
    }
}
