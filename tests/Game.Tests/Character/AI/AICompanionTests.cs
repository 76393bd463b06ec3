using System.Numerics;
using CityRush.Engine.Input;
using CityRush.Game.Character;

namespace CityRush.Game.Tests.Character.AI;

public class AICompanionTests
{
    private static CompanionAI Companion(FootRig rig, Vector3 at) =>
        AIBuilder.BuildCompanion(rig.World, "Mate", at, 0f, CharacterLook.Variant(4), rig.Player);

    [Fact]
    public void A_companion_keeps_up_with_the_player_and_stands_at_its_place_beside_it()
    {
        var rig = new FootRig();
        var mate = Companion(rig, new Vector3(1.5f, 0f, -1.5f));
        rig.Frames(3);
        rig.Hold(Key.W);
        rig.Run(4f);
        rig.Release(Key.W);
        Assert.True(rig.Position.Z > 8f);
        // on the way it followed, not patrolled or stood
        Assert.True(mate.stateSeconds[(int)AIState.Follow] > 3f);
        rig.Run(3f);
        Assert.True(AIRig.FlatDistance(mate.Transform.Position, mate.FollowPoint()) < 2f);
        Assert.Equal(AIState.Follow, mate.state);
    }

    [Fact]
    public void A_companion_waits_at_its_post_until_the_player_comes_near_and_then_follows()
    {
        var rig = new FootRig(at: new Vector3(3f, 0f, 0f)); // it walks past the post, 3 m to its side
        var post = new Vector3(0f, 0f, 12f);
        var mate = Companion(rig, post);
        mate.joinDistance = 6f;
        rig.Run(2f);
        Assert.False(mate.joined);
        Assert.True(AIRig.FlatDistance(mate.Transform.Position, post) < 0.1f);
        rig.Hold(Key.W);
        for (int i = 0; i < 60 * 6 && !mate.joined; i++) rig.Frame();
        Assert.True(mate.joined);
        Assert.InRange(AIRig.FlatDistance(rig.Position, post), 0f, 6f);
        rig.Run(3f);
        Assert.True(AIRig.FlatDistance(mate.Transform.Position, rig.Position) < 6f);
        Assert.True(mate.Transform.Position.Z > post.Z + 0.8f); // it left its post after the player
    }

    [Fact]
    public void A_companion_and_an_enemy_fight_each_other_and_it_only_shoots_what_it_sees()
    {
        var rig = new FootRig();
        rig.Player.isImmortal = true;
        var mate = Companion(rig, new Vector3(1.5f, 0f, 0f));
        mate.aimError = 0.05f; // a sure shot: whether it hits is not what is tested
        mate.fleeHealthFraction = 0f;
        mate.isImmortal = true; // hurt early, it would run and leave the fight to chance
        var enemy = rig.Shooter(new Vector3(1.5f, 0f, 14f), name: "Enemy");
        enemy.fleeHealthFraction = 0f;
        enemy.isImmortal = true; // it fights the whole time, however well the companion shoots
        bool targeted = false;
        for (int i = 0; i < 60 * 12; i++) { rig.Frame(); targeted |= mate.currentTarget == enemy; }
        Assert.True(targeted);
        Assert.True(mate.shotsFired > 0);
        Assert.Equal(0, mate.shotsWithoutSight);
        Assert.True(enemy.hitsTaken > 0);
        // the enemy takes the companion for a foe too: it shot at someone
        Assert.True(enemy.shotsFired > 0);
        Assert.True(mate.statesUsed >= 2);
    }

    [Fact]
    public void Whoever_hurts_the_leader_out_of_the_companions_sight_becomes_its_foe()
    {
        var rig = new FootRig();
        var mate = Companion(rig, new Vector3(1.5f, 0f, -1.5f));
        var enemy = rig.Fighter(new Vector3(0f, 0f, -12f), yaw: 0f, name: "Sneak"); // behind the companion's back
        enemy.detectionTags = new();
        rig.Frames(3);
        Assert.Null(mate.currentTarget);
        rig.Player.TakeDamage(new DamageRecord(5f, enemy.Transform));
        Assert.Same(enemy, mate.currentTarget);
        // a non-foe's blow (a friend's stray shot) changes nothing
        var other = Companion(rig, new Vector3(-1.5f, 0f, -1.5f));
        rig.Frames(2);
        Assert.Null(other.currentTarget);
        rig.Player.TakeDamage(new DamageRecord(5f, mate.Transform));
        Assert.Null(other.currentTarget);
    }

    [Fact]
    public void A_companion_breaks_off_a_chase_that_takes_it_too_far_from_the_leader()
    {
        var rig = new FootRig();
        var mate = Companion(rig, new Vector3(1.5f, 0f, 0f));
        mate.leashDistance = 8f;
        // an enemy that runs from everyone, drawing the companion away
        var runner = rig.Fighter(new Vector3(1.5f, 0f, 6f), yaw: 0f, name: "Runner");
        runner.detectionTags = new();
        runner.waypoints = new List<Vector3> { new(1.5f, 0f, 60f) };
        float farthest = 0f;
        for (int i = 0; i < 60 * 15; i++)
        {
            rig.Frame();
            farthest = MathF.Max(farthest, AIRig.FlatDistance(mate.Transform.Position, rig.Position));
        }
        Assert.True(mate.stateSeconds[(int)AIState.Chase] + mate.stateSeconds[(int)AIState.Attack] > 0f);
        Assert.InRange(farthest, 0f, 8f + 1.5f);
    }
}
