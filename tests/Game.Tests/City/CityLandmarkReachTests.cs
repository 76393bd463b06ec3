using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Game.Tests.Scenes;
using com.korvane.games;

namespace CityRush.Game.Tests.City;

/// <summary>The landmarks the missions send the player into, reached as a player on foot reaches them.</summary>
public class CityLandmarkReachTests : OnFootSceneWorld
{
    [Fact]
    public void The_rooftop_is_reached_by_climbing_its_ladder()
    {
        var ladder = World.FindComponents<kvTriggerLadderAction>().Single(l => l.Object.Transform.Parent?.Object.Name == "RooftopLadder");
        var roof = World.FindObject("Rooftop")!.GetComponent<BoxCollider>()!;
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
        for (int i = 0; i < 60 * 40 && climb.isUsingLadder; i++) Frame();
        _keys.Release(Key.W);
        Run(0.5f);
        Assert.Equal(1, climb.climbsFinished);
        Assert.InRange(player.Transform.Position.Y, roofY - 0.1f, roofY + 0.3f);
        Assert.True(player.Transform.Position.X > ladder.top!.Position.X + 0.3f, $"left the ladder at {player.Transform.Position}, not onto the roof");
        Assert.True(player.isGrounded, "not standing on the roof");
    }

    [Fact]
    public void The_bank_s_lobby_is_walked_into_through_its_doorway()
    {
        var bank = World.FindObject("Bank")!;
        // the front wall's two pieces either side of the doorway: the lowest z of the shell's walls
        var walls = bank.GetComponentsInChildren<BoxCollider>().Where(c => c.Object.Name == "Wall").ToList();
        float front = walls.Min(w => w.Transform.Position.Z - w.Size.Z * 0.5f);
        var player = _switch.player!;
        var body = player.GetComponent<RigidBody>()!;
        body.Position = new Vector3(bank.Transform.Position.X, bank.Transform.Position.Y + 0.05f, front - 3f);
        body.Rotation = MathHelpers.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        // the view behind the player, looking in at the door: W walks the way the view looks
        World.FindComponent<kvThirdPersonCamera>()!.yaw = 0f;
        Run(1f);
        _keys.Hold(Key.W);
        Run(4f);
        _keys.Release(Key.W);
        Run(0.5f);
        var at = player.Transform.Position;
        Assert.True(at.Z > front + 2f, $"stopped at {at}, the front wall at z {front:0.0}");
        // inside: under the roof, between the walls
        Assert.True(PhysicsWorld.Of(World).RayCast(at + Vector3.UnitY, Vector3.UnitY, out var up, 20f) && up.Collider!.Transform.IsChildOf(bank.Transform), "no roof above");
    }
}
