/*
 * Puts computer-controlled gunmen and fist fighters against the player in a small FootRig world
 * and checks how they shoot, flee, take cover, flinch and die. Each test builds its own rig, adds
 * one opponent, steps time and then reads the opponent's state and counters. Settings such as
 * useCover, fleeHealthFraction and isImmortal are changed before time runs, to keep other
 * behaviour from cutting the tested one short.
 */
using System.Numerics;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Tests.Character.AI;

public class AICombatTests
{
    [Fact]
    public void A_gunman_keeps_its_shooting_frequency_over_50_intervals_and_only_shoots_what_it_sees()
    {
        var rig = new FootRig();
        // The player has to outlast the whole measurement, or the gunman would lose its target.
        rig.Player.isImmortal = true;
        var ai = rig.Shooter(new Vector3(0f, 0f, 10f));
        ai.useCover = false;
        ai.minTimeBetweenStrafes = 1000f; ai.maxTimeBetweenStrafes = 1000f; // stand and shoot
        ai.ChangeShootingFrequency(0.4f, 0.9f, 0.6f, 1.2f);
        var on = new List<float>();
        var off = new List<float>();
        bool window = false, counting = false;
        float length = 0f;
        // Fifty alternating intervals last at most 25 × (0.9 + 1.2) = 52.5 s, so the 7200 frames
        // leave ample room and only a stalled gunman reaches the limit.
        for (int i = 0; i < 60 * 120 && on.Count + off.Count < 50; i++)
        {
            rig.Frame();
            length += FootRig.Dt;
            if (ai.shootingWindow == window) continue;
            // window still holds the state that has just ended, so a length measured while it was
            // true belongs to the on list.
            if (counting) (window ? on : off).Add(length);
            counting = true; // the first interval begins mid-way
            window = ai.shootingWindow;
            length = 0f;
        }
        Assert.Equal(50, on.Count + off.Count);
        // Changes are noticed only at frame ends, so a measured interval can differ from the real
        // one by about a frame; half a frame more absorbs rounding.
        const float frame = FootRig.Dt * 1.5f;
        Assert.All(on, s => Assert.InRange(s, 0.4f - frame, 0.9f + frame));
        Assert.All(off, s => Assert.InRange(s, 0.6f - frame, 1.2f + frame));
        Assert.True(ai.shotsFired > 25, $"only {ai.shotsFired} shots");
        Assert.Equal(0, ai.shotsWithoutSight);
        Assert.True(rig.Player.RecentDamageCount > 0);
    }

    [Fact]
    public void A_gunman_never_fires_at_a_foe_behind_a_wall_even_after_seeing_it()
    {
        var rig = new FootRig();
        rig.Player.isImmortal = true;
        var ai = rig.Shooter(new Vector3(0f, 0f, 10f));
        ai.useCover = false;
        rig.Run(1.5f);
        // Proves the gunman was firing in the open; otherwise an unchanged count behind the wall
        // would mean nothing.
        Assert.True(ai.shotsFired > 0);
        int before = ai.shotsFired;
        // The wall is 3 m high and stands on the ground at z = 2, across the line from the gunman
        // at z = 10 to the player.
        rig.Wall(new Vector3(0f, 1.5f, 2f), new Vector3(6f, 3f, 0.3f));
        rig.Run(3f);
        Assert.Equal(before, ai.shotsFired);
        Assert.Equal(0, ai.shotsWithoutSight);
        Assert.NotEqual(AIState.Attack, ai.state);
    }

    [Fact]
    public void A_badly_hurt_fighter_flees_and_gains_distance()
    {
        var rig = new FootRig();
        var ai = rig.Fighter(new Vector3(0f, 0f, 5f));
        rig.Run(0.5f);
        Assert.Same(rig.Player, ai.currentTarget);
        // Takes 80% of full health in one blow, leaving a fifth; the flinch is turned off so that
        // it cannot delay the flight.
        ai.TakeDamage(new DamageRecord(ai.maxHealth * 0.8f, rig.Player.Transform) { hitReaction = false });
        // Measured after the blow and before time runs on, so the gain counts only the flight
        // itself.
        float start = AIRig.FlatDistance(ai.Transform.Position, rig.Position);
        rig.Run(2f);
        Assert.Equal(AIState.Flee, ai.state);
        Assert.True(AIRig.FlatDistance(ai.Transform.Position, rig.Position) > start + 5f);
    }

    [Fact]
    public void A_hurt_gunman_takes_cover_that_hides_it_from_the_player()
    {
        var rig = new FootRig();
        rig.Player.isImmortal = true;
        // a waist-high crate between the gunman and the player, with the cover point behind it
        rig.Wall(new Vector3(3f, 0.6f, 9f), new Vector3(1.6f, 1.2f, 0.5f));
        // The crate reaches from z = 8.75 to 9.25 and the point lies at 9.7, on the side away from
        // the player.
        var point = rig.World.CreateObject("Cover", new Vector3(3f, 0f, 9.7f)).AddComponent<CoverPoint>();
        var ai = rig.Shooter(new Vector3(0f, 0f, 11f));
        rig.Run(0.5f);
        var eye = rig.Position + Vector3.UnitY * 1.6f;
        // The gunman starts 3 m to the side of the crate and in plain view, so being hidden later
        // is due to its own move.
        Assert.True(ai.HasLineOfSight(eye, ai.ChestPosition));
        ai.TakeDamage(new DamageRecord(10f, rig.Player.Transform));
        bool hidden = false;
        for (int i = 0; i < 60 * 4 && !hidden; i++)
        {
            rig.Frame();
            // Being in cover is not enough: the line from the player's eye, 1.6 m up, to the
            // gunman's chest must be blocked in the same frame.
            hidden = ai.inCover && !ai.HasLineOfSight(rig.Position + Vector3.UnitY * 1.6f, ai.ChestPosition);
        }
        Assert.True(hidden, $"state {ai.state}, cover {ai.cover?.Object.Name}, at {ai.Transform.Position}");
        Assert.Same(point, ai.cover);
        Assert.True(ai.isCrouching);
        // it does not stay there for ever
        rig.Run(ai.coverTime + 1f);
        Assert.False(ai.inCover);
    }

    [Fact]
    public void Every_hit_but_the_last_makes_it_flinch_and_death_drops_it_into_its_ragdoll()
    {
        var rig = new FootRig();
        var ai = rig.Fighter(new Vector3(0f, 0f, 6f));
        // Fleeing is switched off so that falling health does not send it running between the
        // hits.
        ai.fleeHealthFraction = 0f;
        rig.Frames(2);
        // Four hits of 30 make 120: the third must leave it alive and the fourth must kill, which
        // gives four hits taken but three flinches.
        for (int i = 0; i < 4; i++) { ai.TakeDamage(new DamageRecord(30f, rig.Player.Transform)); rig.Run(0.2f); }
        Assert.True(ai.isDead);
        Assert.Equal(4, ai.hitsTaken);
        Assert.Equal(3, ai.hitReactionCount);
        Assert.True(ai.IsRagdolled());
        // Gives the AI one more frame after the fatal hit before its state is read.
        rig.Frame();
        Assert.Equal(AIState.Dead, ai.state);
        Assert.True(ai.stateSeconds[(int)AIState.HitReaction] > 0f);
    }

    [Fact]
    public void A_fist_fighter_closes_in_and_lands_blows()
    {
        var rig = new FootRig();
        rig.Player.isImmortal = true;
        var ai = rig.Fighter(new Vector3(0f, 0f, 8f));
        rig.Run(8f);
        Assert.True(ai.blowsThrown > 0);
        Assert.True(rig.Player.RecentDamageCount > 0);
        // Time in both states shows that it walked up to the player and then fought, rather than
        // doing only one of them.
        Assert.True(ai.stateSeconds[(int)AIState.Chase] > 0f && ai.stateSeconds[(int)AIState.Attack] > 0f);
    }
}
