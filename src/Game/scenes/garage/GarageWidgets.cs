using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Ui;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Garage;

/// <summary>The garage's small building blocks: cards, swatches with a mark as child 0, stat bars.</summary>
internal static class GarageWidgets
{
    public static readonly Rgba Locked = Rgba.FromHex("#05080F8C");

    /// <summary>A right-hand panel: a card with a title and a Back button in its bottom-left corner.</summary>
    public static (ImageWidget card, ButtonWidget back) Panel(Component parent, string name, string title)
    {
        var card = Box(parent, name, Card, new(904f, 96f, 352f, 452f), radius: 18f);
        Label(card, "Title", title, new(22f, 14f, 300f, 36f), 26f, bold: true);
        Box(card, "TitleRule", Accent, new(22f, 52f, 56f, 4f), radius: 2f).takesPointer = false;
        var back = Button(card, name + "Back", "BACK", new(18f, 392f, 110f, 44f), Secondary, 20f);
        return (card, back);
    }

    /// <summary>A swatch button whose child 0 is a mark (a highlight or a lock), shown or not.</summary>
    public static ButtonWidget Swatch(Component parent, string name, Rgba colour, Placement at, string mark, string caption = "")
    {
        var button = Button(parent, name, caption, at, colour, 18f);
        var markImage = AddImage(button, name + "Mark", Locked, ImageShape.RoundedRectangle);
        markImage.cornerRadius = 8f;
        markImage.takesPointer = false;
        markImage.Rect.Fill();
        // with a caption the mark's word sits under it, small; alone it fills the swatch
        if (mark.Length > 0 && caption.Length > 0)
            Label(markImage, "Glyph", mark, new(0f, at.Height - 20f, at.Width, 16f), 11f, TextAlignment.Center, bold: true, color: Gold);
        else if (mark.Length > 0) Label(markImage, "Glyph", mark, new(0f, 0f, at.Width, at.Height), 16f, TextAlignment.Center, bold: true, color: Gold);
        markImage.Transform.SiblingIndex = 0;
        return button;
    }

    /// <summary>A stat bar: the preview bar behind, the level bar in front (both 0..6, not draggable).</summary>
    public static (SliderWidget real, SliderWidget preview) StatBar(Component parent, string name, Placement at)
    {
        var preview = AddSlider(parent, "Fake" + name, 0f, 6f, 1f);
        Dress(preview, at, Rgba.FromHex("#FFD16666"), Field);
        var real = AddSlider(parent, name, 0f, 6f, 1f);
        Dress(real, at, Accent, new Rgba(0f, 0f, 0f, 0f));
        return (real, preview);
    }

    private static void Dress(SliderWidget slider, Placement at, Rgba fill, Rgba track)
    {
        slider.interactable = false;
        var image = slider.GetComponent<ImageWidget>()!;
        image.color = track;
        image.takesPointer = false;
        Place(slider.GetComponent<ScreenRect>()!, at);
        if (slider.fillRect != null) slider.fillRect.Object.GetComponent<ImageWidget>()!.color = fill;
        slider.handleRect?.Object.SetActive(false);
    }

    public static TextLabel ButtonCaption(ButtonWidget button) => button.Object.GetComponentInChildren<TextLabel>(includeInactive: true)!;
}
