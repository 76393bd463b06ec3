using System.Numerics;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// Fighting with a foe in sight: close in to the attack distance, attack, now and then strafe round
/// the foe instead of standing still, back off when too close (a gunman), and after being hurt run to
/// a cover point the foe cannot see, crouch there for a moment and come out again.
/// </summary>
public class CombatAI : kvControlAI
{
    public float attackDistance = 1.3f;
    /// <summary>Closer than this the AI steps back (0: never).</summary>
    public float minDistance;
    public float minStrafeTime = 1.2f, maxStrafeTime = 2.5f;
    public float minTimeBetweenStrafes = 2.5f, maxTimeBetweenStrafes = 5f;
    public bool useCover;
    public float coverSearchRadius = 16f;
    public float coverTime = 2.5f;
    /// <summary>Seconds after leaving cover before it looks for cover again.</summary>
    public float coverCooldown = 5f;

    public CoverPoint? cover { get; protected set; }
    public bool inCover { get; protected set; }
    private float _strafeLeft, _nextStrafe = -1f, _strafeSign = 1f, _coverLeft, _coverCooldownLeft;

    protected virtual bool WantsCover => useCover && timeSinceHurt < 2f && _coverCooldownLeft <= 0f;

    protected override void Think(float dt)
    {
        if (_coverCooldownLeft > 0f) _coverCooldownLeft -= dt;
        base.Think(dt);
        if (state != AIState.Cover && cover != null) LeaveCover();
    }

    protected override bool ContinueOngoing(float dt)
    {
        if (cover == null) return false;
        SetState(AIState.Cover);
        var to = cover.Transform.Position - BodyPosition; to.Y = 0f;
        if (!inCover)
        {
            if (MoveTo(cover.Transform.Position, 1.5f, 0.35f)) { isCrouching = false; return true; }
            inCover = true;
            _coverLeft = coverTime;
        }
        Halt();
        isCrouching = true;
        FaceTarget();
        _coverLeft -= dt;
        if (_coverLeft <= 0f || currentTarget == null) LeaveCover();
        return true;
    }

    protected void LeaveCover()
    {
        if (cover != null && cover.occupant == this) cover.occupant = null;
        cover = null;
        inCover = false;
        isCrouching = false;
        _coverCooldownLeft = coverCooldown;
    }

    protected override void Engage(CharacterHealth target, float dt)
    {
        if (WantsCover && FindCover(target) is CoverPoint c)
        {
            cover = c;
            c.occupant = this;
            inCover = false;
            ContinueOngoing(dt);
            return;
        }
        var to = target.Transform.Position - BodyPosition; to.Y = 0f;
        float distance = to.Length();
        if (distance > attackDistance)
        {
            SetState(AIState.Chase);
            MoveTo(target.Transform.Position, 1f, attackDistance * 0.9f);
            return;
        }
        if (_nextStrafe < 0f) _nextStrafe = Random(minTimeBetweenStrafes, maxTimeBetweenStrafes);
        if (_strafeLeft > 0f) { _strafeLeft -= dt; StrafeAround(to); }
        else
        {
            _nextStrafe -= dt;
            if (_nextStrafe <= 0f)
            {
                _strafeLeft = Random(minStrafeTime, maxStrafeTime);
                _nextStrafe = Random(minTimeBetweenStrafes, maxTimeBetweenStrafes);
                _strafeSign = World.Services.Random.Value < 0.5f ? -1f : 1f;
                StrafeAround(to);
            }
            else if (minDistance > 0f && distance < minDistance)
            {
                SetState(AIState.Attack);
                isStrafing = true;
                moveDirection = Vector3.Normalize(-to);
                strafeMagnitude = 0.5f;
                input = new Vector3(0f, 0f, -1f);
                lookDirection = to;
            }
            else
            {
                SetState(AIState.Attack);
                Halt();
                isStrafing = true;
                lookDirection = to;
            }
        }
        Attack(target, dt);
    }

    private void StrafeAround(Vector3 toTarget)
    {
        SetState(AIState.Strafe);
        isStrafing = true;
        var side = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(toTarget)) * _strafeSign;
        moveDirection = side;
        strafeMagnitude = 0.5f;
        input = new Vector3(_strafeSign, 0f, 0f);
        lookDirection = toTarget;
        Steer();
    }

    /// <summary>The attack itself (a blow, a burst); the kinds of fighter fill it in.</summary>
    protected virtual void Attack(CharacterHealth target, float dt) { }

    /// <summary>The nearest free cover point within reach that the foe's eyes cannot see.</summary>
    public CoverPoint? FindCover(CharacterHealth target)
    {
        var covers = roster!.covers;
        var eye = ChestOf(target) + Vector3.UnitY * 0.35f;
        CoverPoint? best = null;
        float bestDistance = coverSearchRadius;
        for (int i = 0; i < covers.Count; i++)
        {
            var c = covers[i];
            if (c == null || (c.occupant != null && c.occupant != this && !c.occupant.isDead)) continue;
            float d = Vector3.Distance(c.Transform.Position, BodyPosition);
            if (d > bestDistance) continue;
            if (HasLineOfSight(eye, c.Transform.Position + Vector3.UnitY * 0.8f)) continue;
            best = c; bestDistance = d;
        }
        return best;
    }

    protected float Random(float min, float max) => min >= max ? min : World.Services.Random.Range(min, max);
}
