/*
 * Builds round portraits and striped flags out of tinted ellipses and plain rectangles. BuildSet
 * calls Avatar once per index and returns the pictures with the first one active, while Flag fills
 * whatever rectangle its parent has. Both kinds look up their colours by index in a table, and
 * nothing is kept between calls.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using static CityRush.Engine.Interface.InterfaceBuilder;

namespace CityRush.Game.Scenes.Menu;

/// <summary>The player pictures and flags the profile offers, drawn from plain shapes.</summary>
internal static class Avatars
{
    public const int AvatarCount = 4;
    public const int FlagCount = 6;

    private static readonly (string back, string skin, string shirt)[] AvatarColours =
    [
        ("#1FA2A6", "#F2C9A0", "#0E5A5C"),
        ("#7B4BC9", "#C68E62", "#3F2470"),
        ("#D9534F", "#8D5B3E", "#7A2421"),
        ("#3FAE5A", "#F5D6B8", "#1F5E2E"),
    ];

    // three stripes each; vertical stripes when the flag says so
    private static readonly (string a, string b, string c, bool vertical)[] FlagColours =
    [
        ("#1E3A8A", "#F4F6FA", "#C8102E", true),
        ("#111111", "#DD0000", "#FFCE00", false),
        ("#009246", "#F4F6FA", "#CE2B37", true),
        ("#F4F6FA", "#0039A6", "#D52B1E", false),
        ("#FF9933", "#F4F6FA", "#138808", false),
        ("#006AA7", "#FECC00", "#006AA7", true),
    ];

    /// <summary>Every avatar as a round picture of <paramref name="size"/> pixels, centred in the
    /// parent; all but the first start hidden.</summary>
    public static SceneObject[] BuildSet(Component parent, string name, float size)
    {
        var set = new SceneObject[AvatarCount];
        for (int i = 0; i < AvatarCount; i++)
        {
            set[i] = Avatar(parent, $"{name}{i}", i, size);
            set[i].SetActive(i == 0);
        }
        return set;
    }

    public static SceneObject Avatar(Component parent, string name, int index, float size)
    {
        // The remainder wraps a large index back into the table: 5 gives the second colour set. A
        // negative index stays negative or zero, and a negative remainder throws.
        var (back, skin, shirt) = AvatarColours[index % AvatarColours.Length];
        var face = AddImage(parent, name, Rgba.FromHex(back), ImageShape.Ellipse);
        face.takesPointer = false;
        face.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
        var body = AddImage(face, "Shoulders", Rgba.FromHex(shirt), ImageShape.Ellipse);
        body.takesPointer = false;
        // Sizes are fractions of the whole picture, so it scales evenly: at size 100 the shoulders
        // are 74 by 50, raised 2 from the bottom edge, and the head is 36 across, 12 above the
        // middle.
        body.Rect.Pin(new Vector2(0.5f, 0f), new Vector2(0f, size * 0.02f), new Vector2(size * 0.74f, size * 0.5f));
        var head = AddImage(face, "Head", Rgba.FromHex(skin), ImageShape.Ellipse);
        head.takesPointer = false;
        head.Rect.Pin(new Vector2(0.5f), new Vector2(0f, size * 0.12f), new Vector2(size * 0.36f, size * 0.36f));
        return face.Object;
    }

    public static void Flag(Component parent, int index)
    {
        var (a, b, c, vertical) = FlagColours[index % FlagColours.Length];
        string[] stripes = [a, b, c];
        for (int i = 0; i < 3; i++)
        {
            var stripe = AddImage(parent, $"Stripe{i}", Rgba.FromHex(stripes[i]));
            stripe.takesPointer = false;
            stripe.Rect.Pivot = new Vector2(0.5f);
            // The anchors cut the parent into thirds. Vertical stripes run from the left, so
            // stripe 1 spans x 1/3 to 2/3; horizontal ones run from the top, and as y grows
            // upwards stripe 0 spans 2/3 to 1.
            stripe.Rect.SetAnchors(vertical ? new Vector2(i / 3f, 0f) : new Vector2(0f, 1f - (i + 1) / 3f),
                                   vertical ? new Vector2((i + 1) / 3f, 1f) : new Vector2(1f, 1f - i / 3f));
            stripe.Rect.SizeDelta = Vector2.Zero;
            stripe.Rect.AnchoredPosition = Vector2.Zero;
        }
    }
}
