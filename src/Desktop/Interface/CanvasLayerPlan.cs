namespace CityRush.Desktop.Interface;

/// <summary>
/// Decides which widgets of the canvas are kept in a layer drawn once and put on the screen as a
/// copy, and which are drawn live every frame. A widget whose triangles have not changed for
/// <see cref="StableFrames"/> frames may go in the layer; one that changes (or that has just been
/// added) is live. A widget drawn after a live one that it overlaps must not simply lie in the layer
/// under it: it is either live too (drawing the layer first and the live widgets over it then gives
/// the same picture as drawing them all in order), or it stays in the layer and the live one becomes
/// a hole in it (<see cref="CanvasHoles"/>), whichever costs less to draw. The layer is rebuilt when
/// a widget in it changes or when waiting widgets would make it worth more, and only kept when
/// copying it and drawing its holes costs less than drawing what it holds.
/// </summary>
public sealed class CanvasLayerPlan
{
    /// <summary>Frames a widget's triangles must stay the same before it joins the layer.</summary>
    public const int StableFrames = 30;
    /// <summary>The layer is copied to the screen in squares of this many pixels, only where it has something.</summary>
    public const int TileSize = 32;
    /// <summary>Frames a widget not seen is remembered for (a panel hidden and shown again).</summary>
    private const int ForgetAfter = 600;

    public enum Decision { AllLive, Reuse, Rebuild }

    private sealed class History
    {
        public int LastFrame = -1, ChangedFrame, Index;
    }

    private readonly Dictionary<object, History> _history = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _forget = new();
    private readonly List<object> _layer = new(); // the widgets in the layer, in drawing order
    private readonly List<int> _liveBoxes = new(), _under = new();
    private uint[] _rows = [];
    private byte[] _tiles = [];
    private bool[] _copied = []; // squares a copy quad already takes in
    private bool[] _snapshot = []; // the layer's marks, kept while a candidate is worked out
    private int _snapshotCount;
    private int _frame, _builtFrame = -1, _nextLook;
    private float _layerCost;

    /// <summary>Whether each entry of the frame's canvas is in the layer (after <see cref="Plan"/>).</summary>
    public List<bool> InLayer { get; } = new();
    /// <summary>The holes in the layer this frame and the live widgets drawn only in them (after <see cref="Plan"/>).</summary>
    public CanvasHoles Holes { get; } = new();
    public int LayerCount => _layer.Count;
    public int Rebuilds { get; private set; }

    /// <summary>Forgets the layer (the window changed size, the layer texture was lost).</summary>
    public void Invalidate()
    {
        _layer.Clear();
        _builtFrame = -1;
    }

    /// <summary>
    /// Takes in this frame's canvas (compared with the last frame's) and says what to do: draw all of
    /// it live, copy the layer as it is (<see cref="InLayer"/> marks its entries), or draw the layer
    /// anew from the entries <see cref="InLayer"/> marks. <paramref name="layerCost"/> is what copying
    /// the layer costs (see <see cref="CopyCost"/>), asked only for a candidate layer.
    /// </summary>
    public Decision Plan(CanvasGeometry current, CanvasGeometry? previous, Func<List<bool>, float> layerCost)
    {
        _frame++;
        var entries = current.Entries;
        for (int i = 0; i < entries.Count; i++) Track(current, previous, i);
        if (_frame % ForgetAfter == 0) ForgetUnseen();

        // a screen found not worth a layer is looked at again only after a while: working the
        // candidate out every frame costs more than the rare screen that turns worth it gains
        if (_builtFrame < 0 && _frame < _nextLook)
        {
            Holes.Clear();
            InLayer.Clear();
            for (int i = 0; i < entries.Count; i++) InLayer.Add(false);
            return Decision.AllLive;
        }
        bool valid = _builtFrame >= 0 && LayerStillHolds(current);
        float validCost = _layerCost;
        var keep = valid ? Snapshot() : null;

        // the layer this frame would like: every settled widget not under a live one
        Candidate(current);
        float wanted = 0f;
        int wantedCount = 0;
        for (int i = 0; i < entries.Count; i++)
            if (InLayer[i]) { wanted += entries[i].FillCost; wantedCount++; }

        if (valid && (wanted <= validCost * 1.1f + 4096f || _frame - _builtFrame < StableFrames))
        {
            Restore(keep!);
            Holes.Find(current, InLayer);
            return Decision.Reuse;
        }
        if (wantedCount > 0) Holes.Find(current, InLayer);
        if (wantedCount == 0 || layerCost(InLayer) + Holes.Cost(current) > 0.85f * wanted)
        {
            if (wantedCount > 0) _nextLook = _frame + StableFrames;
            Holes.Clear();
            Invalidate();
            for (int i = 0; i < InLayer.Count; i++) InLayer[i] = false;
            return Decision.AllLive;
        }
        _layer.Clear();
        for (int i = 0; i < entries.Count; i++)
            if (InLayer[i]) _layer.Add(entries[i].Widget);
        _builtFrame = _frame;
        _layerCost = wanted;
        Rebuilds++;
        return Decision.Rebuild;
    }

    private void Track(CanvasGeometry current, CanvasGeometry? previous, int index)
    {
        var e = current.Entries[index];
        if (!_history.TryGetValue(e.Widget, out var h)) _history[e.Widget] = h = new History { ChangedFrame = _frame };
        bool same = h.LastFrame == _frame - 1 && previous != null && h.Index < previous.Entries.Count &&
                    ReferenceEquals(previous.Entries[h.Index].Widget, e.Widget) &&
                    current.SameAs(e, previous, previous.Entries[h.Index]);
        if (!same) h.ChangedFrame = _frame;
        h.LastFrame = _frame;
        h.Index = index;
    }

    private bool Settled(object widget, int sinceFrame) =>
        _history.TryGetValue(widget, out var h) && h.LastFrame == _frame && h.ChangedFrame <= sinceFrame;

    /// <summary>The layer holds if its widgets are all drawn, in the same order, unchanged since it was
    /// drawn (a live widget that turns up under one of them becomes a hole).</summary>
    private bool LayerStillHolds(CanvasGeometry current)
    {
        var entries = current.Entries;
        InLayer.Clear();
        int next = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            bool cached = next < _layer.Count && ReferenceEquals(_layer[next], entries[i].Widget);
            if (cached)
            {
                if (!Settled(entries[i].Widget, _builtFrame)) return false;
                next++;
            }
            InLayer.Add(cached);
        }
        return next == _layer.Count;
    }

    private void Candidate(CanvasGeometry current)
    {
        var entries = current.Entries;
        InLayer.Clear();
        _liveBoxes.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            bool live = !Settled(e.Widget, _frame - StableFrames);
            if (!live && !e.IsEmpty)
            {
                _under.Clear();
                foreach (int j in _liveBoxes)
                    if (entries[j].Overlaps(e)) _under.Add(j);
                if (_under.Count > 0)
                {
                    // live, this widget costs its whole fill every frame; in the layer, it costs
                    // drawing again the pixels round the live widgets under it
                    float holes = 0f;
                    foreach (int j in _under) holes += CanvasHoles.RedrawCost(current, PixelRect.Around(entries[j]));
                    if (holes < e.FillCost)
                    {
                        for (int k = _liveBoxes.Count - 1; k >= 0; k--)
                            if (_under.Contains(_liveBoxes[k])) _liveBoxes.RemoveAt(k);
                    }
                    else live = true;
                }
            }
            if (live && !e.IsEmpty) _liveBoxes.Add(i);
            InLayer.Add(!live);
        }
    }

    private bool[] Snapshot()
    {
        if (_snapshot.Length < InLayer.Count) _snapshot = new bool[Math.Max(64, InLayer.Count * 2)];
        for (int i = 0; i < InLayer.Count; i++) _snapshot[i] = InLayer[i];
        _snapshotCount = InLayer.Count;
        return _snapshot;
    }

    private void Restore(bool[] snapshot)
    {
        InLayer.Clear();
        for (int i = 0; i < _snapshotCount; i++) InLayer.Add(snapshot[i]);
    }

    private void ForgetUnseen()
    {
        _forget.Clear();
        foreach (var (widget, h) in _history)
            if (h.LastFrame < _frame - ForgetAfter) _forget.Add(widget);
        foreach (var w in _forget) _history.Remove(w);
    }

    // ================= copying the layer to the screen =================

    /// <summary>
    /// The squares of a <paramref name="width"/> × <paramref name="height"/> screen that the layer's
    /// entries reach, each marked opaque when plain opaque rectangles of the layer cover every one of
    /// its pixels (it is then copied without blending). 0: nothing, 1: blended, 2: opaque; row by row.
    /// A null <paramref name="inLayer"/> takes every entry.
    /// </summary>
    public ReadOnlySpan<byte> Tiles(CanvasGeometry canvas, List<bool>? inLayer, int width, int height, out int columns, out int rows)
    {
        columns = (width + TileSize - 1) / TileSize;
        rows = (height + TileSize - 1) / TileSize;
        int count = columns * rows;
        if (_tiles.Length < count) { _tiles = new byte[count]; _rows = new uint[count]; }
        Array.Clear(_tiles, 0, count);
        Array.Clear(_rows, 0, count);
        var entries = canvas.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if ((inLayer != null && !inLayer[i]) || entries[i].IsEmpty) continue;
            var e = entries[i];
            int c0 = Math.Max(0, (int)MathF.Floor(e.XMin) / TileSize), c1 = Math.Min(columns - 1, (int)MathF.Ceiling(e.XMax - 1) / TileSize);
            int r0 = Math.Max(0, (int)MathF.Floor(e.YMin) / TileSize), r1 = Math.Min(rows - 1, (int)MathF.Ceiling(e.YMax - 1) / TileSize);
            bool rect = IsOpaqueRectangle(canvas, e);
            for (int r = r0; r <= r1; r++)
                for (int c = c0; c <= c1; c++)
                {
                    int t = r * columns + c;
                    _tiles[t] = Math.Max(_tiles[t], (byte)1);
                    if (rect) _rows[t] |= CoveredRows(e, c, r, width, height);
                }
        }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int t = r * columns + c;
                if (_tiles[t] != 0 && _rows[t] == FullMask(r, height)) _tiles[t] = 2;
            }
        return _tiles.AsSpan(0, count);
    }

    /// <summary>Whether the entries <paramref name="inLayer"/> marks (all, when null) paint every pixel
    /// of the screen with opaque rectangles: what was on the screen before them cannot show.</summary>
    public bool CoversScreen(CanvasGeometry canvas, List<bool>? inLayer, int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        foreach (byte t in Tiles(canvas, inLayer, width, height, out _, out _))
            if (t != 2) return false;
        return true;
    }

    /// <summary>The rows of a square (bit per row) an opaque rectangle fills across the square's whole
    /// width; a pixel counts as filled when its centre is well inside, as GL fills it.</summary>
    private static uint CoveredRows(in CanvasEntry e, int column, int row, int width, int height)
    {
        float x0 = column * TileSize, x1 = Math.Min(width, x0 + TileSize);
        if (!(e.XMin < x0 + 0.5f - 1e-3f) || !(e.XMax > x1 - 0.5f + 1e-3f)) return 0;
        int top = row * TileSize, bottom = Math.Min(height, top + TileSize);
        uint mask = 0;
        for (int y = top; y < bottom; y++)
            if (y + 0.5f > e.YMin + 1e-3f && y + 0.5f < e.YMax - 1e-3f) mask |= 1u << (y - top);
        return mask;
    }

    private static uint FullMask(int row, int height)
    {
        int n = Math.Min(TileSize, height - row * TileSize);
        return n >= 32 ? uint.MaxValue : (1u << n) - 1;
    }

    /// <summary>An entry that is one plain, opaque, axis-aligned rectangle: it fills its box exactly.</summary>
    private static bool IsOpaqueRectangle(CanvasGeometry canvas, in CanvasEntry e)
    {
        if (e.VertexCount != 6 || e.SegmentCount != 1) return false;
        var s = canvas.Segments[e.FirstSegment].State;
        if (s.Texture != 0 || !s.Opaque) return false;
        var v = canvas.VerticesOf(e);
        float x0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y0 = float.PositiveInfinity, y1 = float.NegativeInfinity;
        foreach (var p in v)
        {
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        foreach (var p in v)
            if ((p.X != x0 && p.X != x1) || (p.Y != y0 && p.Y != y1)) return false;
        // the two triangles must not be the same half twice: their areas add up to the box's
        float area = 0f;
        for (int i = 0; i < 6; i += 3)
            area += MathF.Abs((v[i + 1].X - v[i].X) * (v[i + 2].Y - v[i].Y) - (v[i + 2].X - v[i].X) * (v[i + 1].Y - v[i].Y)) * 0.5f;
        return MathF.Abs(area - (x1 - x0) * (y1 - y0)) <= 1e-3f * MathF.Max(1f, (x1 - x0) * (y1 - y0));
    }

    /// <summary>What copying the layer's squares to the screen costs, in the units of <see cref="CanvasGeometry.FillCost"/>.</summary>
    public float CopyCost(CanvasGeometry canvas, List<bool> inLayer, int width, int height)
    {
        var tiles = Tiles(canvas, inLayer, width, height, out int columns, out _);
        float cost = 0f;
        for (int t = 0; t < tiles.Length; t++)
        {
            if (tiles[t] == 0) continue;
            int c = t % columns, r = t / columns;
            float w = Math.Min(TileSize, width - c * TileSize), h = Math.Min(TileSize, height - r * TileSize);
            cost += w * h * CanvasGeometry.FillCost(new CanvasState(1, tiles[t] == 2, false, 0, 0, 0, 0));
        }
        return cost;
    }

    /// <summary>Quads that copy the layer's squares to the screen: neighbouring squares of the same
    /// opacity become one rectangle (a run along a row, carried down the rows below while they hold the
    /// same run), sampling the layer texture pixel for pixel (its rows are stored bottom up). Few large
    /// quads matter to software GL: it sorts every triangle into each 64-pixel tile it touches, and
    /// shades a tile a triangle covers whole faster than one whose edges cross it.</summary>
    public void CopyQuads(CanvasGeometry canvas, List<bool> inLayer, int width, int height, uint texture, CanvasGeometry into)
    {
        var tiles = Tiles(canvas, inLayer, width, height, out int columns, out int rows);
        if (_copied.Length < tiles.Length) _copied = new bool[tiles.Length];
        Array.Clear(_copied, 0, tiles.Length);
        into.Clear();
        into.BeginEntry(this);
        uint white = CanvasVertex.Pack(255, 255, 255, 255);
        for (int r = 0; r < rows; r++)
        {
            int c = 0;
            while (c < columns)
            {
                byte kind = tiles[r * columns + c];
                if (kind == 0 || _copied[r * columns + c]) { c++; continue; }
                int start = c;
                while (c < columns && tiles[r * columns + c] == kind && !_copied[r * columns + c]) c++;
                int below = r + 1;
                while (below < rows && SameRun(tiles, below * columns, start, c, kind))
                {
                    for (int k = start; k < c; k++) _copied[below * columns + k] = true;
                    below++;
                }
                float x0 = start * TileSize, x1 = Math.Min(width, c * TileSize);
                float y0 = r * TileSize, y1 = Math.Min(height, below * TileSize);
                into.SetState(new CanvasState(texture, kind == 2, false, 0, 0, 0, 0));
                var a = new CanvasVertex(x0, y0, x0 / width, 1f - y0 / height, white);
                var b = new CanvasVertex(x0, y1, x0 / width, 1f - y1 / height, white);
                var cc = new CanvasVertex(x1, y1, x1 / width, 1f - y1 / height, white);
                var d = new CanvasVertex(x1, y0, x1 / width, 1f - y0 / height, white);
                into.Triangle(a, b, cc);
                into.Triangle(a, cc, d);
            }
        }
        into.EndEntry();
    }

    /// <summary>Whether the row starting at <paramref name="rowStart"/> holds squares of <paramref name="kind"/>,
    /// none copied yet, from column <paramref name="from"/> up to <paramref name="to"/>.</summary>
    private bool SameRun(ReadOnlySpan<byte> tiles, int rowStart, int from, int to, byte kind)
    {
        for (int k = from; k < to; k++)
            if (tiles[rowStart + k] != kind || _copied[rowStart + k]) return false;
        return true;
    }
}
