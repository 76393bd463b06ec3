using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Interface;

/// <summary>
/// Builds interface elements in code, the way scene builders lay out panels. Every element is a child
/// object with a <see cref="ScreenRect"/> (100 × 100 at its parent's centre until placed: use
/// <see cref="ScreenRect.Pin"/> or <see cref="ScreenRect.Fill"/>).
/// </summary>
public static class InterfaceBuilder
{
    public static readonly Rgba PanelColor = Rgba.FromHex("#1E2530F0");
    public static readonly Rgba ButtonColor = Rgba.FromHex("#2F7DE1");
    public static readonly Rgba TrackColor = Rgba.FromHex("#3A4352");
    public static readonly Rgba FillColor = Rgba.FromHex("#F2A900");
    public static readonly Rgba TextColor = Rgba.FromHex("#F4F6FA");
    public static readonly Rgba FieldColor = Rgba.FromHex("#0F141B");

    /// <summary>A root object with a canvas the size of the window.</summary>
    public static ScreenCanvas CreateCanvas(World world, string name = "Canvas", int sortOrder = 0)
    {
        var obj = world.CreateObject(name);
        obj.AddComponent<ScreenRect>();
        return obj.AddComponent<ScreenCanvas>(c => c.sortOrder = sortOrder);
    }

    /// <summary>An empty rectangle: a container for other elements.</summary>
    public static ScreenRect AddRect(SceneObject parent, string name)
    {
        var obj = parent.AddChild(name);
        return obj.AddComponent<ScreenRect>();
    }

    public static ScreenRect AddRect(Component parent, string name) => AddRect(parent.Object, name);

    public static ImageWidget AddImage(SceneObject parent, string name, Rgba color, ImageShape shape = ImageShape.Rectangle)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<ScreenRect>();
        return obj.AddComponent<ImageWidget>(i => { i.color = color; i.shape = shape; });
    }

    public static ImageWidget AddImage(Component parent, string name, Rgba color, ImageShape shape = ImageShape.Rectangle) =>
        AddImage(parent.Object, name, color, shape);

    public static TextLabel AddLabel(SceneObject parent, string name, string text, float fontSize = 24f,
        TextAlignment alignment = TextAlignment.TopLeft, bool bold = false)
    {
        var obj = parent.AddChild(name);
        obj.AddComponent<ScreenRect>();
        return obj.AddComponent<TextLabel>(l =>
        {
            l.text = text; l.fontSize = fontSize; l.alignment = alignment; l.bold = bold; l.color = TextColor;
        });
    }

    public static TextLabel AddLabel(Component parent, string name, string text, float fontSize = 24f,
        TextAlignment alignment = TextAlignment.TopLeft, bool bold = false) =>
        AddLabel(parent.Object, name, text, fontSize, alignment, bold);

    /// <summary>A rounded button with a centred label filling it (child "Text").</summary>
    public static ButtonWidget AddButton(Component parent, string name, string caption, Rgba? color = null, float fontSize = 22f)
    {
        var image = AddImage(parent, name, color ?? ButtonColor, ImageShape.RoundedRectangle);
        var button = image.Object.AddComponent<ButtonWidget>();
        var label = AddLabel(image, "Text", caption, fontSize, TextAlignment.Center, bold: true);
        label.wordWrap = false;
        label.Rect.Fill(8, 4, 8, 4);
        return button;
    }

    /// <summary>A horizontal slider: a track, a fill area with its bar, and a round handle.</summary>
    public static SliderWidget AddSlider(Component parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var track = AddImage(parent, name, TrackColor, ImageShape.RoundedRectangle);
        track.cornerRadius = 6f;
        var fillArea = AddRect(track, "Fill Area");
        fillArea.Fill(0, 0, 0, 0);
        var fill = AddImage(fillArea, "Fill", FillColor, ImageShape.RoundedRectangle);
        fill.cornerRadius = 6f;
        fill.takesPointer = false;
        fill.Rect.Fill();
        var handleArea = AddRect(track, "Handle Slide Area");
        handleArea.Fill();
        var handle = AddImage(handleArea, "Handle", Rgba.White, ImageShape.Ellipse);
        handle.Rect.SetAnchors(new Vector2(0f, 0f), new Vector2(0f, 1f));
        handle.Rect.SizeDelta = new Vector2(28f, 12f);
        handle.Rect.AnchoredPosition = Vector2.Zero;
        var slider = track.Object.AddComponent<SliderWidget>(s => { s.fillRect = fill.Rect; s.handleRect = handle.Rect; });
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A text input box with its text label ("Text") and a grey placeholder ("Placeholder").</summary>
    public static TextField AddTextField(Component parent, string name, string placeholderText = "", float fontSize = 22f)
    {
        var box = AddImage(parent, name, FieldColor, ImageShape.RoundedRectangle);
        box.cornerRadius = 6f;
        var text = AddLabel(box, "Text", string.Empty, fontSize, TextAlignment.Left);
        text.wordWrap = false;
        text.takesPointer = false;
        text.Rect.Fill(12, 4, 12, 4);
        var hint = AddLabel(box, "Placeholder", placeholderText, fontSize, TextAlignment.Left);
        hint.wordWrap = false;
        hint.takesPointer = false;
        hint.color = new Rgba(0.6f, 0.64f, 0.7f, 0.8f);
        hint.Rect.Fill(12, 4, 12, 4);
        return box.Object.AddComponent<TextField>(f => { f.textLabel = text; f.placeholder = hint; });
    }

    /// <summary>A scroll view: a background, a clipping viewport filling it, and a content rectangle
    /// pinned to the viewport's top left (size it to what it holds).</summary>
    public static ScrollView AddScrollView(Component parent, string name, bool horizontal = false, bool vertical = true)
    {
        var background = AddImage(parent, name, FieldColor, ImageShape.Rectangle);
        var viewport = AddRect(background, "Viewport");
        viewport.Fill(4, 4, 4, 4);
        viewport.Object.AddComponent<RectClip>();
        var content = AddRect(viewport, "Content");
        content.Pin(new Vector2(0f, 1f), Vector2.Zero, new Vector2(100f, 100f));
        return background.Object.AddComponent<ScrollView>(s =>
        {
            s.content = content; s.viewport = viewport; s.horizontal = horizontal; s.vertical = vertical;
        });
    }

    /// <summary>A round joystick base with a stick in its centre.</summary>
    public static OnScreenJoystick AddJoystick(Component parent, string name, float diameter = 160f)
    {
        var baseImage = AddImage(parent, name, new Rgba(1f, 1f, 1f, 0.18f), ImageShape.Ellipse);
        baseImage.Rect.SetSize(diameter, diameter);
        var stick = AddImage(baseImage, "Stick", new Rgba(1f, 1f, 1f, 0.85f), ImageShape.Ellipse);
        stick.takesPointer = false;
        stick.Rect.SetSize(diameter * 0.42f, diameter * 0.42f);
        return baseImage.Object.AddComponent<OnScreenJoystick>(j => { j.stick = stick.Rect; j.movementRange = diameter * 0.35f; });
    }
}
