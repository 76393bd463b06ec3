/*
 * Moves a player in one of five gaits for five seconds and compares the largest slide recorded by
 * its FootSlipMeter with that gait's limit. The strafing and backward gaits are done with a rifle
 * equipped and the aim button down, and share the meter's strafe figure.
 */
using CityRush.Engine.Input;
using CityRush.Game.Character;

namespace CityRush.Game.Tests.Character;

/// <summary>Feet stay where they touch the ground: the blends follow the measured speed and the
/// planted foot is held by the IK pass.</summary>
public class FootSlipTests
{
    /// <summary>
    /// Limits are in metres: 0.03 allows 3 cm.
    /// </summary>
    public static TheoryData<string, float> Gaits => new()
    {
        { "walk", 0.03f },
        { "run", 0.06f },
        { "strafe right", 0.06f },
        { "strafe left", 0.06f },
        { "backward", 0.06f },
    };

    [Theory]
    [MemberData(nameof(Gaits))]
    public void A_planted_foot_slides_no_more_than_its_limit(string gait, float limit)
    {
        var rig = new FootRig();
        rig.Run(0.5f);
        bool aiming = gait.StartsWith("strafe") || gait == "backward";
        if (aiming)
        {
            rig.Inventory.AddItem(ItemCatalog.AssaultRifle, 1, autoEquip: true);
            // Gives the rifle half a second in hand before the button goes down.
            rig.Run(0.5f);
            rig.Keys.PressMouse(1);
        }
        switch (gait)
        {
            case "walk": rig.Hold(Key.W, Key.LeftAlt); break;
            case "run": rig.Hold(Key.W); break;
            case "strafe right": rig.Hold(Key.D); break;
            case "strafe left": rig.Hold(Key.A); break;
            case "backward": rig.Hold(Key.S); break;
        }
        rig.Run(5f);
        var meter = rig.Player.GetComponent<FootSlipMeter>()!;
        float slip = gait switch
        {
            "walk" => meter.largestWalkSlip,
            "run" => meter.largestRunSlip,
            _ => meter.largestStrafeSlip,
        };
        // Without enough measured steps a small slip would prove nothing, so a player that barely
        // moved fails here.
        Assert.True(meter.stancesMeasured >= 8, $"only {meter.stancesMeasured} steps measured");
        Assert.True(slip <= limit, $"{gait}: a foot slid {slip * 100f:0.0} cm");
        // Confirms that the key really led to the intended gait, since the strafe figure alone
        // does not tell the direction.
        if (gait == "backward") Assert.Equal(LocoMode.Backward, rig.Player.locoMode);
        if (gait == "strafe left") Assert.Equal(LocoMode.Left, rig.Player.locoMode);
    }
}
