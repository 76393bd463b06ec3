namespace com.korvane.games;

/// <summary>What the on-foot motor asks of the vehicle rider on the same character (the rider
/// component implements it).</summary>
public interface IkvVehicleRiderQuery
{
    bool IsAvailable { get; }
    bool IsOnAction { get; }
    /// <summary>Type of the vehicle being ridden (0 for none).</summary>
    int RidingVehicleType { get; }
}

/// <summary>What the on-foot motor asks of the lock-on on the same character.</summary>
public interface IkvLockOnQuery
{
    bool IsAvailable { get; }
    bool HasTarget { get; }
    /// <summary>Where the locked target is, when one is locked (the motor turns the character to face it).</summary>
    bool TryGetLockedTarget(out System.Numerics.Vector3 position) { position = default; return false; }
}
