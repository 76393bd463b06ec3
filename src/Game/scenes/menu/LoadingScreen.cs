/*
 * Builds the loading overlay once, hidden, and returns its Loading component holding the count,
 * the status line and the bar's fill; progress is shown by changing those three, not by
 * rebuilding.
 */
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Menu;

/// <summary>The loading screen: the title, a bar that fills, the count and the fading status line.</summary>
public static class LoadingScreen
{
    public static Loading Build(Component parent)
    {
        var screen = AddImage(parent, "LoadingScreen", SkyTop);
        screen.Rect.Fill();
        var centre = AddRect(screen, "Centre");
        Centre(centre, new(0f, 0f, 760f, 360f));
        Label(centre, "City", "CITY", new(0f, 40f, 380f, 90f), 84f, TextAlignment.Right, bold: true);
        Label(centre, "Rush", "RUSH", new(396f, 40f, 380f, 90f), 84f, TextAlignment.Left, bold: true, color: Accent);

        // The bar's two images ignore the pointer. The fill stretches over the whole track, and
        // FillAmount, from 0 to 1, cuts it from the side, so its rectangle stays the same size at
        // any progress.
        var track = Box(centre, "Track", Field, new(40f, 190f, 580f, 18f), radius: 9f);
        track.takesPointer = false;
        var fill = AddImage(track, "Fill", Accent, ImageShape.RoundedRectangle);
        fill.cornerRadius = 9f;
        fill.takesPointer = false;
        fill.fillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.Rect.Fill();
        var count = Label(centre, "Count", "0%", new(636f, 180f, 100f, 36f), 28f, TextAlignment.Right, bold: true, color: Gold);
        var info = Label(centre, "Info", "", new(0f, 240f, 760f, 36f), 24f, TextAlignment.Center, color: TextDim);
        // Label places from the top-left corner, so its zero placement is only a filler: Pin
        // replaces it at once with a 900 by 28 strip, 48 above the bottom centre.
        Label(screen, "Tip", "Tip: claim your daily reward every day — day 7 pays 9000$.", new(0f, 0f, 0f, 0f), 18f,
            TextAlignment.Center, color: TextDim).Rect.Pin(new(0.5f, 0f), new(0f, 48f), new(900f, 28f));

        screen.Object.SetActive(false);
        return screen.Object.AddComponent<Loading>(l =>
        {
            l.countText = count;
            l.infoText = info;
            l.fillImage = fill;
        });
    }
}
