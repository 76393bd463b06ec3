using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes.Vehicles.Helicopter;
using Zeffrin;

namespace CityRush.Game.Tests.Helicopter;

/// <summary>
/// An enemy's missiles against a moving helicopter, each judged on its own: from where the missile
/// and the helicopter were a frame after the launch and how they moved, the closest the missile's
/// capsule came to the hull's box. One that passed clear of it must not count as a hit, one that
/// went through it must (whatever order the physics found its pairs in). The spread (±9 m at
/// accuracy 1) hits a hovering helicopter now and then and one crossing the line of fire hardly ever.
/// </summary>
public class EnemyAccuracyTests
{
    /// <summary>Moves the helicopter's body at a steady velocity, step by step (a straight relative path).</summary>
    private sealed class Glide : Component
    {
        public RigidBody? body;
        public Vector3 velocity;
        protected override void OnPhysicsStep() => body!.MovePosition(body.Position + velocity * Time.FixedStep);
    }

    private sealed record Flight(Vector3 Missile, Vector3 MissileVelocity, Quaternion MissileTurn, Vector3 Heli, Quaternion HeliTurn, Vector3 HeliVelocity)
    {
        public bool Hit;
    }

    private const float MissileRadius = 0.18f, MissileHalfLength = 0.52f;
    /// <summary>Clear of the hull by more than this, a missile cannot have touched it; this far inside, it must have.</summary>
    private const float ClearBy = 0.1f, InsideBy = 0.05f;

    public enum Motion { Glides, Flown }

    [Theory]
    [InlineData(Motion.Glides, 0f, 0f, 0f)]     // hovering
    [InlineData(Motion.Glides, 5f, 0f, 0f)]     // drifting across the line of fire
    [InlineData(Motion.Glides, 0f, 0f, 20f)]    // flying straight at the enemy
    [InlineData(Motion.Glides, -14f, 0f, -14f)] // flying away at an angle
    [InlineData(Motion.Flown, 0f, 0f, 0f)]      // on its own flight model: hovering (stick x, y, unused)
    [InlineData(Motion.Flown, 0f, 1f, 0f)]      // on its own flight model: full forward stick
    public void Enemy_missiles_hit_the_hull_only_when_their_path_meets_it(Motion motion, float x, float y, float z)
    {
        using var rig = new HeliRig(zone: new Vector3(0f, 0f, 150f));
        var body = rig.Body;
        var enemy = rig.Parts.Enemies[0];
        foreach (var e in rig.Parts.Enemies) e.Range = 0f;
        var velocity = Vector3.Zero;
        if (motion == Motion.Flown)
        {
            rig.Power(60f);
            rig.Run(20f);
            rig.Stick(x, y);
            rig.Run(10f);
        }
        else
        {
            velocity = new Vector3(x, y, z);
            // the flight model off: the body only glides (the enemies still see the helicopter)
            rig.Heli.Enabled = false;
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Position = new Vector3(0f, 40f, 0f) - velocity * 8f;
            rig.Heli.Object.AddComponent<Glide>(g => { g.body = body; g.velocity = velocity; });
        }
        enemy.Range = 5000f;
        enemy.Firing_Interval = 0.25f;

        var hull = rig.Heli.Transform.GetChild(2).Object;
        var flying = new Dictionary<MissileScript, Flight>();
        var launched = new HashSet<MissileScript>();
        var flights = new List<Flight>();
        var missiles = new List<MissileScript>();
        var trail = new Queue<Vector3>();
        for (int frame = 0; frame < 60 * 18; frame++)
        {
            // the last two seconds without fire: every missile has hit or flown past by the end (a
            // miss flies on until its lifetime is out)
            if (frame == 60 * 16) enemy.Range = 0f;
            rig.Frame();
            trail.Enqueue(body.Position);
            if (trail.Count > 31) trail.Dequeue();
            // the flight model moves the body by its pose as well as by its velocity (the arcade
            // height hold): its motion is read off where it has been
            var heliVelocity = motion == Motion.Flown ? (body.Position - trail.Peek()) / ((trail.Count - 1) * HeliRig.Dt) : velocity;
            rig.World.FindComponents(missiles);
            foreach (var m in missiles)
            {
                if (!m.isEnemyMissile || m.IsSpent || !m.Object.ActiveInHierarchy || flying.ContainsKey(m)) continue;
                // read a frame after the launch, once the physics moves the missile
                if (launched.Add(m)) continue;
                var mb = m.GetComponent<RigidBody>()!;
                var f = new Flight(mb.Position, mb.Velocity, mb.Rotation, body.Position, body.Rotation, heliVelocity);
                flying[m] = f;
                flights.Add(f);
            }
            foreach (var (m, f) in flying.ToList())
            {
                if (!m.IsSpent && m.Object.ActiveInHierarchy) continue;
                f.Hit = m.LastHit == hull;
                flying.Remove(m);
                launched.Remove(m);
            }
        }
        Assert.True(flights.Count > 40, $"{flights.Count} missiles");
        int hits = 0, through = 0;
        foreach (var f in flights)
        {
            float gap = ClosestGap(f);
            if (f.Hit) hits++;
            if (gap > ClearBy) Assert.False(f.Hit, $"a missile {gap:0.00} m clear of the hull counted as a hit");
            if (gap < -InsideBy) { through++; Assert.True(f.Hit, $"a missile {-gap:0.00} m into the hull did not hit"); }
        }
        // a hovering helicopter is hit now and then: the check above saw both kinds
        if (motion == Motion.Glides && velocity == Vector3.Zero) Assert.True(through > 0 && hits > 0, $"{through} through, {hits} hits");
        Assert.True(hits <= flights.Count / 5, $"{hits} hits of {flights.Count}");
    }

    /// <summary>How far the missile's capsule stayed from the hull's box at its closest (negative: how
    /// deep it would have gone), both moving on as they were.</summary>
    private static float ClosestGap(Flight f)
    {
        var toLocal = Quaternion.Conjugate(f.HeliTurn);
        var start = Vector3.Transform(f.Missile - f.Heli, toLocal) - HelicopterTemplate.HullCentre;
        var motion = Vector3.Transform(f.MissileVelocity - f.HeliVelocity, toLocal);
        var axis = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, f.MissileTurn), toLocal) * MissileHalfLength;
        var half = HelicopterTemplate.HullSize * 0.5f;
        float speed = motion.Length();
        float tClosest = MathF.Max(0f, -Vector3.Dot(start, motion) / (speed * speed));
        float best = float.MaxValue;
        // every 2 cm of the path over 12 m either side of where it passes the hull's middle
        for (float t = MathF.Max(0f, tClosest - 12f / speed); t <= tClosest + 12f / speed; t += 0.02f / speed)
        {
            var centre = start + motion * t;
            for (int s = -5; s <= 5; s++) best = MathF.Min(best, BoxDistance(centre + axis * (s / 5f), half));
        }
        return best - MissileRadius;
    }

    /// <summary>Distance from a point to a box about the origin (negative inside: the depth).</summary>
    private static float BoxDistance(Vector3 p, Vector3 half)
    {
        var q = Vector3.Abs(p) - half;
        float outside = Vector3.Max(q, Vector3.Zero).Length();
        return outside > 0f ? outside : MathF.Max(q.X, MathF.Max(q.Y, q.Z));
    }
}
