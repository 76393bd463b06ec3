using System.Numerics;
using CityRush.Engine.Events;
using CityRush.Engine.Interface.Events;

namespace CityRush.Engine.Interface;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill bar and a
/// handle and set by pressing or dragging along the track. Every change of the value, from the
/// pointer or from code, runs <see cref="onValueChanged"/>; setting the value it already has runs
/// nothing; NaN is ignored and the value kept.
/// </summary>
public sealed class SliderWidget : InteractiveElement, IDragTarget
{
    /// <summary>Stretched from the start of its parent to the value.</summary>
    public ScreenRect? fillRect;
    /// <summary>Placed at the value along its parent.</summary>
    public ScreenRect? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public bool wholeNumbers;
    public GameEvent<float> onValueChanged = new();

    private float _min, _max = 1f, _value;

    protected override void OnWake()
    {
        base.OnWake();
        onValueChanged.ReportTo(Log);
        UpdateVisuals();
    }

    public float MinValue
    {
        get => _min;
        set { if (float.IsFinite(value) && value != _min) { _min = value; Set(_value, notify: true); } }
    }

    public float MaxValue
    {
        get => _max;
        set { if (float.IsFinite(value) && value != _max) { _max = value; Set(_value, notify: true); } }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without running the change listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set { if (!float.IsNaN(value)) Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min); }
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v), lo, hi);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        var track = handleRect?.ParentRect ?? fillRect?.ParentRect ?? GetComponent<ScreenRect>();
        if (track == null || !track.ScreenToLocalPoint(screen, out var local)) return;
        var r = track.LocalRect;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float span = horizontal ? r.Width : r.Height;
        if (!(span > 0f)) return;
        float t = horizontal ? (local.X - r.XMin) / span : (local.Y - r.YMin) / span;
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        NormalizedValue = t;
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect != null && !fillRect.IsDestroyed)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (horizontal) { if (reversed) min.X = 1f - n; else max.X = n; }
            else { if (reversed) min.Y = 1f - n; else max.Y = n; }
            fillRect.SetAnchors(min, max);
        }
        if (handleRect != null && !handleRect.IsDestroyed)
        {
            float at = reversed ? 1f - n : n;
            var min = horizontal ? new Vector2(at, 0f) : new Vector2(0f, at);
            var max = horizontal ? new Vector2(at, 1f) : new Vector2(1f, at);
            handleRect.SetAnchors(min, max);
        }
    }
}
