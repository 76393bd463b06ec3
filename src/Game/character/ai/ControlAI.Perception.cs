using System.Numerics;
using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

public partial class ControlAI
{
    /// <summary>Whether <paramref name="person"/> is someone this AI fights (a detection tag, a detected layer).</summary>
    public bool IsFoe(CharacterHealth person)
    {
        var o = person.Object;
        if ((detectionLayer & (1 << o.Layer)) == 0) return false;
        var tags = detectionTags;
        if (tags == null) return false;
        for (int i = 0; i < tags.Count; i++) if (o.Tag == tags[i]) return true;
        return false;
    }

    /// <summary>Where to look at a person: the chest of a character, a little above the root of anything else.</summary>
    public static Vector3 ChestOf(CharacterHealth person) => person switch
    {
        ControlAI ai => ai.ChestPosition,
        CharacterMotor m => m.BodyPosition + Vector3.UnitY * (m.isCrouching ? 0.8f : 1.3f),
        _ => person.Transform.Position + Vector3.UnitY * 1f,
    };

    /// <summary>Whether nothing solid lies between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public bool HasLineOfSight(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-4f) return true;
        return !PhysicsWorld.Of(World).RayCast(from, d / length, out _, length - 0.05f, obstacleLayer, TriggerPolicy.Ignore);
    }

    /// <summary>Sight: within range, inside the cone (or very close), and in the open.</summary>
    public bool CanSee(CharacterHealth person)
    {
        if (person == null || person.isDead) return false;
        var eye = EyePosition;
        var chest = ChestOf(person);
        var to = chest - eye;
        float distance = to.Length();
        if (distance > maxDetectDistance) return false;
        if (distance > minDetectDistance)
        {
            var flat = new Vector3(to.X, 0f, to.Z);
            var fwd = Transform.Forward; fwd.Y = 0f;
            if (flat.LengthSquared() > 1e-6f && fwd.LengthSquared() > 1e-6f)
            {
                float cos = Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(fwd));
                if (cos < MathF.Cos(fieldOfView * 0.5f * 0.017453292f)) return false;
            }
        }
        return HasLineOfSight(eye, chest);
    }

    /// <summary>Looks for foes, keeps the one it has while it is seen, and listens for noises.</summary>
    protected virtual void Perceive(float dt)
    {
        timeSinceTargetSeen += dt;
        canSeeTarget = false;
        if (currentTarget != null && (currentTarget.isDead || !currentTarget.Object.ActiveInHierarchy)) { currentTarget = null; timeSinceTargetSeen = float.PositiveInfinity; }
        if (currentTarget != null && CanSee(currentTarget)) See(currentTarget);
        else if (senseFoes)
        {
            var people = roster!.people;
            CharacterHealth? best = null;
            float bestDistance = float.PositiveInfinity;
            for (int i = 0; i < people.Count; i++)
            {
                var p = people[i];
                if (p == null || p == this || p.isDead || !IsFoe(p)) continue;
                float d = Vector3.DistanceSquared(p.Transform.Position, BodyPosition);
                if (d >= bestDistance || !CanSee(p)) continue;
                best = p; bestDistance = d;
            }
            if (best != null) { currentTarget = best; See(best); }
        }
        if (senseFoes) Listen();
    }

    private void See(CharacterHealth target)
    {
        canSeeTarget = true;
        lastTargetPosition = target.Transform.Position;
        timeSinceTargetSeen = 0f;
        investigatePoint = null;
    }

    private void Listen()
    {
        var r = roster!;
        while (_noiseHeard < r.noiseSerial)
        {
            if (r.TryGetNoise(_noiseHeard, out var n) && (n.source == null || (n.source != Transform && !n.source.IsChildOf(Transform)))
                && Vector3.Distance(n.position, BodyPosition) <= n.radius && Heeds(n)) Hear(n.position);
            _noiseHeard++;
        }
        if (canSeeTarget || footstepHearingDistance <= 0f) return;
        // running feet nearby
        var people = r.people;
        for (int i = 0; i < people.Count; i++)
        {
            if (people[i] is not CharacterMotor m || m.isDead || !IsFoe(m) || m.isCrouching) continue;
            float reach = m.measuredSpeed > CharacterClips.WalkSpeed + 0.3f ? footstepHearingDistance : m.measuredSpeed > 0.3f ? footstepHearingDistance / 3f : 0f;
            if (reach > 0f && Vector3.Distance(m.BodyPosition, BodyPosition) <= reach) Hear(m.BodyPosition);
        }
    }

    /// <summary>Whether a noise in earshot is worth turning to (a companion pays no heed to its leader's own shots).</summary>
    protected virtual bool Heeds(in AINoise noise) => true;

    /// <summary>A noise worth a look (a foe in sight matters more).</summary>
    public void Hear(Vector3 at)
    {
        if (canSeeTarget || isDead) return;
        bool fresh = investigatePoint == null;
        investigatePoint = at;
        if (fresh && state != AIState.Investigate) SetState(AIState.Investigate);
        lookDirection = at - BodyPosition;
    }
}
