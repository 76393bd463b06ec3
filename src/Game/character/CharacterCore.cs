using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Events;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// What every character has beyond its health: the animator that plays it, the ragdoll it falls into,
/// hit reactions, and the flags that freeze it during a custom action (a ladder, a vault, a cut-scene).
/// </summary>
public class CharacterCore : kvHealthController
{
    public Animator? animator;
    public CharacterRagdoll? ragdoll;
    /// <summary>Raised when the character drops into its ragdoll.</summary>
    public GameEvent onActiveRagdoll = new();
    /// <summary>Raised for each hit reaction played.</summary>
    public GameEvent<DamageRecord> onHitReaction = new();

    public bool ragdolled { get; protected set; }
    /// <summary>A scripted action (ladder, generic action) owns the character: no locomotion, no turning.</summary>
    public bool customAction { get; set; }
    public bool lockMovement { get; set; }
    public bool lockRotation { get; set; }
    /// <summary>Keeps the character in the strafe pose with the camera's heading.</summary>
    public bool lockInStrafe { get; set; }
    public int hitReactionCount { get; private set; }

    protected override void OnWake()
    {
        base.OnWake();
        animator ??= GetComponent<Animator>();
        ragdoll ??= GetComponent<CharacterRagdoll>();
        onActiveRagdoll.ReportTo(Log);
        onHitReaction.ReportTo(Log);
    }

    public override bool TakeDamage(DamageRecord? damage)
    {
        var melee = GetComponent<MeleeManager>();
        if (damage != null && melee != null && melee.isBlocking && damage.damageType != "Fall" && float.IsFinite(damage.damageValue) && damage.damageValue > 0f)
        {
            // a guard takes most of the blow and the flinch with it
            damage = new DamageRecord(damage) { damageValue = damage.damageValue * (1f - Math.Clamp(melee.defenseRate, 0f, 1f)), hitReaction = false };
            melee.OnBlocked();
        }
        if (!base.TakeDamage(damage)) return false;
        if (damage!.activeRagdoll || isDead) EnableRagdoll();
        else if (damage.hitReaction) TriggerHitReaction(damage);
        return true;
    }

    /// <summary>Plays the flinch on the upper body.</summary>
    protected virtual void TriggerHitReaction(DamageRecord damage)
    {
        hitReactionCount++;
        if (animator != null && animator.HasParameter(CharacterAnimatorSetup.HitTrigger)) animator.SetTrigger(CharacterAnimatorSetup.HitTrigger);
        onHitReaction.Invoke(damage);
    }

    /// <summary>Drops the character into its ragdoll (once).</summary>
    public virtual void EnableRagdoll()
    {
        if (ragdolled) return;
        ragdolled = true;
        ragdoll?.Activate();
        onActiveRagdoll.Invoke();
    }

    public override void ResetHealth()
    {
        base.ResetHealth();
        if (ragdolled) { ragdolled = false; ragdoll?.Deactivate(); }
    }
}
