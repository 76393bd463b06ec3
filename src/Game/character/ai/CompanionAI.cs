using System.Numerics;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// A gunman on the player's side: on the same motor, senses and fighting layers as an enemy gunman,
/// with the enemies as its foes. With none in sight it keeps up with its leader, walking or running
/// to its place beside and behind them; whoever hurts the leader becomes its foe; and it never
/// strays further than <see cref="leashDistance"/> from the leader, even in a fight. Until the leader
/// first comes near (<see cref="joinDistance"/>), or while the leader is away, it stands its ground.
/// </summary>
public class CompanionAI : kvControlAIShooter
{
    public CharacterHealth? leader;
    /// <summary>Where it stands relative to the leader when following (leader's axes: x right, z ahead).</summary>
    public Vector3 followOffset = new(1.5f, 0f, -1.5f);
    /// <summary>Closer than this to its place it stands still, metres.</summary>
    public float followDistance = 1.2f;
    /// <summary>Further than this from the leader it stops fighting and runs back, metres.</summary>
    public float leashDistance = 14f;
    /// <summary>Above 0: it waits where it stands until the leader first comes this close, then joins.</summary>
    public float joinDistance;
    public bool joined { get; private set; }

    private CharacterHealth? _listenedTo;

    public CompanionAI()
    {
        detectionTags = new() { AIBuilder.EnemyTag };
        fleeHealthFraction = 0f; // it stays with the leader
        useCover = true;
    }

    public override void UpdateAI()
    {
        if (leader != _listenedTo)
        {
            _listenedTo?.onReceiveDamage.RemoveListener(OnLeaderHurt);
            leader?.onReceiveDamage.AddListener(OnLeaderHurt);
            _listenedTo = leader;
        }
        base.UpdateAI();
    }

    private bool LeaderHere => leader != null && !leader.isDead && leader.Object.ActiveInHierarchy;

    protected override void Think(float dt)
    {
        if (!joined && LeaderHere && (joinDistance <= 0f || FlatDistanceTo(leader!.Transform.Position) <= joinDistance)) joined = true;
        if (joined && LeaderHere && FlatDistanceTo(leader!.Transform.Position) > leashDistance)
        {
            if (cover != null) LeaveCover();
            KeepUp(dt);
            return;
        }
        base.Think(dt);
    }

    protected override bool Idle(float dt)
    {
        // a leader away (riding, knocked down) or not met yet: it waits where it is (no route to walk)
        if (!joined || !LeaderHere)
        {
            if (waypoints != null && waypoints.Count > 0) return false;
            SetState(AIState.Idle);
            Halt();
            return true;
        }
        KeepUp(dt);
        return true;
    }

    /// <summary>The place beside and behind the leader it walks to.</summary>
    public Vector3 FollowPoint()
    {
        var t = leader!.Transform;
        var forward = t.Forward; forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        return t.Position + right * followOffset.X + forward * followOffset.Z;
    }

    private void KeepUp(float dt)
    {
        SetState(AIState.Follow);
        var place = FollowPoint();
        float gap = FlatDistanceTo(place);
        // a far-off leader is sprinted to, a near one walked to
        float pace = gap > 8f ? 1.5f : gap > 3f ? 1f : 0.5f;
        if (!MoveTo(place, pace, followDistance))
        {
            var look = leader!.Transform.Forward;
            lookDirection = new Vector3(look.X, 0f, look.Z);
        }
    }

    protected override bool Heeds(in AINoise noise) =>
        leader == null || noise.source == null || (noise.source != leader.Transform && !noise.source.IsChildOf(leader.Transform));

    private void OnLeaderHurt(DamageRecord d)
    {
        var attacker = d.sender?.Object.GetComponent<CharacterHealth>();
        if (attacker == null || attacker == this || attacker.isDead || !IsFoe(attacker) || canSeeTarget) return;
        Adopt(attacker);
    }

    private float FlatDistanceTo(Vector3 p) => new Vector2(p.X - BodyPosition.X, p.Z - BodyPosition.Z).Length();

    protected override void OnDestroy()
    {
        _listenedTo?.onReceiveDamage.RemoveListener(OnLeaderHurt);
        base.OnDestroy();
    }
}
