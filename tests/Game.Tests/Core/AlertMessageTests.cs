/*
 * Drives an AlertMessage through its public show methods and scripted mouse clicks, then reads the
 * panel, buttons, texts and box size it leaves behind. The constructor gives each test its own
 * world, canvas and dialog, since xUnit creates a new instance per test. Tests that click run a
 * frame after showing an alert first, and timed ones advance the world with Run. Several tests
 * show a second alert over an open one, because timers and click handlers of the earlier alert
 * must not leak into the later one.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Menu;
using static CityRush.Engine.Interface.InterfaceBuilder;

namespace CityRush.Game.Tests.Core;

/// <summary>The alert dialog on the menu's own alert panel, clicked through the interface.</summary>
public sealed class AlertMessageTests : GameTestWorld
{
    private readonly AlertMessage _alert;
    private readonly ScriptedInput _input;

    public AlertMessageTests()
    {
        // Installed before the first frame, so that every frame of a test reads the scripted
        // mouse.
        _input = ScriptedInput.Install(World);
        using (World.BeginBuild()) // as a scene is built: wired before anything wakes
        {
            var canvas = CreateCanvas(World, "Canvas");
            _alert = World.CreateObject<AlertMessage>("Managers");
            AlertDialog.Build(canvas, _alert, canvas.Rect);
        }
        // Runs once the build scope has closed, so the dialog is awake before a test touches it.
        Frame();
    }

    private SceneObject Panel => _alert.alertPanel!;
    private bool Shown(ButtonWidget? b) => b!.Object.ActiveSelf;
    /// <summary>
    /// The title's box is the parent of its text, and it is the box that gets switched on and off.
    /// </summary>
    private bool TitleShown => _alert.titleText!.Transform.Parent!.Object.ActiveSelf;

    /// <summary>
    /// Press and release fall in separate frames, so the interface sees the button go down and then
    /// up. One click therefore costs two frames of alert time.
    /// </summary>
    private void ClickAt(System.Numerics.Vector2 p)
    {
        _input.MoveMouse(p).PressMouse();
        Frame();
        _input.ReleaseMouse();
        Frame();
    }

    private void ClickBackdrop() => ClickAt(new(40f, 40f));
    /// <summary>
    /// The centre is looked up at the time of the click, so it follows the button if a layout has
    /// moved it.
    /// </summary>
    private void ClickButton(ButtonWidget? b) => ClickAt(b!.GetComponent<ScreenRect>()!.ScreenBounds.Center);

    public static TheoryData<string, bool, bool, bool, bool> Layouts => new()
    {
        // layout, yes, no, ok, a click on the panel closes it
        { "plain", false, false, false, true },
        { "ok", false, false, true, false },
        { "yesno", true, true, false, false },
        { "auto", false, false, false, true },
    };

    private void Open(string layout, string title = "Title", string message = "Message")
    {
        switch (layout)
        {
            case "plain": _alert.ShowAlert(title, message); break;
            case "ok": _alert.ShowAlert_Ok(title, message); break;
            case "yesno": _alert.ShowAlert_YesNo(title, message, null, null); break;
            // Thirty seconds is far longer than the three frames the layout test runs afterwards,
            // so a closed panel there is due to the click and not the timer.
            default: _alert.ShowAlert_AutoHide(title, message, 30f); break;
        }
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_layout_shows_its_buttons_and_closes_on_a_panel_click_only_without_buttons(
        string layout, bool yes, bool no, bool ok, bool clickCloses)
    {
        Open(layout, "Garage", "Not enough currency.");
        Assert.True(Panel.ActiveSelf);
        Assert.Equal("Garage", _alert.titleText!.text);
        Assert.Equal("Not enough currency.", _alert.messageText!.text);
        Assert.True(TitleShown);
        Assert.Equal((yes, no, ok), (Shown(_alert.yesButton), Shown(_alert.noButton), Shown(_alert.okayButton)));
        // The self-closing layout is the one that leaves this flag false.
        Assert.Equal(layout != "auto", _alert.IsShowAlertCalled);
        Frame();
        ClickBackdrop();
        Assert.Equal(!clickCloses, Panel.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_title_hides_the_title_box(string? title)
    {
        _alert.ShowAlert_Ok(title!, "Saved.");
        Assert.False(TitleShown);
        // Reopening with a title, without closing in between, proves that the hidden title box is
        // switched back on.
        _alert.ShowAlert_Ok("Back", "Saved.");
        Assert.True(TitleShown);
    }

    [Fact]
    public void Yes_and_No_run_their_actions_and_close()
    {
        // One list collects the answers of all the dialogs in this test, so an action left over
        // from an earlier dialog would show up as an extra entry.
        var said = new List<string>();
        _alert.ShowAlert_YesNo("Exit", "Quit the game?", () => said.Add("yes"), () => said.Add("no"));
        Frame();
        ClickButton(_alert.yesButton);
        Assert.Equal(["yes"], said);
        Assert.False(Panel.ActiveSelf);
        _alert.ShowAlert_YesNo("Exit", "Quit the game?", () => said.Add("yes"), () => said.Add("no"));
        Frame();
        ClickButton(_alert.noButton);
        Assert.Equal(["yes", "no"], said);
        Assert.False(Panel.ActiveSelf);
        _alert.ShowAlert_YesNo("Exit", "Quit the game?", () => said.Add("yes"), null);
        Frame();
        ClickButton(_alert.noButton);
        Assert.Equal(["yes", "no"], said); // an empty No only closes
        Assert.False(Panel.ActiveSelf);
        _alert.ShowAlert_Ok("Done", "All set.");
        Frame();
        ClickButton(_alert.okayButton);
        Assert.False(Panel.ActiveSelf);
    }

    [Fact]
    public void The_automatic_close_hides_the_box_after_its_time()
    {
        _alert.ShowAlert_AutoHide("", "Saved", 2f);
        // Checks 0.1 s either side of the limit: still open at 1.9 s, closed by 2.1 s.
        Run(1.9f);
        Assert.True(Panel.ActiveSelf);
        Run(0.2f);
        Assert.False(Panel.ActiveSelf);
    }

    [Fact]
    public void An_OK_box_opened_during_an_automatic_close_stays_up()
    {
        _alert.ShowAlert_AutoHide("", "Saved", 2f);
        Run(1f);
        _alert.ShowAlert_Ok("Careful", "Stays until OK.");
        // By now 4 s have passed since the first alert, well beyond its 2 s, so a timer that
        // survived the second call would have closed the OK box.
        Run(3f);
        Assert.True(Panel.ActiveSelf);
        Assert.Equal("Stays until OK.", _alert.messageText!.text);
    }

    [Fact]
    public void Only_the_second_of_two_automatic_closes_counts()
    {
        _alert.ShowAlert_AutoHide("", "first", 2f);
        Run(1.5f);
        // The second alert opens at 1.5 s and is due at 3.5 s. The checks fall at 2.5 s, past the
        // first timer's end at 2 s, and at 3.6 s.
        _alert.ShowAlert_AutoHide("", "second", 2f);
        Run(1f); // the first timer would have run out here
        Assert.True(Panel.ActiveSelf);
        Run(1.1f);
        Assert.False(Panel.ActiveSelf);
    }

    [Fact]
    public void The_box_takes_the_canvas_width_less_the_margin_and_the_message_height()
    {
        // The percentage is the total for both sides: 20 on a 1280 wide canvas leaves 1024. The
        // title is empty, so the height compared below is that of the message alone.
        _alert.paddingPercentageHorizontal = 20;
        _alert.ShowAlert_Ok("", "One line");
        var box = _alert.dialogueBoxRect!;
        Assert.Equal(1280f * 0.8f, box.Width, 2);
        // Saved as a number because box is the live rectangle, whose height changes with the next
        // alert.
        float oneLine = box.Height;
        Assert.Equal(_alert.messageText!.LineHeight, oneLine, 2);
        _alert.ShowAlert_Ok("", string.Join(" ", Enumerable.Repeat("a long message that wraps", 30)));
        Assert.True(box.Height > 3 * oneLine);
        Assert.Equal(_alert.messageText.PreferredHeightFor(box.Width), box.Height, 2);
    }

    [Fact]
    public void Layouts_without_buttons_register_a_panel_click_each_time_and_the_others_remove_them()
    {
        Assert.Equal(1, _alert.PanelClickHandlers); // registered when enabled
        _alert.ShowAlert("", "a");
        _alert.ShowAlert("", "b");
        // Handlers add up: one from enabling plus one for each of the two plain alerts. The OK
        // alert then has to remove all three, or a click on the panel would still close it.
        Assert.Equal(3, _alert.PanelClickHandlers);
        _alert.ShowAlert_Ok("", "c");
        Assert.Equal(0, _alert.PanelClickHandlers);
        _alert.ShowAlert_AutoHide("", "d", 5f); // in the same frame: the new handler must live on
        Frame();
        Assert.Equal(1, _alert.PanelClickHandlers);
        ClickBackdrop();
        Assert.False(Panel.ActiveSelf);
    }

    [Fact]
    public void A_second_dialog_removes_its_own_object()
    {
        // The copy is already destroyed when creation returns, with no frame in between, and the
        // first dialog stays the shared instance.
        var copy = World.CreateObject<AlertMessage>("Copy");
        Assert.True(copy.IsDestroyed);
        Assert.Same(_alert, AlertMessage.Instance);
    }
}
