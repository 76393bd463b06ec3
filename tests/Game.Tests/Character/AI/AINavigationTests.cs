using System.Numerics;
using CityRush.Game.Character;
using CityRush.Game.Scenes.Glue;

namespace CityRush.Game.Tests.Character.AI;

public class AINavigationTests
{
    /// <summary>A fighter standing in a three-sided pen whose back wall stands between it and
    /// <see cref="Goal"/>: the straight line and a sidestep both end against the wall.</summary>
    private sealed class Pen
    {
        public static readonly Vector3 Goal = new(0f, 0f, 6f);
        public readonly FootRig Rig = new(player: false);
        public readonly MeleeAI Ai;

        /// <param name="graphAt">How far along x the walkable graph is laid (0: over the pen).</param>
        public Pen(bool graph, bool agent = true, float graphAt = 0f)
        {
            Rig.Wall(new Vector3(0f, 1.5f, 3f), new Vector3(7f, 3f, 0.3f));
            Rig.Wall(new Vector3(-3.5f, 1.5f, 1f), new Vector3(0.3f, 3f, 4f));
            Rig.Wall(new Vector3(3.5f, 1.5f, 1f), new Vector3(0.3f, 3f, 4f));
            if (graph)
                Rig.World.CreateObject("Ground").AddComponent<NavigationGround>(n =>
                {
                    n.min = new Vector2(-10f + graphAt, -8f); n.max = new Vector2(10f + graphAt, 12f); n.spacing = 1f; n.clearance = 0.45f;
                });
            Ai = Rig.Fighter(new Vector3(0f, 0f, 1f), yaw: 0f);
            Ai.useNavMeshAgent = agent;
            Ai.waypoints = new List<Vector3> { Goal };
            Ai.waypointWaitTime = 30f; // once there, it stays
        }

        /// <summary>Seconds until the AI stands within a metre of the goal (infinity if it never does).</summary>
        public float SecondsToGoal(float limit)
        {
            for (int i = 1; i <= limit * 60; i++)
            {
                Rig.Frame();
                if (AIRig.FlatDistance(Ai.Transform.Position, Goal) < 1f) return i * FootRig.Dt;
            }
            return float.PositiveInfinity;
        }
    }

    [Fact]
    public void A_patrolling_AI_walks_out_of_a_pen_and_round_its_wall_to_a_point_behind_it()
    {
        var pen = new Pen(graph: true);
        Assert.InRange(pen.SecondsToGoal(25f), 1f, 25f);
        Assert.True(pen.Ai.pathsPlanned >= 1);
        Assert.Equal(0, pen.Rig.World.Log.Count(Engine.Diagnostics.LogLevel.Error));
    }

    [Theory]
    [InlineData(false, true, 0f)]   // no walkable graph in the world
    [InlineData(true, false, 0f)]   // a graph, but the AI's agent switched off
    [InlineData(true, true, 200f)]  // a graph only over some other part of the world
    public void Without_a_path_the_straight_line_ends_against_the_wall(bool graph, bool agent, float graphAt)
    {
        var pen = new Pen(graph, agent, graphAt);
        Assert.Equal(float.PositiveInfinity, pen.SecondsToGoal(25f));
        Assert.Equal(0, pen.Ai.pathsPlanned);
    }

    [Fact]
    public void A_chasing_AI_follows_its_foe_round_a_wall_it_last_saw_it_behind()
    {
        // the player stands behind the pen's back wall, heard but out of sight
        var pen = new Pen(graph: true);
        pen.Ai.waypoints = new List<Vector3>();
        var player = pen.Rig.SpawnPlayer(Pen.Goal);
        pen.Rig.Frames(3);
        pen.Ai.Hear(Pen.Goal);
        float reached = float.PositiveInfinity;
        for (int i = 1; i <= 25 * 60 && float.IsPositiveInfinity(reached); i++)
        {
            pen.Rig.Frame();
            if (pen.Ai.currentTarget == player && pen.Ai.canSeeTarget && AIRig.FlatDistance(pen.Ai.Transform.Position, Pen.Goal) < 2f) reached = i * FootRig.Dt;
        }
        Assert.InRange(reached, 1f, 25f);
        Assert.True(pen.Ai.stateSeconds[(int)AIState.Investigate] > 0f);
    }

    [Fact]
    public void A_fleeing_AI_runs_out_of_a_corner_instead_of_into_the_wall()
    {
        // the foe stands at the pen's open side: away from it is the back wall, so the way out is round
        var pen = new Pen(graph: true);
        pen.Ai.waypoints = new List<Vector3>();
        pen.Ai.fleeHealthFraction = 0.5f;
        pen.Ai.fleeTime = 6f;
        var player = pen.Rig.SpawnPlayer(new Vector3(0f, 0f, -4f));
        pen.Rig.Frames(3);
        pen.Ai.TakeDamage(new DamageRecord(pen.Ai.maxHealth * 0.6f) { sender = player.Transform });
        float start = AIRig.FlatDistance(pen.Ai.Transform.Position, player.Transform.Position);
        pen.Rig.Run(5f);
        Assert.True(pen.Ai.stateSeconds[(int)AIState.Flee] > 3f);
        Assert.True(AIRig.FlatDistance(pen.Ai.Transform.Position, player.Transform.Position) > start + 4f);
    }
}
