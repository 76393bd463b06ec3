namespace CityRush.Desktop.Interface;

/// <summary>A rectangle of whole window pixels from the top left: columns X0 to X1 − 1, rows Y0 to Y1 − 1.</summary>
public readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Area => IsEmpty ? 0 : (X1 - X0) * (Y1 - Y0);

    public bool Overlaps(in PixelRect o) => !IsEmpty && !o.IsEmpty && X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

    public bool Overlaps(in CanvasEntry e) => !IsEmpty && !e.IsEmpty && X0 < e.XMax && e.XMin < X1 && Y0 < e.YMax && e.YMin < Y1;

    public PixelRect Union(in PixelRect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));

    public PixelRect Intersect(in PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    /// <summary>Every pixel an entry can fill: GL fills a pixel whose centre lies inside a triangle, so
    /// none outside the whole pixels its box touches. A widget thrown far off screen is held to a
    /// range whose sizes still fit a scissor.</summary>
    public static PixelRect Around(in CanvasEntry e) =>
        new(Pixel(MathF.Floor(e.XMin)), Pixel(MathF.Floor(e.YMin)), Pixel(MathF.Ceiling(e.XMax)), Pixel(MathF.Ceiling(e.YMax)));

    private const float Farthest = 1 << 20;

    private static int Pixel(float v) => (int)Math.Clamp(v, -Farthest, Farthest);
}

/// <summary>
/// Holes in the interface's layer: rectangles of the screen drawn again from the bottom widget up,
/// every frame, instead of copied. A widget that changes under widgets that stay the same (a counter
/// under a dimming backdrop and the panel on it) would otherwise make everything drawn over it live;
/// with a hole only the pixels round it are drawn live — every widget reaching the hole, in drawing
/// order, cut to the hole by the scissor — and the layer, holding all the widgets that stay the same,
/// is copied everywhere else. Holes never overlap each other nor a live widget drawn outside them,
/// so no pixel is drawn twice.
/// </summary>
public sealed class CanvasHoles
{
    // room for a screenful of holes from the start, so the first frames with holes allocate nothing
    private readonly List<int> _live = new(64);
    private readonly List<PixelRect> _pieces = new(64), _next = new(64);

    /// <summary>The holes of the frame (after <see cref="Find"/>), none overlapping another.</summary>
    public List<PixelRect> Rects { get; } = new(16);

    /// <summary>Whether each entry is a live widget drawn only inside the holes.</summary>
    public List<bool> InHole { get; } = new();

    public void Clear()
    {
        Rects.Clear();
        InHole.Clear();
    }

    /// <summary>
    /// The holes a layer needs: a live widget that a widget of the layer drawn after it overlaps is
    /// under the layer, so its box becomes a hole. A hole takes in every live widget it touches (and
    /// grows to its box), and holes that overlap become one, until none touches another or a live
    /// widget outside it.
    /// </summary>
    public void Find(CanvasGeometry canvas, List<bool> inLayer)
    {
        Clear();
        var entries = canvas.Entries;
        for (int i = 0; i < entries.Count; i++) InHole.Add(false);
        _live.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.IsEmpty) continue;
            if (!inLayer[i]) { _live.Add(i); continue; }
            for (int k = _live.Count - 1; k >= 0; k--)
            {
                int j = _live[k];
                if (!entries[j].Overlaps(e)) continue;
                InHole[j] = true;
                Rects.Add(PixelRect.Around(entries[j]));
                _live.RemoveAt(k);
            }
        }
        if (Rects.Count == 0) return;
        bool changed = true;
        while (changed)
        {
            changed = Merge();
            for (int i = 0; i < entries.Count; i++)
            {
                if (inLayer[i] || InHole[i] || entries[i].IsEmpty) continue;
                foreach (var r in Rects)
                    if (r.Overlaps(entries[i]))
                    {
                        InHole[i] = true;
                        Rects.Add(PixelRect.Around(entries[i]));
                        changed = true;
                        break;
                    }
            }
        }
    }

    /// <summary>Joins overlapping holes into the rectangle round both; whether any were joined.</summary>
    private bool Merge()
    {
        bool any = false;
        for (int a = 0; a < Rects.Count; a++)
            for (int b = a + 1; b < Rects.Count; b++)
            {
                if (!Rects[a].Overlaps(Rects[b])) continue;
                Rects[a] = Rects[a].Union(Rects[b]);
                Rects.RemoveAt(b);
                any = true;
                b = a; // the grown rectangle is looked at against all the others again
            }
        return any;
    }

    /// <summary>What drawing the widgets reaching <paramref name="r"/> again inside it costs, in the
    /// units of <see cref="CanvasGeometry.FillCost"/> (each widget's cost shared out by the part of its
    /// box inside).</summary>
    public static float RedrawCost(CanvasGeometry canvas, in PixelRect r)
    {
        float cost = 0f;
        var entries = canvas.Entries;
        for (int i = 0; i < entries.Count; i++) // by index: a foreach over the interface would allocate
        {
            var e = entries[i];
            if (!r.Overlaps(e)) continue;
            float w = MathF.Min(r.X1, e.XMax) - MathF.Max(r.X0, e.XMin), h = MathF.Min(r.Y1, e.YMax) - MathF.Max(r.Y0, e.YMin);
            float area = (e.XMax - e.XMin) * (e.YMax - e.YMin);
            cost += e.FillCost * MathF.Min(1f, w * h / area);
        }
        return cost;
    }

    /// <summary>What the frame's holes cost to draw (see <see cref="RedrawCost"/>).</summary>
    public float Cost(CanvasGeometry canvas)
    {
        float cost = 0f;
        foreach (var r in Rects) cost += RedrawCost(canvas, r);
        return cost;
    }

    /// <summary>The layer's copy quads (<see cref="CanvasLayerPlan.CopyQuads"/> of a
    /// <paramref name="width"/> × <paramref name="height"/> screen) with the holes cut out: each quad
    /// becomes the rectangles of it outside every hole, sampling the layer at the same places.</summary>
    public void CutCopy(CanvasGeometry copy, int width, int height, CanvasGeometry into)
    {
        into.Clear();
        into.BeginEntry(this);
        var v = copy.Vertices;
        var segments = copy.Segments;
        for (int k = 0; k < segments.Count; k++)
        {
            var s = segments[k];
            into.SetState(s.State);
            for (int q = s.First; q + 5 < s.First + s.Count; q += 6)
            {
                // a quad is (top left, bottom left, bottom right), (top left, bottom right, top right)
                _pieces.Clear();
                _pieces.Add(new PixelRect((int)v[q].X, (int)v[q].Y, (int)v[q + 2].X, (int)v[q + 2].Y));
                foreach (var hole in Rects) Subtract(hole);
                foreach (var p in _pieces) Quad(into, p, width, height, v[q].Rgba);
            }
        }
        into.EndEntry();
    }

    private void Subtract(in PixelRect hole)
    {
        _next.Clear();
        foreach (var p in _pieces)
        {
            if (!p.Overlaps(hole)) { _next.Add(p); continue; }
            var cut = p.Intersect(hole);
            Keep(new PixelRect(p.X0, p.Y0, p.X1, cut.Y0)); // above
            Keep(new PixelRect(p.X0, cut.Y1, p.X1, p.Y1)); // below
            Keep(new PixelRect(p.X0, cut.Y0, cut.X0, cut.Y1)); // left
            Keep(new PixelRect(cut.X1, cut.Y0, p.X1, cut.Y1)); // right
        }
        _pieces.Clear();
        _pieces.AddRange(_next);

        void Keep(in PixelRect r)
        {
            if (!r.IsEmpty) _next.Add(r);
        }
    }

    private static void Quad(CanvasGeometry into, in PixelRect r, int width, int height, uint rgba)
    {
        float x0 = r.X0, x1 = r.X1, y0 = r.Y0, y1 = r.Y1;
        var a = new CanvasVertex(x0, y0, x0 / width, 1f - y0 / height, rgba);
        var b = new CanvasVertex(x0, y1, x0 / width, 1f - y1 / height, rgba);
        var c = new CanvasVertex(x1, y1, x1 / width, 1f - y1 / height, rgba);
        var d = new CanvasVertex(x1, y0, x1 / width, 1f - y0 / height, rgba);
        into.Triangle(a, b, c);
        into.Triangle(a, c, d);
    }

    /// <summary>What is drawn live over the layer's copy: the live widgets outside the holes as they
    /// are, then, hole by hole, every widget reaching it in drawing order, cut to it.</summary>
    public void Live(CanvasGeometry canvas, List<bool> inLayer, CanvasGeometry into)
    {
        into.Clear();
        var entries = canvas.Entries;
        for (int i = 0; i < entries.Count; i++)
            if (!inLayer[i] && !(i < InHole.Count && InHole[i])) into.Append(canvas, entries[i]);
        foreach (var hole in Rects)
            for (int i = 0; i < entries.Count; i++)
                if (hole.Overlaps(entries[i])) into.AppendClipped(canvas, entries[i], hole);
    }
}
