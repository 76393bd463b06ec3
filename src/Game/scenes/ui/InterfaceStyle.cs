using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Content;
using static CityRush.Engine.Interface.InterfaceBuilder;

namespace CityRush.Game.Scenes.Ui;

/// <summary>The game's interface style, shared by the menu and the gameplay HUD: its colours and the
/// few shapes its panels are made of. A <see cref="Placement"/> given to <see cref="Place"/> is in
/// pixels from the parent's top-left corner, in the 1280 × 720 layout.</summary>
internal static class InterfaceStyle
{
    public static readonly Vector2 Reference = new(1280f, 720f);

    // one palette for every panel: night blues, one orange for the actions that matter, gold for money
    public static readonly Rgba SkyTop = Rgba.FromHex("#0A0F1E");
    public static readonly Rgba SkyBottom = Rgba.FromHex("#27385C");
    public static readonly Rgba SkylineFar = Rgba.FromHex("#18233D");
    public static readonly Rgba SkylineNear = Rgba.FromHex("#0D1426");
    public static readonly Rgba WindowLight = Rgba.FromHex("#FFC85799");
    public static readonly Rgba Backdrop = Rgba.FromHex("#05080FCC");
    public static readonly Rgba Card = Rgba.FromHex("#162036F7");
    public static readonly Rgba CardEdge = Rgba.FromHex("#34476E");
    public static readonly Rgba Tile = Rgba.FromHex("#22304E");
    public static readonly Rgba TileHighlight = Rgba.FromHex("#2C3F66");
    public static readonly Rgba Accent = Rgba.FromHex("#FF8A1F");
    public static readonly Rgba AccentDark = Rgba.FromHex("#C9650C");
    public static readonly Rgba Secondary = Rgba.FromHex("#2E4170");
    public static readonly Rgba Danger = Rgba.FromHex("#C8423F");
    public static readonly Rgba Success = Rgba.FromHex("#2FBF71");
    public static readonly Rgba Gold = Rgba.FromHex("#FFD166");
    public static readonly Rgba Text = Rgba.FromHex("#F4F6FA");
    public static readonly Rgba TextDim = Rgba.FromHex("#9DAECB");
    public static readonly Rgba Field = Rgba.FromHex("#0C1222");

    /// <summary>Places an element by its top-left corner inside its parent.</summary>
    public static void Place(ScreenRect rect, Placement at) =>
        rect.Pin(new Vector2(0f, 1f), new Vector2(at.X, -at.Y), new Vector2(at.Width, at.Height));

    /// <summary>Places an element by its centre, relative to its parent's centre (y up).</summary>
    public static void Centre(ScreenRect rect, Placement at) =>
        rect.Pin(new Vector2(0.5f), new Vector2(at.X, at.Y), new Vector2(at.Width, at.Height));

    public static ImageWidget Box(Component parent, string name, Rgba color, Placement at,
        float radius = 0f, ImageShape? shape = null)
    {
        var image = AddImage(parent, name, color, shape ?? (radius > 0f ? ImageShape.RoundedRectangle : ImageShape.Rectangle));
        image.cornerRadius = radius;
        Place(image.Rect, at);
        return image;
    }

    public static TextLabel Label(Component parent, string name, string text, Placement at,
        float size, TextAlignment alignment = TextAlignment.Left, bool bold = false, Rgba? color = null)
    {
        var label = AddLabel(parent, name, text, size, alignment, bold);
        label.color = color ?? Text;
        label.wordWrap = false;
        label.takesPointer = false;
        Place(label.Rect, at);
        return label;
    }

    /// <summary>A rounded button with a bold centred caption; every press clicks.</summary>
    public static ButtonWidget Button(Component parent, string name, string caption, Placement at,
        Rgba color, float fontSize = 24f)
    {
        var button = AddButton(parent, name, caption, color, fontSize);
        var image = button.GetComponent<ImageWidget>()!;
        image.cornerRadius = MathF.Min(14f, at.Height * 0.3f);
        Place(button.GetComponent<ScreenRect>()!, at);
        var text = button.Object.Transform.GetChild(0).Object.GetComponent<TextLabel>()!;
        text.color = Text;
        text.takesPointer = false;
        button.onClick.AddListener(Click);
        return button;
    }

    /// <summary>The interface click, played through the live sound manager.</summary>
    public static void Click() => AudioManager.Instance?.PlayUIAudio(SoundClipNames.Click);

    /// <summary>A frame of four bars along the inside of the parent's edges; it draws over the
    /// parent but leaves its middle visible.</summary>
    public static SceneObject Frame(Component parent, string name, Rgba color, float thickness)
    {
        var frame = AddRect(parent, name);
        frame.Fill();
        void Bar(string n, Vector2 min, Vector2 max, Vector2 size)
        {
            var bar = AddImage(frame, n, color);
            bar.takesPointer = false;
            bar.Rect.SetAnchors(min, max);
            bar.Rect.Pivot = new Vector2(0.5f);
            bar.Rect.SizeDelta = size;
            bar.Rect.AnchoredPosition = Vector2.Zero;
        }
        Bar("Top", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, thickness * 2f));
        Bar("Bottom", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, thickness * 2f));
        Bar("Left", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(thickness * 2f, 0f));
        Bar("Right", new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(thickness * 2f, 0f));
        return frame.Object;
    }

    /// <summary>A full-screen dimmed backdrop holding a centred card with a title and a close
    /// button (when <paramref name="onClose"/> is given). Returns the backdrop and the card.</summary>
    public static (ImageWidget backdrop, ImageWidget card) Modal(Component parent, string name, string title,
        float w, float h, Action? onClose)
    {
        var backdrop = AddImage(parent, name, Backdrop);
        backdrop.Rect.Fill();
        var edge = AddImage(backdrop, "CardEdge", CardEdge, ImageShape.RoundedRectangle);
        edge.cornerRadius = 20f;
        Centre(edge.Rect, new(0f, 0f, w + 4f, h + 4f));
        var card = AddImage(edge, "Card", Card, ImageShape.RoundedRectangle);
        card.cornerRadius = 18f;
        card.Rect.Fill(2f, 2f, 2f, 2f);
        Label(card, "Title", title, new(36f, 26f, w - 160f, 44f), 32f, TextAlignment.Left, bold: true);
        var rule = Box(card, "TitleRule", Accent, new(36f, 76f, 72f, 4f), radius: 2f);
        rule.takesPointer = false;
        if (onClose != null)
        {
            var close = Button(card, "Close", "×", new(w - 72f, 22f, 48f, 48f), Secondary, 32f);
            close.onClick.AddListener(onClose);
        }
        return (backdrop, card);
    }
}
