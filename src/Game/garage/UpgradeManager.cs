using CityRush.Engine.Core;
using CityRush.Engine.Interface;

namespace CityRush.Game;

/// <summary>
/// The stat tabs of the performance panel: a tab points the buy button at its stat, previews the
/// next level on the stat's second bar, and hides the buy and ad buttons once the stat is maxed.
/// Also forwards the suspension and camber edits to the shown car.
/// </summary>
public sealed class UpgradeManager : Component
{
    public static UpgradeManager? instance;

    /// <summary>The label of the first child, fetched on wake; nothing else uses it.</summary>
    public TextLabel? buttonText;
    public SeperateButtonUpgrade? seperateButton;
    /// <summary>The rewarded-ad button, shown and hidden with the buy button.</summary>
    public SceneObject? adButton;

    protected override void OnWake()
    {
        Singleton.Claim(ref instance, this, SingletonPolicy.Kept);
        if (Transform.ChildCount > 0) buttonText = Transform.GetChild(0).Object.GetComponentInChildren<TextLabel>(includeInactive: true);
    }

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    private ModApplier? Shown => World.FindComponent<ModApplier>();

    public void Speed() => Select(CustomUpgradeClass.Speed);
    public void EngineTorque() => Select(CustomUpgradeClass.EngineTorque);
    public void handling() => Select(CustomUpgradeClass.Handling);
    public void brakea() => Select(CustomUpgradeClass.Brake);
    public void nos() => Select(CustomUpgradeClass.NOS);

    /// <summary>Points the buy button at <paramref name="stat"/> and previews its next level.</summary>
    public void Select(CustomUpgradeClass stat)
    {
        var mods = Shown;
        if (mods == null || seperateButton == null) return;
        seperateButton.upgradeClass = stat;
        seperateButton.UpdateBuyButtonText();
        int level = mods.LevelOf(stat);
        bool more = level < StatValues.MaxLevel;
        if (more) Preview(stat, level + 1);
        seperateButton.Object.SetActive(more);
        adButton?.SetActive(more);
        seperateButton.upgradeClass = stat;
    }

    private static void Preview(CustomUpgradeClass stat, int level)
    {
        var stats = PlayerStatsManager.instance;
        if (stats == null) return;
        switch (stat)
        {
            case CustomUpgradeClass.Speed: stats.UpdateFakeSpeedUI(level, 0f); break;
            case CustomUpgradeClass.EngineTorque: stats.UpdateFakeEngineTorqueUI(level, 0f); break;
            case CustomUpgradeClass.Handling: stats.UpdateFakeHandlingUI(level, 0f); break;
            case CustomUpgradeClass.Brake: stats.UpdateFakeBrakeUI(level, 0f); break;
            case CustomUpgradeClass.NOS: stats.UpdateFakeNosUI(level, 0f); break;
        }
    }

    /// <summary>Every preview bar back to its stat's current level.</summary>
    public void ResetFakeSlider()
    {
        var mods = Shown;
        var stats = PlayerStatsManager.instance;
        if (mods == null || stats == null) return;
        stats.UpdateFakeSpeedUI(mods.SpeedLevel, 0f);
        stats.UpdateFakeEngineTorqueUI(mods.EngineLevel, 0f);
        stats.UpdateFakeHandlingUI(mods.HandlingLevel, 0f);
        stats.UpdateFakeBrakeUI(mods.BrakeLevel, 0f);
        stats.UpdateFakeNosUI(mods.NOSLevel, 0f);
    }

    public void FrontSuspensionWithButtons(float value) => WheelEdits.FrontSuspension(World, value);
    public void RearSuspensionWithButtons(float value) => WheelEdits.RearSuspension(World, value);
    public void FrontCambersWithButtons(float value) => WheelEdits.FrontCamber(World, value);
    public void RearCambersnWithButtons(float value) => WheelEdits.RearCamber(World, value);
    public void UpgradeFrontWheelCamberAngleBySlider(SliderWidget slider) => WheelEdits.FrontCamber(World, slider.Value);
    public void UpgradeRearWheelCamberAngleBySlider(SliderWidget slider) => WheelEdits.RearCamber(World, slider.Value);
}

/// <summary>The suspension and camber edits both upgrade components forward to the shown car.</summary>
internal static class WheelEdits
{
    private static (ModManager shop, ModApplier mods)? Target(World world)
    {
        var mods = world.FindComponent<ModApplier>();
        var shop = ModManager.instance;
        return mods == null || shop == null ? null : (shop, mods);
    }

    public static void FrontSuspension(World world, float v) { if (Target(world) is var (s, m)) s.UpgradeSuspensionFront(m.carID, v); }
    public static void RearSuspension(World world, float v) { if (Target(world) is var (s, m)) s.UpgradeSuspensionRear(m.carID, v); }
    public static void FrontCamber(World world, float a) { if (Target(world) is var (s, m)) s.UpgradeCamberAngleFront(m.carID, a); }
    public static void RearCamber(World world, float a) { if (Target(world) is var (s, m)) s.UpgradeCamberAngleRear(m.carID, a); }
}
