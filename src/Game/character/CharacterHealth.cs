using CityRush.Engine.Core;
using CityRush.Engine.Events;

namespace CityRush.Game.Character;

/// <summary>
/// Health of anything that can be hurt: a character, a car, a target board. Damage lowers the current
/// health, raises <see cref="onReceiveDamage"/> with the record, and the one hit that brings it to
/// zero raises <see cref="onDead"/> once. Damage that is not a number or below zero is logged and
/// dropped; nothing is taken from a dead owner.
/// </summary>
public class CharacterHealth : Component
{
    /// <summary>How many recent damage records are kept for the HUD and tests.</summary>
    public const int RecordsKept = 16;

    public float maxHealth = 100f;
    public float healthRecovery;
    public float healthRecoveryDelay = 2f;
    public bool isImmortal;
    public GameEvent<DamageRecord> onReceiveDamage = new();
    public GameEvent<SceneObject> onDead = new();
    public GameEvent<float> onChangeHealth = new();

    private float _currentHealth = -1f;
    private bool _isDead;
    private float _recoveryWait;
    private readonly DamageRecord[] _records = new DamageRecord[RecordsKept];
    private int _recordCount, _recordNext;

    public float currentHealth
    {
        get => _currentHealth < 0f ? maxHealth : _currentHealth;
        protected set => _currentHealth = value;
    }

    public bool isDead => _isDead;

    /// <summary>Damage taken so far, newest first (up to <see cref="RecordsKept"/>).</summary>
    public DamageRecord? RecentDamage(int newestFirstIndex)
    {
        if (newestFirstIndex < 0 || newestFirstIndex >= _recordCount) return null;
        int i = (_recordNext - 1 - newestFirstIndex + RecordsKept * 2) % RecordsKept;
        return _records[i];
    }

    public int RecentDamageCount => _recordCount;

    protected override void OnWake()
    {
        if (!float.IsFinite(maxHealth) || maxHealth <= 0f)
        {
            Object.World?.Log.Warning($"{GetType().Name} on '{Object.Name}': maximum health {maxHealth} is not usable; 100 is used");
            maxHealth = 100f;
        }
        if (_currentHealth < 0f || _currentHealth > maxHealth) _currentHealth = maxHealth;
        onReceiveDamage.ReportTo(Log);
        onDead.ReportTo(Log);
        onChangeHealth.ReportTo(Log);
    }

    // the AI's roster of who can be hurt: signed in and out here rather than searched for
    // (a subclass overriding these calls them)
    protected override void OnEnable() => AIRoster.Of(World).Enlist(this);
    protected override void OnDisable() => AIRoster.Of(World).Leave(this);

    protected override void OnFrame() => HealthRecovery(Time.FrameTime);

    /// <summary>Slow recovery after <see cref="healthRecoveryDelay"/> seconds without damage.</summary>
    protected virtual void HealthRecovery(float dt)
    {
        if (_isDead || healthRecovery <= 0f || currentHealth >= maxHealth) return;
        if (_recoveryWait > 0f) { _recoveryWait -= dt; return; }
        ChangeHealth(MathF.Min(maxHealth, currentHealth + healthRecovery * dt));
    }

    /// <summary>Takes a hit. Returns false when the damage was refused (bad value, dead, immortal).</summary>
    public virtual bool TakeDamage(DamageRecord? damage)
    {
        if (damage == null) { Object.World?.Log.Warning($"'{Object.Name}' was given no damage record; ignored"); return false; }
        float v = damage.damageValue;
        if (!float.IsFinite(v) || v < 0f)
        {
            Object.World?.Log.Warning($"'{Object.Name}' was given damage {v}; ignored");
            return false;
        }
        if (_isDead) return false;
        damage.receiver = Transform;
        Remember(damage);
        _recoveryWait = healthRecoveryDelay;
        if (!isImmortal) ChangeHealth(MathF.Max(0f, currentHealth - v));
        onReceiveDamage.Invoke(damage);
        if (currentHealth <= 0f && !_isDead)
        {
            _isDead = true;
            OnDied(damage);
            onDead.Invoke(Object);
        }
        return true;
    }

    /// <summary>Adds health (a pickup); never above the maximum, never to the dead.</summary>
    public virtual void AddHealth(float value)
    {
        if (!float.IsFinite(value)) { Object.World?.Log.Warning($"'{Object.Name}' was given health {value}; ignored"); return; }
        if (_isDead) return;
        ChangeHealth(Math.Clamp(currentHealth + value, 0f, maxHealth));
    }

    public void ChangeHealth(float value)
    {
        if (!float.IsFinite(value)) return;
        _currentHealth = Math.Clamp(value, 0f, maxHealth);
        onChangeHealth.Invoke(_currentHealth);
    }

    /// <summary>A new maximum; the current health follows it down, never up.</summary>
    public virtual void ChangeMaxHealth(float value)
    {
        if (!float.IsFinite(value) || value <= 0f)
        {
            Object.World?.Log.Warning($"'{Object.Name}' was given maximum health {value}; ignored");
            return;
        }
        maxHealth = value;
        if (currentHealth > maxHealth) ChangeHealth(maxHealth);
    }

    /// <summary>Brings a dead owner back with full health.</summary>
    public virtual void ResetHealth()
    {
        _isDead = false;
        ChangeHealth(maxHealth);
    }

    /// <summary>Called once, on the hit that killed, before <see cref="onDead"/> is raised.</summary>
    protected virtual void OnDied(DamageRecord damage) { }

    private void Remember(DamageRecord d)
    {
        _records[_recordNext] = new DamageRecord(d);
        _recordNext = (_recordNext + 1) % RecordsKept;
        if (_recordCount < RecordsKept) _recordCount++;
    }
}
