using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Physics;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// The AI's senses and its peaceful states. It sees people with a detection tag inside its view cone
/// and range when nothing solid is between its eyes and them; it hears shots and, close by, running
/// feet. Without a foe it walks its waypoints (or stands), turns to and walks to a noise, follows a
/// foe it has lost to where it was last seen, flees when badly hurt, and flinches when hit.
/// The fighting layers above decide what to do once it has a foe in sight.
/// </summary>
public partial class ControlAI : kvAIMotor
{
    // ---------------- senses ----------------
    /// <summary>Full width of the view cone (degrees).</summary>
    public float fieldOfView = 130f;
    public float maxDetectDistance = 28f;
    /// <summary>Anyone this close is sensed whatever the cone says (a tap on the shoulder).</summary>
    public float minDetectDistance = 1.5f;
    /// <summary>How far running feet carry; walking carries a third of it, crouching nothing.</summary>
    public float footstepHearingDistance = 7f;
    /// <summary>Seconds a foe out of sight is still chased to where it was last seen.</summary>
    public float lostTargetTime = 6f;
    public int detectionLayer = (1 << CharacterLayers.Player) | (1 << CharacterLayers.Character);
    public List<string> detectionTags = new() { CharacterBuilder.PlayerTag, AIBuilder.CompanionTag };
    public int obstacleLayer = CharacterLayers.Ground;
    /// <summary>Walks round walls on the world's walkable graph (off: straight lines and sidesteps only).</summary>
    public bool useNavMeshAgent = true;
    /// <summary>Off: the AI keeps to its route, blind and deaf to foes (a squad waiting for the player
    /// to enter its ground). Pain still wakes it.</summary>
    public bool senseFoes = true;

    // ---------------- behaviour ----------------
    public List<Vector3> waypoints = new();
    public float waypointStopDistance = 0.6f;
    public float waypointWaitTime = 1.2f;
    /// <summary>Share of the maximum health below which the AI runs from its foe (0 never flees).</summary>
    public float fleeHealthFraction = 0.25f;
    public float fleeTime = 4f;
    public float hitReactionTime = 0.35f;
    public float eyeHeight = 1.6f, crouchEyeHeight = 1.0f;

    // ---------------- state ----------------
    public AIState state { get; protected set; } = AIState.Idle;
    public CharacterHealth? currentTarget { get; protected set; }
    public bool canSeeTarget { get; protected set; }
    public Vector3 lastTargetPosition { get; protected set; }
    public float timeSinceTargetSeen { get; protected set; } = float.PositiveInfinity;
    public Vector3? investigatePoint { get; protected set; }
    public int waypointIndex { get; protected set; }
    public readonly float[] stateSeconds = new float[AIStates.Count];
    public int hitsTaken { get; private set; }
    public int statesUsed { get { int n = 0; foreach (var s in stateSeconds) if (s > 0f) n++; return n; } }

    protected AIRoster? roster;
    private int _noiseHeard;
    private float _stateTime, _waitLeft, _hitLeft, _fleeLeft;
    /// <summary>Seconds since the last damage taken.</summary>
    public float timeSinceHurt { get; private set; } = float.PositiveInfinity;
    private bool _fled, _warnedNoWaypoints;

    /// <summary>Time spent in the current state.</summary>
    public float stateTime => _stateTime;

    public Vector3 EyePosition => BodyPosition + Vector3.UnitY * (isCrouching ? crouchEyeHeight : eyeHeight);
    /// <summary>Where others look and aim at this character: the chest, lower when crouched.</summary>
    public Vector3 ChestPosition => BodyPosition + Vector3.UnitY * (isCrouching ? 0.8f : 1.3f);

    public override void Init()
    {
        base.Init();
        roster = AIRoster.Of(World);
        _noiseHeard = roster.noiseSerial;
        onReceiveDamage.AddListener(OnHurt);
        if (waypoints == null) { waypoints = new(); }
    }

    /// <summary>The point others lock on to and test sight to (its lock-on target); kept at the chest,
    /// so crouched behind a crate the AI is hidden from the player's markers as from its eyes.</summary>
    public CityRush.Engine.Core.Transform? targetPoint;

    public override void UpdateAI()
    {
        base.UpdateAI();
        float dt = Time.FrameTime;
        if (targetPoint != null && !targetPoint.Object.IsDestroyed)
        {
            float chest = isCrouching ? 0.8f : 1.3f;
            if (targetPoint.LocalPosition.Y != chest) targetPoint.LocalPosition = targetPoint.LocalPosition with { Y = chest };
        }
        if (isDead) { SetState(AIState.Dead); Halt(); Count(dt); return; }
        timeSinceHurt += dt;
        Perceive(dt);
        Think(dt);
        Count(dt);
    }

    private void Count(float dt)
    {
        _stateTime += dt;
        stateSeconds[(int)state] += dt;
    }

    protected void SetState(AIState next)
    {
        if (next == state) return;
        state = next;
        _stateTime = 0f;
    }

    /// <summary>Picks what to do this frame; the fighting layers replace <see cref="Engage"/>.</summary>
    protected virtual void Think(float dt)
    {
        if (_hitLeft > 0f) { _hitLeft -= dt; SetState(AIState.HitReaction); Halt(); FaceTarget(); return; }
        if (ContinueOngoing(dt)) return;
        if (_fleeLeft > 0f && currentTarget != null) { _fleeLeft -= dt; Flee(); return; }
        if (currentTarget != null && !_fled && fleeHealthFraction > 0f && currentHealth <= maxHealth * fleeHealthFraction)
        {
            _fled = true; // once: a cornered enemy fights on
            _fleeLeft = fleeTime;
            Flee();
            return;
        }
        if (currentTarget != null && canSeeTarget) { Engage(currentTarget, dt); return; }
        if (currentTarget != null && timeSinceTargetSeen < lostTargetTime) { Search(dt); return; }
        if (currentTarget != null && timeSinceTargetSeen >= lostTargetTime) currentTarget = null;
        if (investigatePoint is Vector3 p) { Investigate(p); return; }
        if (!Idle(dt)) Patrol(dt);
    }

    /// <summary>What a layer above does in place of the patrol when nothing calls for it (a companion
    /// keeps up with its leader); false walks the waypoints.</summary>
    protected virtual bool Idle(float dt) => false;

    /// <summary>Lets a layer above finish something it started (reaching cover) before anything else is chosen.</summary>
    protected virtual bool ContinueOngoing(float dt) => false;

    /// <summary>What to do with a foe in sight; here, walk up to it.</summary>
    protected virtual void Engage(CharacterHealth target, float dt)
    {
        SetState(AIState.Chase);
        MoveTo(lastTargetPosition, 1f, 2f);
    }

    /// <summary>Goes where the foe was last seen, then looks around there.</summary>
    protected virtual void Search(float dt)
    {
        SetState(AIState.Chase);
        if (!MoveTo(lastTargetPosition, 1f, 1f)) { investigatePoint = null; SetState(AIState.Investigate); Halt(); lookDirection = Transform.Right; }
    }

    private void Investigate(Vector3 p)
    {
        SetState(AIState.Investigate);
        // the first moment: turn to it; then walk over
        if (stateTime < 0.6f) { Halt(); lookDirection = p - BodyPosition; return; }
        if (!MoveTo(p, 0.5f, 1.5f)) { if (stateTime > 6f) investigatePoint = null; }
        else if (stateTime > 15f) investigatePoint = null;
    }

    private void Patrol(float dt)
    {
        if (waypoints == null || waypoints.Count == 0)
        {
            if (!_warnedNoWaypoints && state == AIState.Idle && stateTime > 0f && waypoints != null)
            {
                // standing guard is a valid post, but say so once: a forgotten route looks the same
                _warnedNoWaypoints = true;
                World.Log.Info($"AI '{Object.Name}' has no waypoints; it stands guard");
            }
            SetState(AIState.Idle);
            Halt();
            return;
        }
        SetState(AIState.Patrol);
        if (waypointIndex >= waypoints.Count) waypointIndex = 0;
        var goal = waypoints[waypointIndex];
        if (!float.IsFinite(goal.X + goal.Y + goal.Z)) { waypointIndex = (waypointIndex + 1) % waypoints.Count; return; }
        if (_waitLeft > 0f) { _waitLeft -= dt; Halt(); return; }
        if (!MoveTo(goal, 0.5f, waypointStopDistance))
        {
            waypointIndex = (waypointIndex + 1) % waypoints.Count;
            _waitLeft = waypointWaitTime;
        }
    }

    /// <summary>How far ahead a fleeing AI picks the spot it runs to, metres.</summary>
    public float fleeReach = 10f;

    /// <summary>Runs away from the foe.</summary>
    protected virtual void Flee() => RunFrom(currentTarget?.Transform.Position ?? lastTargetPosition);

    /// <summary>Sprints away from <paramref name="danger"/>, round walls on the way to a spot
    /// <see cref="fleeReach"/> beyond itself.</summary>
    protected void RunFrom(Vector3 danger)
    {
        SetState(AIState.Flee);
        var away = BodyPosition - danger;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f) away = -Transform.Forward;
        away = Vector3.Normalize(away);
        isStrafing = false; isCrouching = false;
        var way = WayTo(BodyPosition + away * fleeReach);
        moveDirection = way.LengthSquared() > 1e-6f ? Vector3.Normalize(way) : away;
        lookDirection = Vector3.Zero;
        speed = 1.5f;
        input = Vector3.UnitZ;
        Steer();
    }

    /// <summary>Walks (0.5), runs (1) or sprints (1.5) toward <paramref name="goal"/>; false once within
    /// <paramref name="stopDistance"/>.</summary>
    protected bool MoveTo(Vector3 goal, float speedValue, float stopDistance)
    {
        var to = goal - BodyPosition;
        to.Y = 0f;
        if (to.Length() <= stopDistance) { Halt(); if (followingPath) ForgetPath(); return false; }
        isStrafing = false;
        var way = WayTo(goal);
        moveDirection = Vector3.Normalize(way.LengthSquared() > 1e-6f ? way : to);
        lookDirection = Vector3.Zero;
        speed = speedValue;
        input = Vector3.UnitZ * MathF.Min(1f, speedValue * 2f);
        Steer();
        return true;
    }

    /// <summary>Steps sideways round what is just ahead (no walking into walls on the straight line).</summary>
    protected void Steer()
    {
        var physics = PhysicsWorld.Of(World);
        var from = BodyPosition + Vector3.UnitY * 0.6f;
        if (!physics.RayCast(from, moveDirection, out var hit, 1.2f, obstacleLayer, TriggerPolicy.Ignore)) return;
        var side = Vector3.Cross(Vector3.UnitY, moveDirection);
        if (Vector3.Dot(side, hit.Normal) < 0f) side = -side;
        moveDirection = Vector3.Normalize(moveDirection * 0.3f + side);
    }

    protected void Halt()
    {
        input = Vector3.Zero;
        speed = 0f;
        strafeMagnitude = 0f;
    }

    protected void FaceTarget()
    {
        if (currentTarget != null) lookDirection = currentTarget.Transform.Position - BodyPosition;
    }

    private void OnHurt(DamageRecord d)
    {
        hitsTaken++;
        timeSinceHurt = 0f;
        if (isDead) return;
        if (d.hitReaction) _hitLeft = hitReactionTime;
        // whoever hurt it is now its foe, seen or not
        var attacker = d.sender?.Object.GetComponent<CharacterHealth>();
        if (attacker != null && attacker != this && !attacker.isDead && IsFoe(attacker)) Adopt(attacker);
    }

    /// <summary>Takes <paramref name="foe"/> as its foe, seen or not (it was hit by it, or told where it is).</summary>
    protected void Adopt(CharacterHealth foe)
    {
        currentTarget = foe;
        lastTargetPosition = foe.Transform.Position;
        timeSinceTargetSeen = MathF.Min(timeSinceTargetSeen, 0.5f);
    }

    // ---------------- the hooks the extension reads ----------------
    public int DetectionLayer => detectionLayer;
    public List<string> DetectionTags => detectionTags;
    public int ObstacleLayer => obstacleLayer;
}
