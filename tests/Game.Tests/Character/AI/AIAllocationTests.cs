using System.Numerics;
using CityRush.Engine.Input;
using CityRush.Game.Character;
using CityRush.Game.Scenes.Glue;
using CityRush.Tests.Shared;
using com.korvane.games;

namespace CityRush.Game.Tests.Character.AI;

public class AIAllocationTests
{
    /// <summary>Fist fighters trading blows with the player (who cannot be hurt, and so nothing keeps a
    /// damage record), round a crate on a walkable graph, with the lock-on and its distance labels.</summary>
    [Fact]
    public void A_fist_fight_on_a_walkable_graph_with_the_lock_on_allocates_nothing_a_frame()
    {
        kvTargetManager.ForgetInstance();
        var rig = new FootRig();
        rig.Player.isImmortal = true;
        rig.Wall(new Vector3(0f, 0.6f, 3f), new Vector3(1.6f, 1.2f, 0.8f));
        rig.World.CreateObject("Ground").AddComponent<NavigationGround>(n => { n.min = new Vector2(-12f); n.max = new Vector2(12f); n.spacing = 1f; n.clearance = 0.45f; });
        var hud = TargetIndicatorBuilder.Build(rig.World);
        var lockOn = rig.Player.Object.AddComponent<kvLockOnShooter>();
        var fighters = new List<MeleeAI>();
        for (int i = 0; i < 3; i++)
        {
            var ai = rig.Fighter(new Vector3(-3f + i * 3f, 0f, 7f), name: "Boxer" + i);
            ai.fleeHealthFraction = 0f;
            TargetTagging.AddTarget(ai, ai.Object.Name, hud.Template);
            fighters.Add(ai);
        }
        rig.Run(1f);
        rig.Tap(Key.Tab);
        rig.Run(4f); // they have come round the crate and started throwing blows
        Assert.Contains(fighters, f => f.blowsThrown > 0);
        long perFrame = SteadyAllocation.BytesAfterWarmUp(rig.Frame, window: 30) / 120;
        Assert.True(perFrame < 16, $"{perFrame} bytes a frame");
        Assert.Contains(fighters, f => f.state is AIState.Attack or AIState.Strafe or AIState.Chase);
    }
}
