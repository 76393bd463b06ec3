using System.Numerics;

namespace CityRush.Game.Character;

/// <summary>
/// A fist or blade fighter: closes in, throws weak combos and the odd strong blow, and raises its guard
/// when the foe swings first.
/// </summary>
public class MeleeAI : com.korvane.games.kvControlAICombat
{
    public float minAttackWait = 0.4f, maxAttackWait = 1.1f;
    /// <summary>Chance a blow is a strong one.</summary>
    public float strongChance = 0.25f;
    /// <summary>Chance the guard goes up when the foe swings.</summary>
    public float blockChance = 0.4f;
    public int blowsThrown { get; private set; }

    private MeleeManager? _melee;
    private float _attackWait;
    private bool _guardDecided;

    public MeleeAI() { attackDistance = 0.85f; }

    public override void Init()
    {
        base.Init();
        _melee = GetComponent<MeleeManager>();
        if (_melee == null) World.Log.Warning($"melee AI '{Object.Name}' has no melee manager; it cannot strike");
    }

    protected override void Attack(CharacterHealth target, float dt)
    {
        var m = _melee;
        if (m == null) return;
        var foeMelee = target.GetComponent<MeleeManager>();
        bool foeSwings = foeMelee != null && foeMelee.isAttacking;
        if (foeSwings && !m.isAttacking)
        {
            if (!_guardDecided) { _guardDecided = true; m.SetBlocking(World.Services.Random.Value < blockChance); }
        }
        else { _guardDecided = false; if (m.isBlocking) m.SetBlocking(false); }
        if (m.isBlocking) return;
        _attackWait -= dt;
        var to = target.Transform.Position - BodyPosition; to.Y = 0f;
        if (_attackWait > 0f || m.isAttacking || to.Length() > attackDistance + 0.3f) return;
        if (World.Services.Random.Value < strongChance) m.StrongAttack(); else m.WeakAttack();
        blowsThrown++;
        _attackWait = Random(minAttackWait, maxAttackWait) + MeleeManager.WeakLength;
    }
}
