using CityRush.Engine.Rendering;

namespace com.korvane.games;

public partial class kvTargetManager
{
    /// <summary>Largest distance (pixels) seen between a placed indicator and its target's projection
    /// from the camera that draws the frame (the run report's check).</summary>
    public float largestIndicatorError { get; private set; }

    public virtual void UpdateIndicators()
    {
        UpdateIndicators(targetIndicatorList, kvTarget.TargetType.Enemy);
        UpdateIndicators(noneEnemyList, kvTarget.TargetType.NoneEnemy);
    }

    public virtual void UpdateIndicators(kvTarget.TargetType type) =>
        UpdateIndicators(type == kvTarget.TargetType.Enemy ? targetIndicatorList : noneEnemyList, type);

    public virtual void UpdateIndicators(List<kvTarget> list, kvTarget.TargetType type)
    {
        if (!IsOnAction || !UseIndicator) return;
        if (!CameraUsable(mainCamera))
        {
            mainCamera = Camera.Main(World);
            if (mainCamera == null) { SetIndicatorVisible(false); return; }
            SetIndicatorVisible(true);
        }
        var cam = mainCamera!;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t == null || t.IsDestroyed || t.indicator == null || t.tr == null) continue;
            var ind = t.indicator;
            t.screenPosition = cam.WorldToScreenPoint(t.tr.Position);
            t.isOnScreen = kvQTXGeometry.IsOnScreen(t.screenPosition, cam);
            kvIndicator.IndicatorType kind;
            if (!t.isOnScreen)
            {
                if (!autoLockOn && t.isLocked) t.isLocked = false;
                // hidden without switching it on first: an on-and-off every frame woke its widgets for nothing
                if (!t.useOffScreenIndicator) { ind.Object.SetActive(false); continue; }
                kind = kvIndicator.IndicatorType.OffScreen;
            }
            else kind = (autoLockOn ? t.isLocked : t == currentTarget) ? kvIndicator.IndicatorType.Selected : kvIndicator.IndicatorType.OnScreen;
            if (!ind.Object.ActiveSelf) ind.Object.SetActive(true);
            t.ToggleIndicator(kind);
            ind.SetPosition(t.screenPosition, (t.distance - 1f) / (maxDistance - 1f), null);
        }
    }

    /// <summary>A camera that draws: alive, enabled and in an active object (a vehicle's camera that was
    /// switched off for the on-foot one no longer counts).</summary>
    public static bool CameraUsable(Camera? c) => c != null && !c.IsDestroyed && c.Enabled && c.Object.ActiveInHierarchy;

    /// <summary>Measures where each shown indicator sits against where the camera now projects its target.</summary>
    public float MeasureIndicatorError()
    {
        var cam = mainCamera;
        if (cam == null || !UseIndicator) return 0f;
        float worst = 0f;
        for (int i = 0; i < targetIndicatorList.Count; i++)
        {
            var t = targetIndicatorList[i];
            if (t == null || t.IsDestroyed || t.indicator == null || t.tr == null || !t.indicator.Object.ActiveInHierarchy || !t.isOnScreen) continue;
            var rect = t.indicator.GetComponent<CityRush.Engine.Interface.ScreenRect>();
            if (rect == null) continue;
            var placed = rect.ScreenBounds.Position + rect.ScreenBounds.Size * rect.Pivot;
            var p = cam.WorldToScreenPoint(t.tr.Position);
            float e = System.Numerics.Vector2.Distance(placed, new System.Numerics.Vector2(p.X, p.Y));
            if (e > worst) worst = e;
        }
        if (worst > largestIndicatorError) largestIndicatorError = worst;
        return worst;
    }
}
