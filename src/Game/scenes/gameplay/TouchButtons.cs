using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using Velka;
using static CityRush.Engine.Interface.InterfaceBuilder;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>The six on-screen riding buttons: steering bottom left; throttle, brake, hand brake and
/// wheelie bottom right. Held while a finger (or the mouse) is down on them.</summary>
public static class TouchButtons
{
    public const string CanvasName = "BikeCanvas";
    private const float Size = 120f, Gap = 24f, Margin = 36f;

    /// <summary>Makes the canvas and puts its buttons into <paramref name="input"/>.</summary>
    public static ScreenCanvas Build(World world, BikeInput input, string name = CanvasName)
    {
        var canvas = CreateCanvas(world, name, sortOrder: 5);
        var left = new Vector2(0f, 0f);
        var right = new Vector2(1f, 0f);
        input.SteeringLeftButton = Button(canvas, "SteeringLeftButton", "LEFT", left, new Vector2(Margin, Margin));
        input.SteeringRightButton = Button(canvas, "SteeringRightButton", "RIGHT", left, new Vector2(Margin + Size + Gap, Margin));
        input.ReverseButton = Button(canvas, "ReverseButton", "BRAKE", right, new Vector2(-Margin - Size - Gap, Margin));
        input.AccelerateButton = Button(canvas, "AccelerateButton", "GAS", right, new Vector2(-Margin, Margin));
        input.HandBrakeButton = Button(canvas, "HandBrakeButton", "DRIFT", right, new Vector2(-Margin - Size - Gap, Margin + Size + Gap));
        input.WheelieButton = Button(canvas, "WheelieButton", "WHEELIE", right, new Vector2(-Margin, Margin + Size + Gap));
        return canvas;
    }

    private static UiButton_Velka Button(ScreenCanvas canvas, string name, string caption, Vector2 corner, Vector2 position)
    {
        var image = AddImage(canvas, name, new Rgba(0.1f, 0.12f, 0.16f, 0.55f), ImageShape.Ellipse);
        image.Rect.Pin(corner, position, new Vector2(Size, Size));
        var label = AddLabel(image, "Text", caption, 22f, TextAlignment.Center, bold: true);
        label.Rect.Fill();
        return image.Object.AddComponent<UiButton_Velka>();
    }
}
