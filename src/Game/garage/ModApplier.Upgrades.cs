/*
 * Loads a car's performance levels, suspension and camber from the preferences, pushes them onto
 * the car, and raises single stats on request. GetUpgradings runs whenever the component is
 * enabled, after the looks are restored: it fills the fields first, then writes the controller,
 * wheels and nitro, and in the menu scene the stat display. The upgrade operations change one
 * level, then pass the result to the car, the preferences and the stat bar. Physical values are
 * computed from the level fields on each read, so a level must be set before its value is used.
 * The car and player references come from OnWake, and either may be null, in which case levels are
 * still kept and stored.
 */
using CityRush.Engine.Core;

namespace CityRush.Game;

// The five performance stats: a level 0..5 each, stored per car, turned into a value of the car
// controller (or of the nitro) between a default and a maximum.
public sealed partial class ModApplier
{
    private int _speedLevel, _engineLevel, _handlingLevel, _brakeLevel, _nosLevel;
    private int _suspensionLevelFront, _suspensionLevelRear;

    /// <summary>
    /// The default is the value at level 0 and the maximum the value at level 5, with equal steps
    /// between. Speed gains (350 − 120) / 5 = 46 a level, so level 2 gives 212.
    /// </summary>
    public float defSpeed = 120f, maxSpeed = 350f;
    public float defEngineTorque = 350f, maxEngineTorque = 750f;
    public float defHandling = 0.1f, maxHandling = 1f;
    public float defBrake = 5000f, maxBrake = 25000f;
    public float defNos = 50f, maxNos = 200f;

    // a level above the top is ignored (the level stays as it was); below 0 it is refused the same way
    public int SpeedLevel { get => _speedLevel; set => SetLevel(ref _speedLevel, value); }
    public int EngineLevel { get => _engineLevel; set => SetLevel(ref _engineLevel, value); }
    public int HandlingLevel { get => _handlingLevel; set => SetLevel(ref _handlingLevel, value); }
    public int BrakeLevel { get => _brakeLevel; set => SetLevel(ref _brakeLevel, value); }
    public int NOSLevel { get => _nosLevel; set => SetLevel(ref _nosLevel, value); }
    public int SuspensionLevelFront { get => _suspensionLevelFront; set => SetLevel(ref _suspensionLevelFront, value); }
    public int SuspensionLevelRear { get => _suspensionLevelRear; set => SetLevel(ref _suspensionLevelRear, value); }

    /// <summary>
    /// Refusal is silent and does not clamp: setting 6 on a stat at 3 leaves 3. Callers that must
    /// know whether a level changed have to compare it themselves.
    /// </summary>
    private static void SetLevel(ref int field, int value)
    {
        if (value > StatValues.MaxLevel || value < 0) return;
        field = value;
    }

    public float SpeedValue => StatValues.At(_speedLevel, defSpeed, maxSpeed);
    public float EngineValue => StatValues.At(_engineLevel, defEngineTorque, maxEngineTorque);
    /// <summary>
    /// Level 2 gives 0.1 + 0.4 × 0.9, about 0.46, which the stat label shows multiplied by 100 as a
    /// percentage.
    /// </summary>
    public float HandlingValue => StatValues.At(_handlingLevel, defHandling, maxHandling);
    public float BrakeValue => StatValues.At(_brakeLevel, defBrake, maxBrake);
    public float NosValue => StatValues.At(_nosLevel, defNos, maxNos);

    /// <summary>The level of a stat (0 for <see cref="CustomUpgradeClass.Default"/>).</summary>
    public int LevelOf(CustomUpgradeClass stat) => stat switch
    {
        CustomUpgradeClass.Speed => _speedLevel,
        CustomUpgradeClass.EngineTorque => _engineLevel,
        CustomUpgradeClass.Handling => _handlingLevel,
        CustomUpgradeClass.Brake => _brakeLevel,
        CustomUpgradeClass.NOS => _nosLevel,
        _ => 0,
    };

    /// <summary>Reads the stored levels, suspension and camber and applies them to the car.</summary>
    public void GetUpgradings()
    {
        // The current level is passed along as the result to keep when the stored one is too high.
        SpeedLevel = StoredLevel(ProgressKeys.SpeedLevelSuffix, _speedLevel);
        EngineLevel = StoredLevel(ProgressKeys.EngineLevelSuffix, _engineLevel);
        HandlingLevel = StoredLevel(ProgressKeys.HandlingLevelSuffix, _handlingLevel);
        BrakeLevel = StoredLevel(ProgressKeys.BrakeLevelSuffix, _brakeLevel);
        currentSuspFront = StoredDistance(ProgressKeys.SuspensionFrontSuffix, defSuspFront);
        currentSuspRear = StoredDistance(ProgressKeys.SuspensionRearSuffix, defSuspRear);
        NOSLevel = StoredLevel(ProgressKeys.NOSLevelSuffix, _nosLevel);
        camberAngleFront = StoredAngle(ProgressKeys.CamberAngleFrontSuffix);
        camberAngleRear = StoredAngle(ProgressKeys.CamberAngleRearSuffix);

        // Has to follow the reads above, because the values it writes are derived from the level
        // fields.
        ApplyDrive();
        // These operations also store the distance they apply, so a car with no stored suspension
        // has its default saved here, and later changes to that default no longer reach it.
        UpgradeSuspensionFrontWheels(carID, currentSuspFront);
        UpgradeSuspensionRearWheels(carID, currentSuspRear);
        ApplyNos();
        var car = carController;
        if (car != null)
        {
            // Camber is set on the wheels directly, so unlike suspension it is not written back to
            // the preferences.
            foreach (var w in new[] { car.FrontLeftWheel, car.FrontRightWheel }) if (w != null) w.camber = camberAngleFront;
            foreach (var w in new[] { car.RearLeftWheel, car.RearRightWheel }) if (w != null) w.camber = camberAngleRear;
        }
        if (World.Scenes.ActiveIndex == SceneFlow.MenuBuildIndex) ShowStats();
    }

    /// <summary>Sends every stat's level and value to the garage's stat display.</summary>
    public void ShowStats()
    {
        var stats = PlayerStatsManager.instance;
        if (stats == null) return;
        stats.UpdateSpeedUI(_speedLevel, SpeedValue);
        stats.UpdateEngineTorqueUI(_engineLevel, EngineValue);
        stats.UpdateHandlingUI(_handlingLevel, HandlingValue);
        stats.UpdateBrakeTorqueUI(_brakeLevel, BrakeValue);
        stats.UpdateNosUI(_nosLevel, NosValue);
    }

    // above the top the stored level is ignored (the level stays); a negative one would break the
    // price tables, so it falls back to 0 with a line in the log
    private int StoredLevel(string suffix, int current)
    {
        // A missing key reads as level 0. With a current level of 3, a stored 7 returns 3 and a
        // stored −2 returns 0; the stored number itself is left alone.
        int stored = World.Preferences.GetInt(Key(suffix), 0);
        if (stored > StatValues.MaxLevel) return current;
        if (stored < 0)
        {
            Log.Warning($"ModApplier '{carID}': stored level {stored} of {suffix.TrimStart('_')} is below 0; level 0 is used");
            return 0;
        }
        return stored;
    }

    private float StoredDistance(string suffix, float fallback)
    {
        var store = World.Preferences;
        // Asking for the key first separates a car never adjusted from one stored at 0, which is a
        // valid distance.
        if (!store.HasKey(Key(suffix))) return fallback;
        float value = store.GetFloat(Key(suffix), fallback);
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"ModApplier '{carID}': stored {suffix.TrimStart('_')} {value} is not a distance; {fallback} is used");
        return fallback;
    }

    /// <summary>
    /// Negative angles are valid, so only NaN and infinities are replaced, by 0 and without a log
    /// line.
    /// </summary>
    private float StoredAngle(string suffix)
    {
        float value = World.Preferences.GetFloat(Key(suffix), 0f);
        return float.IsFinite(value) ? value : 0f;
    }

    private void ApplyDrive()
    {
        var car = carController;
        if (car == null) return;
        car.maxspeed = SpeedValue;
        car.maxEngineTorque = EngineValue;
        car.tractionHelperStrength = HandlingValue;
        car.brakeTorque = BrakeValue;
    }

    /// <summary>
    /// Sets the current charge as well as the capacity, so enabling the car or buying a nitro level
    /// also refills it.
    /// </summary>
    private void ApplyNos()
    {
        if (player == null) return;
        player.maxNos = NosValue;
        player.currentNos = NosValue;
    }

    /// <summary>
    /// Raises this component's own level by one and charges nothing; at the top level it returns
    /// before touching the car, store or display. From level 3 it goes to 4, and the top speed
    /// becomes 120 + 0.8 × 230 = 304.
    /// </summary>
    public void UpgradeSpeed(string carId)
    {
        if (_speedLevel >= StatValues.MaxLevel) return;
        SpeedLevel = _speedLevel + 1;
        if (carController != null) carController.maxspeed = SpeedValue;
        // The id passed in only selects the storage key. GetUpgradings reads under carID, so the
        // two must match for the upgrade to be found again.
        World.Preferences.SetInt(ProgressKeys.PerVehicle(carId, ProgressKeys.SpeedLevelSuffix), _speedLevel);
        PlayerStatsManager.instance?.UpdateSpeedUI(_speedLevel, SpeedValue);
    }

    public void UpgradeEngine(string carId)
    {
        if (_engineLevel >= StatValues.MaxLevel) return;
        EngineLevel = _engineLevel + 1;
        if (carController != null) carController.maxEngineTorque = EngineValue;
        World.Preferences.SetInt(ProgressKeys.PerVehicle(carId, ProgressKeys.EngineLevelSuffix), _engineLevel);
        PlayerStatsManager.instance?.UpdateEngineTorqueUI(_engineLevel, EngineValue);
    }

    public void UpgradeBrakes(string carId)
    {
        if (_brakeLevel >= StatValues.MaxLevel) return;
        BrakeLevel = _brakeLevel + 1;
        if (carController != null) carController.brakeTorque = BrakeValue;
        World.Preferences.SetInt(ProgressKeys.PerVehicle(carId, ProgressKeys.BrakeLevelSuffix), _brakeLevel);
        PlayerStatsManager.instance?.UpdateBrakeTorqueUI(_brakeLevel, BrakeValue);
    }

    public void UpgradeHandling(string carId)
    {
        if (_handlingLevel >= StatValues.MaxLevel) return;
        HandlingLevel = _handlingLevel + 1;
        World.Preferences.SetInt(ProgressKeys.PerVehicle(carId, ProgressKeys.HandlingLevelSuffix), _handlingLevel);
        if (carController != null) carController.tractionHelperStrength = HandlingValue;
        PlayerStatsManager.instance?.UpdateHandlingUI(_handlingLevel, HandlingValue);
    }

    public void UpgradeNOS(string carId)
    {
        if (_nosLevel >= StatValues.MaxLevel) return;
        NOSLevel = _nosLevel + 1;
        World.Preferences.SetInt(ProgressKeys.PerVehicle(carId, ProgressKeys.NOSLevelSuffix), _nosLevel);
        ApplyNos();
        PlayerStatsManager.instance?.UpdateNosUI(_nosLevel, NosValue);
    }

    /// <summary>One level of a stat through its upgrade operation; false when there is no stat.</summary>
    public bool Upgrade(CustomUpgradeClass stat)
    {
        // True means the stat has an operation, not that a level was gained: at level 5 the
        // operation changes nothing and the result is still true. Compare LevelOf before and after
        // to detect a real gain.
        switch (stat)
        {
            case CustomUpgradeClass.Speed: UpgradeSpeed(carID); return true;
            case CustomUpgradeClass.EngineTorque: UpgradeEngine(carID); return true;
            case CustomUpgradeClass.Handling: UpgradeHandling(carID); return true;
            case CustomUpgradeClass.Brake: UpgradeBrakes(carID); return true;
            case CustomUpgradeClass.NOS: UpgradeNOS(carID); return true;
            default: return false;
        }
    }
}
