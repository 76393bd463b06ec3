/*
 * Checks the path of a pointer from hit test to handler: which widget is found, which events it
 * gets in which order, and which parent takes over what the widget doesn't handle. Most tests
 * attach a recorder through f.Record, which writes lines such as "Front:Click" to f.Journal, or
 * count calls of a button's listeners. Mouse, fingers and events sent from code are told apart by
 * pointer id: 0, the finger's own id, and -1. Later tests cover drags, the wheel, and handlers
 * that throw. Each test has a fixture of its own, so a journal starts empty.
 */
using System.Numerics;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;

namespace CityRush.Engine.Tests.Interface;

public class PointerDispatchTests
{
    // Back (100..300) and Front (200..400) overlap between x 200 and 300, all at y 100..200.
    private static (UiFixture f, ImageWidget back, ImageWidget front) Overlapping()
    {
        // Front is created second and is therefore the later sibling, which puts it on top in the
        // overlap.
        var f = new UiFixture();
        var back = f.Panel("Back", 100, 100, 200, 100);
        var front = f.Panel("Front", 200, 100, 200, 100);
        f.Record(back);
        f.Record(front);
        return (f, back, front);
    }

    [Fact]
    public void A_click_in_the_overlap_goes_only_to_the_later_sibling_in_order()
    {
        var (f, _, _) = Overlapping();
        f.Click(250, 150);
        // The whole journal is compared, so a single event reaching Back would fail the test, as
        // would a change in the order.
        Assert.Equal(["Front:Enter", "Front:Down", "Front:Up", "Front:Click"], f.Journal);
        Assert.True(f.Ui.IsPointerOverInterface());
    }

    [Theory]
    [InlineData(150f, "Back")]   // only the back panel is there
    [InlineData(350f, "Front")]  // only the front panel
    public void Outside_the_overlap_each_panel_gets_its_own_clicks(float x, string expected)
    {
        var (f, _, _) = Overlapping();
        f.Click(x, 150);
        Assert.Contains($"{expected}:Click", f.Journal);
        // A plain Contains wouldn't notice stray events on the other panel; this rules them out.
        Assert.DoesNotContain(f.Journal, e => !e.StartsWith(expected + ":"));
    }

    [Fact]
    public void Moving_between_panels_exits_one_and_enters_the_other()
    {
        var (f, _, _) = Overlapping();
        f.MoveTo(150, 150);
        f.MoveTo(250, 150);
        // Front ends at x 400, so this point is over no panel. The exit is sent with nothing new
        // to enter, and the pointer no longer counts as over the interface.
        f.MoveTo(500, 150);
        Assert.Equal(["Back:Enter", "Back:Exit", "Front:Enter", "Front:Exit"], f.Journal);
        Assert.False(f.Ui.IsPointerOverInterface());
    }

    [Fact]
    public void A_front_widget_that_takes_no_pointer_lets_the_click_through()
    {
        var (f, _, front) = Overlapping();
        // Front stays visible and in its place; the hit test passes over it and goes on to Back.
        front.takesPointer = false;
        f.Click(250, 150);
        Assert.Equal(["Back:Enter", "Back:Down", "Back:Up", "Back:Click"], f.Journal);
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_pointer_through_to_what_is_behind()
    {
        var (f, _, front) = Overlapping();
        var group = front.Object.AddComponent<WidgetGroup>();
        group.blocksPointer = false;
        f.Click(250, 150);
        Assert.All(f.Journal, e => Assert.StartsWith("Back:", e));

        // The pointer still rests on Back from the first click, so the second may also log Back's
        // exit. That is why only the presence of Front's click is checked from here on.
        f.Journal.Clear();
        group.blocksPointer = true;
        f.Click(250, 150);
        Assert.Contains("Front:Click", f.Journal);
    }

    [Fact]
    public void A_group_that_is_not_interactable_still_blocks_but_its_buttons_do_nothing()
    {
        var f = new UiFixture();
        // Fills the whole 800 by 600 canvas behind the button, so a click that leaked through
        // would be certain to land here.
        var back = f.Panel("Back", 0, 0, 800, 600);
        f.Record(back);
        var button = InterfaceBuilder.AddButton(f.Canvas, "Button", "Go");
        button.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Two separate switches: interactable turns off the button's reaction, while
        // blocksPointer, left at its default, keeps the click from reaching Back. The group's
        // setting also shows in the button's own IsInteractable.
        button.Object.AddComponent<WidgetGroup>().interactable = false;

        f.Click(150, 130);
        Assert.Equal(0, clicks);
        Assert.DoesNotContain("Back:Click", f.Journal);
        Assert.False(button.IsInteractable());
    }

    [Fact]
    public void A_click_on_a_buttons_label_clicks_the_button()
    {
        var f = new UiFixture();
        var button = InterfaceBuilder.AddButton(f.Canvas, "Button", "Go");
        button.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        var label = button.GetComponentInChildren<TextLabel>()!;
        Assert.True(label.takesPointer);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        f.Click(200, 140);
        // The pointer target is the label, the topmost widget hit. It doesn't handle clicks
        // itself, so the event goes up to the button that is its parent.
        Assert.Equal(label.Object, f.Ui.PointerTarget());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_click_quicker_than_a_frame_still_clicks()
    {
        var f = new UiFixture();
        var button = InterfaceBuilder.AddButton(f.Canvas, "Button", "Go");
        button.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Press and release are both queued before any step runs, so comparing only the button's
        // state from frame to frame would miss the click.
        f.Input.MoveMouse(150, 140).QuickClick();
        f.Step();
        f.Step();
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(150f, 500f)] // pressed on the button, released off it
    [InlineData(500f, 150f)] // pressed off it, released on it
    public void A_click_needs_both_press_and_release_on_the_button(float pressX, float releaseX)
    {
        var f = new UiFixture();
        var button = InterfaceBuilder.AddButton(f.Canvas, "Button", "Go");
        button.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 80));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // The button spans x 100 to 300, so 150 is on it and 500 is off it. Move and release are
        // then queued together and handled in one step, without a separate move event first.
        f.Press(pressX, 140);
        f.Input.MoveMouse(releaseX, 140).ReleaseMouse();
        f.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Dragging_sends_begin_drag_past_the_threshold_then_drags_with_their_deltas()
    {
        var f = new UiFixture();
        var pad = f.Panel("Pad", 0, 0, 400, 400);
        var rec = f.Record(pad);

        f.Press(100, 100);
        // Only 3 px from the press, so nothing is logged, but the position is remembered: the
        // first drag delta below is 120 - 103 = 17 and not 20.
        f.MoveTo(103, 100);   // under the threshold: no drag yet
        f.MoveTo(120, 100);
        f.MoveTo(130, 90);
        f.MoveTo(130, 90);    // no motion: no drag event
        f.Release();

        // The pad takes the drag itself, so its press isn't cancelled and the release still gives
        // a click. EndDrag comes last, after Up and Click.
        Assert.Equal(["Pad:Enter", "Pad:Down", "Pad:BeginDrag", "Pad:Drag", "Pad:Drag", "Pad:Up", "Pad:Click", "Pad:EndDrag"], f.Journal);
        Assert.Equal([new Vector2(17, 0), new Vector2(10, -10)], rec.dragDeltas);
        // The mouse has pointer id 0.
        Assert.Equal(0, rec.lastPointerId);
    }

    [Fact]
    public void A_drag_owned_by_a_parent_cancels_the_press_of_the_child()
    {
        var f = new UiFixture();
        var list = InterfaceBuilder.AddScrollView(f.Canvas, "List");
        list.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, new Vector2(0, 0), new Vector2(300, 300));
        list.content!.SetSize(292, 1000);
        var row = InterfaceBuilder.AddButton(list.content, "Row", "Row");
        // Anchored to the top left of the content, which starts level with the top of the view.
        // The row therefore covers y 200 to 300, and the press at 250 lands on it.
        row.GetComponent<ScreenRect>()!.Pin(new Vector2(0, 1), Vector2.Zero, new Vector2(292, 100));
        int clicks = 0;
        row.onClick.AddListener(() => clicks++);

        f.Press(100, 250);
        Assert.True(row.IsPressed);
        // 50 px is past the drag threshold. The row doesn't handle drags, so the scroll view above
        // it takes this one and the row loses its press; the release then gives no click even
        // though the pointer may still be over the row.
        f.MoveTo(100, 300);
        Assert.False(row.IsPressed);
        f.Release();
        Assert.Equal(0, clicks);
        // The list moves by the full 300 - 250 = 50, with nothing lost to the threshold.
        Assert.Equal(50f, list.content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Fingers_are_pointers_of_their_own_and_touch_over_the_interface_is_per_finger()
    {
        var (f, _, _) = Overlapping();
        // Without a mouse the fingers are the only pointers, so the journal holds nothing but
        // their events.
        f.Input.MousePresent = false;
        // Finger 3 lands on Back alone and finger 4 on empty canvas, so the answer has to be kept
        // for each finger.
        f.Input.TouchDown(3, new Vector2(150, 150)).TouchDown(4, new Vector2(600, 500));
        f.Step();
        Assert.True(f.Ui.IsPointerOverInterface(3));
        Assert.False(f.Ui.IsPointerOverInterface(4));
        f.Input.TouchUp(3).TouchUp(4);
        f.Step();
        // A lifted finger is gone, so it also leaves the widget: Exit follows Click here, while a
        // mouse click leaves the pointer where it is and logs no exit.
        Assert.Equal(["Back:Enter", "Back:Down", "Back:Up", "Back:Click", "Back:Exit"], f.Journal);
    }

    [Fact]
    public void Sending_an_event_from_code_reaches_that_objects_handlers_with_id_minus_one()
    {
        var f = new UiFixture();
        var slot = f.Panel("Slot", 0, 0, 50, 50);
        var rec = f.Record(slot);
        var trigger = slot.Object.AddComponent<PointerTrigger>();
        int triggered = 0;
        // Adds 1 for the expected id and 100 for any other, so the final 1 shows both that the
        // entry ran once and that it saw -1.
        trigger.AddEntry(PointerEventType.Click, e => triggered += e.PointerId == -1 ? 1 : 100);

        bool taken = PointerEvents.Send(slot.Object, PointerEventType.Click, PointerEvent.Synthetic(Vector2.Zero));
        // Send returns whether a handler took the event. Both the recorder and the trigger on the
        // object get it, with no hit test involved.
        Assert.True(taken);
        Assert.Equal(["Slot:Click"], f.Journal);
        Assert.Equal(-1, rec.lastPointerId);
        Assert.Equal(1, triggered);

        // An inactive object takes no events, even when addressed directly.
        slot.Object.SetActive(false);
        Assert.False(PointerEvents.Send(slot.Object, PointerEventType.Click, PointerEvent.Synthetic()));
    }

    [Fact]
    public void Trigger_entries_are_added_and_removed_at_run_time_and_take_only_their_kinds()
    {
        var f = new UiFixture();
        var list = InterfaceBuilder.AddScrollView(f.Canvas, "List");
        list.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, Vector2.Zero, new Vector2(300, 300));
        list.content!.SetSize(292, 1000);
        var item = InterfaceBuilder.AddImage(list.content, "Item", Rgba.White);
        // Covers y 100 to 300 at the top of the list, so all the presses at y 250 land on it.
        item.Rect.Pin(new Vector2(0, 1), Vector2.Zero, new Vector2(292, 200));
        var trigger = item.Object.AddComponent<PointerTrigger>();
        int clicks = 0;
        trigger.AddEntry(PointerEventType.Click, _ => clicks++);
        trigger.AddEntry(PointerEventType.Click, _ => clicks++);

        f.Click(100, 250);
        // Two entries of the same kind both run for one click.
        Assert.Equal(2, clicks);

        // the trigger has no drag entry, so the list above it scrolls
        f.Press(100, 250);
        f.MoveTo(100, 280);
        f.Release();
        Assert.Equal(30f, list.content.AnchoredPosition.Y, 3);

        trigger.RemoveAllEntries();
        // The item has moved up by 30 and still lies under this point. The count staying at 2
        // shows that neither this click nor the drag before it reached the removed entries.
        f.Click(100, 250);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_components_still_get_the_event()
    {
        var f = new UiFixture();
        var panel = f.Panel("Panel", 0, 0, 100, 100);
        // Added before the recorder, so the exception comes up while the recorder is still waiting
        // for its event.
        panel.Object.AddComponent<ThrowingHandler>();
        f.Record(panel);
        f.Click(50, 50);
        Assert.Contains("Panel:Click", f.Journal);
        Assert.True(f.World.Log.Count(LogLevel.Error) >= 1);
    }

    [Fact]
    public void A_button_listener_that_throws_is_logged_and_the_others_still_run()
    {
        var f = new UiFixture();
        var button = InterfaceBuilder.AddButton(f.Canvas, "Button", "Go");
        button.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        int ran = 0;
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => ran++);
        f.Click(50, 50);
        // The listeners run twice, once through the pointer and once from code. Each run logs one
        // error and still reaches the second listener, hence 2 and 2.
        button.InvokeClick();
        Assert.Equal(2, ran);
        Assert.Equal(2, f.World.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Invoking_a_click_from_code_runs_the_listeners_even_when_not_interactable()
    {
        var f = new UiFixture();
        var button = InterfaceBuilder.AddButton(f.Canvas, "Button", "Go");
        // This switch stops pointer clicks only; InvokeClick goes straight to the listeners.
        button.interactable = false;
        int ran = 0;
        button.onClick.AddListener(() => ran++);
        button.InvokeClick();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_mouse_and_stays_in_bounds()
    {
        var f = new UiFixture();
        var list = InterfaceBuilder.AddScrollView(f.Canvas, "List");
        list.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, Vector2.Zero, new Vector2(300, 308));
        list.content!.SetSize(292, 400);  // 100 more than the 300 viewport
        // The wheel acts on what is under the mouse, so the pointer has to be over the list before
        // scrolling.
        f.MoveTo(100, 100);
        f.Input.Scroll(-2);               // towards the player: further down the list
        f.Step();
        // Two notches move 80 px, so one is 40 px. Five more would add 200 but stop at the 100 px
        // limit, and ten back would be 400 but stop at 0.
        Assert.Equal(80f, list.content.AnchoredPosition.Y, 3);
        f.Input.Scroll(-5);
        f.Step();
        Assert.Equal(100f, list.content.AnchoredPosition.Y, 3);
        f.Input.Scroll(10);
        f.Step();
        Assert.Equal(0f, list.content.AnchoredPosition.Y, 3);
    }

    /// <summary>
    /// Throws on each click, to show that dispatch catches the exception and goes on with the
    /// object's other components.
    /// </summary>
    private sealed class ThrowingHandler : CityRush.Engine.Core.Component, IPointerClickTarget
    {
        public void OnPointerClick(PointerEvent e) => throw new InvalidOperationException("handler failed");
    }
}
