/*
 * Checks how sliders, text fields, joysticks and scroll views turn pointer, touch-style drag and
 * keyboard input into values and events. Each test builds its own UiFixture, so no state passes
 * between tests, and widgets are pinned at known pixel positions so that expected values can be
 * worked out from coordinates. Listeners append to plain lists, which lets a test check both how
 * many events came and in what order. Input queued on f.Input is looked at only after a Step or
 * Run, while the fixture's own pointer helpers are followed directly by assertions.
 */
using System.Numerics;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;

namespace CityRush.Engine.Tests.Interface;

public class ControlTests
{
    /// <summary>
    /// The range is 0 to 10 with a start value of 2, on a track from x 100 to 500, so 40 px equal
    /// one unit. The listener is added after the start value is set, so the list holds only what
    /// the test itself causes.
    /// </summary>
    private static (UiFixture f, SliderWidget slider, List<float> changes) Slider()
    {
        var f = new UiFixture();
        var slider = InterfaceBuilder.AddSlider(f.Canvas, "Slider", 0f, 10f, 2f);
        slider.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 20));
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        return (f, slider, changes);
    }

    [Fact]
    public void A_slider_value_set_from_code_raises_the_change_event_once_per_change()
    {
        var (_, slider, changes) = Slider();
        slider.Value = 5f;
        slider.Value = 5f;       // the same value: nothing
        slider.Value = 99f;      // clamped to the top
        slider.Value = float.NaN; // ignored, the value is kept
        // Moves the value to 1 without an event, so the list must still end at 10 while the value
        // reads 1.
        slider.SetValueWithoutNotify(1f);
        Assert.Equal([5f, 10f], changes);
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void Lowering_the_maximum_below_the_value_clamps_it_and_tells_the_listeners()
    {
        var (_, slider, changes) = Slider();
        slider.Value = 8f;
        // The value 8 no longer fits in 0 to 4, so it drops to 4 and raises a second event. It
        // then sits at the top of the new range, hence a normalized value of 1.
        slider.MaxValue = 4f;
        Assert.Equal(4f, slider.Value);
        Assert.Equal([8f, 4f], changes);
        Assert.Equal(1f, slider.NormalizedValue);
    }

    [Fact]
    public void Pressing_and_dragging_along_the_track_sets_the_value_and_moves_the_fill()
    {
        var (f, slider, changes) = Slider();
        // (200 - 100) / 400 = 0.25, and 0.25 of the range 0 to 10 is 2.5. The press alone sets the
        // value, with no movement needed.
        f.Press(200, 110);                 // a quarter along the 400 px track
        Assert.Equal(2.5f, slider.Value, 3);
        f.MoveTo(400, 110);                // three quarters
        f.MoveTo(600, 110);                // past the end
        f.Release();
        Assert.Equal([2.5f, 7.5f, 10f], changes);
        // At the full value the fill's upper anchor reaches the right end of its parent, so the
        // fill is sized through anchors and not in pixels.
        Assert.Equal(new Vector2(1f, 1f), slider.fillRect!.AnchorMax);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        var (f, slider, changes) = Slider();
        slider.interactable = false;
        f.Press(400, 110);
        f.Release();
        Assert.Empty(changes);
        Assert.Equal(2f, slider.Value);
    }

    /// <summary>
    /// A limit of 0 means no limit: the backspace test below keeps a ten-letter text under this
    /// default.
    /// </summary>
    private static (UiFixture f, TextField field, List<string> ended) Field(int limit = 0)
    {
        var f = new UiFixture();
        var field = InterfaceBuilder.AddTextField(f.Canvas, "Name", "Your name");
        field.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 40));
        field.characterLimit = limit;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        return (f, field, ended);
    }

    [Fact]
    public void A_field_takes_typing_after_a_click_and_ends_the_edit_on_enter()
    {
        var (f, field, ended) = Field();
        f.Input.Type("abc");
        f.Step();
        Assert.Equal("", field.Text); // not focused yet

        f.Click(150, 120);
        Assert.True(field.IsFocused);
        Assert.False(field.placeholder!.Object.ActiveSelf);
        // Of these six characters only J, o and n are kept. The line feed doesn't end the edit
        // either: the backspace below still works, and one end event comes only with the Enter
        // key.
        f.Input.Type("Jo\u0007\tn\n");  // control characters are never typed in
        f.Step();
        Assert.Equal("Jon", field.Text);

        f.Input.Tap(Key.Backspace);
        f.Step();
        Assert.Equal("Jo", field.Text);
        // While the field has focus only the start of the label is compared; the exact match is
        // asked for once the edit has ended.
        Assert.StartsWith("Jo", field.textLabel!.text);

        f.Input.Tap(Key.Enter);
        f.Step();
        Assert.False(field.IsFocused);
        Assert.Equal(["Jo"], ended);
        Assert.Equal("Jo", field.textLabel.text);
    }

    [Fact]
    public void A_field_keeps_to_its_length_limit_and_a_press_elsewhere_ends_the_edit()
    {
        var (f, field, ended) = Field(limit: 3);
        field.Focus();
        f.Input.Type("12345");
        f.Step();
        Assert.Equal("123", field.Text);
        // The limit holds for text set from code as well as for typing: six letters are cut to the
        // first three.
        field.Text = "abcdef";
        Assert.Equal("abc", field.Text);

        // This point lies outside the field (x 100 to 400, y 100 to 140), so the press takes the
        // focus away and reports the text as it stands.
        f.Click(700, 500);
        Assert.False(field.IsFocused);
        Assert.Equal(["abc"], ended);
    }

    [Fact]
    public void Holding_backspace_repeats_after_a_delay()
    {
        var (f, field, _) = Field();
        field.Text = "abcdefghij";
        field.Focus();
        f.Input.Hold(Key.Backspace);
        f.World.Run(0.45f);
        Assert.Equal("abcdefghi", field.Text);   // only the first press so far
        // At 0.65 in total the length must be 7 or less, so at least two repeats have to fall
        // within this last 0.2.
        f.World.Run(0.2f);
        Assert.True(field.Text.Length < 8);
        f.Input.Release(Key.Backspace);
    }

    [Fact]
    public void A_joystick_follows_the_finger_within_its_range_and_recentres_on_release()
    {
        // The stick's box runs from 100 to 300 on both axes, so its centre is (200, 200). The
        // value is the offset from there divided by movementRange: 25 / 50 = 0.5, while an offset
        // of 90 is held at 1 and the knob stops at 50 px.
        var f = new UiFixture();
        var stick = InterfaceBuilder.AddJoystick(f.Canvas, "Stick", 200f);
        stick.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        stick.movementRange = 50f;
        f.Press(200, 200);                      // the centre
        Assert.True(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Value);
        f.MoveTo(225, 200);
        Assert.Equal(0.5f, stick.Value.X, 3);
        f.MoveTo(290, 200);                     // far beyond the range
        Assert.Equal(1f, stick.Value.X, 3);
        Assert.Equal(new Vector2(50, 0), stick.stick!.AnchoredPosition);
        f.Release();
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(Vector2.Zero, stick.stick.AnchoredPosition);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_only_along_its_axis_and_within_bounds()
    {
        var f = new UiFixture();
        var list = InterfaceBuilder.AddScrollView(f.Canvas, "List", horizontal: false, vertical: true);
        // A 308 px view leaves a 300 px viewport, so content 500 tall can scroll by 200.
        list.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, Vector2.Zero, new Vector2(308, 308));
        list.content!.SetSize(300, 500);
        var moves = new List<Vector2>();
        list.onScrolled.AddListener(moves.Add);

        f.Press(100, 100);
        f.MoveTo(140, 180);    // up and to the right: only the vertical part scrolls
        Assert.Equal(new Vector2(0, 80), list.content.AnchoredPosition);
        f.MoveTo(140, 600);    // far past the end: held at 200 (500 − 300)
        Assert.Equal(new Vector2(0, 200), list.content.AnchoredPosition);
        f.MoveTo(140, -400);   // and back past the start
        f.Release();
        Assert.Equal(Vector2.Zero, list.content.AnchoredPosition);
        Assert.Equal(Vector2.Zero, list.NormalizedPosition);
        // One event for each of the three moves, since each one changed the position; the release
        // adds none.
        Assert.Equal(3, moves.Count);
    }
}
