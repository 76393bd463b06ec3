/*
 * Lays out the driving screen and hands back the pieces that outside code binds. Build creates the
 * widgets first, then adds the touch controls, the dashboard and the UIManager to the canvas,
 * since each of these takes references to what was made before it. Touches arrive through
 * CarButtonInput and CarSteeringWheel, and the nitro button's press and release events also call
 * the UIManager. CarButtonLook reads the same inputs every frame to tint the buttons. Speed is not
 * written here: Cars.Wire gives the label and the bar to the selected car's Player.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Glue;
using CityRush.Platform.Vehicles;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// The car's screen ("CarCanvas"): speed and gear with the speed bar top left, the nitro gauge under
/// it, and the on-screen driving controls — steering (left and right buttons, or a steering wheel,
/// as the settings choose) bottom left, gas, brake, hand brake and the nitro button bottom right —
/// with the nitro's screen effect behind everything. The HUD manager lives on the canvas.
/// </summary>
public static class CarHud
{
    public const string CanvasName = "CarCanvas";
    /// <summary>Torque the nitro button adds while held, newton metres.</summary>
    public const float NitroTorque = 400f;
    /// <summary>
    /// Shared by both bottom corners, in layout units. The second button in a row starts at Margin
    /// + Size + Gap = 36 + 112 + 22 = 170.
    /// </summary>
    private const float Size = 112f, Gap = 22f, Margin = 36f, WheelSize = 220f;

    /// <summary>
    /// What Cars.Wire needs to join a car to the screen: Mobile goes to the car, SpeedLabel and
    /// SpeedBar to its Player, Nitro to the keys, and Canvas to the bike and car swap.
    /// </summary>
    public sealed record Controls(ScreenCanvas Canvas, UIManager Hud, CarMobileControls Mobile, CarButtonInput Nitro,
        TextLabel SpeedLabel, ImageWidget SpeedBar, SceneObject NosCamEffect);

    public static Controls Build(World world)
    {
        var canvas = CreateCanvas(world, CanvasName, sortOrder: 6);
        var frame = AddRect(canvas, "Frame");
        frame.Object.AddComponent<LayoutScaler>(s => s.canvas = canvas);

        // the nitro's screen effect: a cold wash at the edges of the picture
        var effect = AddImage(frame, "NosCamEffect", new Rgba(0.55f, 0.8f, 1f, 0.16f));
        // It fills the whole frame, so it must let touches through to the controls.
        effect.takesPointer = false;
        effect.Rect.Fill();
        var core = AddImage(effect, "Clear", new Rgba(0.55f, 0.8f, 1f, 0f), ImageShape.Ellipse);
        core.takesPointer = false;
        core.Rect.Fill(160f, 90f, 160f, 90f);
        // Hidden until the nitro is used; the UIManager receives this object as nosCamEffect.
        effect.Object.SetActive(false);

        var panel = Box(frame, "Dashboard", new Rgba(0.05f, 0.07f, 0.12f, 0.55f), new(24f, 24f, 270f, 128f), 14f);
        panel.takesPointer = false;
        var speed = Label(panel, "Speed", "0", new(16f, 6f, 150f, 52f), 44f, bold: true);
        Label(panel, "Unit", "km/h", new(140f, 22f, 60f, 30f), 20f, color: TextDim);
        var gear = Label(panel, "Gear", "1", new(206f, 8f, 48f, 48f), 34f, TextAlignment.Right, bold: true, color: Gold);
        var barBack = Box(panel, "SpeedBarBack", new Rgba(1f, 1f, 1f, 0.12f), new(16f, 64f, 238f, 14f), 6f);
        barBack.takesPointer = false;
        var bar = Box(barBack, "SpeedBar", Accent, new(0f, 0f, 238f, 14f), 6f);
        bar.fillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.takesPointer = false;
        Label(panel, "NosCaption", "NOS", new(16f, 90f, 50f, 26f), 20f, bold: true, color: new Rgba(0.55f, 0.8f, 1f));
        // Ends level with the speed bar: 70 + 184 and 16 + 238 both give 254, which leaves 16 of
        // the 270 wide panel.
        var nosBack = Box(panel, "NosBack", new Rgba(1f, 1f, 1f, 0.12f), new(70f, 96f, 184f, 14f), 6f);
        nosBack.takesPointer = false;
        var nos = Box(nosBack, "NosSlider", new Rgba(0.35f, 0.7f, 1f), new(0f, 0f, 184f, 14f), 6f);
        nos.fillMethod = FillMethod.Horizontal;
        nos.takesPointer = false;

        var left = new Vector2(0f, 0f);
        var right = new Vector2(1f, 0f);
        // The buttons and the wheel share the bottom left corner, so each set has its own group
        // that can be shown or hidden as a whole.
        var buttonsGroup = AddRect(frame, "SteeringButtons");
        buttonsGroup.Fill();
        var leftButton = HeldButton(buttonsGroup, "LeftButton", "LEFT", left, new Vector2(Margin, Margin));
        var rightButton = HeldButton(buttonsGroup, "RightButton", "RIGHT", left, new Vector2(Margin + Size + Gap, Margin));
        var wheelGroup = AddRect(frame, "SteeringWheel");
        wheelGroup.Fill();
        var wheel = SteeringWheel(wheelGroup, left, new Vector2(Margin, Margin), WheelSize);
        // Offsets count from the pinned corner, so on the right side x is negative to move
        // inwards: -36 - 112 - 22 = -170.
        var brake = HeldButton(frame, "BrakeButton", "BRAKE", right, new Vector2(-Margin - Size - Gap, Margin));
        var gas = HeldButton(frame, "GasButton", "GAS", right, new Vector2(-Margin, Margin));
        var hand = HeldButton(frame, "HandbrakeButton", "DRIFT", right, new Vector2(-Margin - Size - Gap, Margin + Size + Gap));
        var nitro = HeldButton(frame, "NosButton", "NOS", right, new Vector2(-Margin, Margin + Size + Gap));
        var nosButton = nitro.Object.AddComponent<ButtonWidget>();

        // Box positions are laid out for a width of 1280: 350 + 580 / 2 = 640 puts this plate in
        // the middle, and the controls button ends at 1106 + 150 = 1256, 24 from the edge like the
        // dashboard.
        var plate = Box(frame, "KeysPlate", new Rgba(0.05f, 0.07f, 0.12f, 0.55f), new(350f, 664f, 580f, 46f), 10f);
        plate.takesPointer = false;
        var hint = Label(plate, "Keys", "W/S drive  A/D steer  Space drift  Shift nitro  C camera\nH horn  U upright  F get out  Esc menu",
            new(0f, 0f, 580f, 46f), 16f, TextAlignment.Center);
        hint.Rect.Fill(0f, 2f, 0f, 2f);

        var mobile = canvas.Object.AddComponent<CarMobileControls>(m =>
        {
            m.gasButton = gas; m.brakeButton = brake; m.leftButton = leftButton; m.rightButton = rightButton;
            m.handbrakeButton = hand; m.nitroButton = nitro;
            m.buttonsGroup = buttonsGroup.Object; m.steeringWheelGroup = wheelGroup.Object; m.steeringWheel = wheel;
        });
        var dashboard = canvas.Object.AddComponent<CarDashboard>(d => { d.kmhText = speed; d.gearText = gear; });
        var hud = canvas.Object.AddComponent<UIManager>(u =>
        {
            u.dashboard = dashboard;
            u.carCanvas = canvas.Object;
            u.nosSlider = nos;
            u.nosCamEffect = effect.Object;
            u.nosButton = nosButton;
        });
        // the in-mission choice of steering: buttons or the wheel (the stored "control" toggle)
        var controls = Button(frame, "ControlsButton", "CONTROLS", new(1106f, 24f, 150f, 48f), Secondary, 20f);
        controls.onClick.AddListener(hud.ChangeControl);
        // Press and release must pass the same amount, so that the release takes back what the
        // press added.
        nitro.onPressed.AddListener(() => hud.NosTorqueIncrease(NitroTorque));
        nitro.onReleased.AddListener(() => hud.NosTorqueDecrease(NitroTorque));
        return new Controls(canvas, hud, mobile, nitro, speed, bar, effect.Object);
    }

    private static readonly Rgba Held = new(1f, 0.55f, 0.12f, 0.75f);

    /// <summary>The steering wheel: a still disc that takes the finger, and over it the wheel that
    /// turns — rim, three spokes, hub and a mark at the top so the turn shows.</summary>
    private static CarSteeringWheel SteeringWheel(ScreenRect group, Vector2 corner, Vector2 position, float diameter)
    {
        var pad = AddImage(group, "Wheel", new Rgba(0.1f, 0.12f, 0.16f, 0.3f), ImageShape.Ellipse);
        pad.Rect.Pin(corner, position, new Vector2(diameter, diameter));
        // Only this child is given to CarSteeringWheel to turn; the pad that takes the finger
        // stays still.
        var graphic = AddRect(pad, "WheelGraphic");
        graphic.Fill();
        float r = diameter * 0.5f, rim = 22f;
        var centre = new Vector2(0.5f, 0.5f);
        ImageWidget Part(string name, Rgba colour, ImageShape shape, Vector2 at, Vector2 size)
        {
            var image = AddImage(graphic, name, colour, shape);
            image.Rect.Pin(centre, at, size);
            // The parts cover the pad, so they must let the pointer through to it.
            image.takesPointer = false;
            return image;
        }
        var dark = new Rgba(0.12f, 0.13f, 0.16f, 0.9f);
        // Parts are added from back to front. The rim is a full disc with a smaller one laid over
        // it: at diameter 220 the inner disc is 176, leaving a ring 22 wide.
        Part("Rim", dark, ImageShape.Ellipse, Vector2.Zero, new Vector2(diameter, diameter));
        Part("RimInside", new Rgba(0.2f, 0.23f, 0.3f, 0.55f), ImageShape.Ellipse, Vector2.Zero, new Vector2(diameter - 2f * rim, diameter - 2f * rim));
        Part("SpokeAcross", dark, ImageShape.Rectangle, Vector2.Zero, new Vector2(diameter - rim, 18f));
        // With r = 110 and rim = 22 the centre is at -44 and the length 99, so it runs from 5.5,
        // under the hub, to -93.5, inside the rim.
        Part("SpokeDown", dark, ImageShape.Rectangle, new Vector2(0f, -(r - rim) * 0.5f), new Vector2(18f, r - rim * 0.5f));
        Part("Hub", new Rgba(0.25f, 0.27f, 0.32f, 0.95f), ImageShape.Ellipse, Vector2.Zero, new Vector2(64f, 64f));
        // Centred at 110 - 11 = 99 and 22 high, so it covers just the rim's band from 88 to 110.
        Part("TopMark", new Rgba(1f, 0.55f, 0.12f, 0.95f), ImageShape.Rectangle, new Vector2(0f, r - rim * 0.5f), new Vector2(16f, rim));
        return pad.Object.AddComponent<CarSteeringWheel>(w => w.wheel = graphic);
    }

    /// <summary>
    /// The input sits on the round image itself, and the caption ignores the pointer so that a
    /// touch on the text still reaches it.
    /// </summary>
    private static CarButtonInput HeldButton(ScreenRect frame, string name, string caption, Vector2 corner, Vector2 position)
    {
        var image = AddImage(frame, name, new Rgba(0.1f, 0.12f, 0.16f, 0.55f), ImageShape.Ellipse);
        image.Rect.Pin(corner, position, new Vector2(Size, Size));
        var label = AddLabel(image, "Text", caption, 22f, TextAlignment.Center, bold: true);
        label.Rect.Fill();
        label.takesPointer = false;
        var input = image.Object.AddComponent<CarButtonInput>();
        image.Object.AddComponent<CarButtonLook>(l => { l.button = input; l.image = image; l.held = Held; });
        return input;
    }
}

/// <summary>Tints a held driving button so a press can be seen.</summary>
public sealed class CarButtonLook : Component
{
    public CarButtonInput? button;
    public ImageWidget? image;
    public Rgba held;
    private Rgba _normal;

    /// <summary>
    /// Takes the resting colour before any tint is applied, so image must be set by the first
    /// frame; otherwise _normal keeps its default value.
    /// </summary>
    protected override void OnFirstFrame() { if (image != null) _normal = image.color; }

    protected override void OnFrame()
    {
        if (button == null || image == null) return;
        // A press wins over the disabled look. A driving button rests at alpha 0.55, drops to 0.2
        // when its input is disabled and turns orange while held. The colour is written each
        // frame, so one set on the image from elsewhere does not last.
        image.color = button.isPressed ? held : button.Enabled ? _normal : _normal.WithAlpha(0.2f);
    }
}
