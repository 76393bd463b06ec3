using System.Numerics;
using CityRush.Engine.Events;
using CityRush.Engine.Interface.Events;

namespace CityRush.Engine.Interface;

/// <summary>
/// A window onto a larger <see cref="content"/> rectangle, which the player drags (or scrolls with the
/// wheel) horizontally and/or vertically. The content is kept covering the viewport: it never moves
/// so far that empty space shows, and content smaller than the viewport stays at its top left.
/// The content is a direct child of the <see cref="viewport"/> (by default the view's own rectangle).
/// A subclass can refuse a drag in <see cref="CanBeginDrag"/>.
/// </summary>
public class ScrollView : InteractiveElement, IDragTarget, IScrollTarget
{
    public ScreenRect? content;
    public ScreenRect? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    /// <summary>Pixels moved per wheel notch.</summary>
    public float wheelStep = 40f;
    /// <summary>Runs with the content's anchored position whenever it moves.</summary>
    public GameEvent<Vector2> onScrolled = new();

    private bool _dragging;

    public bool IsDragging => _dragging;

    protected override void OnWake()
    {
        base.OnWake();
        onScrolled.ReportTo(Log);
        viewport ??= GetComponent<ScreenRect>();
    }

    /// <summary>Whether this view takes the drag that is beginning.</summary>
    protected virtual bool CanBeginDrag(PointerEvent e) => true;

    public void OnBeginDrag(PointerEvent e)
    {
        _dragging = IsInteractable() && content != null && CanBeginDrag(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging) return;
        MoveBy(e.Delta);
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (!IsInteractable() || content == null || !float.IsFinite(e.ScrollDelta)) return;
        // the wheel scrolls vertically when it can, else horizontally; away from the player shows what is above
        var step = -e.ScrollDelta * wheelStep;
        MoveBy(vertical ? new Vector2(0f, step) : new Vector2(-step, 0f));
    }

    /// <summary>Moves the content by a screen offset along the allowed axes, then keeps it in bounds.</summary>
    public void MoveBy(Vector2 delta)
    {
        if (content == null || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y)) return;
        if (!horizontal) delta.X = 0f;
        if (!vertical) delta.Y = 0f;
        var before = content.AnchoredPosition;
        content.AnchoredPosition = before + delta;
        Clamp();
        if (content.AnchoredPosition != before) onScrolled.Invoke(content.AnchoredPosition);
    }

    /// <summary>Puts the content back inside the bounds (after its size changed, say).</summary>
    public void Clamp()
    {
        var view = viewport ?? GetComponent<ScreenRect>();
        if (content == null || view == null) return;
        var v = view.LocalRect;
        var c = ContentRectInView();
        var shift = Vector2.Zero;
        // horizontal: the left edge may not come right of the view's, nor the right edge left of it
        if (c.Width <= v.Width) shift.X = v.XMin - c.XMin;
        else if (c.XMin > v.XMin) shift.X = v.XMin - c.XMin;
        else if (c.XMax < v.XMax) shift.X = v.XMax - c.XMax;
        // vertical: content smaller than the view sits at its top
        if (c.Height <= v.Height) shift.Y = v.YMax - c.YMax;
        else if (c.YMax < v.YMax) shift.Y = v.YMax - c.YMax;
        else if (c.YMin > v.YMin) shift.Y = v.YMin - c.YMin;
        if (shift != Vector2.Zero) content.AnchoredPosition += shift;
    }

    /// <summary>How far through the content the view is, 0..1 per axis (x from the left, y from the top).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var view = viewport ?? GetComponent<ScreenRect>();
            if (content == null || view == null) return Vector2.Zero;
            var v = view.LocalRect;
            var c = ContentRectInView();
            float x = c.Width > v.Width ? (v.XMin - c.XMin) / (c.Width - v.Width) : 0f;
            float y = c.Height > v.Height ? (c.YMax - v.YMax) / (c.Height - v.Height) : 0f;
            return new Vector2(Math.Clamp(x, 0f, 1f), Math.Clamp(y, 0f, 1f));
        }
    }

    private RectF ContentRectInView()
    {
        var r = content!.LocalRect;
        var lp = content.Transform.LocalPosition;
        var s = content.Transform.LocalScale;
        var min = new Vector2(lp.X + r.XMin * s.X, lp.Y + r.YMin * s.Y);
        var max = new Vector2(lp.X + r.XMax * s.X, lp.Y + r.YMax * s.Y);
        return RectF.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
    }
}
