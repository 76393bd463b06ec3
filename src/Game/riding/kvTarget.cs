/*
 * Marks an object as something the player can pick, and ties it to the target manager, an
 * on-screen widget and the owner's health. OnWake finds the health controller and prepares the
 * listeners, so it must come before Initialize, which clones the widget, attaches the listeners
 * and registers the target. From then on the manager writes the measured values and lock state
 * into the public fields, and calls ToggleIndicator and SetDistance to show them. Disabling the
 * target takes it out of the manager, while the owner's death also destroys the widget.
 */
using System.Collections;
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Timing;
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>
/// Something the player can pick and lock onto: it registers with the target manager while enabled,
/// carries its screen indicator (name, distance, health), follows its owner's health, and leaves the
/// lists when its owner dies.
/// </summary>
public class kvTarget : Component
{
    public enum TargetType { Enemy = 0, NoneEnemy = 1 }

    public bool useWithPoolingSystem;
    /// <summary>
    /// When set, enabling does not register the target; other code has to call Initialize, and
    /// again after each disable, because OnDisable always deregisters.
    /// </summary>
    public bool useManualRegister;
    public string targetName = "";
    public TargetType targetType = TargetType.Enemy;
    public SceneObject? indicatorTemplate;
    public kvIndicator? indicator;
    public bool useOnSelectedIndicator = true, useOnScreenIndicator = true, useOffScreenIndicator = true;
    /// <summary>
    /// The manager leaves an obscured target out of its lists only when this is set, whatever its
    /// own forced mode measured.
    /// </summary>
    public bool useObscured;
    public bool debugMode = true;
    public bool isLocked;
    /// <summary>
    /// In degrees on the ground plane: angle runs from 0 to 180, and signedAngle is the same size
    /// with a sign for the side.
    /// </summary>
    public float angle, signedAngle;
    public float distance;
    public bool isOnScreen, isObscured;
    public kvTargetManager.TargetDirection targetDirection = kvTargetManager.TargetDirection.Front;
    public Vector3 screenPosition;
    /// <summary>
    /// The manager takes angle and screen position from tr, but distance from trRoot, the transform
    /// that holds the health controller.
    /// </summary>
    public Transform? tr, trRoot;
    public CharacterHealth? healthController;

    /// <summary>
    /// Made once in OnWake, so that adding and removing listeners pass the same delegates.
    /// </summary>
    private Action<SceneObject>? _onDead;
    private Action<DamageRecord>? _onDamage;

    /// <summary>Red while locked, white otherwise.</summary>
    public static readonly Rgba LockedColor = new(1f, 0f, 0f, 1f), FreeColor = new(1f, 1f, 1f, 1f);

    protected override void OnWake()
    {
        tr = Transform;
        var parent = Transform.Parent;
        if (parent != null) Object.Name = parent.Object.Name + "_QTXTarget";
        healthController = Object.GetComponentInParent<CharacterHealth>();
        if (healthController == null)
            World.Log.Warning($"target '{Object.Name}' has no health controller above it; it is shown without health and never removed by a death");
        trRoot = healthController != null ? healthController.Transform : Transform;
        _onDead = RemoveTarget;
        _onDamage = OnDamage;
    }

    protected override void OnEnable() { if (!useManualRegister) Initialize(); }

    protected override void OnFirstFrame() => StartRoutine(FirstFrame(), "TargetFirstFrame");

    private IEnumerator FirstFrame()
    {
        // Waiting for the end of the frame gives a manager that appears during this frame time to
        // be found, and lets health set in the meantime reach the widget.
        yield return Wait.EndOfFrame;
        var manager = kvTargetManager.For(World);
        // A target in a world without a manager destroys its whole object.
        if (manager == null) { World.Destroy(Object); yield break; }
        SetHealth();
    }

    /// <summary>
    /// The health listeners stay attached here; only the manager's lists are left.
    /// </summary>
    protected override void OnDisable()
    {
        if (debugMode) Log.Info("OnDisable()");
        kvTargetManager.For(World)?.Deregister(this);
    }

    public virtual void Initialize()
    {
        if (debugMode) Log.Info("Initialize()");
        var manager = kvTargetManager.For(World);
        // The clone is made only while there is no widget, so enabling the target again reuses the
        // old one. It starts inactive and the manager's indicator pass switches it on.
        if (indicatorTemplate != null && indicator == null)
        {
            var clone = World.Clone(indicatorTemplate, manager?.indicatorContainer?.Transform, keepLocalLayout: true);
            indicator = clone.GetComponent<kvIndicator>();
            clone.SetActive(false);
            if (!string.IsNullOrEmpty(targetName)) SetName(targetName);
        }
        if (healthController != null)
        {
            // Removing before adding keeps one listener when Initialize runs again; otherwise a
            // single death or hit would be handled twice.
            healthController.onDead.RemoveListener(_onDead!);
            healthController.onDead.AddListener(_onDead!);
            if (targetType == TargetType.Enemy)
            {
                healthController.onReceiveDamage.RemoveListener(_onDamage!);
                healthController.onReceiveDamage.AddListener(_onDamage!);
            }
            SetHealth();
        }
        manager?.Register(this);
    }

    public void SetName(string name)
    {
        if (indicator == null) return;
        if (indicator.onSelectedNameText != null) indicator.onSelectedNameText.text = name;
        if (indicator.onScreenNameText != null) indicator.onScreenNameText.text = name;
    }

    public virtual void SetHealth()
    {
        if (healthController == null || indicator == null) return;
        indicator.SetMaxHealth(healthController.maxHealth);
        indicator.SetCurrentHealth(healthController.currentHealth);
    }

    /// <summary>Shows the widget part <paramref name="type"/> when this target uses it, and hides the other two.</summary>
    public void ToggleIndicator(kvIndicator.IndicatorType type)
    {
        if (indicator == null) return;
        indicator.DisplayIndicator(kvIndicator.IndicatorType.Selected, type == kvIndicator.IndicatorType.Selected && useOnSelectedIndicator);
        indicator.DisplayIndicator(kvIndicator.IndicatorType.OnScreen, type == kvIndicator.IndicatorType.OnScreen && useOnScreenIndicator);
        indicator.DisplayIndicator(kvIndicator.IndicatorType.OffScreen, type == kvIndicator.IndicatorType.OffScreen && useOffScreenIndicator);
    }

    /// <summary>
    /// From minDistance on, the label shows and the icon takes the lock colour; nearer than that
    /// the label is switched off and the colour is not touched.
    /// </summary>
    public void SetDistance(float minDistance)
    {
        if (indicator == null) return;
        var label = indicator.onSelectedDistanceText;
        if (distance >= minDistance)
        {
            indicator.SetOnSelectedIconColor(isLocked ? LockedColor : FreeColor);
            if (label != null)
            {
                label.Enabled = true;
                // the label changes once a metre: the text is made again only then
                double shown = Math.Round(distance, MidpointRounding.AwayFromZero);
                var culture = System.Globalization.CultureInfo.CurrentCulture;
                // Going from 12.3 to 12.4 metres keeps "12m" without building a string. A changed
                // culture, or a label whose text was altered elsewhere, forces a new one.
                if (shown != _shownMetres || culture != _shownCulture || label.text != _shownText)
                {
                    _shownText = FormatDistance(distance);
                    _shownMetres = shown;
                    _shownCulture = culture;
                    label.text = _shownText;
                }
            }
        }
        else if (label != null) label.Enabled = false;
    }

    /// <summary>
    /// NaN differs from every number, so the first call always builds the text.
    /// </summary>
    private double _shownMetres = double.NaN;
    private System.Globalization.CultureInfo? _shownCulture;
    private string? _shownText;

    /// <summary>Whole metres, thousands grouped the player's way, then "m".</summary>
    public static string FormatDistance(float metres) => metres.ToString("###,##0", System.Globalization.CultureInfo.CurrentCulture) + "m";

    /// <summary>
    /// Damage is passed on only while the widget is visible in the hierarchy.
    /// </summary>
    public void OnDamage(DamageRecord damage)
    {
        if (indicator != null && indicator.Object.ActiveInHierarchy) indicator.SetDamage(damage.damageValue);
    }

    /// <summary>
    /// For callers that hold a plain number: 2, for example, logs a warning and leaves the type
    /// unchanged.
    /// </summary>
    public void ChangeTargetType(int newTargetType)
    {
        if (newTargetType is < 0 or > 1) { World.Log.Warning($"target '{Object.Name}': no target type {newTargetType}"); return; }
        ChangeTargetType((TargetType)newTargetType);
    }

    public void ChangeTargetType(TargetType newTargetType)
    {
        if (newTargetType == targetType) return;
        var manager = kvTargetManager.For(World);
        // Must come before the type changes, because the manager picks the list to remove from by
        // targetType; the other order would leave the target in its old list.
        manager?.Deregister(this);
        targetType = newTargetType;
        manager?.Register(this);
        if (healthController != null)
        {
            // Only enemies listen for damage, so the listener is dropped first and added back when
            // the new type is Enemy.
            healthController.onReceiveDamage.RemoveListener(_onDamage!);
            if (targetType == TargetType.Enemy) healthController.onReceiveDamage.AddListener(_onDamage!);
        }
        // Register only adds to a list, so a new search is needed before a fresh enemy can become
        // a candidate.
        manager?.FindTarget();
    }

    /// <summary>The owner died: out of the lists, the widget gone, and (unless pooled) the target too.</summary>
    public void RemoveTarget(SceneObject character)
    {
        if (debugMode) Log.Info("RemoveTarget()");
        kvTargetManager.For(World)?.Deregister(this);
        // Clearing the field lets Initialize clone a new widget when a pooled target is enabled
        // again.
        if (indicator != null) { World.Destroy(indicator.Object); indicator = null; }
        if (!useWithPoolingSystem) World.Destroy(Object);
    }
}
