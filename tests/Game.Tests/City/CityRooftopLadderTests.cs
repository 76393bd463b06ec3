/*
 * Climbs the rooftop ladder with key presses alone once the player has been placed at its foot. E
 * starts the climb after the trigger has made the ladder the target, W is held until the climb
 * ends, and the player must then stand on the roof, past the ladder's top.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Game.Tests.Scenes;
using com.korvane.games;

namespace CityRush.Game.Tests.City;

/// <summary>The rooftop landmark, reached as a player on foot reaches it.</summary>
public class CityRooftopLadderTests : OnFootSceneWorld
{
    [Fact]
    public void The_rooftop_is_reached_by_climbing_its_ladder()
    {
        var ladder = World.FindComponents<kvTriggerLadderAction>().Single(l => l.Object.Transform.Parent?.Object.Name == "RooftopLadder");
        var roof = World.FindObject("Rooftop")!.GetComponent<BoxCollider>()!;
        // The roof's origin is at its base, so its full height is added to reach the top.
        float roofY = roof.Transform.Position.Y + roof.Size.Y;
        var player = _switch.player!;
        var climb = player.GetComponent<kvLadderAction>()!;
        // standing at the ladder's foot, facing the wall
        var body = player.GetComponent<RigidBody>()!;
        body.Position = ladder.bottom!.Position + new Vector3(-0.3f, 0.05f, 0f);
        body.Rotation = MathHelpers.LookRotation(Vector3.UnitX, Vector3.UnitY);
        Run(0.3f);
        Assert.Same(ladder, climb.targetLadder);
        Tap(Key.E);
        Run(0.5f);
        Assert.True(climb.isUsingLadder, "the climb did not start");
        _keys.Hold(Key.W);
        // Gives the climb at most 40 s, and a climb that gets stuck fails at the count below.
        for (int i = 0; i < 60 * 40 && climb.isUsingLadder; i++) Frame();
        _keys.Release(Key.W);
        Run(0.5f);
        Assert.Equal(1, climb.climbsFinished);
        Assert.InRange(player.Transform.Position.Y, roofY - 0.1f, roofY + 0.3f);
        Assert.True(player.Transform.Position.X > ladder.top!.Position.X + 0.3f, $"left the ladder at {player.Transform.Position}, not onto the roof");
        Assert.True(player.isGrounded, "not standing on the roof");
    }
}
