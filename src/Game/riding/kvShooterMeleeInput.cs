using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The player's input (the class scenes use). In a vehicle seat the rider's own weapons
/// take over, so the on-foot firearms stay quiet there.</summary>
public class kvShooterMeleeInput : ShooterInput
{
    public override bool ShooterConditions() =>
        base.ShooterConditions() && !(cc is kvThirdPersonMotor m && m.IsVehicleRiderOnAction);
}
