/*
 * Holds the scene's targets and decides which enemy is current and which one is locked. Targets
 * enter through Register, and FindTarget does the work: it measures the enemies, filters them into
 * targetIndicatorList and the narrower targetList, then keeps or replaces currentTarget.
 * UpdateIndicators reads those results to place the widgets, so it belongs after FindTarget. The
 * search needs a player from SetPlayer and does nothing until there is one. Targets that are not
 * enemies are kept in their own list for indicators and are never searched for a lock.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Rendering;

namespace com.korvane.games;

/// <summary>
/// Keeps the registered targets, measures each against the camera, picks the current target (the one
/// nearest the middle of the view, then the nearest), steps the lock through the candidates, and moves
/// the indicators over the targets. One per scene.
/// </summary>
public partial class kvTargetManager : Component
{
    public enum TargetDirection { Front = 0, Back = 1, Left = 2, Right = 3, All = 4 }
    public enum ForceObscuredMode { None = 0, Ignore = 1, Obscure = 2 }

    private static kvTargetManager? _instance;
    /// <summary>The live manager.</summary>
    public static kvTargetManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public bool autoLockOn;
    public bool useSortByDistance = true;
    public ForceObscuredMode forceObscuredMode = ForceObscuredMode.None;
    public float backFacingAngle = 90f;
    /// <summary>
    /// Smallest angle at which an off-screen target counts as behind. OnFirstFrame overwrites it
    /// with 180 minus backFacingAngle, so a backFacingAngle of 120 gives 60.
    /// </summary>
    public float halfBackFacingAngle = 90f;
    /// <summary>
    /// In degrees: how much the best candidate's angle must differ before an unlocked current
    /// target gives way, which stops the choice flickering between neighbours.
    /// </summary>
    public float angleThreshold = 5f;
    /// <summary>
    /// Zero or less switches the distance filter in FindTarget off; maxHorizontalTargetAngle works
    /// the same way for angles.
    /// </summary>
    public float maxDistance = 50f;
    public float maxHorizontalTargetAngle = 90f;
    public ScreenRect? indicatorContainer;
    public float minDisplayDistance = 3f;
    public bool debugMode;
    public bool isOnAction = true;
    /// <summary>
    /// enemyList and noneEnemyList hold what is registered. FindTarget refills the other two:
    /// targetIndicatorList with the enemies to mark, targetList with those that can be picked.
    /// </summary>
    public readonly List<kvTarget> enemyList = new(), noneEnemyList = new(), targetList = new(), targetIndicatorList = new();
    public kvTarget? currentTarget;
    public Camera? mainCamera;
    public Transform? playerTransform;
    public Vector3 playerOffset;

    /// <summary>
    /// Starts false, so no indicator is placed until SetIndicatorVisible(true) is called.
    /// </summary>
    private bool _useIndicator;
    private readonly List<kvTarget> _sortScratch = new(), _sortScratch2 = new();

    public virtual bool IsOnAction { get => isOnAction; set => isOnAction = value; }
    public bool UseIndicator => _useIndicator;
    public Camera? LockOnCamera { get => mainCamera; set => mainCamera = value; }
    public bool AutoLockOn
    {
        get => autoLockOn;
        // The search runs first because the indicator pass reads the lock it may set. Writing the
        // autoLockOn field directly skips both.
        set { if (value == autoLockOn) return; autoLockOn = value; FindTarget(); UpdateIndicators(); }
    }

    /// <summary>The manager of <paramref name="world"/> (the live one when it belongs there).</summary>
    public static kvTargetManager? For(World world)
    {
        var i = Instance;
        if (i != null && i.World == world) return i;
        return world.FindComponent<kvTargetManager>();
    }

    /// <summary>Forgets the live manager (a new scene, tests).</summary>
    public static void ForgetInstance() => _instance = null;

    protected override void OnWake()
    {
        var live = Instance;
        // Only a live manager in the same world blocks this one; a manager from another world is
        // replaced as the instance.
        if (live != null && live != this && live.World == World)
        {
            World.Log.Warning($"a second target manager on '{Object.Name}' was removed; '{live.Object.Name}' keeps the targets");
            World.Destroy(this);
            return;
        }
        _instance = this;
        CityRush.Game.Character.TargetIndicatorPass.Of(World);
        CityRush.Game.Character.IndicatorCheck.Of(World);
        mainCamera ??= Camera.Main(World);
        IsOnAction = true;
    }

    protected override void OnEnable() { mainCamera ??= Camera.Main(World); }

    protected override void OnFirstFrame() => halfBackFacingAngle = 180f - backFacingAngle;

    /// <summary>
    /// The comparison keeps a removed duplicate from clearing the instance that stays in charge.
    /// </summary>
    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    public virtual void SetPlayer(Transform? playerTransform, Vector3 playerOffset)
    {
        this.playerTransform = playerTransform;
        this.playerOffset = playerOffset;
    }

    /// <summary>
    /// Adding a target twice has no effect. No search is made here, so an enemy becomes a candidate
    /// at the next FindTarget.
    /// </summary>
    public virtual void Register(kvTarget target)
    {
        if (target == null) return;
        var list = target.targetType == kvTarget.TargetType.Enemy ? enemyList : noneEnemyList;
        if (!list.Contains(target)) list.Add(target);
    }

    /// <summary>
    /// The target must still have the type it was registered with, since that selects the list.
    /// </summary>
    public virtual void Deregister(kvTarget target)
    {
        if (target == null) return;
        if (target.targetType == kvTarget.TargetType.Enemy && enemyList.Contains(target))
        {
            if (autoLockOn) target.isLocked = false;
            if (currentTarget == target) currentTarget = null;
            enemyList.Remove(target);
        }
        else if (target.targetType == kvTarget.TargetType.NoneEnemy) noneEnemyList.Remove(target);
        // Removed here as well, because FindTarget returns before refilling these lists when there
        // is no player or the manager is off action.
        targetList.Remove(target);
        targetIndicatorList.Remove(target);
        FindTarget();
        UpdateIndicators();
    }

    /// <summary>Measures the targets against the view and returns them by angle (ties keep their order).</summary>
    public virtual List<kvTarget> SortByAngle(Transform character, List<kvTarget> sourceList, bool useCamera)
    {
        var result = new List<kvTarget>(sourceList.Count);
        MeasureAndSortByAngle(character, sourceList, useCamera, result);
        return result;
    }

    /// <summary>The same into a list of the caller's, so the per-frame search allocates nothing.</summary>
    public void MeasureAndSortByAngle(Transform character, List<kvTarget> sourceList, bool useCamera, List<kvTarget> result)
    {
        // The result must be a different list from the source, which would otherwise be emptied
        // here before it is read.
        result.Clear();
        if (!CameraUsable(mainCamera)) mainCamera = Camera.Main(World);
        var cam = mainCamera;
        // Angles are taken from the camera when asked for and available, otherwise from the
        // character. Distance is always measured from the character.
        Vector3 viewPos = useCamera && cam != null ? cam.Transform.Position : character.Position;
        Vector3 viewFwd = useCamera && cam != null ? cam.Transform.Forward : character.Forward;
        // Height is dropped from both vectors, so a target above or below the view line is not
        // counted as off to the side.
        var f = new Vector3(viewFwd.X, 0f, viewFwd.Z);
        for (int i = 0; i < sourceList.Count; i++)
        {
            var t = sourceList[i];
            if (!t.Exists() || t.tr == null) continue;
            var root = t.trRoot ?? t.tr;
            t.distance = Vector3.Distance(root.Position, character.Position);
            if (cam != null) { t.screenPosition = cam.WorldToScreenPoint(t.tr.Position); t.isOnScreen = kvQTXGeometry.IsOnScreen(t.screenPosition, cam); }
            else t.isOnScreen = false;
            // In mode None a target is tested only if it uses obscuring; if it does not,
            // isObscured keeps its last value.
            if (forceObscuredMode == ForceObscuredMode.Obscure || (forceObscuredMode == ForceObscuredMode.None && t.useObscured))
                t.isObscured = !kvQTXGeometry.LineOfSight(character, playerOffset, root, t.tr.LocalPosition, debugMode);
            else if (forceObscuredMode == ForceObscuredMode.Ignore) t.isObscured = false;
            var v = t.tr.Position - viewPos; v.Y = 0f;
            float lengths = f.Length() * v.Length();
            // Forward (0,0,1) and offset (-3,0,3) give 3 / 4.243 = 0.707, so 45 degrees. The clamp
            // stops rounding past 1 from making Acos return NaN, and a zero-length vector counts
            // as straight ahead.
            t.angle = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(f, v) / lengths, -1f, 1f)) * 57.29578f;
            // The sign gives the side: the offset (-3,0,3) above yields +3, so +45, which
            // AssignTargetDirectionByAngle reads as left.
            t.signedAngle = f.X * v.Z - f.Z * v.X >= 0f ? t.angle : -t.angle;
            // stable insertion by angle
            int at = result.Count;
            while (at > 0 && result[at - 1].angle > t.angle) at--;
            result.Insert(at, t);
        }
    }

    /// <summary>
    /// Sorts a copy by the distances last measured; it does not measure them again.
    /// </summary>
    public virtual List<kvTarget> SortByDistance(List<kvTarget> sourceList)
    {
        var result = new List<kvTarget>(sourceList);
        StableSortByDistance(result);
        return result;
    }

    private static void StableSortByDistance(List<kvTarget> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var t = list[i];
            int j = i;
            // Only strictly greater distances move, so equal ones keep the angle order they
            // arrived in.
            while (j > 0 && list[j - 1].distance > t.distance) { list[j] = list[j - 1]; j--; }
            list[j] = t;
        }
    }

    /// <summary>
    /// With the default limit of 90, an off-screen target at -50 becomes Right and one at 120
    /// becomes Back. Off screen at exactly 0, the direction stays as it was.
    /// </summary>
    public virtual void AssignTargetDirectionByAngle(kvTarget target)
    {
        if (target.isOnScreen) target.targetDirection = TargetDirection.Front;
        else if (target.angle >= halfBackFacingAngle) target.targetDirection = TargetDirection.Back;
        else if (target.signedAngle > 0f) target.targetDirection = TargetDirection.Left;
        else if (target.signedAngle < 0f) target.targetDirection = TargetDirection.Right;
    }

    /// <summary>Switches off the markers of the enemies the indicator pass will not show. Only those:
    /// switching every marker off here for the pass to switch most back on woke and put to sleep each
    /// marker's widgets twice a frame.</summary>
    private void HideUnlistedIndicators()
    {
        for (int i = 0; i < enemyList.Count; i++)
        {
            var e = enemyList[i];
            if (e.indicator == null) continue;
            // Matches the tests UpdateIndicators makes before it shows a marker, so this must run
            // after targetIndicatorList has been refilled.
            bool shown = UseIndicator && !e.IsDestroyed && e.tr != null && targetIndicatorList.Contains(e);
            if (!shown) e.indicator.Object.SetActive(false);
        }
    }

    public virtual void FindTarget()
    {
        // Leaving here keeps the lists and the current target from the last search.
        if (!IsOnAction || playerTransform == null) return;
        // Runs backwards so that removing an entry does not shift those still to be checked.
        for (int i = enemyList.Count - 1; i >= 0; i--)
            if (!enemyList[i].Exists()) enemyList.RemoveAt(i);
        targetList.Clear();
        targetIndicatorList.Clear();
        MeasureAndSortByAngle(playerTransform, enemyList, true, _sortScratch);
        for (int i = 0; i < _sortScratch.Count; i++)
        {
            var t = _sortScratch[i];
            if (!t.Object.ActiveInHierarchy) continue;
            if (maxDistance > 0f && t.distance > maxDistance) continue;
            if (t.useObscured && t.isObscured) continue;
            AssignTargetDirectionByAngle(t);
            targetIndicatorList.Add(t);
            // The target is already in the indicator list, so one off screen or too far to the
            // side can still be marked but cannot be picked.
            if ((maxHorizontalTargetAngle > 0f && t.angle > maxHorizontalTargetAngle) || t.targetDirection != TargetDirection.Front) continue;
            targetList.Add(t);
        }
        HideUnlistedIndicators();
        // With this on, distance decides and the angle only breaks ties; with it off, the smallest
        // angle comes first.
        if (useSortByDistance) StableSortByDistance(targetList);
        if (targetList.Count == 0)
        {
            // With no candidates left, even a locked target is released.
            if (currentTarget != null) currentTarget.isLocked = false;
            currentTarget = null;
            return;
        }
        var first = targetList[0];
        if (currentTarget != null)
        {
            // A lock holds while any candidate remains, even if the locked target is not among
            // them. Unlocked, angles of 12 against 8 keep the current target at a threshold of 5,
            // while 14 against 8 switches.
            if (currentTarget.isLocked || currentTarget == first || MathF.Abs(currentTarget.angle - first.angle) < angleThreshold)
            {
                currentTarget.SetDistance(minDisplayDistance);
                return;
            }
            currentTarget.isLocked = false;
        }
        currentTarget = first;
        if (autoLockOn) currentTarget.isLocked = true;
        currentTarget.SetDistance(minDisplayDistance);
    }

    /// <summary>
    /// The first call locks the current target and returns null; later calls move the lock on and
    /// return the new target. Null therefore does not mean that nothing was locked.
    /// </summary>
    public virtual kvTarget? ChangeLockOnTarget()
    {
        if (!IsOnAction || autoLockOn || targetList.Count == 0 || playerTransform == null) return null;
        if (currentTarget != null && !currentTarget.isLocked) { currentTarget.isLocked = true; currentTarget.SetDistance(minDisplayDistance); return null; }
        if (currentTarget == null) return null;
        currentTarget.isLocked = false;
        int index = targetList.IndexOf(currentTarget);
        // Wraps round: after the last of three candidates comes index 0. A current target missing
        // from the list has index -1 and also leads to 0.
        var next = targetList[index < 0 || index + 1 >= targetList.Count ? 0 : index + 1];
        next.isLocked = true;
        currentTarget = next;
        next.SetDistance(minDisplayDistance);
        return next;
    }

    /// <summary>
    /// Unlocks and drops the candidates only; currentTarget and the indicator list are kept.
    /// </summary>
    public virtual void ClearAllTargetList()
    {
        for (int i = 0; i < targetList.Count; i++) targetList[i].isLocked = false;
        targetList.Clear();
    }

    public virtual void SetIndicatorVisible(bool visible)
    {
        // The flag stops UpdateIndicators from placing widgets, and switching the container hides
        // or shows those under it.
        _useIndicator = visible;
        if (indicatorContainer != null) indicatorContainer.Object.SetActive(visible);
    }
}
