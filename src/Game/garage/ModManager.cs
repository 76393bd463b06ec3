using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game;

/// <summary>
/// The garage's shop data — the paint swatch last picked (shared by the body, glass and shadow
/// palettes), the swatches' lock icons, every price — and the forwarding of the garage buttons'
/// edits to the shown car's modification component.
/// </summary>
public sealed class ModManager : Component
{
    public static ModManager? instance;

    /// <summary>The last picked paint swatch, shared by the body, mirror and shadow palettes.</summary>
    public int selectedPaintIndex;
    /// <summary>The lock icon of each paint swatch index.</summary>
    public SceneObject?[] paintLockIcon = [];
    public int[] speedUpgradeCosts = [200, 400, 600, 800, 1000];
    public int[] engineUpgradeCosts = [250, 500, 750, 1000, 1250];
    public int[] brakeUpgradeCosts = [100, 200, 300, 400, 500];
    public int[] handlingUpgradeCosts = [120, 240, 360, 480, 600];
    /// <summary>No operation reads them (the wheel items are priced by the garage's own lists).</summary>
    public int[] frontSuspensUpgradeCosts = [150, 300, 450, 600, 750], rearSuspensUpgradeCosts = [150, 300, 450, 600, 750];
    public int[] nosUpgradeCosts = [300, 600, 900, 1200, 1500];
    public int paintCost = 250;
    public int[] rimsCost = [1000, 1250, 1500, 1750, 2000, 2250, 2500, 2750, 3000];
    public int[] plateCost = [1000, 1250, 1500, 1750, 2000, 2250, 2500, 2750, 3000];
    /// <summary>The last picked glass and shadow tints (the garage puts an owned one back on leaving).</summary>
    public Color currentMirrorColor, currentShadowColor;

    protected override void OnWake() => Singleton.Claim(ref instance, this, SingletonPolicy.Kept);
    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    /// <summary>The shown car's modification component: the first active one (only the shown car is active).</summary>
    public ModApplier? Shown => World.FindComponent<ModApplier>();

    /// <summary>The upgrade prices of a stat (empty for <see cref="CustomUpgradeClass.Default"/>).</summary>
    public int[] CostsOf(CustomUpgradeClass stat) => stat switch
    {
        CustomUpgradeClass.Speed => speedUpgradeCosts,
        CustomUpgradeClass.EngineTorque => engineUpgradeCosts,
        CustomUpgradeClass.Handling => handlingUpgradeCosts,
        CustomUpgradeClass.Brake => brakeUpgradeCosts,
        CustomUpgradeClass.NOS => nosUpgradeCosts,
        _ => [],
    };

    public void ApplyColorToBody(string carID, int colorIndex) => Shown?.ApplyColorToBody(carID, colorIndex);
    public void ApplyColorToGlasses(string carID, Color colour) => Shown?.ApplyColorToGlasses(carID, colour);
    public void ApplyColorToShadow(string carID, Color colour) => Shown?.ApplyColorToShadow(carID, colour);

    public void SelectRim(int index)
    {
        Shown?.ChangeWheelRims(index);
        GarageManager.instance?.SetRimsUI();
    }

    public void SelectPlates(int index)
    {
        Shown?.ChangeNumberPlates(index);
        GarageManager.instance?.SetPlatesUI();
    }

    public void UpgradeSpeed(string carID) => Shown?.UpgradeSpeed(carID);
    public void UpgradeEngine(string carID) => Shown?.UpgradeEngine(carID);
    public void UpgradeBrake(string carID) => Shown?.UpgradeBrakes(carID);
    public void UpgradeHandling(string carID) => Shown?.UpgradeHandling(carID);
    public void UpgradeNOS(string carID) => Shown?.UpgradeNOS(carID);
    public void UpgradeSuspensionFront(string carID, float value) => Shown?.UpgradeSuspensionFrontWheels(carID, value);
    public void UpgradeSuspensionRear(string carID, float value) => Shown?.UpgradeSuspensionRearWheels(carID, value);
    public void UpgradeCamberAngleFront(string carID, float angle) => Shown?.SetFrontCambers(carID, angle);
    public void UpgradeCamberAngleRear(string carID, float angle) => Shown?.SetRearCambers(carID, angle);
}
