/*
 * A scripted mouse presses, drags and releases an on-screen wheel in a headless world, and the
 * tests read back its angle, its steering value and the rotation of its graphic. Each pointer
 * event is followed by one world step, so a drag takes one frame per point. Pointer positions are
 * given counter-clockwise from the right, whereas the wheel's angle is positive clockwise, so a
 * drag from one angle to another turns it by from minus to, limited to 180° either way. The last
 * test connects the wheel to a car in the same world and switches the static control mode, which
 * it has to set back.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Engine.Services;
using CityRush.Platform.Vehicles;

namespace CityRush.Platform.Tests.Vehicles;

/// <summary>The on-screen steering wheel, turned with the mouse through the interface as a player turns it.</summary>
[Collection(ControlModeCollection.Name)]
public class CarSteeringWheelTests
{
    private const float Dt = 1f / 60f;
    // the wheel: 200 px across, its centre at (200, 200) on an 800 × 600 screen
    private static readonly Vector2 Centre = new(200f, 200f);

    /// <summary>
    /// The pad takes the pointer and carries the wheel component, while the graphic is a child that
    /// turns. The mark covers the graphic but lets the pointer through, so a press still reaches
    /// the pad.
    /// </summary>
    private sealed class Fixture
    {
        public readonly World World = new(new EngineServices { Display = new HeadlessDisplay { Width = 800, Height = 600 } });
        public readonly ScriptedInput Input;
        public readonly CarSteeringWheel Wheel;
        public readonly ScreenRect Graphic;

        public Fixture()
        {
            Input = ScriptedInput.Install(World);
            var canvas = InterfaceBuilder.CreateCanvas(World);
            var pad = InterfaceBuilder.AddImage(canvas, "Wheel", Rgba.White, ImageShape.Ellipse);
            pad.Rect.Pin(Vector2.Zero, Centre - new Vector2(100f), new Vector2(200f));
            Graphic = InterfaceBuilder.AddRect(pad, "WheelGraphic");
            Graphic.Fill();
            var mark = InterfaceBuilder.AddImage(Graphic, "TopMark", Rgba.White); // a part of the graphic the pointer lands on
            mark.takesPointer = false;
            mark.Rect.Fill();
            Wheel = pad.Object.AddComponent<CarSteeringWheel>(w => w.wheel = Graphic);
        }

        public void Step() => World.Step(Dt);
        public void Press(Vector2 p) { Input.MoveMouse(p).PressMouse(); Step(); }
        public void Drag(params Vector2[] path) { foreach (var p in path) { Input.MoveMouse(p); Step(); } }
        public void Release() { Input.ReleaseMouse(); Step(); }
    }

    /// <summary>A point on a circle round the wheel's centre, at an angle counter-clockwise from the right.</summary>
    private static Vector2 At(float degrees, float radius = 80f) =>
        Centre + radius * new Vector2(MathF.Cos(degrees * MathHelpers.Deg2Rad), MathF.Sin(degrees * MathHelpers.Deg2Rad));

    /// <summary>
    /// The start angle is left out because the pointer is already there after the press. The small
    /// steps keep the direction clear: a single jump from 90° to -200° would land on the same point
    /// as a 70° turn to the left.
    /// </summary>
    private static Vector2[] Arc(float from, float to, int steps = 12) =>
        Enumerable.Range(1, steps).Select(i => At(from + (to - from) * i / steps)).ToArray();

    /// <summary>
    /// The expected angle is from minus to: 90 - (-200) = 290 stops at 180, and -90 - (-150) = 60
    /// from the bottom.
    /// </summary>
    public static TheoryData<string, float, float, float> Turns => new()
    {
        // name, pointer from (deg), pointer to (deg), the wheel's angle (clockwise positive)
        { "a quarter turn to the right", 90f, 0f, 90f },
        { "a quarter turn to the left", 90f, 180f, -90f },
        { "past the stop to the right", 90f, -200f, 180f },
        { "round and back", 90f, 30f, 60f },
        { "from the bottom, clockwise", -90f, -150f, 60f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Dragging_round_the_wheel_turns_it_with_the_finger_and_steers_in_proportion(string name, float from, float to, float expected)
    {
        var f = new Fixture();
        f.Press(At(from));
        Assert.True(f.Wheel.IsHeld, name);
        // This case first goes 110° clockwise to -20°, then returns to 30°, so that 60° must
        // remain.
        if (name == "round and back") f.Drag(Arc(from, -20f));
        f.Drag(Arc(name == "round and back" ? -20f : from, to));
        Assert.Equal(expected, f.Wheel.Angle, 1);
        Assert.Equal(expected / 180f, f.Wheel.Value, 2);
        // the graphic shows the turn: its top swings to the right for a right turn
        var top = Vector3.Transform(Vector3.UnitY, f.Graphic.Transform.Rotation);
        // A clockwise turn moves the tip of the up vector to x = sin(angle), so 90° gives 1 and
        // -90° gives -1.
        Assert.Equal(MathF.Sin(expected * MathHelpers.Deg2Rad), top.X, 2);
    }

    [Fact]
    public void A_drag_across_the_top_turns_it_and_the_middle_is_a_dead_spot()
    {
        var f = new Fixture();
        f.Press(Centre + new Vector2(-60f, 70f));
        // The pointer goes from (-60, 70) to (60, 70) relative to the centre, about 131° to 49°.
        // That is a turn of some 81°, or a value near 0.45.
        f.Drag(Enumerable.Range(1, 10).Select(i => Centre + new Vector2(-60f + 12f * i, 70f)).ToArray());
        Assert.True(f.Wheel.Value > 0.35f, $"steer {f.Wheel.Value}");
        float held = f.Wheel.Angle;
        // These points lie 3.6 and 5 px from the centre on opposite sides, so following them would
        // swing the wheel by nearly half a turn.
        f.Drag(Centre + new Vector2(3f, 2f), Centre + new Vector2(-4f, -3f)); // wobbling over the hub
        Assert.Equal(held, f.Wheel.Angle, 3);
    }

    [Fact]
    public void Let_go_it_turns_back_to_the_middle_and_put_away_it_lets_go()
    {
        var f = new Fixture();
        f.Press(At(90f));
        f.Drag(Arc(90f, -90f));
        f.Release();
        Assert.False(f.Wheel.IsHeld);
        for (int i = 0; i < 12; i++) f.Step(); // 0.2 s at 420°/s: 84° of 180 back
        // The release runs a frame of its own, and at 7° per frame the margin of 8° allows for
        // that one extra frame.
        Assert.InRange(f.Wheel.Angle, 180f - 84f - 8f, 180f - 84f + 8f);
        for (int i = 0; i < 30; i++) f.Step();
        // Thirty more frames could cover 210°, far more than what is left, so the wheel must stop
        // exactly at zero without swinging past it.
        Assert.Equal(0f, f.Wheel.Angle);
        Assert.Equal(0f, f.Wheel.Value);

        f.Press(At(90f));
        f.Drag(Arc(90f, 0f));
        // The mouse button stays down and no step runs in between, so deactivating the object must
        // itself end the hold and reset the angle.
        f.Wheel.Object.SetActive(false); // the mode switched while held
        f.Wheel.Object.SetActive(true);
        Assert.False(f.Wheel.IsHeld);
        Assert.Equal(0f, f.Wheel.Value);
        Assert.Equal(Quaternion.Identity, f.Graphic.Transform.LocalRotation);
    }

    [Fact]
    public void In_steering_wheel_mode_the_wheel_steers_the_car_and_the_buttons_mode_puts_it_away()
    {
        MobileControlSetting.mode = MobileControlMode.SteeringWheel;
        try
        {
            var f = new Fixture();
            // The rig shares the fixture's world, so each step advances both the interface and the
            // car.
            var rig = new CarRig(world: f.World);
            var panel = f.World.CreateObject("CarControls");
            var buttons = panel.AddChild("Buttons");
            var gas = panel.AddChild("Gas").AddComponent<CarButtonInput>();
            var mobile = panel.AddComponent<CarMobileControls>(m =>
            {
                m.gasButton = gas; m.steeringWheel = f.Wheel; m.buttonsGroup = buttons; m.steeringWheelGroup = f.Wheel.Object;
            });
            rig.Car.mobileControls = mobile;
            // The rig turns canControl off for cars driven by code; here the car has to take its
            // input from the mobile controls.
            rig.Car.canControl = true;
            f.Step();
            Assert.True(f.Wheel.Object.ActiveSelf && !buttons.ActiveSelf);
            gas.Press();
            f.Press(At(90f));
            f.Drag(Arc(90f, 0f));
            Assert.Equal(0.5f, mobile.Steer, 2);
            // The pointer is still held during these two seconds; once released, the wheel would
            // turn back to the middle.
            rig.Seconds(2f);
            Assert.True(rig.Car.steerInput > 0.45f, $"steer {rig.Car.steerInput}");
            Assert.True(rig.Heading > 5f, $"heading {rig.Heading}");

            MobileControlSetting.mode = MobileControlMode.TouchScreen;
            f.Step();
            Assert.True(!f.Wheel.Object.ActiveSelf && buttons.ActiveSelf);
            // The pointer was never released, so the zero comes from putting the wheel away.
            Assert.Equal(0f, mobile.Steer); // the wheel is put away and let go
        }
        finally { MobileControlSetting.mode = MobileControlMode.TouchScreen; }
    }
}
