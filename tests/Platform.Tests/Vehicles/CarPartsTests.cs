/*
 * Checks the parts that read from or feed the car controller: chase camera, touch buttons,
 * dashboard, tyre marks and engine sound. Most tests attach a part to a `CarRig`, let the
 * simulation run so that the part updates itself, and compare it with the car's state. The control
 * mode is a static setting shared by the whole process, so the class resets it around each test
 * and joins a named collection. Several tests change a setting while running, to show that the
 * parts read it live.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Rendering;
using CityRush.Platform.Vehicles;

namespace CityRush.Platform.Tests.Vehicles;

/// <summary>The car package's pieces around the controller: camera, on-screen controls, dashboard, tyre marks and sound.</summary>
[Collection(ControlModeCollection.Name)]
public class CarPartsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one and `Dispose` after
    /// it. Without both, a test that picks the steering wheel would leave that mode to whichever
    /// test runs next.
    /// </summary>
    public CarPartsTests() => MobileControlSetting.mode = MobileControlMode.TouchScreen;
    public void Dispose() => MobileControlSetting.mode = MobileControlMode.TouchScreen;

    private static CarChaseCamera ChaseCamera(CarRig rig)
    {
        var obj = rig.World.CreateObject("CarCamera");
        // The plain camera goes on first, so that it is already on the object when the chase
        // camera is added and looks through it.
        obj.AddComponent<Camera>();
        return obj.AddComponent<CarChaseCamera>(c => c.playerCar = rig.Car);
    }

    [Fact]
    public void The_chase_camera_sits_behind_and_above_and_comes_in_front_of_a_wall_behind_the_car()
    {
        var rig = new CarRig();
        var camera = ChaseCamera(rig);
        rig.Seconds(1f);
        var car = rig.Car.Transform.Position;
        var at = camera.Transform.Position;
        // The car still faces +Z after standing for a second, so "behind" is simply a smaller Z,
        // and no rotation is needed in the check.
        Assert.Equal(car.Z - camera.TPSDistance, at.Z, 1);
        Assert.Equal(car.Y + camera.TPSHeight, at.Y, 1);
        Assert.True(Vector3.Dot(camera.Transform.Forward, car - at) > 0f, "the camera looks at the car");

        // The wall stands between the car and the camera's normal place. It is 4 m high around a
        // centre at 1.5 m, so it reaches from below the ground to 3.5 m.
        rig.StaticBox(new Vector3(0f, 1.5f, car.Z - 3f), new Vector3(8f, 4f, 0.3f));
        rig.Seconds(0.2f);
        Assert.True(camera.Transform.Position.Z > car.Z - 3f, $"the camera stayed behind the wall at {camera.Transform.Position}");
    }

    [Fact]
    public void The_view_widens_with_speed_up_to_the_chase_maximum_and_C_gives_the_bonnet_view()
    {
        var rig = new CarRig();
        var camera = ChaseCamera(rig);
        rig.Seconds(1f);
        float still = camera.Camera!.fieldOfView;
        Assert.Equal(camera.TPSMinimumFOV, still, 1);
        rig.LaunchTo(130f);
        rig.Seconds(1f);
        Assert.Equal(camera.TPSMaximumFOV, camera.Camera.fieldOfView, 1);
        // The limit is changed while the car is already fast, so the view has to follow the new
        // value without a restart.
        camera.TPSMaximumFOV = 65f;
        rig.Seconds(1f);
        Assert.Equal(65f, camera.Camera.fieldOfView, 1);

        camera.ChangeCamera();
        rig.Steps(1);
        Assert.Equal(CarCameraMode.Bonnet, camera.cameraMode);
        // The camera is compared in the car's own space, because the car has driven far from the
        // origin and the bonnet offset is given relative to it.
        var local = rig.Car.Transform.InverseTransformPoint(camera.Transform.Position);
        Assert.True(Vector3.Distance(local, camera.bonnetOffset) < 0.6f, $"bonnet view at {local}");
    }

    [Fact]
    public void The_on_screen_buttons_drive_the_car_and_the_mode_shows_its_steering_set()
    {
        var rig = new CarRig();
        var panel = rig.World.CreateObject("CarControls");
        CarButtonInput Button(string name) => panel.AddChild(name).AddComponent<CarButtonInput>();
        var buttons = panel.AddChild("Buttons");
        var wheel = panel.AddChild("Wheel");
        // The buttons and groups are wired inside the callback, so they are all in place before
        // the controls first run.
        var mobile = panel.AddComponent<CarMobileControls>(m =>
        {
            m.gasButton = Button("Gas"); m.brakeButton = Button("Brake"); m.leftButton = Button("Left");
            m.rightButton = Button("Right"); m.handbrakeButton = Button("Hand"); m.nitroButton = Button("Nitro");
            m.buttonsGroup = buttons; m.steeringWheelGroup = wheel;
        });
        rig.Car.mobileControls = mobile;
        rig.Car.canControl = true;
        rig.Steps(1);
        Assert.True(buttons.ActiveSelf && !wheel.ActiveSelf);

        mobile.gasButton!.Press();
        mobile.rightButton!.Press();
        rig.Seconds(2f);
        Assert.True(rig.Car.speed > 15f);
        Assert.True(rig.Car.steerInput > 0.9f);
        Assert.True(rig.Heading > 5f, $"heading {rig.Heading}");

        // Gas and right are both still held when the mode changes. That makes the next check
        // meaningful: the steering drops to zero although the right button was never released.
        MobileControlSetting.mode = MobileControlMode.SteeringWheel;
        rig.Steps(1);
        Assert.True(!buttons.ActiveSelf && wheel.ActiveSelf);
        Assert.Equal(0f, mobile.Steer); // the wheel sits in the middle; the buttons no longer steer
        // Gas is a button shared by both modes, so its release must still count after the switch.
        mobile.gasButton.Release();
        Assert.Equal(0f, mobile.Gas);
    }

    [Fact]
    public void A_button_put_away_while_held_lets_go_and_tells_its_listeners()
    {
        var world = new World();
        var button = world.CreateObject("Button").AddComponent<CarButtonInput>();
        int released = 0;
        button.onReleased.AddListener(() => released++);
        button.Press();
        button.Press(); // a second press while held is the same press
        // Disabling must act as a release. Otherwise a button hidden under a finger would stay
        // pressed for good, with no listener told. The count of one also shows that the doubled
        // press did not lead to a doubled release.
        button.Enabled = false;
        Assert.False(button.isPressed);
        Assert.Equal(1, released);
        button.Press(); // a disabled button takes no press
        Assert.False(button.isPressed);
    }

    /// <summary>
    /// The text drops the sign, so reversing at -42.2 shows 42. It rounds to the nearest whole
    /// number, stops at 999 and shows 0 for a value that is not a number.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(99.6f, "100")]
    [InlineData(-42.2f, "42")]
    [InlineData(5000f, "999")]
    [InlineData(float.NaN, "0")]
    public void The_dashboard_writes_whole_kilometres_an_hour(float kmh, string text) =>
        Assert.Equal(text, CarDashboard.SpeedText(kmh));

    [Fact]
    public void The_dashboard_writes_into_the_label_it_is_given()
    {
        var rig = new CarRig();
        var label = rig.World.CreateObject("Speed").AddComponent<TextLabel>();
        var replaced = rig.World.CreateObject("OtherSpeed").AddComponent<TextLabel>();
        var dash = rig.World.CreateObject("Dashboard").AddComponent<CarDashboard>(d => { d.car = rig.Car; d.kmhText = label; });
        rig.LaunchTo(50f);
        // One more frame lets the dashboard write the speed that the car has now, as the label is
        // compared with the live value.
        rig.Steps(1);
        Assert.Equal(CarDashboard.SpeedText(rig.Car.speed), label.text);
        dash.kmhText = replaced;
        rig.Steps(2);
        Assert.Equal(CarDashboard.SpeedText(rig.Car.speed), replaced.text);
    }

    [Fact]
    public void A_hand_brake_slide_lays_tyre_marks_and_the_engine_note_follows_the_revs()
    {
        // Declared outside the callback because the marks object can only be made once the rig's
        // world exists, while the test needs it later on.
        var marks = (CarSkidmarks?)null;
        var rig = new CarRig(tune: c =>
        {
            marks = c.World.CreateObject("Marks").AddComponent<CarSkidmarks>();
            c.skidmarks = marks;
            c.engineSound = c.Object.AddChild("Engine").AddComponent<CityRush.Engine.Audio.SoundSource>(s => s.playOnWake = false);
            c.maxEngineSoundVolume = 0.5f;
        });
        rig.Seconds(1f);
        // Taken with the car standing still, as the base that the pitch at 70 km/h must exceed.
        float idlePitch = rig.Car.engineSound!.pitch;
        rig.LaunchTo(70f);
        Assert.True(rig.Car.engineSound.pitch > idlePitch);
        Assert.True(rig.Car.engineSound.volume <= 0.5f);
        rig.Drive(throttle: 0.3f);
        rig.Seconds(2f); // rolling on, gripping: no new marks
        // `NextIndex` moves on as mark sections are laid, so an unchanged value over a second of
        // normal rolling means no marks. The slide must then add more than four.
        int before = marks!.Ring!.NextIndex;
        rig.Seconds(1f);
        Assert.Equal(before, marks.Ring.NextIndex);
        rig.Drive(steer: 1f, handbrake: 1f);
        rig.Seconds(1f);
        Assert.True(marks.Ring.NextIndex > before + 4, $"{marks.Ring.NextIndex - before} mark sections in the slide");
        rig.Car.KillEngine();
        // The volume is set as the car updates, so a couple of steps pass before the silence is
        // checked.
        rig.Steps(2);
        Assert.Equal(0f, rig.Car.engineSound.volume);
    }
}
