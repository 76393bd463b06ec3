/*
 * Drives the input system from a script in place of real devices and checks what game code sees
 * frame by frame. Make ties together a world, the ScriptedInput installed as its source and the
 * InputSystem that belongs to that world. Script calls only prepare device state; world.Step turns
 * it into that frame's keys, buttons, touches, axes and text, so a script call must come before
 * the Step meant to show it. Cursor settings run the other way, from the input system to the
 * display.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Input;
using CityRush.Engine.Services;

namespace CityRush.Engine.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// With a tenth of a second per frame, the Horizontal axis moves in steps of 0.3, that is 3
    /// units per second.
    /// </summary>
    private const float Dt = 0.1f;

    /// <summary>
    /// A test that wants to inspect the display passes its own; otherwise a headless one is made.
    /// </summary>
    private static (World world, ScriptedInput script, InputSystem input) Make(IDisplay? display = null)
    {
        var world = new World(new EngineServices { Display = display ?? new HeadlessDisplay() });
        var script = ScriptedInput.Install(world);
        return (world, script, InputSystem.Of(world));
    }

    /// <summary>Records what a component sees in its frame call, so the test checks the frame view.</summary>
    private sealed class KeyWatcher : Component
    {
        public Key key;
        public readonly List<string> seen = new();
        protected override void OnFrame()
        {
            var input = InputSystem.Of(World);
            // One entry per frame: D for went down, H for held, U for went up. The first frame of
            // a press reads "DH", since a key that went down is held as well, and a frame without
            // the key adds an empty entry.
            seen.Add($"{(input.GetKeyDown(key) ? "D" : "")}{(input.GetKey(key) ? "H" : "")}{(input.GetKeyUp(key) ? "U" : "")}");
        }
    }

    [Fact]
    public void A_scripted_key_is_down_held_and_up_on_the_right_frames()
    {
        var (world, script, _) = Make();
        var watcher = world.CreateObject<KeyWatcher>("Watcher", w => w.key = Key.Space);
        world.Step(Dt);                        // nothing
        script.Hold(Key.Space); world.Step(Dt); // went down
        world.Step(Dt);                        // still held
        script.Release(Key.Space); world.Step(Dt); // went up
        world.Step(Dt);                        // nothing
        script.Tap(Key.Space); world.Step(Dt); world.Step(Dt); // a one-frame tap
        Assert.Equal(["", "DH", "H", "U", "", "DH", "U"], watcher.seen);
    }

    [Fact]
    public void A_tap_that_begins_and_ends_between_two_frames_is_still_down_then_up()
    {
        var (world, script, input) = Make();
        var watcher = world.CreateObject<KeyWatcher>("Watcher", w => w.key = Key.E);
        // Press and release both come before the next Step, so looking only at the current state
        // would miss them. The press is shown in one frame and the release is put off to the
        // following one.
        script.QuickTap(Key.E).QuickClick();
        world.Step(Dt);
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        world.Step(Dt);
        Assert.True(input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.Equal(["DH", "U"], watcher.seen);
    }

    [Fact]
    public void Mouse_buttons_have_the_same_three_states()
    {
        var (world, script, input) = Make();
        script.PressMouse(1); world.Step(Dt);
        Assert.True(input.GetMouseButtonDown(1) && input.GetMouseButton(1));
        world.Step(Dt);
        Assert.False(input.GetMouseButtonDown(1));
        script.ReleaseMouse(1); world.Step(Dt);
        Assert.True(input.GetMouseButtonUp(1) && !input.GetMouseButton(1));
        // A button number with nothing behind it reads as not held and does not throw.
        Assert.False(input.GetMouseButton(7));
    }

    [Fact]
    public void The_mouse_is_touch_zero_while_the_left_button_is_held()
    {
        var (world, script, input) = Make();
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        // Runs one frame and stores its touches; a frame without a touch adds nothing.
        void Frame() { world.Step(Dt); foreach (var t in input.Touches) phases.Add((t.Phase, t.Position, t.DeltaPosition)); }

        script.MoveMouse(10, 10); Frame();
        script.PressMouse(); Frame();
        Frame();
        script.MoveMouse(15, 12); Frame();
        script.ReleaseMouse(); Frame();
        Frame();
        // Six frames but four entries: moving with no button pressed makes no touch, and the touch
        // is gone in the frame after Ended.
        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(10, 10), Vector2.Zero),
            (TouchPhase.Stationary, new Vector2(10, 10), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(15, 12), new Vector2(5, 2)),
            (TouchPhase.Ended, new Vector2(15, 12), Vector2.Zero),
        ], phases);
    }

    [Fact]
    public void Fingers_come_with_ids_phases_and_deltas()
    {
        var (world, script, input) = Make();
        // With the mouse absent, the touches counted below come from the fingers alone.
        script.MousePresent = false;
        script.TouchDown(5, new Vector2(100, 100)).TouchDown(9, new Vector2(300, 300));
        world.Step(Dt);
        Assert.Equal(2, input.TouchCount);
        Assert.All(input.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));
        script.TouchMove(5, new Vector2(110, 95));
        world.Step(Dt);
        // Looked up by id, so the test does not depend on the order of the touches.
        var five = input.Touches.Single(t => t.FingerId == 5);
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -5)), (five.Phase, five.DeltaPosition));
        Assert.Equal(new Vector2(100, 100), five.PreviousPosition);
        Assert.Equal(TouchPhase.Stationary, input.Touches.Single(t => t.FingerId == 9).Phase);
        script.TouchUp(9);
        world.Step(Dt);
        Assert.Equal(TouchPhase.Ended, input.Touches.Single(t => t.FingerId == 9).Phase);
        world.Step(Dt);
        // Finger 9 was still listed in its Ended frame and is dropped one frame later, which
        // leaves finger 5.
        Assert.Equal(1, input.TouchCount);
    }

    [Fact]
    public void Horizontal_eases_in_falls_back_and_snaps_through_zero_when_reversed()
    {
        var (world, script, input) = Make();
        var values = new List<float>();
        // Rounded, so that small float errors from adding up the steps do not break the exact
        // comparison below.
        void Frame() { world.Step(Dt); values.Add(MathF.Round(input.GetAxis("Horizontal"), 3)); }

        script.Hold(Key.D); Frame(); Frame();          // 0.3, 0.6
        // The raw axis is at its full value at once, while the eased one has only reached 0.6.
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        script.Release(Key.D); Frame();                // falls back: 0.3
        script.Hold(Key.LeftArrow); Frame();           // reversed: from 0 to −0.3 at once
        script.Hold(Key.RightArrow); Frame();          // both held: no push either way, falls back
        script.ReleaseAll(); Frame(); Frame();
        // Falling back stops at zero: the -0.3 is used up in one frame, and the last two frames
        // stay at 0.
        Assert.Equal([0.3f, 0.6f, 0.3f, -0.3f, 0f, 0f, 0f], values);
    }

    [Fact]
    public void Vertical_reads_the_arrows_and_w_s()
    {
        var (world, script, input) = Make();
        script.Hold(Key.W);
        // A full second lets the axis reach its end, and the exact 1 shows that it stops there.
        world.Run(1f);
        Assert.Equal(1f, input.GetAxis("Vertical"));
        script.Release(Key.W).Hold(Key.DownArrow);
        world.Run(1f);
        Assert.Equal(-1f, input.GetAxis("Vertical"));
    }

    [Fact]
    public void Mouse_and_wheel_axes_are_the_frames_motion_scaled()
    {
        var (world, script, input) = Make();
        // Gives the mouse a known position, so that the next frame's motion is measured from (100,
        // 100).
        script.MoveMouse(100, 100); world.Step(Dt);
        script.MoveMouse(130, 90).Scroll(2); world.Step(Dt);
        // The motion is (30, -10) and the scale a tenth, which gives 3 and -1; a scroll of 2 gives
        // 0.2 in the same way.
        Assert.Equal(3f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, input.GetAxis("Mouse ScrollWheel"), 4);
        world.Step(Dt);
        // Motion belongs to a single frame, so these axes drop to 0 at once and do not ease back.
        Assert.Equal(0f, input.GetAxis("Mouse X"));
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));

        script.MouseMotion = new Vector2(-7, 0); // a locked cursor reports motion, not positions
        world.Step(Dt);
        Assert.Equal(-0.7f, input.GetAxis("Mouse X"), 4);
    }

    [Fact]
    public void Right_analog_axes_are_zero_without_a_stick_and_ignore_a_small_dead_zone()
    {
        var (world, script, input) = Make();
        world.Step(Dt);
        Assert.Equal(0f, input.GetAxis("RightAnalogHorizontal"));
        script.RightStick = new Vector2(0.05f, -0.8f);
        world.Step(Dt);
        // Each stick axis is judged by itself: 0.05 is dropped although the stick as a whole is
        // pushed far, and -0.8 comes through without being rescaled.
        Assert.Equal(0f, input.GetAxis("RightAnalogHorizontal"));
        Assert.Equal(-0.8f, input.GetAxis("RightAnalogVertical"));
    }

    [Fact]
    public void An_unknown_axis_reads_zero_with_one_warning()
    {
        var (world, _, input) = Make();
        world.Step(Dt);
        Assert.Equal(0f, input.GetAxis("Jump"));
        Assert.Equal(0f, input.GetAxisRaw("Jump"));
        // Two reads through two methods give one warning, so code that asks for a missing axis in
        // each frame does not flood the log.
        Assert.Equal(1, world.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Typed_text_keeps_printable_characters_for_one_frame()
    {
        var (world, script, input) = Make();
        // The backspace, escape and line-end characters are dropped. The backspace does not erase
        // the letter before it either.
        script.Type("a\bb\u001Bc\r\n");
        world.Step(Dt);
        Assert.Equal("abc", input.TypedText);
        world.Step(Dt);
        Assert.Equal("", input.TypedText);
    }

    [Fact]
    public void Cursor_hide_and_lock_go_to_the_display_even_when_set_before_the_first_frame()
    {
        var display = new HeadlessDisplay();
        var (world, _, input) = Make(display);
        input.CursorLocked = true;
        input.CursorVisible = false;
        world.Step(Dt);
        Assert.True(display.CursorLocked);
        Assert.False(display.CursorVisible);
        input.CursorLocked = false;
        // Once a frame has run, a change reaches the display without waiting for another Step.
        Assert.False(display.CursorLocked);
    }

    [Fact]
    public void A_mouse_position_that_is_not_a_number_keeps_the_last_one()
    {
        var (world, script, input) = Make();
        script.MoveMouse(50, 60); world.Step(Dt);
        // One NaN component discards the whole position: the valid 3 is not used either, and no
        // motion is reported.
        script.MoveMouse(float.NaN, 3); world.Step(Dt);
        Assert.Equal(new Vector2(50, 60), input.MousePosition);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
    }

    [Theory]
    [InlineData("left shift", Key.LeftShift)]
    [InlineData("Space", Key.Space)]
    [InlineData("e", Key.E)]
    [InlineData("up", Key.UpArrow)]
    [InlineData("5", Key.Digit5)]
    [InlineData("no such key", Key.None)]
    public void Key_names_from_configuration_are_read(string name, Key expected)
    {
        // For an unknown name TryParse returns false and sets key to None, so None marks the
        // failing case in both checks.
        Assert.Equal(expected != Key.None, KeyNames.TryParse(name, out var key));
        Assert.Equal(expected, key);
    }

    [Fact]
    public void A_world_without_an_input_source_reads_nothing_held()
    {
        var world = new World();
        world.Step(Dt);
        Assert.False(InputSystem.Of(world).GetKey(Key.A));
        Assert.Equal(0, InputSystem.Of(world).TouchCount);
        // Of returns the same system for a world on repeated calls, so a component can fetch it in
        // each frame without losing state.
        Assert.Same(InputSystem.Of(world), InputSystem.Of(world));
    }
}
