/*
 * Drives the loaded gameplay scene through scripted key presses and checks which body answers
 * them, the walking player or the bike. The base class supplies the world, the keys and the
 * vehicle switch, and has already run half a second before a test starts. Each test places the
 * player by writing the rigid body's position, lets physics settle, then taps F and reads the
 * switch's state.
 */
using System.Numerics;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Foot;
using CityRush.Game.Tests.Core;
using Velka;

namespace CityRush.Game.Tests.Scenes;

/// <summary>"GamePlay" with the player on foot: F between walking and the vehicles, pressed as a player presses it.</summary>
public class OnFootSceneTests : OnFootSceneWorld
{

    [Fact]
    public void The_player_starts_on_foot_and_the_bike_hears_no_keys_until_F_gets_on_it()
    {
        var bike = _switch.switcher!.GetCurrentBike()!;
        Assert.True(_switch.onFoot);
        Assert.True(_switch.player!.Object.ActiveSelf);
        _keys.Hold(Key.W);
        Run(1f);
        _keys.Release(Key.W);
        // The whole velocity is measured, not just its forward part, so a sideways drift of the
        // bike would fail too.
        Assert.True(bike.localBikeVelocity.Length() < 0.05f, "the bike rode off while the player walked");
        // back beside the bike, and on
        _switch.player.GetComponent<RigidBody>()!.Position = bike.Transform.Position + new Vector3(-1.5f, -0.7f, 0f);
        Run(0.2f);
        Tap(Key.F);
        Assert.False(_switch.onFoot);
        Assert.False(_switch.player.Object.ActiveSelf);
        _keys.Hold(Key.W);
        Run(1.5f);
        _keys.Release(Key.W);
        Assert.True(bike.localBikeVelocity.Z > 3f, "the bike takes the keys once ridden");
        Tap(Key.F); // too fast to get off
        Assert.False(_switch.onFoot);
        _keys.Hold(Key.S); // brake to a stop (let go before it reverses)
        // Stops braking at 0.5, before S could turn into reverse. The cap of 600 frames ends the
        // loop even if the bike never slows, and the next assertions then fail.
        for (int i = 0; i < 600 && bike.localBikeVelocity.Z > 0.5f; i++) Frame();
        _keys.Release(Key.S);
        Run(0.5f);
        Tap(Key.F);
        Assert.True(_switch.onFoot);
        Assert.True(_switch.player.Object.ActiveSelf);
        Assert.True(Vector3.Distance(_switch.player.Transform.Position, bike.bikeReferences.BikeRb!.Position) < 2.5f, $"off beside the bike: {_switch.player.Transform.Position} vs {bike.bikeReferences.BikeRb!.Position}");
    }

    [Fact]
    public void F_far_from_every_vehicle_does_nothing()
    {
        _switch.player!.GetComponent<RigidBody>()!.Position = new Vector3(-6f, 0f, -212f);
        Run(0.3f);
        Tap(Key.F);
        Assert.True(_switch.onFoot);
        // The count of mounts shows that F did not board and leave again within the same tap,
        // which onFoot alone would miss.
        Assert.Equal(0, _switch.mounts);
    }
}
