/*
 * Checks the helicopter game's screen controls and indicators: the touch stick, the keyboard
 * set-up, the camera key, the attitude indicator, the fire buttons and the rotor angle. StickRig
 * builds a canvas with one stick and calls its pointer handlers directly, while the tests of
 * controls, camera and fire buttons run on the full HeliRig. A test sets its inputs, runs frames
 * where the result depends on an update, then reads the public state. The worlds are built and
 * disposed per test case, so no state passes between them.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Engine.Interface.Events;
using CityRush.Game.Tests.Core;
using Zeffrin;

namespace CityRush.Game.Tests.Helicopter;

public class CanvasTests
{
    /// <summary>A stick and its base side by side under a 400-unit square at the lower left of the screen.</summary>
    private sealed class StickRig : GameTestWorld
    {
        public SimpleJoystick Stick { get; }
        public ScreenRect Base { get; }
        public ScreenRect Knob { get; }
        public Vector2 Centre { get; }

        /// <summary>
        /// The defaults give a base that follows the finger, a stick that snaps to it and both axes
        /// open, so a test names only the setting it is about.
        /// </summary>
        public StickRig(bool moveBase = true, bool snaps = true, ControlMovementDirection axes = ControlMovementDirection.Both)
        {
            var canvas = InterfaceBuilder.CreateCanvas(World, "Canvas");
            var area = InterfaceBuilder.AddImage(canvas, "Area", Rgba.White);
            area.Rect.Pin(Vector2.Zero, Vector2.Zero, new Vector2(400f, 400f));
            var b = InterfaceBuilder.AddImage(area, "Base", Rgba.White);
            // Base and knob share an anchor and a zero offset, so at rest both read (0, 0) and
            // their AnchoredPosition is the shift itself.
            b.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(120f, 120f));
            var k = InterfaceBuilder.AddImage(area, "Knob", Rgba.White);
            k.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(50f, 50f));
            Stick = area.Object.AddComponent<SimpleJoystick>(s =>
            {
                // With a range of 50 units a sideways drag of 20 gives 20 / 50 = 0.4, and one of
                // 50 or more gives 1.
                s.JoystickBase = b; s.Stick = k; s.MovementRange = 50f; s.MoveBase = moveBase; s.SnapsToFinger = snaps; s.JoystickMoveAxis = axes;
            });
            Base = b.Rect;
            Knob = k.Rect;
            Frame();
            // Read only after a frame has run; presses and drags are measured from this point, so
            // a wrong centre would shift the expected values.
            Centre = new Vector2(Knob.Transform.Position.X, Knob.Transform.Position.Y);
        }

        public void Press(Vector2 at) => Stick.OnPointerDown(new PointerEvent(0, at));
        public void Drag(Vector2 at) => Stick.OnDrag(new PointerEvent(0, at));
        public void Up() => Stick.OnPointerUp(new PointerEvent(0, Centre));
    }

    [Theory]
    [InlineData(true, 25f, 75f)]   // the base follows the finger: it and the centre move 25 right, the stick stays under the finger
    [InlineData(false, 0f, 50f)]   // without: the stick is held at the edge of its travel
    public void A_drag_beyond_the_range_moves_the_base_or_holds_the_stick(bool moveBase, float baseShift, float stickAt)
    {
        using var rig = new StickRig(moveBase);
        rig.Press(rig.Centre);
        // 75 is 25 past the range of 50. A moving base takes up the 25 and the stick sits at 25 +
        // 50 = 75; with a fixed base the stick stops at 50. The output is 1 either way.
        rig.Drag(rig.Centre + new Vector2(75f, 0f));
        Assert.Equal(1f, rig.Stick.HorizontalValue, 3);
        Assert.Equal(0f, rig.Stick.VerticalValue, 3);
        Assert.Equal(baseShift, rig.Base.AnchoredPosition.X, 2);
        Assert.Equal(stickAt, rig.Knob.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_locked_axis_gives_nothing_and_a_release_returns_both_outputs_to_zero()
    {
        using var rig = new StickRig(axes: ControlMovementDirection.Horizontal);
        rig.Press(rig.Centre);
        // The drag is about 44.7 long, inside the range of 50, so no clamping takes part: X gives
        // 20 / 50 = 0.4 and the 40 upward is dropped by the axis lock.
        rig.Drag(rig.Centre + new Vector2(20f, 40f));
        Assert.Equal(0.4f, rig.Stick.HorizontalValue, 3);
        Assert.Equal(0f, rig.Stick.VerticalValue);
        rig.Up();
        Assert.Equal(0f, rig.Stick.HorizontalValue);
        Assert.Equal(Vector2.Zero, rig.Knob.AnchoredPosition);
        Assert.Equal(Vector2.Zero, rig.Base.AnchoredPosition);
    }

    [Fact]
    public void Keyboard_controls_hide_the_stick_and_name_the_camera_key()
    {
        using var rig = new HeliRig(ControllerType.KeyboardMouse);
        rig.Parts.System.Configure();
        Assert.False(rig.Canvas.joystick!.ActiveSelf);
        Assert.Equal("Camera (C)", rig.Canvas.button_CameraChange!.GetComponentInChildren<TextLabel>()!.text);
        Assert.True(InputSystem.Of(rig.World).CursorLocked);
        rig.Parts.System.controllerType = ControllerType.Mobile;
        // Configure is called again because it is what applies the new controller type to the
        // canvas.
        rig.Parts.System.Configure();
        Assert.True(rig.Canvas.joystick.ActiveSelf);
    }

    [Theory]
    [InlineData(ControllerType.KeyboardMouse, true)]
    [InlineData(ControllerType.Mobile, false)]
    public void The_C_key_switches_the_camera_only_on_keyboard_controls(ControllerType controls, bool switches)
    {
        using var rig = new HeliRig(controls);
        var system = rig.Parts.System;
        Assert.True(system.cameraTPS!.ActiveSelf);
        rig.Keys.Tap(Key.C);
        rig.Frames(2);
        Assert.Equal(switches, system.cameraFPS!.ActiveSelf);
        // The two cameras are checked as opposites, so a switch that left both on or both off
        // would fail.
        Assert.Equal(!switches, system.cameraTPS.ActiveSelf);
        var cockpit = rig.Canvas.CockpitUI!.GetComponent<ScreenRect>()!;
        Assert.Equal(switches ? HelicopterSystemManager.CockpitUiCockpit : HelicopterSystemManager.CockpitUiChase, cockpit.AnchoredPosition);
    }

    [Theory]
    [InlineData(0f, 0f, "0*", "0*")]
    [InlineData(10f, 0f, "10*", "0*")]      // nose down 10°
    [InlineData(0f, -15.7f, "0*", "15*")]   // rolled: truncated toward zero
    public void The_attitude_indicator_shows_pitch_and_roll(float pitch, float roll, string pitchText, string rollText)
    {
        using var rig = new GameTestWorld();
        var target = rig.World.CreateObject("Target");
        // The 30° of yaw is there to show that heading does not leak into the pitch or roll text.
        target.Transform.Rotation = MathHelpers.RotationFromEuler(pitch, 30f, roll);
        var canvas = InterfaceBuilder.CreateCanvas(rig.World, "Canvas");
        var bar = InterfaceBuilder.AddRect(canvas, "Bar");
        var marker = InterfaceBuilder.AddRect(canvas, "Marker");
        var pt = InterfaceBuilder.AddLabel(canvas, "P", "");
        var rt = InterfaceBuilder.AddLabel(canvas, "R", "");
        var gyro = canvas.Object.AddComponent<GyroscopeViewController>(g =>
        {
            g.Vertical = marker; g.Horisontal = bar; g.VerticalAngle = pt; g.HorisontalAngle = rt;
        });
        gyro.SetPlayer(target.Transform);
        rig.Frame();
        Assert.Equal(pitchText, pt.text);
        // The roll is shown without its sign: -15.7 reads as 15*.
        Assert.Equal(rollText, rt.text);
        // The marker travels 1.5 units per degree, so a pitch of 10 puts it at 15.
        Assert.Equal(pitch * 1.5f, marker.Transform.LocalPosition.Y, 2);
        gyro.DeletePlayer(target.Transform);
        Assert.Null(gyro.TargetPlayer);
    }

    [Fact]
    public void Fire_buttons_hold_the_firing_state_while_pressed()
    {
        using var rig = new HeliRig();
        var down = new PointerEvent(3, Vector2.Zero);
        ((IPointerPressTarget)rig.Parts.Canvas.Missile).OnPointerDown(down);
        // One signed value carries the firing state: -1 while the missile button is down, 0 once
        // it is let go, 1 while the gun button is down.
        Assert.Equal(-1, rig.Canvas.isFiringUpdate);
        ((IPointerPressTarget)rig.Parts.Canvas.Missile).OnPointerUp(down);
        Assert.Equal(0, rig.Canvas.isFiringUpdate);
        ((IPointerPressTarget)rig.Parts.Canvas.Gun).OnPointerDown(down);
        Assert.Equal(1, rig.Canvas.isFiringUpdate);
    }

    [Theory]
    [InlineData(false, 90f, 3, 270f)]
    [InlineData(true, 90f, 3, -270f)]
    [InlineData(true, 200f, 3, -240f)]   // a reversed rotor runs through (−360, 0]
    public void A_rotor_turns_its_axis_at_its_speed(bool reversed, float speed, int seconds, float expected)
    {
        using var rig = new GameTestWorld();
        var rotor = rig.World.CreateObject("Rotor").AddComponent<HeliRotorController>(r => { r.InverceRotate = reversed; r.RotateAxis = HeliRotorController.Axis.Y; });
        rig.Frame();
        rotor.RotarSpeed = speed;
        // Steps of exactly 1/60 s make the angle speed times seconds: 90 × 3 = 270. Reversed at
        // 200 the sum is -600, and one full turn added back gives -240.
        for (int i = 0; i < seconds * 60; i++) rig.World.Step(1f / 60f);
        Assert.Equal(expected, rotor.rotateDegree, 0);
        // Sums with NaN stay NaN, so one bad speed would spoil the angle for good; the setter
        // stores 0 instead, and it caps large speeds at 3000.
        rotor.RotarSpeed = float.NaN;
        Assert.Equal(0f, rotor.RotarSpeed);
        rotor.RotarSpeed = 9999f;
        Assert.Equal(3000f, rotor.RotarSpeed);
    }
}
