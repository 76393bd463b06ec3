using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Glue;
using Velka;
using static CityRush.Engine.Interface.InterfaceBuilder;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>The six on-screen riding buttons: steering bottom left; throttle, brake, hand brake and
/// wheelie bottom right. Held while a finger (or the mouse) is down on them. They sit in a frame
/// laid out at 1280 × 720 and scaled to the window, as the menu is.</summary>
public static class TouchButtons
{
    public const string CanvasName = "BikeCanvas";
    public const string FrameName = "Frame";
    private const float Size = 120f, Gap = 24f, Margin = 36f;

    /// <summary>The canvas and the scaled frame the controls are laid out in.</summary>
    public sealed record Screen(ScreenCanvas Canvas, ScreenRect Frame);

    /// <summary>Makes the canvas and its frame and puts the buttons into <paramref name="input"/>.</summary>
    public static Screen Build(World world, BikeInput input, string name = CanvasName)
    {
        var canvas = CreateCanvas(world, name, sortOrder: 5);
        var frame = AddRect(canvas, FrameName);
        frame.Object.AddComponent<LayoutScaler>(s => s.canvas = canvas);
        var left = new Vector2(0f, 0f);
        var right = new Vector2(1f, 0f);
        input.SteeringLeftButton = Button(frame, "SteeringLeftButton", "LEFT", left, new Vector2(Margin, Margin));
        input.SteeringRightButton = Button(frame, "SteeringRightButton", "RIGHT", left, new Vector2(Margin + Size + Gap, Margin));
        input.ReverseButton = Button(frame, "ReverseButton", "BRAKE", right, new Vector2(-Margin - Size - Gap, Margin));
        input.AccelerateButton = Button(frame, "AccelerateButton", "GAS", right, new Vector2(-Margin, Margin));
        input.HandBrakeButton = Button(frame, "HandBrakeButton", "DRIFT", right, new Vector2(-Margin - Size - Gap, Margin + Size + Gap));
        input.WheelieButton = Button(frame, "WheelieButton", "WHEELIE", right, new Vector2(-Margin, Margin + Size + Gap));
        return new Screen(canvas, frame);
    }

    private static UiButton_Velka Button(ScreenRect frame, string name, string caption, Vector2 corner, Vector2 position)
    {
        var image = AddImage(frame, name, new Rgba(0.1f, 0.12f, 0.16f, 0.55f), ImageShape.Ellipse);
        image.Rect.Pin(corner, position, new Vector2(Size, Size));
        var label = AddLabel(image, "Text", caption, 22f, TextAlignment.Center, bold: true);
        label.Rect.Fill();
        return image.Object.AddComponent<UiButton_Velka>();
    }
}
