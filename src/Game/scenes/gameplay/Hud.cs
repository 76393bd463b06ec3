using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Glue;
using Velka;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// The bike's screen: riding buttons held with the mouse or a finger (steer left and right in the
/// bottom left corner; gas, brake, hand brake and wheelie in the bottom right), the recovery and
/// switching buttons in the top right (previous and next bike, reset to the start, get back on
/// after a crash), and the speed, gear and bike in the top left. Everything is laid out at
/// 1280 × 720 in the touch buttons' frame, which scales it to the window as the menu is scaled.
/// </summary>
public static class Hud
{
    public const string CanvasName = TouchButtons.CanvasName;

    /// <summary>What the scene and the autopilot need of the bike's screen.</summary>
    public sealed record Controls(ScreenCanvas Canvas, BikeSwitcher Switcher, ResetBike Reset, ButtonWidget Previous,
        ButtonWidget Next, ButtonWidget ResetButton, ButtonWidget GetOn);

    private static readonly Rgba Held = new(1f, 0.55f, 0.12f, 0.75f);

    public static Controls Build(World world, List<VelkaBikeController?> bikes)
    {
        // the six riding buttons, shared by every bike
        var first = bikes.Find(b => b != null);
        var (canvas, frame) = TouchButtons.Build(world, first?.bikeInput ?? new BikeInput(), CanvasName);
        if (first != null)
            foreach (var bike in bikes)
            {
                if (bike == null || bike == first) continue;
                var from = first.bikeInput;
                var to = bike.bikeInput;
                to.AccelerateButton = from.AccelerateButton;
                to.ReverseButton = from.ReverseButton;
                to.HandBrakeButton = from.HandBrakeButton;
                to.SteeringLeftButton = from.SteeringLeftButton;
                to.SteeringRightButton = from.SteeringRightButton;
                to.WheelieButton = from.WheelieButton;
            }
        foreach (var button in canvas.GetComponentsInChildren<UiButton_Velka>(includeInactive: true))
        {
            var image = button.GetComponent<ImageWidget>();
            if (image != null) button.Object.AddComponent<HeldButtonLook>(l => { l.button = button; l.image = image; l.held = Held; });
        }

        var previous = TopButton(frame, "PreviousBikeButton", "< BIKE", -430f, Secondary);
        var next = TopButton(frame, "NextBikeButton", "BIKE >", -310f, Secondary);
        var reset = TopButton(frame, "ResetBikeButton", "RESET", -170f, AccentDark);
        var getOn = TopButton(frame, "UnRagdollBikeButton", "GET ON", -40f, Success);
        getOn.Object.SetActive(false); // shown by the dashboard while there is a bike to get back on

        var switcher = canvas.Object.AddComponent<BikeSwitcher>(s =>
        {
            s.bikes = bikes;
            s.nextBikeButton = next;
            s.previousBikeButton = previous;
        });
        var resetBike = canvas.Object.AddComponent<ResetBike>(r =>
        {
            r.bikeSwitcher = switcher;
            r.UnRagdollBikeButton = getOn;
            r.resetBikeButton = reset;
        });

        var panel = AddImage(frame, "Dashboard", new Rgba(0.05f, 0.07f, 0.12f, 0.55f), ImageShape.RoundedRectangle);
        panel.cornerRadius = 14f;
        panel.takesPointer = false;
        panel.Rect.Pin(new Vector2(0f, 1f), new Vector2(24f, -24f), new Vector2(300f, 112f));
        var speed = Label(panel, "Speed", "0 km/h", new(16f, 8f, 270f, 50f), 40f, TextAlignment.Left, bold: true);
        var gear = Label(panel, "Gear", "GEAR 1", new(16f, 58f, 110f, 24f), 20f, TextAlignment.Left, color: Gold);
        var name = Label(panel, "Bike", "", new(110f, 58f, 174f, 24f), 20f, TextAlignment.Right, color: TextDim);
        var state = Label(panel, "State", "", new(16f, 82f, 270f, 24f), 18f, TextAlignment.Left, color: Accent);
        // the key hints sit on a dark plate: over the bike's light parts bare light text is lost
        var plate = AddImage(frame, "KeysPlate", new Rgba(0.05f, 0.07f, 0.12f, 0.55f), ImageShape.RoundedRectangle);
        plate.cornerRadius = 10f;
        plate.takesPointer = false;
        plate.Rect.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(580f, 56f));
        var hint = Label(plate, "Keys", "WASD/arrows ride   Space drift   Shift wheelie\nC camera   R reset   N/B bike   Esc menu",
            new(0f, 0f, 580f, 56f), 18f, TextAlignment.Center, color: Text);
        hint.Rect.Fill(0f, 4f, 0f, 4f);

        canvas.Object.AddComponent<BikeDashboard>(d =>
        {
            d.switcher = switcher;
            d.resetBike = resetBike;
            d.speedLabel = speed;
            d.gearLabel = gear;
            d.bikeLabel = name;
            d.stateLabel = state;
            d.getOnImage = getOn.GetComponent<ImageWidget>();
            d.getOnButton = getOn.Object;
        });
        return new Controls(canvas, switcher, resetBike, previous, next, reset, getOn);
    }

    private static ButtonWidget TopButton(ScreenRect frame, string name, string caption, float x, Rgba color)
    {
        var button = AddButton(frame, name, caption, color, 20f);
        var image = button.GetComponent<ImageWidget>()!;
        image.cornerRadius = 12f;
        button.GetComponent<ScreenRect>()!.Pin(new Vector2(1f, 1f), new Vector2(x, -24f), new Vector2(110f, 48f));
        button.onClick.AddListener(Click);
        return button;
    }
}
