using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace com.korvane.games;

/// <summary>
/// The screen widget of one target: the selected frame with its icon, name and distance, the plain
/// on-screen marker with its name, the off-screen pointer, and a health bar with a trailing damage bar
/// that slides down after each hit.
/// </summary>
public class kvIndicator : Component
{
    public enum IndicatorType { Selected = 0, OnScreen = 1, OffScreen = 2 }

    public ScreenRect? onSelectedRect;
    public ImageWidget? onSelectedIcon;
    public TextLabel? onSelectedNameText;
    public TextLabel? onSelectedDistanceText;
    public SliderWidget? healthSlider;
    public SliderWidget? subHealthSlider;
    /// <summary>How much the trailing bar drops each frame.</summary>
    public float smoothDamageDelay = 0.5f;
    public float damageCounterTimer = 1.5f;
    public ScreenRect? onScreenRect;
    public ImageWidget? onScreenIcon;
    public TextLabel? onScreenNameText;
    public ScreenRect? offScreenRect;
    public ScreenRect? offScreenPointerRect;
    public Transform? m_Transform;
    public WidgetGroup? canvasGroup;

    /// <summary>True while the trailing bar is catching up or waiting.</summary>
    public bool damageRoutineRunning { get; private set; }

    protected override void OnEnable() => m_Transform = Transform;

    protected override void OnFirstFrame()
    {
        canvasGroup = GetComponent<WidgetGroup>() ?? Object.AddComponent<WidgetGroup>();
        canvasGroup.blocksPointer = false;
        canvasGroup.interactable = false;
    }

    public void DisplayIndicator(IndicatorType type, bool display)
    {
        var rect = type switch { IndicatorType.Selected => onSelectedRect, IndicatorType.OnScreen => onScreenRect, _ => offScreenRect };
        if (rect != null && rect.Object.ActiveSelf != display) rect.Object.SetActive(display);
    }

    public void SetOnSelectedIconColor(Rgba color)
    {
        if (onSelectedIcon != null) onSelectedIcon.color = color;
    }

    /// <summary>Places the widget at a screen point (pixels from the lower left) and scales the selected
    /// frame: full size at <paramref name="scaleDistance"/> 0 and 1, smallest half-way.</summary>
    public void SetPosition(Vector3 indicatorPos, float scaleDistance, ScreenRect? parentRect)
    {
        float t = Math.Clamp(scaleDistance, 0f, 1f);
        float k = 1f + (scaleDistance - 1f) * t;
        if (onSelectedRect != null && float.IsFinite(k)) onSelectedRect.Transform.LocalScale = new Vector3(k, k, 0f);
        var p = new Vector2(indicatorPos.X, indicatorPos.Y);
        if (parentRect != null) { var lp = parentRect.Transform.LocalPosition; p += new Vector2(lp.X, lp.Y); }
        var rect = GetComponent<ScreenRect>();
        if (rect != null) rect.AnchoredPosition = p;
        var l = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(l.X, l.Y, 0f);
    }

    public void SetOffScreenRotation(Quaternion rotation)
    {
        if (offScreenPointerRect != null) offScreenPointerRect.Transform.LocalRotation = rotation;
    }

    public void SetMaxHealth(float health)
    {
        if (healthSlider == null || subHealthSlider == null || !float.IsFinite(health)) return;
        healthSlider.MaxValue = health; subHealthSlider.MaxValue = health;
        healthSlider.SetValueWithoutNotify(health); subHealthSlider.SetValueWithoutNotify(health);
    }

    public void SetCurrentHealth(float currentHealth)
    {
        if (healthSlider == null || subHealthSlider == null || !float.IsFinite(currentHealth)) return;
        healthSlider.SetValueWithoutNotify(currentHealth);
        subHealthSlider.SetValueWithoutNotify(currentHealth);
    }

    /// <summary>The health bar drops at once; the trailing bar follows it frame by frame, then waits
    /// <see cref="damageCounterTimer"/> seconds before a new hit starts it again. Kept as state rather
    /// than a routine, so the widget being hidden and shown again by a target search does not cut it short.</summary>
    public void SetDamage(float damage)
    {
        if (healthSlider == null || subHealthSlider == null || !float.IsFinite(damage)) return;
        healthSlider.SetValueWithoutNotify(healthSlider.Value - damage);
        if (damageRoutineRunning) return;
        damageRoutineRunning = true;
        _trailing = true;
        _waitLeft = damageCounterTimer;
        TrailStep();
    }

    private bool _trailing;
    private float _waitLeft;

    protected override void OnFrame()
    {
        if (!damageRoutineRunning) return;
        if (_trailing) { TrailStep(); return; }
        _waitLeft -= Time.FrameTime;
        if (_waitLeft <= 0f) damageRoutineRunning = false;
    }

    private void TrailStep()
    {
        if (subHealthSlider == null || healthSlider == null) { damageRoutineRunning = _trailing = false; return; }
        if (subHealthSlider.Value > healthSlider.Value)
            subHealthSlider.SetValueWithoutNotify(MathF.Max(healthSlider.Value, subHealthSlider.Value - smoothDamageDelay));
        else _trailing = false;
    }
}
