using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Platform.Vehicles;

namespace CityRush.Game;

/// <summary>
/// A player's car's modifications: its paint, glass and shadow tints, rims, number plate,
/// suspension, camber and the five performance levels. Every choice is stored per car (keys start
/// with <see cref="carID"/>) the moment it is applied, and whenever the car becomes active — in the
/// garage or in the city — it reads them back and applies them, so it drives as it was set up.
/// </summary>
public sealed partial class ModApplier : Component
{
    /// <summary>The last modification component that woke.</summary>
    public static ModApplier? instance;

    /// <summary>The paint of each swatch index (the body's paint material takes the one chosen).</summary>
    public Color[] bodyColors = [];
    /// <summary>The body's paint material, shared by every painted part of the body.</summary>
    public Material? paintMaterial;
    /// <summary>The body swatch applied when the car was enabled.</summary>
    public int matIndex;
    /// <summary>The car's factory body swatch.</summary>
    public int colorIndex;
    public Material? glassesMat;
    public Color glassesColor;
    public Color defaultGlassesColor = new(0.12f, 0.16f, 0.22f, 0.3f);
    public Material? shadowMat;
    public Color shadowColor;
    public Color defaultshadowColor = new(0f, 0f, 0f, 0.3f);
    /// <summary>The visual wheels; each one's children are the rim designs.</summary>
    public SceneObject[] wheels = [];
    public int rimIndex;
    /// <summary>One object per number-plate design.</summary>
    public SceneObject[] plates = [];
    public int plateIndex;

    public float defSuspFront = 0.2f, currentSuspFront = 0.2f, maxSuspFront = 0.6f;
    public float defSuspRear = 0.2f, currentSuspRear = 0.2f, maxSuspRear = 0.6f;
    public float camberAngleFront, camberAngleRear;

    public string carID = string.Empty;
    public CarController? carController;
    public Player? player;

    /// <summary>Rim children a rim change hides on each wheel (more are left as they are).</summary>
    public const int ManagedRimChildren = 11;
    public const float TintAlpha = 0.3f;

    protected override void OnWake()
    {
        Singleton.Claim(ref instance, this, SingletonPolicy.Replaces);
        carController = GetComponent<CarController>();
        player = GetComponent<Player>();
    }

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    protected override void OnEnable()
    {
        GetCustomization();
        GetUpgradings();
    }

    private string Key(string suffix) => ProgressKeys.PerVehicle(carID, suffix);

    /// <summary>Reads the stored looks (or the factory ones) and applies them.</summary>
    public void GetCustomization()
    {
        var store = World.Preferences;
        matIndex = store.HasKey(Key(ProgressKeys.SelectedBodyColorSuffix)) ? store.GetInt(Key(ProgressKeys.SelectedBodyColorSuffix)) : colorIndex;
        if (matIndex < 0 || matIndex >= bodyColors.Length)
        {
            Log.Warning($"ModApplier '{carID}': stored body colour {matIndex} is not a swatch of this car; swatch 0 is used");
            matIndex = 0;
        }
        glassesColor = Color.FromVector4(ColorPreference.Get(store, Key(ProgressKeys.SelectedGlassesColorSuffix), defaultGlassesColor.ToVector4(), Log));
        shadowColor = Color.FromVector4(ColorPreference.Get(store, Key(ProgressKeys.SelectedShadowColorSuffix), defaultshadowColor.ToVector4(), Log));
        plateIndex = StoredIndex(ProgressKeys.SelectedPlatesSuffix, plates.Length, "number plate");
        rimIndex = StoredIndex(ProgressKeys.SelectedRimSuffix, RimCount, "rim");

        ApplyColorToBody(carID, matIndex);
        ApplyColorToGlasses(carID, glassesColor);
        ApplyColorToShadow(carID, shadowColor);
        ChangeWheelRims(rimIndex);
        ChangeNumberPlates(plateIndex);
    }

    /// <summary>The rim designs on the wheels (the fewest any wheel has).</summary>
    public int RimCount
    {
        get
        {
            int count = int.MaxValue;
            foreach (var w in wheels) if (w != null) count = Math.Min(count, w.Transform.ChildCount);
            return count == int.MaxValue ? 0 : count;
        }
    }

    // a stored index this car cannot show would break the garage's price lookups: it falls back to 0
    private int StoredIndex(string suffix, int count, string what)
    {
        int index = World.Preferences.GetInt(Key(suffix), 0);
        if (index >= 0 && (index < count || count == 0)) return index;
        Log.Warning($"ModApplier '{carID}': stored {what} {index} is not one of this car's {count}; {what} 0 is used");
        return 0;
    }

    /// <summary>Paints the body with swatch <paramref name="index"/> and stores it as the car's choice.</summary>
    public void ApplyColorToBody(string carId, int index)
    {
        if (index < 0 || index >= bodyColors.Length)
        {
            Log.Warning($"ModApplier '{carID}': body colour {index} is not a swatch of this car; ignored");
            return;
        }
        if (paintMaterial != null) paintMaterial.Color = bodyColors[index];
        World.Preferences.SetInt(ProgressKeys.PerVehicle(carId, ProgressKeys.SelectedBodyColorSuffix), index);
    }

    /// <summary>Tints the glass (always at alpha 0.3) and stores the tint.</summary>
    public void ApplyColorToGlasses(string carId, Color colour)
    {
        glassesColor = colour.WithAlpha(TintAlpha);
        if (glassesMat != null) glassesMat.Color = glassesColor;
        ColorPreference.Set(World.Preferences, ProgressKeys.PerVehicle(carId, ProgressKeys.SelectedGlassesColorSuffix), glassesColor.ToVector4());
    }

    /// <summary>Tints the glow under the car (always at alpha 0.3) and stores the tint.</summary>
    public void ApplyColorToShadow(string carId, Color colour)
    {
        shadowColor = colour.WithAlpha(TintAlpha);
        if (shadowMat != null) shadowMat.Color = shadowColor;
        ColorPreference.Set(World.Preferences, ProgressKeys.PerVehicle(carId, ProgressKeys.SelectedShadowColorSuffix), shadowColor.ToVector4());
    }

    /// <summary>Fits rim <paramref name="index"/> on every wheel (a wheel without that design shows
    /// none) and stores it. A negative index is refused.</summary>
    public void ChangeWheelRims(int index)
    {
        if (index < 0)
        {
            Log.Warning($"ModApplier '{carID}': rim {index} refused");
            return;
        }
        rimIndex = index;
        foreach (var wheel in wheels)
        {
            if (wheel == null) continue;
            var t = wheel.Transform;
            for (int i = 0; i < ManagedRimChildren && i < t.ChildCount; i++) t.GetChild(i).Object.SetActive(false);
            if (t.ChildCount > rimIndex) t.GetChild(rimIndex).Object.SetActive(true);
        }
        World.Preferences.SetInt(Key(ProgressKeys.SelectedRimSuffix), rimIndex);
    }

    /// <summary>Shows plate <paramref name="index"/> alone and stores it. An index that is not one of
    /// the plates is refused.</summary>
    public void ChangeNumberPlates(int index)
    {
        if (index < 0 || (plates.Length > 0 && index >= plates.Length))
        {
            Log.Warning($"ModApplier '{carID}': number plate {index} is not one of this car's {plates.Length}; refused");
            return;
        }
        plateIndex = index;
        foreach (var plate in plates) plate?.SetActive(false);
        if (index < plates.Length) plates[index]?.SetActive(true);
        World.Preferences.SetInt(Key(ProgressKeys.SelectedPlatesSuffix), plateIndex);
    }

    public void UpgradeSuspensionFrontWheels(string carId, float value)
    {
        if (!Usable(value, "front suspension")) return;
        currentSuspFront = value;
        SetSuspension(carController?.FrontLeftWheel, value);
        SetSuspension(carController?.FrontRightWheel, value);
        World.Preferences.SetFloat(ProgressKeys.PerVehicle(carId, ProgressKeys.SuspensionFrontSuffix), value);
    }

    public void UpgradeSuspensionRearWheels(string carId, float value)
    {
        if (!Usable(value, "rear suspension")) return;
        currentSuspRear = value;
        SetSuspension(carController?.RearRightWheel, value);
        SetSuspension(carController?.RearLeftWheel, value);
        World.Preferences.SetFloat(ProgressKeys.PerVehicle(carId, ProgressKeys.SuspensionRearSuffix), value);
    }

    public void SetFrontCambers(string carId, float camberAngle)
    {
        if (!float.IsFinite(camberAngle)) { Log.Warning($"ModApplier '{carID}': front camber {camberAngle} refused"); return; }
        camberAngleFront = camberAngle;
        SetCamber(carController?.FrontRightWheel, camberAngle);
        SetCamber(carController?.FrontLeftWheel, camberAngle);
        World.Preferences.SetFloat(ProgressKeys.PerVehicle(carId, ProgressKeys.CamberAngleFrontSuffix), camberAngle);
    }

    public void SetRearCambers(string carId, float camberAngle)
    {
        if (!float.IsFinite(camberAngle)) { Log.Warning($"ModApplier '{carID}': rear camber {camberAngle} refused"); return; }
        camberAngleRear = camberAngle;
        SetCamber(carController?.RearRightWheel, camberAngle);
        SetCamber(carController?.RearLeftWheel, camberAngle);
        World.Preferences.SetFloat(ProgressKeys.PerVehicle(carId, ProgressKeys.CamberAngleRearSuffix), camberAngle);
    }

    private bool Usable(float distance, string what)
    {
        if (float.IsFinite(distance) && distance >= 0f) return true;
        Log.Warning($"ModApplier '{carID}': {what} {distance} refused");
        return false;
    }

    private static void SetSuspension(CarWheel? wheel, float value) { if (wheel != null) wheel.suspensionDistance = value; }
    private static void SetCamber(CarWheel? wheel, float angle) { if (wheel != null) wheel.camber = angle; }
}
