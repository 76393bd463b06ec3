/*
 * Assembles the helicopter's heads-up display as a tree of rectangles, then connects its controls
 * to the flight screen's logic. Build makes the canvas and hands branches to the private builders:
 * the radar hangs directly under GameUI in window pixels, while the gauges, buttons, stick and
 * cockpit hang under Frame, which carries the LayoutScaler. The finished widgets are copied into
 * GameCanvas's fields, and then the slider, camera and fire events are attached to its methods.
 * Handles that the scene builder needs come back in Controls; the exit and key-toggle buttons
 * leave here without listeners, and HeliCombat.Build adds them.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Glue;
using Zeffrin;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// The helicopter's screen ("HeliCanvas", the canvas component of <see cref="GameCanvas"/>): the fuel
/// gauge top left, the ammunition counts and the camera button top right, the propeller slider up
/// the right edge, the fire buttons bottom right, the touch stick bottom left beside the radar's
/// 200-pixel square, and the cockpit frame with the attitude indicator at the top (pulled down into
/// view with the cockpit camera). The radar's parts are laid out in window pixels, unscaled, so its
/// icons sit over the radar camera's picture; the rest follows the 1280 × 720 layout.
/// </summary>
public static class HeliCanvas
{
    public const string CanvasName = "HeliCanvas";
    /// <summary>Top of the propeller slider: the effective height at full power, above the tallest towers.</summary>
    public const float PropellerMax = 150f;
    /// <summary>
    /// Diameter of a fire button in layout units. Build also derives the missile button's offset
    /// from it, so resizing keeps the gap between the two buttons.
    /// </summary>
    private const float FireSize = 120f;

    /// <summary>
    /// Gun and Missile are the press-and-release components, not the ButtonWidgets that sit on the
    /// same objects, because firing needs both the down and the up event.
    /// </summary>
    public sealed record Controls(ScreenCanvas Canvas, GameCanvas Game, SimpleJoystick Joystick, GyroscopeViewController Gyro,
        RadarParts Radar, PressRelease Gun, PressRelease Missile, ButtonWidget Exit, ButtonWidget ControlsToggle);

    /// <summary>
    /// Panel goes to GameCanvas as its RadarUI; the other four are handed to RadarSystem by
    /// HeliCombat.BuildRadar, which makes the camera whose picture they overlay.
    /// </summary>
    public sealed record RadarParts(SceneObject Panel, ImageWidget Background, ScreenRect PlayerView, ScreenRect Root, ScreenRect Point);

    /// <summary>
    /// Returns the canvas still active, with starting texts of 100 fuel, 240 rounds and 20
    /// missiles; HeliCombat.Build switches it off straight afterwards and gives it to the boarding
    /// component.
    /// </summary>
    public static Controls Build(World world)
    {
        var canvas = CreateCanvas(world, CanvasName, sortOrder: 7);
        var gameUi = AddRect(canvas, "GameUI");
        gameUi.Fill();
        // The radar's parent is gameUi and not frame: under the LayoutScaler its size would change
        // with the window and the icons would drift off the camera's picture.
        var radar = BuildRadar(gameUi);
        var frame = AddRect(gameUi, "Frame");
        frame.Object.AddComponent<LayoutScaler>(s => s.canvas = canvas);

        var fuelPanel = Box(frame, "GasolineUI", new Rgba(0.05f, 0.07f, 0.12f, 0.6f), new(24f, 24f, 300f, 78f), 12f);
        fuelPanel.takesPointer = false;
        Label(fuelPanel, "Caption", "FUEL", new(14f, 6f, 80f, 28f), 20f, bold: true, color: Gold);
        var fuelText = Label(fuelPanel, "Text_CurrentFuel", "100", new(200f, 6f, 86f, 28f), 24f, TextAlignment.Right, bold: true);
        var fuel = AddSlider(fuelPanel, "Slider_CurrentFuel", 0f, 100f, 100f);
        Place(fuel.GetComponent<ScreenRect>()!, new(14f, 44f, 272f, 18f));
        // The slider serves as a gauge here, so it refuses input and its handle is hidden; the
        // fill alone shows the level on a scale of 0 to 100.
        fuel.interactable = false;
        if (fuel.handleRect != null) fuel.handleRect.Object.SetActive(false);

        var ammo = Box(frame, "Ammo", new Rgba(0.05f, 0.07f, 0.12f, 0.6f), new(1000f, 24f, 256f, 78f), 12f);
        ammo.takesPointer = false;
        Label(ammo, "GunCaption", "GUN", new(14f, 6f, 90f, 30f), 20f, bold: true, color: TextDim);
        var gunCount = Label(ammo, "Text_Ammo_Machinegun", "240", new(110f, 4f, 130f, 32f), 26f, TextAlignment.Right, bold: true);
        Label(ammo, "MissileCaption", "MISSILES", new(14f, 40f, 110f, 30f), 20f, bold: true, color: TextDim);
        var missileCount = Label(ammo, "Text_Ammo_Missile", "20", new(110f, 38f, 130f, 32f), 26f, TextAlignment.Right, bold: true);

        var camera = Button(frame, "button_CameraChange", "Camera (K)", new(1056f, 112f, 200f, 46f), Secondary, 20f);
        var toggle = Button(frame, "ControlsButton", "KEYS / TOUCH (T)", new(1056f, 166f, 200f, 46f), Secondary, 17f);
        var exit = Button(frame, "ExitButton", "EXIT (Y)", new(886f, 112f, 150f, 46f), Danger, 20f);

        // Power starts at 0 and runs to PropellerMax, so the slider's value is itself a height:
        // halfway up means 75.
        var power = AddSlider(frame, "slider_Propeller", 0f, PropellerMax, 0f);
        power.direction = SliderDirection.BottomToTop;
        Place(power.GetComponent<ScreenRect>()!, new(1206f, 230f, 40f, 300f));
        if (power.handleRect != null)
        {
            // The slider now runs upwards, so the handle has to stretch across its width instead
            // of its height. With the anchors spread from 0 to 1 in X, the 12 is added to the
            // parent's width, while the 28 is the handle's full height because both Y anchors are
            // 0.
            power.handleRect.SetAnchors(new Vector2(0f, 0f), new Vector2(1f, 0f));
            power.handleRect.SizeDelta = new Vector2(12f, 28f);
        }
        Label(frame, "PowerCaption", "POWER", new(1184f, 536f, 84f, 26f), 18f, TextAlignment.Center, bold: true, color: Gold);

        var gun = FireButton(frame, "button_Machinegun", "GUN (G)", new Vector2(-36f, 36f));
        // One button's width plus a gap of 22 further left than the gun: -36 - 120 - 22 = -178
        // from the right edge.
        var missile = FireButton(frame, "button_Missile", "MISSILE (M)", new Vector2(-36f - FireSize - 22f, 36f));

        var (joystick, stick) = BuildJoystick(frame);
        var (cockpit, gyro) = BuildCockpit(frame);

        var plate = Box(frame, "KeysPlate", new Rgba(0.05f, 0.07f, 0.12f, 0.5f), new(550f, 664f, 410f, 46f), 10f);
        plate.takesPointer = false;
        var hint = Label(plate, "Keys", "W/S A/D fly  Space/Shift power\nmouse or G/M fire  K camera  Y exit",
            new(0f, 0f, 410f, 46f), 15f, TextAlignment.Center);
        // Replaces the rectangle given to Label above, so the hint follows the plate's size, less
        // a small margin.
        hint.Rect.Fill(0f, 2f, 0f, 2f);

        // The fields are filled inside the initialiser, before any listener below can call into
        // the component; a widget missed here would leave GameCanvas without its handle.
        var game = canvas.Object.AddComponent<GameCanvas>(g =>
        {
            g.button_Machinegun = gun.GetComponent<ButtonWidget>();
            g.button_Missile = missile.GetComponent<ButtonWidget>();
            g.joystick = joystick.Object;
            g.button_CameraChange = camera;
            g.slider_Propeller = power;
            g.Slider_CurrentFuel = fuel;
            g.Text_CurrentFuel = fuelText;
            g.Text_Ammo_Machinegun = gunCount;
            g.Text_Ammo_Missile = missileCount;
            g.GameUI = gameUi.Object;
            g.CockpitUI = cockpit.Object;
            g.RadarUI = radar.Panel;
            g.GasolineUI = fuelPanel.Object;
        });
        // The new value is dropped because Propeller_Height_Update takes no argument;
        // slider_Propeller, set above, is the component's own handle on the slider.
        power.onValueChanged.AddListener(_ => game.Propeller_Height_Update());
        camera.onClick.AddListener(game.Click_Button_CameraSwitch);
        gun.onDown.AddListener(game.Click_Button_MachineGun_Down);
        // Gun and missile share one release handler, so letting go of either button makes the same
        // call even while the other is still held.
        gun.onUp.AddListener(game.Click_Button_Guns_Up);
        missile.onDown.AddListener(game.Click_Button_Missle_Down);
        missile.onUp.AddListener(game.Click_Button_Guns_Up);
        return new Controls(canvas, game, stick, gyro, radar, gun, missile, exit, toggle);
    }

    /// <summary>
    /// Makes a round button pinned to the bottom right corner, with fromCorner as its offset:
    /// negative X goes left, positive Y goes up.
    /// </summary>
    private static PressRelease FireButton(ScreenRect frame, string name, string caption, Vector2 fromCorner)
    {
        var image = AddImage(frame, name, new Rgba(0.55f, 0.1f, 0.08f, 0.6f), ImageShape.Ellipse);
        image.Rect.Pin(new Vector2(1f, 0f), fromCorner, new Vector2(FireSize, FireSize));
        // Build fetches this component again with GetComponent for GameCanvas's button fields;
        // without it those fields would be null.
        image.Object.AddComponent<ButtonWidget>();
        var label = AddLabel(image, "Text", caption, 18f, TextAlignment.Center, bold: true);
        label.Rect.Fill();
        // The caption covers the whole button, so it must let the pointer through for the press to
        // reach the image beneath.
        label.takesPointer = false;
        return image.Object.AddComponent<PressRelease>(p => p.image = image);
    }

    /// <summary>
    /// Returns the area and the stick separately: GameCanvas takes the area's object, while
    /// Controls carries the SimpleJoystick itself.
    /// </summary>
    private static (ScreenRect area, SimpleJoystick stick) BuildJoystick(ScreenRect frame)
    {
        // the touch area: the stick comes to the finger anywhere inside it
        var area = AddImage(frame, "joystick", new Rgba(1f, 1f, 1f, 0.01f));
        // Starts 230 from the left edge, which at the 1280 × 720 layout size leaves 30 between it
        // and the radar's 200-pixel square. The nearly clear image is there to take touches, so
        // the base and the stick drawn over it do not.
        area.Rect.Pin(Vector2.Zero, new Vector2(230f, 20f), new Vector2(300f, 300f));
        var baseImage = AddImage(area, "JoystickBase", new Rgba(0.1f, 0.12f, 0.16f, 0.45f), ImageShape.Ellipse);
        baseImage.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(150f, 150f));
        baseImage.takesPointer = false;
        var stickImage = AddImage(area, "Stick", new Rgba(0.9f, 0.92f, 0.95f, 0.7f), ImageShape.Ellipse);
        stickImage.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(70f, 70f));
        stickImage.takesPointer = false;
        // The range is smaller than the base's radius of 75, but the stick has a radius of 35
        // itself: moved the full 55 from the centre, its rim reaches 90, or 15 beyond the base.
        var stick = area.Object.AddComponent<SimpleJoystick>(j => { j.JoystickBase = baseImage; j.Stick = stickImage; j.MovementRange = 55f; });
        return (area.Rect, stick);
    }

    /// <summary>
    /// The parts are drawn level and the angles read 0*; the GyroscopeViewController added at the
    /// end holds the two markers and two texts that show the attitude.
    /// </summary>
    private static (ScreenRect cockpit, GyroscopeViewController gyro) BuildCockpit(ScreenRect frame)
    {
        var cockpit = AddImage(frame, "CockpitUI", new Rgba(0.04f, 0.05f, 0.06f, 0.72f), ImageShape.RoundedRectangle);
        cockpit.cornerRadius = 18f;
        cockpit.takesPointer = false;
        // 150 high: the chase view's place for it (150 up) puts it just out of sight
        cockpit.Rect.Pin(new Vector2(0.5f, 1f), HelicopterSystemManager.CockpitUiChase, new Vector2(360f, 150f));
        var dial = AddImage(cockpit, "Dial", new Rgba(0.15f, 0.3f, 0.5f, 0.9f), ImageShape.Ellipse);
        dial.takesPointer = false;
        dial.Rect.Pin(new Vector2(0.5f), new Vector2(0f, 0f), new Vector2(126f, 126f));
        var ground = AddImage(dial, "GroundHalf", new Rgba(0.45f, 0.3f, 0.16f, 0.9f), ImageShape.RoundedRectangle);
        ground.takesPointer = false;
        // Sits 6 above the dial's bottom edge and is 54 high, so its top is at 60 of the dial's
        // 126, just under the centre line at 63 where the roll bar lies.
        ground.Rect.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(100f, 54f));
        var roll = AddImage(dial, "Horisontal", Gold);
        roll.takesPointer = false;
        roll.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(110f, 4f));
        var pitch = AddImage(dial, "Vertical", new Rgba(1f, 1f, 1f, 0.95f), ImageShape.Ellipse);
        pitch.takesPointer = false;
        pitch.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(14f, 14f));
        var pitchText = Label(cockpit, "VerticalAngle", "0*", new(16f, 46f, 90f, 34f), 24f, TextAlignment.Left, bold: true);
        var rollText = Label(cockpit, "HorisontalAngle", "0*", new(254f, 46f, 90f, 34f), 24f, TextAlignment.Right, bold: true);
        Label(cockpit, "PitchCaption", "PITCH", new(16f, 80f, 90f, 24f), 14f, color: TextDim);
        Label(cockpit, "RollCaption", "ROLL", new(254f, 80f, 90f, 24f), 14f, TextAlignment.Right, color: TextDim);
        var gyro = cockpit.Object.AddComponent<GyroscopeViewController>(g =>
        {
            // Vertical is the round pitch marker and Horisontal the long roll bar; each is paired
            // with the text of the same angle, so swapping one means swapping both.
            g.Vertical = pitch.Rect; g.Horisontal = roll.Rect; g.VerticalAngle = pitchText; g.HorisontalAngle = rollText;
        });
        return (cockpit.Rect, gyro);
    }

    /// <summary>
    /// Lays the radar out in the bottom left corner, outside the scaled frame. The order of
    /// creation runs from the background to the markers, and the icons' Root comes before the view
    /// line and the point.
    /// </summary>
    private static RadarParts BuildRadar(ScreenRect gameUi)
    {
        var panel = AddRect(gameUi, "RadarUI");
        panel.Pin(Vector2.Zero, Vector2.Zero, new Vector2(RadarSystem.ViewportPixels, RadarSystem.ViewportPixels));
        var background = AddImage(panel, "Background", new Rgba(0.1f, 0.9f, 0.4f, 0.12f), ImageShape.Ellipse);
        background.takesPointer = false;
        background.Rect.Fill();
        var ring = AddImage(panel, "Ring", new Rgba(0.2f, 1f, 0.5f, 0.5f), ImageShape.Ellipse);
        ring.takesPointer = false;
        ring.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(8f, 8f));
        // icons are placed at half the radar camera's pixel offsets from the panel's top right; the
        // root's scale of 2 brings them back onto the picture
        var root = AddRect(panel, "Root");
        root.Pin(new Vector2(1f, 1f), Vector2.Zero, new Vector2(1f, 1f));
        root.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var view = AddImage(panel, "PlayerView", new Rgba(1f, 1f, 1f, 0.6f));
        view.takesPointer = false;
        view.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(3f, 40f));
        // Pin centred the strip; moving the pivot to its lower end makes it start at the panel's
        // middle, reach 40 outwards and turn about that middle like a clock hand.
        view.Rect.Pivot = new Vector2(0.5f, 0f);
        var point = AddImage(panel, "RadarPoint", Rgba.White, ImageShape.Ellipse);
        point.takesPointer = false;
        point.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(4f, 4f));
        // Switched off so that no stray dot shows at the centre; RadarSystem receives it as its
        // RadarPoint.
        point.Object.SetActive(false);
        return new RadarParts(panel.Object, background, view.Rect, root, point.Rect);
    }
}
