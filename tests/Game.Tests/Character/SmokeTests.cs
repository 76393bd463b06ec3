/*
 * Holds W for two seconds after a second of settling and expects more than 4 m of travel along +Z,
 * with grounding details in the message.
 */
using CityRush.Engine.Input;

namespace CityRush.Game.Tests.Character;

public class FootSmokeTests
{
    [Fact]
    public void Player_walks_forward()
    {
        var rig = new FootRig();
        rig.Run(1f);
        var start = rig.Position;
        rig.Hold(Key.W);
        rig.Run(2f);
        Assert.True(rig.Position.Z - start.Z > 4f, $"moved {rig.Position - start}, speed {rig.Player.measuredSpeed}, grounded {rig.Player.isGrounded} gd {rig.Player.groundDistance}");
    }
}
