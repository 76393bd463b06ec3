using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Platform.Traffic;

namespace CityRush.Platform.Minimap;

/// <summary>
/// The round map in the corner of the screen: the streets around the player drawn from the road
/// graph, turning so that the player's heading points up, with the player's arrow at the centre,
/// the dots of the minimap items and the route line. Put it on an object with a screen rectangle
/// (its size is the map's); it makes its widgets when it wakes and only moves them afterwards, so a
/// frame allocates nothing.
/// </summary>
public sealed class MinimapRenderer : Component
{
    public RoadGraph? roads;
    /// <summary>The player: the map's centre and heading.</summary>
    public Transform? player;
    public MinimapRoute? route;
    /// <summary>Metres from the centre to the rim.</summary>
    public float range = 160f;
    public bool turnWithHeading = true;
    public Rgba backColor = Rgba.FromHex("#1C2530E6");
    public Rgba rimColor = Rgba.FromHex("#E8ECF2");
    public Rgba roadColor = Rgba.FromHex("#8A96A6");
    public Rgba routeColor = Rgba.FromHex("#3FA9F5");
    public Rgba arrowColor = Rgba.FromHex("#FFFFFF");
    /// <summary>Street widths are drawn at least this many pixels wide.</summary>
    public float minimumRoadPixels = 3f;

    private const int RouteBars = 64, ItemDots = 32;
    private ImageWidget[] _roadBars = [];
    private readonly ImageWidget[] _routeBars = new ImageWidget[RouteBars];
    private readonly ImageWidget[] _dots = new ImageWidget[ItemDots];
    private readonly Vector3[] _routePoints = new Vector3[RouteBars + 1];
    private SceneObject? _content;
    private float _radius;

    /// <summary>Road bars drawn on the last update (for tests and diagnostics).</summary>
    public int RoadsShown { get; private set; }
    public int RouteBarsShown { get; private set; }
    public int ItemsShown { get; private set; }

    protected override void OnWake()
    {
        var rect = GetComponent<ScreenRect>() ?? AddComponent<ScreenRect>();
        var back = InterfaceBuilder.AddImage(Object, "MapRim", rimColor, ImageShape.Ellipse);
        back.Rect.Fill(-3f, -3f, -3f, -3f);
        back.takesPointer = false;
        var face = InterfaceBuilder.AddImage(Object, "MapFace", backColor, ImageShape.Ellipse);
        face.Rect.Fill();
        face.takesPointer = false;
        _content = InterfaceBuilder.AddRect(Object, "MapContent").Object;
        _content.GetComponent<ScreenRect>()!.Fill();
        int streets = roads?.Plan.Streets.Count ?? 0;
        _roadBars = new ImageWidget[streets];
        for (int i = 0; i < streets; i++) _roadBars[i] = Bar("Road", roadColor);
        for (int i = 0; i < RouteBars; i++) _routeBars[i] = Bar("Route", routeColor);
        for (int i = 0; i < ItemDots; i++)
        {
            var dot = InterfaceBuilder.AddImage(_content, "Item", Rgba.White, ImageShape.Ellipse);
            dot.takesPointer = false;
            dot.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(10f));
            dot.Enabled = false;
            _dots[i] = dot;
        }
        // the player's arrow: a chevron pointing up at the centre
        foreach (float side in new[] { -1f, 1f })
        {
            var wing = InterfaceBuilder.AddImage(Object, "PlayerArrow", arrowColor);
            wing.takesPointer = false;
            wing.Rect.Pin(new Vector2(0.5f), new Vector2(side * 4f, 0f), new Vector2(4f, 16f));
            wing.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * 0.45f);
        }
        _ = rect;
    }

    private ImageWidget Bar(string name, Rgba color)
    {
        var bar = InterfaceBuilder.AddImage(_content!, name, color, ImageShape.RoundedRectangle);
        bar.cornerRadius = 2f;
        bar.takesPointer = false;
        bar.Rect.Pin(new Vector2(0.5f), Vector2.Zero, new Vector2(10f, 3f));
        bar.Enabled = false;
        return bar;
    }

    protected override void OnAfterFrame() => Redraw();

    /// <summary>Moves the widgets to show the map as it is now.</summary>
    public void Redraw()
    {
        var rect = GetComponent<ScreenRect>();
        if (rect == null || player == null || player.Object.IsDestroyed) { HideAll(); return; }
        var size = rect.Size;
        _radius = MathF.Min(size.X, size.Y) * 0.5f;
        if (!(_radius > 1f) || !(range > 1f)) { HideAll(); return; }
        var centre = player.Position;
        var f = player.Forward;
        float heading = turnWithHeading && (f.X * f.X + f.Z * f.Z) > 1e-8f ? MathF.Atan2(f.X, f.Z) : 0f;
        var fwd = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
        var right = new Vector2(fwd.Y, -fwd.X);
        float scale = _radius / range;
        Vector2 ToMap(Vector3 p)
        {
            var rel = new Vector2(p.X - centre.X, p.Z - centre.Z);
            return new Vector2(Vector2.Dot(rel, right), Vector2.Dot(rel, fwd)) * scale;
        }

        RoadsShown = 0;
        if (roads != null)
        {
            var streets = roads.Plan.Streets;
            int n = Math.Min(streets.Count, _roadBars.Length);
            for (int i = 0; i < n; i++)
            {
                var s = streets[i];
                var a = ToMap(roads.NodePosition(s.From));
                var b = ToMap(roads.NodePosition(s.To));
                if (PlaceBar(_roadBars[i], a, b, MathF.Max(minimumRoadPixels, s.Width * scale))) RoadsShown++;
            }
        }

        RouteBarsShown = 0;
        int points = route != null && route.IsActiveAndEnabled ? route.CopyPoints(_routePoints) : 0;
        for (int i = 0; i < RouteBars; i++)
        {
            bool shown = i + 1 < points && PlaceBar(_routeBars[i], ToMap(_routePoints[i]), ToMap(_routePoints[i + 1]), MathF.Max(3f, 4f));
            if (!shown) SetShown(_routeBars[i], false);
            else RouteBarsShown++;
        }

        ItemsShown = 0;
        var items = MinimapItems.Of(World).Items;
        for (int i = 0; i < ItemDots; i++)
        {
            var dot = _dots[i];
            if (i >= items.Count) { SetShown(dot, false); continue; }
            var item = items[i];
            var p = ToMap(item.Transform.Position);
            float limit = _radius - item.size * 0.5f;
            if (p.LengthSquared() > limit * limit)
            {
                if (!item.keepOnRim) { SetShown(dot, false); continue; }
                p = Vector2.Normalize(p) * limit;
            }
            dot.color = item.color;
            dot.Rect.SetSize(item.size, item.size);
            dot.Rect.AnchoredPosition = p;
            SetShown(dot, true);
            ItemsShown++;
        }
    }

    /// <summary>Shows a bar along a–b (map pixels from the centre), cut to the round map.</summary>
    private bool PlaceBar(ImageWidget bar, Vector2 a, Vector2 b, float width)
    {
        if (!ClipToCircle(ref a, ref b, _radius - width * 0.5f)) { SetShown(bar, false); return false; }
        var d = b - a;
        float length = d.Length();
        if (length < 0.5f) { SetShown(bar, false); return false; }
        bar.Rect.SetSize(length + width, width);
        bar.Rect.AnchoredPosition = (a + b) * 0.5f;
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        SetShown(bar, true);
        return true;
    }

    /// <summary>Cuts a segment to the circle of radius r round the origin; false when none of it is inside.</summary>
    public static bool ClipToCircle(ref Vector2 a, ref Vector2 b, float r)
    {
        if (!(r > 0f)) return false;
        var d = b - a;
        float A = Vector2.Dot(d, d), B = 2f * Vector2.Dot(a, d), C = Vector2.Dot(a, a) - r * r;
        if (A < 1e-8f) return C <= 0f;
        float disc = B * B - 4f * A * C;
        if (disc <= 0f) return false;
        float sq = MathF.Sqrt(disc);
        float t0 = MathF.Max(0f, (-B - sq) / (2f * A)), t1 = MathF.Min(1f, (-B + sq) / (2f * A));
        if (t0 >= t1) return false;
        var start = a + d * t0;
        b = a + d * t1;
        a = start;
        return true;
    }

    private static void SetShown(ImageWidget w, bool shown) { if (w.Enabled != shown) w.Enabled = shown; }

    private void HideAll()
    {
        foreach (var w in _roadBars) SetShown(w, false);
        foreach (var w in _routeBars) if (w != null) SetShown(w, false);
        foreach (var w in _dots) if (w != null) SetShown(w, false);
        RoadsShown = RouteBarsShown = ItemsShown = 0;
    }
}
