namespace CityRush.Game;

/// <summary>Which suspension or camber list of the wheel panel is on screen.</summary>
public enum WheelType { frontSusp = 0, rearSusp = 1, frontCamber = 2, rearCamber = 3 }

/// <summary>The performance stat an upgrade works on; <see cref="Default"/> is none.</summary>
public enum CustomUpgradeClass { Speed = 0, EngineTorque = 1, Handling = 2, Brake = 3, NOS = 4, Default = 5 }

public static class WheelTypes
{
    /// <summary>The item-type text of a wheel list, used in its ownership keys ("FrontSuspUnlocked3").</summary>
    public static string ItemType(this WheelType type) => type switch
    {
        WheelType.frontSusp => ProgressKeys.FrontSusp,
        WheelType.rearSusp => ProgressKeys.RearSusp,
        WheelType.frontCamber => ProgressKeys.FrontCamb,
        _ => ProgressKeys.RearCamb,
    };
}

/// <summary>
/// A kind of rewarded unlock: the name of the reward button's operation that grants it. The garage
/// hands one to the reward button before the player asks for an ad; the operation runs when the
/// reward arrives.
/// </summary>
public sealed class RewardType
{
    public string rewardFunction = string.Empty;

    public RewardType() { }
    public RewardType(string function) => rewardFunction = function;

    public override string ToString() => rewardFunction;
}

/// <summary>The twelve reward kinds the garage's buttons hand out.</summary>
public static class RewardTypes
{
    public static readonly RewardType CarBuy = new(nameof(CarBuy));
    public static readonly RewardType ColorBuy = new(nameof(ColorBuy));
    public static readonly RewardType ShadowBuy = new(nameof(ShadowBuy));
    public static readonly RewardType MirrorBuy = new(nameof(MirrorBuy));
    public static readonly RewardType RimBuy = new(nameof(RimBuy));
    public static readonly RewardType NumberPlates = new(nameof(NumberPlates));
    public static readonly RewardType SuspenCambers = new(nameof(SuspenCambers));
    public static readonly RewardType UpgradeSpeed = new(nameof(UpgradeSpeed));
    public static readonly RewardType UpgradeEngine = new(nameof(UpgradeEngine));
    public static readonly RewardType UpgradeHandling = new(nameof(UpgradeHandling));
    public static readonly RewardType UpgradeBrake = new(nameof(UpgradeBrake));
    public static readonly RewardType UpgradeNos = new(nameof(UpgradeNos));
}

/// <summary>How a performance level becomes a physical value of the car.</summary>
public static class StatValues
{
    public const int MaxLevel = ProgressKeys.MaxPerformanceLevel;

    /// <summary>default + clamp(level / 5, 0, 1) × (maximum − default), in single precision.</summary>
    public static float At(int level, float defaultValue, float maximumValue) =>
        defaultValue + Math.Clamp(level / (float)MaxLevel, 0f, 1f) * (maximumValue - defaultValue);
}
