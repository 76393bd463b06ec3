using System.Globalization;
using CityRush.Platform.Vehicles;

namespace CityRush.Game;

/// <summary>
/// Every key of the stored progress, in one place. This table is the save-file contract: the
/// keys, their types (in the comments) and the defaults readers use when a key is absent. Code
/// that reads or writes progress names its key through this class and nowhere else.
/// Per-vehicle keys start with the vehicle's <c>carID</c> and are followed directly by the suffix.
/// </summary>
public static class ProgressKeys
{
    // ---- missions ----
    /// <summary>int, default 0: index of the next mission to play.</summary>
    public const string CurrentMissionIndex = "CurrentMissionIndex";
    /// <summary>int, default 0: accumulated mission rewards (not the spendable balance).</summary>
    public const string Coins = "Coins";

    // ---- currency ----
    /// <summary>int, 0 on read; written as <see cref="StartingCurrency"/> when absent at menu start.</summary>
    public const string PlayerCurrency = "PlayerCurrency";
    public const int StartingCurrency = 500;

    // ---- controls and settings ----
    /// <summary>int, default 0: the gameplay HUD's control toggle state (0, 1; anything else: the toggle does nothing).</summary>
    public const string Control = "control";
    /// <summary>int, default 0: the control scheme shown in the settings (1 steering, 0 arrow buttons).</summary>
    public const string Controls = "Controls";
    /// <summary>float, default 0.75.</summary>
    public const string MusicVolume = "MusicVolume";
    /// <summary>float, default 0.75.</summary>
    public const string SFXVolume = "SFXVolume";
    public const float DefaultVolume = 0.75f;
    /// <summary>int, no default: the last quality level picked in a settings panel.</summary>
    public const string QualityLevel = "QualityLevel";

    // ---- ads ----
    /// <summary>int, written 0 when absent; 1 suppresses ads.</summary>
    public const string AdsRemoved = "AdsRemoved";

    // ---- daily reward ----
    /// <summary>int, default 1: day 1..7 of the reward cycle to claim next.</summary>
    public const string DailyRewardDay = "DailyRewardDay";
    public const int DefaultDailyRewardDay = 1;
    /// <summary>string, default the earliest date-time: local time of the last claim, in the culture's general date-time text.</summary>
    public const string LastClaimTime = "LastClaimTime";

    // ---- profile ----
    /// <summary>int, default 0.</summary>
    public const string FlagIndex = "FlagIndex";
    /// <summary>int, default 0.</summary>
    public const string AvatarIndex = "AvatarIndex";
    /// <summary>int, default 0.</summary>
    public const string GenderIndex = "GenderIndex";
    /// <summary>string, default empty.</summary>
    public const string PlayerName = "PlayerName";
    /// <summary>string, default one space.</summary>
    public const string PlayerAge = "PlayerAge";
    public const string DefaultPlayerAge = " ";
    /// <summary>int, written 1 when a profile is saved; nothing reads it.</summary>
    public const string ProfileSaved = "ProfileSaved";

    // ---- garage ----
    /// <summary>int, default 0: the last selected vehicle.</summary>
    public const string PlayerCar = "PlayerCar";

    /// <summary>int, default 0: 1 when vehicle <paramref name="index"/> is owned ("PlayerUnlocked_{0}").</summary>
    public static string PlayerUnlocked(int index) => "PlayerUnlocked_" + Decimal(index);

    /// <summary>The kinds of wheel items whose ownership is stored for the whole garage, not per vehicle.</summary>
    public const string FrontSusp = "FrontSusp", RearSusp = "RearSusp", FrontCamb = "FrontCamb", RearCamb = "RearCamb";

    /// <summary>int, default 0: 1 when item n of a wheel-item kind is owned (itemType + "Unlocked" + n).</summary>
    public static string ItemUnlocked(string itemType, int n) => itemType + "Unlocked" + Decimal(n);

    // ---- per vehicle (carID + suffix) ----
    /// <summary>int, default 0: rim n owned for that vehicle; no separator before n.</summary>
    public static string RimUnlocked(string carID, int n) => carID + "RimUnlocked" + Decimal(n);
    /// <summary>int, default 0: paint n owned for that vehicle (body, mirror and shadow paints share this index space).</summary>
    public static string PaintUnlocked(string carID, int n) => carID + "PaintUnlocked_" + Decimal(n);
    /// <summary>int, default 0: number plate n owned.</summary>
    public static string PlatesUnlocked(string carID, int n) => carID + "PlatesUnlocked_" + Decimal(n);
    /// <summary>int, no reader: spoiler n marked owned.</summary>
    public static string SpoilerUnlocked(string carID, int n) => carID + "SpoilerUnlocked_" + Decimal(n);

    /// <summary>int, default the vehicle's configured colour index.</summary>
    public const string SelectedBodyColorSuffix = "_SelectedBodyColor";
    /// <summary>colour (see <see cref="ColorPreference"/>), default the vehicle's glasses colour.</summary>
    public const string SelectedGlassesColorSuffix = "_SelectedGlassesColor";
    /// <summary>colour, default the vehicle's shadow colour.</summary>
    public const string SelectedShadowColorSuffix = "_SelectedShadowColor";
    /// <summary>int, default 0.</summary>
    public const string SelectedPlatesSuffix = "_SelectedPlates";
    /// <summary>int, default 0.</summary>
    public const string SelectedRimSuffix = "_SelectedRim";
    /// <summary>int, default 0, at most <see cref="MaxPerformanceLevel"/>: performance upgrade levels.</summary>
    public const string SpeedLevelSuffix = "_SpeedLevel", EngineLevelSuffix = "_EngineLevel",
        HandlingLevelSuffix = "_HandlingLevel", BrakeLevelSuffix = "_BrakeLevel", NOSLevelSuffix = "_NOSLevel";
    public const int MaxPerformanceLevel = 5;
    /// <summary>float, default the component's configured suspension value.</summary>
    public const string SuspensionFrontSuffix = "_SuspensionFront", SuspensionRearSuffix = "_SuspensionRear";
    /// <summary>float, default 0.</summary>
    public const string CamberAngleFrontSuffix = "_CamberAngleFront", CamberAngleRearSuffix = "_CamberAngleRear";

    /// <summary>A per-vehicle key: the vehicle's carID followed directly by the suffix.</summary>
    public static string PerVehicle(string carID, string suffix) => carID + suffix;

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
