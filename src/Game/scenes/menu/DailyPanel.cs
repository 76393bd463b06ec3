/*
 * Lays out the reward window and hands its live pieces back in a Parts object; showing, claiming
 * and filling in values are left to the code that receives it. Build makes the modal card, then
 * seven tiles, each followed by its overlay from DayMarks, then the status row, claim button and
 * coin. The overlays, status row and coin begin with their visible marks switched off.
 * TimerBeside, attached to the timer, later shifts it according to whether the status row is
 * active.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.Glue;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Menu;

/// <summary>
/// The seven-day reward panel. Each day is a tile with its day and amount, under an overlay object
/// (the reward button) whose child 0 is the "claim now" frame and child 1 the "claimed" cover.
/// </summary>
internal static class DailyPanel
{
    public const string Title = "DAILY REWARD";

    /// <summary>
    /// Handles to what changes after building. Panel is the backdrop and not the card, and
    /// DayButtons is zero-based, so day 1 is at index 0.
    /// </summary>
    public sealed class Parts
    {
        public required SceneObject Panel;
        public required SceneObject[] DayButtons;
        public required TextLabel Timer;
        public required SceneObject ClaimedImage;
        public required ButtonWidget Claim, Close;
        public required ImageWidget FlyingCoin;
        public required TextLabel Balance;
    }

    public static Parts Build(Component parent)
    {
        const float w = 1080f, h = 560f;
        var (backdrop, card) = Modal(parent, "DailyPanel", Title, w, h, onClose: () => { });
        // Modal gets an empty close action, and the button it made is returned for the caller to
        // wire. The lookup relies on the child being named "Close"; without it this line throws.
        var close = card.Object.Transform.Find("Close")!.Object.GetComponent<ButtonWidget>()!;
        // The pill spans x 734 to 984, leaving 96 free at the card's right end.
        var pill = Box(card, "BalancePill", Field, new(w - 72f - 24f - 250f, 26f, 250f, 44f), radius: 22f);
        pill.takesPointer = false;
        Label(pill, "Caption", "BALANCE", new(20f, 0f, 100f, 44f), 14f, bold: true, color: TextDim);
        var balance = Label(pill, "Balance", "0$", new(100f, 0f, 130f, 44f), 24f, TextAlignment.Right, bold: true, color: Gold);
        Label(card, "Subtitle", "Come back every day: the reward grows for seven days in a row.", new(36f, 92f, 900f, 28f), 19f, color: TextDim);

        const float tileW = 132f, tileH = 196f, gap = 12f;
        // Centres the row: seven tiles and six gaps take 924 + 72 = 996 of 1080, so it starts at
        // 42 and the last tile ends at 1038.
        float left = (w - (7 * tileW + 6 * gap)) / 2f;
        var days = new SceneObject[7];
        for (int i = 0; i < 7; i++)
        {
            float x = left + i * (tileW + gap);
            // The table counts days from 1, the loop from 0.
            DailyRewardTable.TryGetAmount(i + 1, out int amount);
            var tile = Box(card, $"Day{i + 1}Tile", i == 6 ? TileHighlight : Tile, new(x, 140f, tileW, tileH), radius: 12f);
            tile.takesPointer = false;
            Label(tile, "Day", $"DAY {i + 1}", new(0f, 14f, tileW, 26f), 20f, TextAlignment.Center, bold: true, color: TextDim);
            var coin = Box(tile, "Coin", Gold, new(tileW / 2f - 28f, 54f, 56f, 56f), shape: ImageShape.Ellipse);
            coin.takesPointer = false;
            Label(coin, "CoinMark", "$", new(0f, 0f, 56f, 56f), 32f, TextAlignment.Center, bold: true, color: Rgba.FromHex("#7A4B00"));
            Label(tile, "Amount", MenuManager.FormatMoney(amount), new(0f, 128f, tileW, 30f), 24f, TextAlignment.Center, bold: true, color: Gold);
            if (i == 6) Label(tile, "Best", "BEST", new(0f, 162f, tileW, 20f), 14f, TextAlignment.Center, bold: true, color: Accent);
            // The overlay is added to the card after its tile, as a sibling with the same
            // rectangle, so it lies over the tile's texts.
            days[i] = DayMarks(card, $"Day{i + 1}", x, 140f, tileW, tileH);
        }

        var claimed = AddRect(card, "ClaimedImage");
        Place(claimed, new(0f, 372f, w, 40f));
        // This right-aligned text ends at w / 2 + 190 = 730, and the timer's offset below is 742,
        // which leaves 12 between them. Change the two together.
        Label(claimed, "ClaimedText", "✔  Today's reward is collected. The next one opens in", new(0f, 0f, w / 2f + 190f, 40f), 22f,
            TextAlignment.Right, bold: true, color: Success);
        claimed.Object.SetActive(false);
        // Spans the full card width so that centring works when the status row is hidden. It is a
        // sibling of that row, not a child, and so stays visible without it.
        var timer = Label(card, "Timer", "", new(0f, 372f, w, 40f), 24f, TextAlignment.Center, bold: true, color: Gold);
        timer.Object.AddComponent<TimerBeside>(t => { t.claimedImage = claimed.Object; t.offset = w / 2f + 202f; });

        var claim = Button(card, "ClaimButton", "CLAIM", new(w / 2f - 150f, h - 40f - 76f, 300f, 76f), Accent, 32f);
        var coinFx = AddImage(card, "FlyingCoin", Gold, ImageShape.Ellipse);
        coinFx.takesPointer = false;
        // Starts the coin on the claim button's middle: the button's centre is 78 above the card's
        // bottom edge, which is -280 + 78 = -202 from the card's centre.
        Centre(coinFx.Rect, new(0f, -h / 2f + 40f + 38f, 64f, 64f));
        Label(coinFx, "CoinMark", "$", new(0f, 0f, 64f, 64f), 36f, TextAlignment.Center, bold: true, color: Rgba.FromHex("#7A4B00"));
        coinFx.Object.SetActive(false);

        return new Parts
        {
            Panel = backdrop.Object, DayButtons = days, Timer = timer, ClaimedImage = claimed.Object,
            Claim = claim, Close = close, FlyingCoin = coinFx, Balance = balance,
        };
    }

    /// <summary>The reward button of one day: an empty rectangle over its tile holding the two marks.</summary>
    private static SceneObject DayMarks(ImageWidget card, string name, float x, float y, float w, float h)
    {
        // The two children must be added in this order, since they are told apart by index; a new
        // child belongs after them.
        var marks = AddRect(card, name);
        Place(marks, new(x, y, w, h));

        var claimable = AddRect(marks, "ClaimNow");       // child 0
        claimable.Fill();
        Frame(claimable, "Glow", Accent, 4f);
        // The ribbon covers y 162 to 188 of the tile, the same strip as day seven's "BEST" label,
        // which it hides while that day is claimable.
        var ribbon = Box(claimable, "Ribbon", Accent, new(18f, h - 34f, w - 36f, 26f), radius: 8f);
        ribbon.takesPointer = false;
        Label(ribbon, "Text", "TODAY", new(0f, 0f, w - 36f, 26f), 16f, TextAlignment.Center, bold: true);
        claimable.Object.SetActive(false);

        // An alpha of F0 (240 of 255) lets the tile show through faintly under the cover.
        var claimed = AddImage(marks, "Claimed", Rgba.FromHex("#0E1628F0"), ImageShape.RoundedRectangle); // child 1
        claimed.cornerRadius = 12f;
        claimed.takesPointer = false;
        claimed.Rect.Fill();
        var tick = Box(claimed, "Tick", Success, new(w / 2f - 30f, 46f, 60f, 60f), shape: ImageShape.Ellipse);
        tick.takesPointer = false;
        Label(tick, "Mark", "✔", new(0f, 0f, 60f, 60f), 34f, TextAlignment.Center, bold: true);
        Label(claimed, "Text", "CLAIMED", new(0f, 124f, w, 26f), 18f, TextAlignment.Center, bold: true, color: Success);
        claimed.Object.SetActive(false);
        return marks.Object;
    }
}
