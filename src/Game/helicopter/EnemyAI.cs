using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Platform.Navigation;

namespace Zeffrin;

/// <summary>
/// A ground enemy of the helicopter: it patrols between its points on a navigation agent, and while
/// the helicopter is in range it stands, turns its launcher toward it and fires a missile every
/// <see cref="Firing_Interval"/> seconds, aimed a little above it with a spread that shrinks as
/// <see cref="Accuracy"/> grows. At no health left it blows apart: its debris flies and the enemy
/// is gone six seconds later.
/// </summary>
public sealed class EnemyAI : Component
{
    public const float MissileImpulse = 120f;
    /// <summary>How far above the helicopter the missiles are aimed, metres.</summary>
    public const float AimAbove = 5f;
    /// <summary>Missiles made ahead for each enemy.</summary>
    public const int MissilesAhead = 3;

    public int Health = 100;
    public float Range = 200f;
    public float Firing_Interval = 5f;
    private float LastFiring_Time;
    public SceneObject? EnemyMissile;
    public Transform? Firing_Point;
    public Transform? MissileLauncher;
    private bool isExploded;
    public SceneObject? SpritePointer;
    public Collider? MainCollider;
    public List<Collider> colliders = [];
    public List<Transform> PatrollingPoints = [];
    public bool isPatrolling;
    private Transform? target;
    // the first decision falls on the first frame
    private float LastTimeDecision = -31f;
    public float DecisionPeriod = 30f;
    private NavigationAgent? agent;
    public float Accuracy = 5f;
    /// <summary>Left where the enemy blew up (a burning wreck); optional.</summary>
    public SceneObject? explosionTemplate;

    private readonly List<RigidBody> _bodies = new();

    public bool IsExploded => isExploded;
    public int MissilesFired { get; private set; }
    public int HitsTaken { get; private set; }
    public Transform? PatrolTarget => target;

    protected override void OnEnable() => HeliRoster.Of(World).Enlist(this);
    protected override void OnDisable() => HeliRoster.Of(World).Leave(this);

    protected override void OnFirstFrame()
    {
        agent = GetComponent<NavigationAgent>();
        // a missile flies up to 12 s, one every 5 s: three out at once at most from each enemy, and
        // the enemies of a fight share one missile template
        Recycler.Of(World).Reserve(World, EnemyMissile, MissilesAhead);
    }

    protected override void OnFrame()
    {
        float now = (float)Time.Time;
        var heli = HelicopterController.Instance;
        if (heli != null && Health > 0 && !isExploded
            && Vector3.Distance(heli.Transform.Position, Transform.Position) < Range)
        {
            Fire(heli.Transform.Position, now);
            TurnLauncher(heli.Transform.Position);
            return;
        }
        if (isPatrolling && target != null && agent != null
            && Vector3.Distance(Flat(Transform.Position), Flat(target.Position)) <= agent.stoppingDistance)
        {
            target = null;
            agent.Stop();
        }
        if (now > LastTimeDecision + DecisionPeriod)
        {
            LastTimeDecision = now;
            if (isPatrolling && target == null && World.Services.Random.Range(0, 2) == 1 && PatrollingPoints.Count > 0)
            {
                target = PatrollingPoints[World.Services.Random.Range(0, PatrollingPoints.Count)];
                if (target != null && agent != null)
                {
                    agent.SetDestination(target.Position);
                    agent.Resume();
                }
            }
        }
    }

    private void Fire(Vector3 helicopter, float now)
    {
        if (!(now > LastFiring_Time + Firing_Interval)) return;
        LastFiring_Time = now;
        if (EnemyMissile == null || Firing_Point == null) return;
        float spread = MathF.Max(0f, 10f - Accuracy);
        var random = World.Services.Random;
        var aim = helicopter + new Vector3(random.Range(-spread, spread), AimAbove + random.Range(-spread, spread), random.Range(-spread, spread));
        var from = Firing_Point.Position;
        var facing = MathHelpers.LookRotation(MathHelpers.NormalizeOrZero(aim - from) is { } d && d != Vector3.Zero ? d : Vector3.UnitY);
        var missile = Recycler.Of(World).Spawn(World, EnemyMissile, from, facing);
        if (missile.GetComponentInChildren<RigidBody>() is { } body)
        {
            // a missile used again still moves as it did when it was put away
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.AddForce(Vector3.Transform(Vector3.UnitZ, facing) * MissileImpulse, ForceKind.Impulse);
        }
        MissilesFired++;
    }

    private void TurnLauncher(Vector3 helicopter)
    {
        if (MissileLauncher == null) return;
        var toward = helicopter - MissileLauncher.Position;
        if (toward.LengthSquared() < 1e-8f) return;
        MissileLauncher.Rotation = MathHelpers.SlerpRotation(MissileLauncher.Rotation, MathHelpers.LookRotation(toward), Time.FrameTime);
    }

    /// <summary>A hit: at no health left the enemy blows apart (once).</summary>
    public void GetDamage(int Damage)
    {
        if (Damage < 0) { Log.Warning($"EnemyAI {Name}: refused damage {Damage}"); return; }
        if (isExploded) return;
        HitsTaken++;
        Health -= Damage;
        if (Health > 0) { Log.Info($"Enemy {Name} hit: health {Health}"); return; }
        isExploded = true;
        SpritePointer?.SetActive(false);
        if (MainCollider != null) MainCollider.IsTrigger = true;
        foreach (var c in colliders) if (c != null) c.Enabled = true;
        agent?.Stop();
        var random = World.Services.Random;
        Object.GetComponentsInChildren(_bodies);
        foreach (var body in _bodies)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
            var at = body.Transform.Position;
            body.AddExplosionForce(random.Range(5, 20), at, random.Range(5, 15), random.Range(2, 4), ForceKind.Impulse);
            body.AddRelativeTorque(new Vector3(random.Range(-5, 5), random.Range(-5, 5), random.Range(-5, 5)), ForceKind.Impulse);
            World.Destroy(body.Object, 5f);
        }
        _bodies.Clear();
        if (explosionTemplate != null) Recycler.Of(World).Spawn(World, explosionTemplate, Transform.Position, Quaternion.Identity);
        RadarSystem.Instance?.RemoveTarget(Object);
        World.Destroy(Object, 6f);
        Log.Info($"Enemy {Name} destroyed at {Time.Time:0.0} s (frame {Time.FrameCount})");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
