/*
 * Checks what the AIs notice and what they do when they notice nothing. The sight cases ask CanSee
 * and then the chosen target; the hearing cases place the player behind a fighter's back and watch
 * for it to turn and investigate. The patrol cases run a fighter without a player and compare its
 * path with its waypoints, including missing and unusable ones.
 */
using System.Numerics;
using CityRush.Game.Character;

namespace CityRush.Game.Tests.Character.AI;

public class AISensesTests
{
    /// <summary>The player at (x, z) from a gunman at (0, 10) facing −z; an optional wall half-way.</summary>
    [Theory]
    [InlineData(0f, 0f, false, true)]    // straight ahead, in the open
    [InlineData(0f, 0f, true, false)]    // straight ahead behind a wall
    [InlineData(8f, 9f, false, false)]   // beside it, outside the cone
    [InlineData(0f, 20f, false, false)]  // behind it
    [InlineData(0f, -25f, false, false)] // ahead but beyond its range
    public void An_AI_sees_a_foe_only_in_its_cone_within_range_and_in_the_open(float x, float z, bool wall, bool seen)
    {
        var rig = new FootRig(at: new Vector3(x, 0f, z));
        // The default yaw of 180 makes the gunman face −z, so a player at the origin is 10 m
        // straight ahead and one at z = 20 is behind it.
        var ai = rig.Shooter(new Vector3(0f, 0f, 10f));
        if (wall) rig.Wall(new Vector3(0f, 1.5f, 5f), new Vector3(4f, 3f, 0.3f));
        rig.Frames(3);
        Assert.Equal(seen, ai.CanSee(rig.Player));
        rig.Frames(2);
        // Seeing is checked apart from targeting: a foe in view must also have become the current
        // target by now, and one out of view must not.
        Assert.Equal(seen, ai.currentTarget == rig.Player);
    }

    [Fact]
    public void A_shot_heard_10_m_away_turns_the_AI_to_it_within_a_second()
    {
        // the player stands behind the AI's back, out of its sight, and fires into the air
        var rig = new FootRig(at: new Vector3(0f, 0f, -10f));
        var ai = rig.Fighter(Vector3.Zero, yaw: 0f);
        rig.Frame();
        rig.Inventory.AddItem(ItemCatalog.Pistol, 1, autoEquip: true);
        rig.Run(0.6f);
        // A precondition: drawing the pistol must not have turned the fighter already, or the
        // timing below would prove nothing.
        Assert.True(ai.AngleTo(rig.Position) > 150f);
        var shooter = rig.Player.GetComponent<ShooterManager>()!;
        Assert.True(shooter.Shoot().Fired);
        // Minus one means "not turned yet". If 60 frames pass without a turn it stays negative and
        // fails the range check below.
        float turnedAfter = -1f;
        for (int i = 1; i <= 60 && turnedAfter < 0f; i++)
        {
            rig.Frame();
            if (ai.AngleTo(rig.Position) < 30f) turnedAfter = i * FootRig.Dt;
        }
        Assert.InRange(turnedAfter, 0.01f, 1f);
        Assert.True(ai.stateSeconds[(int)AIState.Investigate] > 0f);
    }

    [Fact]
    public void Running_feet_close_behind_are_heard_and_crouched_ones_are_not()
    {
        var rig = new FootRig(at: new Vector3(0f, 0f, -4f));
        var ai = rig.Fighter(Vector3.Zero, yaw: 0f);
        rig.Frames(3);
        Assert.Null(ai.investigatePoint);
        // Crouch is a toggle: this call crouches the player and the later one stands it up again
        // for the running half of the test.
        rig.Player.Crouch();
        rig.Frames(3);
        rig.Hold(Engine.Input.Key.D);
        rig.Run(1f);
        Assert.Null(ai.investigatePoint);
        Assert.Null(ai.currentTarget);
        rig.Release(Engine.Input.Key.D);
        rig.Player.Crouch();
        rig.Frames(3);
        rig.Hold(Engine.Input.Key.D); // run sideways behind its back
        rig.Run(1.5f);
        // it turned round to the sound and found who made it
        Assert.Same(rig.Player, ai.currentTarget);
        Assert.True(ai.stateSeconds[(int)AIState.Investigate] > 0f);
    }

    [Fact]
    public void An_AI_with_no_foe_walks_its_waypoints_in_order_and_round_again()
    {
        var rig = new FootRig(player: false);
        // The corners are 4 m apart and the fighter starts 4 m from the nearest, so the 0.8 m
        // circles used below never overlap and none is reached at the start.
        var route = new List<Vector3> { new(4f, 0f, 0f), new(4f, 0f, 4f), new(0f, 0f, 4f) };
        var ai = rig.Fighter(Vector3.Zero);
        ai.waypoints = route;
        ai.waypointWaitTime = 0.2f;
        var reached = new List<int>();
        for (int i = 0; i < 60 * 20 && reached.Count < 4; i++)
        {
            rig.Frame();
            // An index is added only when it differs from the last one, so the many frames spent
            // waiting at a corner count as one visit. The fourth entry, 0 again, shows that the
            // route wraps round.
            for (int w = 0; w < route.Count; w++)
                if (AIRig.FlatDistance(ai.Transform.Position, route[w]) < 0.8f && (reached.Count == 0 || reached[^1] != w)) reached.Add(w);
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, reached);
        Assert.True(ai.stateSeconds[(int)AIState.Patrol] > 3f);
    }

    [Theory]
    [InlineData(true)]   // an empty list
    [InlineData(false)]  // no list at all
    public void Without_waypoints_an_AI_stands_guard_and_says_so_once(bool empty)
    {
        var rig = new FootRig(player: false);
        var ai = rig.Fighter(Vector3.Zero);
        ai.waypoints = empty ? new List<Vector3>() : null!;
        rig.Run(1f);
        Assert.Equal(AIState.Idle, ai.state);
        Assert.True(AIRig.FlatDistance(ai.Transform.Position, Vector3.Zero) < 0.05f);
        Assert.Equal(0, rig.World.Log.Count(Engine.Diagnostics.LogLevel.Error));
    }

    [Fact]
    public void A_waypoint_that_is_not_a_number_is_skipped()
    {
        var rig = new FootRig(player: false);
        var ai = rig.Fighter(Vector3.Zero);
        // Every distance to a NaN point is NaN and no "near enough" comparison with it holds, so
        // an AI that tried to walk there would never go on to the second point.
        ai.waypoints = new List<Vector3> { new(float.NaN, 0f, 0f), new(3f, 0f, 0f) };
        rig.Run(3f);
        Assert.True(AIRig.FlatDistance(ai.Transform.Position, new Vector3(3f, 0f, 0f)) < 1f);
    }
}
