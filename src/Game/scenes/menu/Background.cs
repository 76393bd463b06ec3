/*
 * Paints the scene from back to front as children of one root: sky bands, moon, far skyline, near
 * skyline, road and street glow. Nearly everything goes through Stretch, which places a piece by
 * fractions of its parent, so it follows the window's size; the moon and its halos keep a pixel
 * size. A single seeded generator feeds both skylines and the windows, so the order of its draws
 * decides the picture.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Menu;

/// <summary>The menu's backdrop: a night sky over a city skyline with lit windows and a road,
/// stretched with the window. Nothing in it takes the pointer.</summary>
internal static class Background
{
    private const int SkyBands = 28;

    public static SceneObject Build(Component parent)
    {
        var root = AddRect(parent, "Background");
        root.Fill();
        for (int i = 0; i < SkyBands; i++)
        {
            // Dividing by 27, not 28, lets the last band reach t = 1 and so the full SkyTop
            // colour.
            float t = i / (SkyBands - 1f);
            var band = Stretch(root, $"Sky{i}", Rgba.Lerp(SkyBottom, SkyTop, t), 0f, i / (float)SkyBands, 1f, (i + 1f) / SkyBands);
            band.Rect.SizeDelta = new Vector2(0f, 1f); // a pixel of overlap hides the seams
        }
        var moonAt = new Vector2(0.535f, 0.8f);
        // The second value is the alpha, appended to the hex colour. The wide halo is the fainter
        // one, and the smaller overlaps it, so the glow strengthens towards the moon.
        foreach (var (size, alpha) in new[] { (150f, "06"), (100f, "0A") })
        {
            var halo = AddImage(root, $"MoonHalo{size}", Rgba.FromHex("#F3E7C9" + alpha), ImageShape.Ellipse);
            halo.takesPointer = false;
            halo.Rect.Pin(moonAt, Vector2.Zero, new Vector2(size, size));
        }
        var moon = AddImage(root, "Moon", Rgba.FromHex("#F3E7C9"), ImageShape.Ellipse);
        moon.takesPointer = false;
        moon.Rect.Pin(moonAt, Vector2.Zero, new Vector2(64f, 64f));

        // Far draws its numbers first, so a change to its building count also reshapes the Near
        // skyline.
        var random = new Lcg(20260314);
        Skyline(root, "Far", SkylineFar, random, count: 26, minH: 0.22f, maxH: 0.46f, windows: false);
        Skyline(root, "Near", SkylineNear, random, count: 18, minH: 0.14f, maxH: 0.34f, windows: true);

        var road = Stretch(root, "Road", Rgba.FromHex("#080C16"), 0f, 0f, 1f, 0.07f);
        road.Rect.SizeDelta = Vector2.Zero;
        for (int i = 0; i < 16; i++)
        {
            // Dashes repeat every 1/16 (0.0625) of the width and are 0.03 long; the first runs
            // from about 0.016 to 0.046.
            float x = (i + 0.25f) / 16f;
            var dash = Stretch(root, $"Dash{i}", Rgba.FromHex("#FFB03A88"), x, 0.032f, x + 0.03f, 0.04f);
            dash.Rect.SizeDelta = Vector2.Zero;
        }
        var glow = Stretch(root, "StreetGlow", Rgba.FromHex("#FF8A1F14"), 0f, 0.07f, 1f, 0.11f);
        glow.Rect.SizeDelta = Vector2.Zero;
        return root.Object;
    }

    private static void Skyline(ScreenRect root, string name, Rgba color, Lcg random, int count, float minH, float maxH, bool windows)
    {
        float x = -0.01f;
        for (int i = 0; i < count && x < 1f; i++)
        {
            // Widths run from 0.7 to 1.6 times an even share: with 18 buildings, about 0.039 to
            // 0.089 of the window. The average exceeds one share, so the row tends to reach the
            // right edge before count runs out.
            float w = 1f / count * (0.7f + random.Next() * 0.9f);
            float h = minH + random.Next() * (maxH - minH);
            // Buildings start at 0.06, a little below the road's top at 0.07, so the road added
            // later overlaps their feet.
            var building = Stretch(root, $"{name}{i}", color, x, 0.06f, x + w, 0.06f + h);
            building.Rect.SizeDelta = Vector2.Zero;
            if (windows) Windows(building, random);
            x += w + random.Next() * 0.012f;
        }
    }

    private static void Windows(ImageWidget building, Lcg random)
    {
        const int columns = 3, rows = 6;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                // About a third of the cells are lit. The draw happens for dark cells too, so a
                // building uses 18 numbers whatever the outcome.
                if (random.Next() > 0.32f) continue;
                float x0 = 0.16f + c * 0.26f, y0 = 0.9f - (r + 1) * 0.13f;
                var light = Stretch(building.Rect, $"Window{r}{c}", WindowLight, x0, y0, x0 + 0.14f, y0 + 0.07f);
                light.Rect.SizeDelta = Vector2.Zero;
            }
    }

    /// <summary>
    /// Leaves SizeDelta to the caller, which must set it: zero for an exact fit to the anchors, or
    /// a small amount for overlap.
    /// </summary>
    private static ImageWidget Stretch(ScreenRect parent, string name, Rgba color, float x0, float y0, float x1, float y1)
    {
        var image = AddImage(parent, name, color);
        image.takesPointer = false;
        image.Rect.Pivot = new Vector2(0.5f);
        image.Rect.SetAnchors(new Vector2(x0, y0), new Vector2(x1, y1));
        image.Rect.AnchoredPosition = Vector2.Zero;
        return image;
    }

    /// <summary>A fixed sequence of numbers in [0, 1), so the skyline is the same every run.</summary>
    private sealed class Lcg(uint seed)
    {
        private uint _state = seed;
        public float Next()
        {
            _state = _state * 1664525u + 1013904223u;
            // The multiplication wraps at 32 bits. Dropping the low 8 leaves 24, which a float
            // holds exactly, so the largest result is 16777215/16777216 and stays below 1.
            return (_state >> 8) / 16777216f;
        }
    }
}
