using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

public enum MeleeAttackKind { None, Weak, Strong }

/// <summary>
/// Melee fighting: weak attacks chain into a three-blow combo, a strong attack is one heavy blow;
/// a blow only hurts while its clip is in the strike (the active window), and each target only once
/// per blow. Holding the guard takes most of a blow's damage away.
/// </summary>
public class MeleeManager : Component
{
    public const float WeakLength = 0.6f, StrongLength = 0.9f;
    /// <summary>The strike of each blow, in normalised clip time.</summary>
    public float weakWindowStart = 0.25f, weakWindowEnd = 0.62f;
    public float strongWindowStart = 0.38f, strongWindowEnd = 0.62f;
    /// <summary>After this share of a weak blow the next weak input continues the combo.</summary>
    public float comboFrom = 0.55f;
    public float unarmedWeakDamage = 8f, unarmedStrongDamage = 14f;
    public float unarmedDefense = 0.5f;
    public GameEvent<CharacterHealth> onDamageHit = new();

    public MeleeAttackKind currentAttack { get; private set; }
    public int comboIndex { get; private set; }
    public float attackTime { get; private set; }
    public bool isBlocking { get; private set; }
    public int hitsLanded { get; private set; }
    public int blocksMade { get; private set; }
    public bool isAttacking => currentAttack != MeleeAttackKind.None;
    public bool inActiveWindow { get; private set; }

    private readonly HashSet<CharacterHealth> _hitThisBlow = new();
    private readonly Collider[] _overlaps = new Collider[16];
    private WeaponHands? _hands;
    private Transform? _fist;
    private bool _queuedWeak;

    public MeleeWeapon? weapon => _hands?.isWeaponOut == true ? _hands.melee : null;
    public float defenseRate => weapon?.defenseRate ?? unarmedDefense;
    // the animator asks for the state every frame of a blow: the names are made once
    private static readonly string[] WeakStates = ["MeleeWeak1", "MeleeWeak2", "MeleeWeak3"];

    public string attackState => currentAttack switch
    {
        MeleeAttackKind.Weak => (uint)comboIndex < (uint)WeakStates.Length ? WeakStates[comboIndex] : "MeleeWeak" + (comboIndex + 1),
        MeleeAttackKind.Strong => "MeleeStrong",
        _ => "",
    };

    protected override void OnWake()
    {
        _hands = GetComponent<WeaponHands>();
        _fist = GetComponent<Animator>()?.GetBoneTransform(HumanBone.RightHand);
        onDamageHit.ReportTo(Log);
    }

    public void WeakAttack()
    {
        if (currentAttack == MeleeAttackKind.Weak && attackTime / WeakLength >= comboFrom) { _queuedWeak = true; return; }
        if (isAttacking) return;
        Begin(MeleeAttackKind.Weak, 0);
    }

    public void StrongAttack()
    {
        if (isAttacking) return;
        Begin(MeleeAttackKind.Strong, 0);
    }

    public void SetBlocking(bool value)
    {
        isBlocking = value && !isAttacking;
    }

    public void ResetAttackTriggers()
    {
        _queuedWeak = false;
    }

    /// <summary>A guard stopped a blow (the health asked).</summary>
    public void OnBlocked() => blocksMade++;

    private void Begin(MeleeAttackKind kind, int combo)
    {
        currentAttack = kind;
        comboIndex = combo;
        attackTime = 0f;
        isBlocking = false;
        _hitThisBlow.Clear();
    }

    protected override void OnFrame()
    {
        if (!isAttacking) { inActiveWindow = false; return; }
        attackTime += Time.FrameTime;
        float length = currentAttack == MeleeAttackKind.Strong ? StrongLength : WeakLength;
        float n = attackTime / length;
        float start = currentAttack == MeleeAttackKind.Strong ? strongWindowStart : weakWindowStart;
        float end = currentAttack == MeleeAttackKind.Strong ? strongWindowEnd : weakWindowEnd;
        inActiveWindow = n >= start && n <= end;
        if (inActiveWindow) StrikeTest();
        if (n >= 1f)
        {
            if (_queuedWeak && currentAttack == MeleeAttackKind.Weak) { _queuedWeak = false; Begin(MeleeAttackKind.Weak, (comboIndex + 1) % 3); }
            else { currentAttack = MeleeAttackKind.None; inActiveWindow = false; _queuedWeak = false; }
        }
    }

    private void StrikeTest()
    {
        var w = weapon;
        float damage = currentAttack == MeleeAttackKind.Strong ? (w?.strongDamage ?? unarmedStrongDamage) : (w?.weakDamage ?? unarmedWeakDamage);
        var tip = w != null ? w.TipPosition : (_fist?.Position ?? Transform.Position + Vector3.UnitY * 1.2f + Transform.Forward * 0.5f);
        var grip = _fist?.Position ?? tip;
        float radius = w?.hitRadius ?? 0.25f;
        var physics = PhysicsWorld.Of(World);
        // the tip, and the middle of the blade for long weapons
        Strike(physics, tip, radius, damage);
        if (w != null) Strike(physics, (tip + grip) * 0.5f, radius, damage);
    }

    private void Strike(PhysicsWorld physics, Vector3 at, float radius, float damage)
    {
        int n = physics.OverlapSphere(at, radius, _overlaps, CharacterLayers.Shootable, TriggerPolicy.Ignore);
        for (int i = 0; i < n; i++)
        {
            var c = _overlaps[i];
            if (c.Transform.IsChildOf(Transform)) continue;
            var health = c.GetComponentInParent<CharacterHealth>();
            if (health == null || health == GetComponent<CharacterHealth>() || !_hitThisBlow.Add(health)) continue;
            if (health.TakeDamage(new DamageRecord(damage, Transform) { hitPosition = at, damageType = "Melee" }))
            {
                hitsLanded++;
                onDamageHit.Invoke(health);
            }
        }
    }
}
