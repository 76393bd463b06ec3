using System.Collections;
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Timing;
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The lock-on button: the middle mouse button ("Mouse2") and Tab on the keyboard, plus a
/// press from the screen's lock button.</summary>
public sealed class kvLockOnInput
{
    public string buttonName = "Mouse2";
    public int mouseButton = 2;
    public Key key = Key.Tab;
    public bool enabled = true;
    private bool _screenPress;

    /// <summary>The screen's lock button was pressed (read on the next frame's test).</summary>
    public void PressFromScreen() => _screenPress = true;

    public bool GetButtonDown(InputSystem input)
    {
        bool pressed = _screenPress || input.GetMouseButtonDown(mouseButton) || input.GetKeyDown(key);
        _screenPress = false;
        return enabled && pressed;
    }
}

/// <summary>
/// Drives the target manager from a character: finds targets every few frames, steps the lock on a
/// press of the lock-on button, keeps the indicators moving, and stops when the character dies.
/// </summary>
public abstract class kvLockOn : Component, IkvLockOnQuery
{
    public kvLockOnInput lockOnInput = new();
    /// <summary>Frames between target searches (0 is taken as 1).</summary>
    public int findTargetRate = 2;
    public bool isOnFootPlayerCharacter = true;
    public Vector3 nonOnFootPlayerCharacterOffset = new(0f, 1f, 0f);
    public kvThirdPersonInput? tpInput;
    public kvHealthController? healthController;
    private bool _isAvailable;
    private bool _useIndicator = true;
    public int lockSwitches { get; private set; }

    public virtual bool IsAvailable { get => _isAvailable; set => _isAvailable = value; }
    public bool UseIndicator
    {
        get => _useIndicator;
        set { if (value == _useIndicator) return; _useIndicator = value; Manager?.SetIndicatorVisible(value); }
    }

    protected kvTargetManager? Manager => kvTargetManager.For(World);
    public bool HasTarget => Manager?.currentTarget != null;
    public virtual bool HasLockOnTarget() { var m = Manager; return m?.currentTarget != null && m.currentTarget.isLocked; }

    public bool TryGetLockedTarget(out Vector3 position)
    {
        position = default;
        if (!IsAvailable || !HasLockOnTarget()) return false;
        var t = Manager!.currentTarget!;
        position = (t.trRoot ?? t.tr ?? t.Transform).Position;
        return true;
    }

    public abstract bool HasWeapon();

    protected override void OnFirstFrame() => StartRoutine(Begin(), "LockOnStart");

    /// <summary>The first-frame routine; each kind runs its parent's first and waits for it.</summary>
    protected virtual IEnumerator Begin()
    {
        yield return Wait.EndOfFrame;
        var m = Manager;
        if (m == null) { World.Log.Warning($"lock-on on '{Object.Name}' found no target manager; lock-on stays off"); yield break; }
        tpInput = GetComponent<kvThirdPersonInput>();
        if (!isOnFootPlayerCharacter) m.SetPlayer(Transform, Transform.InverseTransformDirection(nonOnFootPlayerCharacterOffset));
        else if (tpInput != null)
        {
            var head = GetComponent<Animator>()?.GetBoneTransform(HumanBone.Head);
            m.SetPlayer(Transform, head != null ? Transform.InverseTransformPoint(head.Position) : new Vector3(0f, 1.6f, 0f));
        }
        else m.SetPlayer(Transform, new Vector3(0f, 1.6f, 0f));
        // the character's own view is the one its targets are measured against
        var view = tpInput?.tpCamera?.GetComponent<CityRush.Engine.Rendering.Camera>();
        if (view != null) m.LockOnCamera = view;
        m.SetIndicatorVisible(true);
        healthController = Object.GetComponentInParent<kvHealthController>();
        healthController?.onDead.AddListener(ResetPlayer);
        IsAvailable = true;
        // a motor that started before this component was added has not seen it
        var motor = GetComponent<kvThirdPersonMotor>();
        if (motor != null) motor.qtxLockOn ??= this;
    }

    protected override void OnFrame()
    {
        var m = Manager;
        if (m == null) return;
        if (IsAvailable)
        {
            if (!m.IsOnAction) { m.IsOnAction = true; m.SetIndicatorVisible(true); }
            if (Time.FrameCount % Math.Max(1, findTargetRate) == 0) m.FindTarget();
            if (!m.autoLockOn && lockOnInput.GetButtonDown(InputSystem.Of(World)))
            {
                var before = m.currentTarget;
                m.ChangeLockOnTarget();
                if (m.currentTarget != before) lockSwitches++;
            }
            m.UpdateIndicators();
        }
        else if (m.IsOnAction)
        {
            m.IsOnAction = false;
            m.ClearAllTargetList();
            m.SetIndicatorVisible(false);
        }
    }

    /// <summary>The character died: lock-on ends for good.</summary>
    public virtual void ResetPlayer(SceneObject character)
    {
        IsAvailable = false;
        var m = Manager;
        if (m != null)
        {
            m.SetPlayer(null, Vector3.Zero);
            m.ClearAllTargetList();
            m.SetIndicatorVisible(false);
        }
        World.Destroy(this);
    }
}

/// <summary>Lock-on for a character without weapons of its own.</summary>
public class kvLockOnBasic : kvLockOn
{
    public override bool HasWeapon() => false;
}

/// <summary>Lock-on that knows the character's blades and fists.</summary>
public class kvLockOnMelee : kvLockOnBasic
{
    public kvMeleeCombatInput? meleeCombatInput;
    public MeleeManager? meleeManager;

    protected override IEnumerator Begin()
    {
        yield return StartRoutine(base.Begin());
        if (!IsAvailable) yield break;
        meleeCombatInput = GetComponent<kvThirdPersonInput>() as kvMeleeCombatInput;
        meleeManager = GetComponent<MeleeManager>();
    }

    public override bool HasWeapon()
    {
        var hands = meleeManager?.GetComponent<WeaponHands>();
        return meleeManager != null && hands?.melee != null && hands.melee.Object.ActiveInHierarchy;
    }
}

/// <summary>Lock-on that also knows the character's firearms.</summary>
public class kvLockOnShooter : kvLockOnMelee
{
    public kvShooterMeleeInput? shooterMeleeInput;
    public ShooterManager? shooterManager;

    protected override IEnumerator Begin()
    {
        yield return StartRoutine(base.Begin());
        if (!IsAvailable) yield break;
        shooterMeleeInput = GetComponent<kvThirdPersonInput>() as kvShooterMeleeInput;
        shooterManager = GetComponent<ShooterManager>();
    }

    public override bool HasWeapon()
    {
        var hands = shooterManager?.GetComponent<WeaponHands>();
        if (shooterManager != null && hands?.shooter != null && hands.shooter.Object.ActiveInHierarchy) return true;
        return base.HasWeapon();
    }
}
