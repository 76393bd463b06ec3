using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Menu;

/// <summary>
/// The alert dialog's panel: a dimmed backdrop and the message box, which the dialog sizes to its
/// message. The card behind the message reaches past the box to hold the title above it and the
/// buttons below it.
/// </summary>
public static class AlertDialog
{
    private const float TitleSpace = 84f, ButtonSpace = 108f, SideSpace = 36f;

    /// <summary>Builds the panel under <paramref name="parent"/> and configures the dialog with it.</summary>
    public static void Build(Component parent, AlertMessage alert, ScreenRect canvasRect)
    {
        var panel = AddImage(parent, "AlertPanel", Backdrop);
        panel.Rect.Fill();

        var box = AddRect(panel, "DialogueBox");
        Centre(box, new(0f, 10f, 600f, 60f));
        var edge = AddImage(box, "CardEdge", CardEdge, ImageShape.RoundedRectangle);
        edge.cornerRadius = 20f;
        edge.Rect.Fill(-SideSpace - 2f, -ButtonSpace - 2f, -SideSpace - 2f, -TitleSpace - 2f);
        var card = AddImage(edge, "Card", Card, ImageShape.RoundedRectangle);
        card.cornerRadius = 18f;
        card.Rect.Fill(2f, 2f, 2f, 2f);

        var titleBox = AddRect(box, "TitleBox");
        titleBox.SetAnchors(new(0f, 1f), new(1f, 1f));
        titleBox.Pivot = new(0.5f, 0f);
        titleBox.SizeDelta = new(0f, 56f);
        titleBox.AnchoredPosition = new(0f, 14f);
        var title = AddLabel(titleBox, "Title", "", 30f, TextAlignment.Left, bold: true);
        title.color = Text;
        title.wordWrap = false;
        title.takesPointer = false;
        title.Rect.Fill(0f, 10f, 0f, 0f);
        var rule = AddImage(titleBox, "Rule", Accent);
        rule.takesPointer = false;
        rule.Rect.Pin(new(0f, 0f), new(0f, 0f), new(72f, 4f));

        var message = AddLabel(box, "Message", "", 24f, TextAlignment.TopLeft);
        message.color = Text;
        message.takesPointer = false;
        message.Rect.Fill();

        var buttons = AddRect(box, "Buttons");
        buttons.SetAnchors(new(0f, 0f), new(1f, 0f));
        buttons.Pivot = new(0.5f, 1f);
        buttons.SizeDelta = new(0f, 64f);
        buttons.AnchoredPosition = new(0f, -24f);
        var yes = Button(buttons, "YesButton", "YES", new(0f, 0f, 180f, 64f), Accent, 24f);
        Anchor(yes, 1f, -196f);
        var no = Button(buttons, "NoButton", "NO", new(0f, 0f, 180f, 64f), Secondary, 24f);
        Anchor(no, 1f, 0f);
        var ok = Button(buttons, "OkButton", "OK", new(0f, 0f, 180f, 64f), Accent, 24f);
        Anchor(ok, 1f, 0f);

        panel.Object.SetActive(false);
        alert.alertPanel = panel.Object;
        alert.titleBoxRect = titleBox;
        alert.titleText = title;
        alert.dialogueBoxRect = box;
        alert.messageText = message;
        alert.yesButton = yes;
        alert.noButton = no;
        alert.okayButton = ok;
        alert.canvasRect = canvasRect;
        alert.paddingPercentageHorizontal = 45;
    }

    /// <summary>Pins a button to the right end (x = 1) of the row, moved left by <paramref name="dx"/>.</summary>
    private static void Anchor(ButtonWidget button, float x, float dx)
    {
        var rect = button.GetComponent<ScreenRect>()!;
        rect.Pin(new(x, 1f), new(dx, 0f), new(180f, 64f));
    }
}
