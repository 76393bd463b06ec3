using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Interface;

/// <summary>
/// The rectangle of an interface element, laid out in its parent's rectangle. Units are window pixels
/// (the canvas has scale 1) and y points up. The anchors are fractions of the parent's rectangle: equal
/// anchors pin the element to one point of the parent, different ones stretch it with the parent. The
/// pivot is the point of the element (fractions of its own size) that the anchored position places
/// relative to the anchors, and the point it scales and turns about.
///
/// The object's transform holds the element's pivot in its parent's pivot frame; the anchored position
/// is read off it, so moving the transform and setting the anchored position are the same thing.
/// When a rectangle changes size, its children keep their anchored positions.
/// </summary>
public sealed class ScreenRect : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100f);

    /// <summary>The parent's rectangle, or null at the root of an interface tree.</summary>
    public ScreenRect? ParentRect => Transform.Parent?.Object.GetComponent<ScreenRect>();

    public Vector2 AnchorMin { get => _anchorMin; set => Reshape(value, _anchorMax, _pivot, _sizeDelta); }
    public Vector2 AnchorMax { get => _anchorMax; set => Reshape(_anchorMin, value, _pivot, _sizeDelta); }
    public Vector2 Pivot { get => _pivot; set => Reshape(_anchorMin, _anchorMax, value, _sizeDelta); }
    /// <summary>How much bigger the element is than the span between its anchors.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Reshape(_anchorMin, _anchorMax, _pivot, value); }

    public void SetAnchors(Vector2 min, Vector2 max) => Reshape(min, max, _pivot, _sizeDelta);

    /// <summary>Pins the element to one point of its parent (0,0 bottom left … 1,1 top right), with the pivot there too.</summary>
    public void Pin(Vector2 anchorAndPivot, Vector2 anchoredPosition, Vector2 size)
    {
        Reshape(anchorAndPivot, anchorAndPivot, anchorAndPivot, size);
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>Makes the element fill its parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Fill(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        Reshape(Vector2.Zero, Vector2.One, _pivot, new Vector2(-(left + right), -(bottom + top)));
        AnchoredPosition = new Vector2(left * (1f - _pivot.X) - right * _pivot.X, bottom * (1f - _pivot.Y) - top * _pivot.Y);
    }

    /// <summary>Position of the pivot relative to the anchors' reference point, in pixels.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var lp = Transform.LocalPosition;
            return new Vector2(lp.X, lp.Y) - Reference(ParentSize(out var pp), pp);
        }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            var r = Reference(ParentSize(out var pp), pp);
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(value + r, lp.Z);
        }
    }

    /// <summary>Width and height in pixels (before the transform's scale).</summary>
    public Vector2 Size => SizeFor(ParentSize(out _));
    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size (width × height), whatever the anchors.</summary>
    public void SetSize(Vector2 size)
    {
        if (!float.IsFinite(size.X) || !float.IsFinite(size.Y)) return;
        var span = (_anchorMax - _anchorMin) * ParentSize(out _);
        Reshape(_anchorMin, _anchorMax, _pivot, size - span);
    }

    public void SetSize(float width, float height) => SetSize(new Vector2(width, height));

    /// <summary>The rectangle in the element's own frame: its pivot is at the origin.</summary>
    public RectF LocalRect
    {
        get
        {
            var size = Size;
            return new RectF(-_pivot * size, size);
        }
    }

    /// <summary>The four corners in screen pixels: bottom left, top left, top right, bottom right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = LocalRect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The axis-aligned screen rectangle around the element.</summary>
    public RectF ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>A screen point in the element's own frame; false when the element is squashed flat (scale 0).</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var inv)) return false;
        var p = Vector3.Transform(new Vector3(screen, Transform.Position.Z), inv);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The world point under a screen point in the plane of this rectangle. The interface is
    /// drawn over the screen at scale 1, so this is the screen point at the rectangle's depth.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen) => new(screen, Transform.Position.Z);

    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenToLocalPoint(screen, out var local) && LocalRect.Contains(local);

    // ================= layout =================

    internal Vector2 SizeFor(Vector2 parentSize) => _sizeDelta + (_anchorMax - _anchorMin) * parentSize;

    /// <summary>Where the anchored position is measured from, in the parent's pivot frame.</summary>
    private Vector2 Reference(Vector2 parentSize, Vector2 parentPivot) =>
        (Vector2.Lerp(_anchorMin, _anchorMax, _pivot) - parentPivot) * parentSize;

    private Vector2 ParentSize(out Vector2 parentPivot)
    {
        var parent = ParentRect;
        if (parent == null) { parentPivot = Vector2.Zero; return Vector2.Zero; }
        parentPivot = parent._pivot;
        return parent.Size;
    }

    private void Reshape(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta)
    {
        if (!Finite.Is(anchorMin) || !Finite.Is(anchorMax) || !Finite.Is(pivot) || !Finite.Is(sizeDelta)) return;
        var anchored = AnchoredPosition;
        var oldSize = Size;
        var oldPivot = _pivot;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _sizeDelta = sizeDelta;
        AnchoredPosition = anchored;
        if (Size != oldSize || _pivot != oldPivot) KeepChildren(oldSize, oldPivot);
    }

    /// <summary>After this rectangle changed from (oldSize, oldPivot), moves the children so that they
    /// keep their anchored positions, and goes on into children whose size changed with it.</summary>
    internal void KeepChildren(Vector2 oldSize, Vector2 oldPivot)
    {
        var newSize = Size;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object.GetComponent<ScreenRect>();
            if (child == null) continue;
            var lp = child.Transform.LocalPosition;
            var anchored = new Vector2(lp.X, lp.Y) - child.Reference(oldSize, oldPivot);
            var childOld = child.SizeFor(oldSize);
            child.Transform.LocalPosition = new Vector3(anchored + child.Reference(newSize, _pivot), lp.Z);
            if (child.SizeFor(newSize) != childOld) child.KeepChildren(childOld, child._pivot);
        }
    }

}

/// <summary>An axis-aligned rectangle: position of its low corner and its size.</summary>
public readonly record struct RectF(Vector2 Position, Vector2 Size)
{
    public float XMin => Position.X;
    public float YMin => Position.Y;
    public float XMax => Position.X + Size.X;
    public float YMax => Position.Y + Size.Y;
    public float Width => Size.X;
    public float Height => Size.Y;
    public Vector2 Center => Position + Size * 0.5f;
    public Vector2 Min => Position;
    public Vector2 Max => Position + Size;

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min, max - min);

    public bool Contains(Vector2 p) => p.X >= XMin && p.X <= XMax && p.Y >= YMin && p.Y <= YMax;

    public RectF Intersect(RectF other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Min(Max, other.Max);
        return FromMinMax(min, Vector2.Max(min, max));
    }
}
