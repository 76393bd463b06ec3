using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Game;

/// <summary>
/// One paint swatch button. Picking it previews the swatch on the shown car (body paint, glass tint
/// or the glow under the car) and refreshes the garage's buy buttons for it. Glass swatch 16 is free:
/// picking it owns it for that car at once.
/// </summary>
public sealed class ColorApllier : Component
{
    /// <summary>The first swatch that woke.</summary>
    public static ColorApllier? instance;

    public const int FreeGlassSwatch = 16;

    /// <summary>No operation reads it (the body takes the car's own swatch colours).</summary>
    public Color pickedColor = Color.white;
    public Color pickedColorForGlasses = Color.black;
    public Color pickedColorForShadow = Color.red;

    protected override void OnWake() => Singleton.Claim(ref instance, this, SingletonPolicy.Kept);
    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    protected override void OnFirstFrame()
    {
        var garage = GarageManager.instance;
        if (garage == null) return;
        garage.SetBodyPaintUi();
        garage.SetMirrorPaintUi();
        garage.SetShadowPaintUi();
    }

    private static string CarID(World world) => world.FindComponent<ModApplier>()?.carID ?? string.Empty;

    public void ChooseColor(int index)
    {
        var shop = ModManager.instance;
        if (shop == null) return;
        shop.selectedPaintIndex = index;
        shop.ApplyColorToBody(CarID(World), index);
        GarageManager.instance?.SetBodyPaintUi();
    }

    public void ChooseColorForGlasses(int index)
    {
        var shop = ModManager.instance;
        if (shop == null) return;
        shop.selectedPaintIndex = index;
        string carID = CarID(World);
        shop.ApplyColorToGlasses(carID, pickedColorForGlasses);
        shop.currentMirrorColor = pickedColorForGlasses;
        if (index == FreeGlassSwatch)
        {
            World.Preferences.SetInt(ProgressKeys.PaintUnlocked(carID, FreeGlassSwatch), 1);
            World.Preferences.Save();
        }
        GarageManager.instance?.SetMirrorPaintUi();
    }

    public void ChooseColorForShadows(int index)
    {
        var shop = ModManager.instance;
        if (shop == null) return;
        shop.selectedPaintIndex = index;
        shop.ApplyColorToShadow(CarID(World), pickedColorForShadow);
        shop.currentShadowColor = pickedColorForShadow;
        GarageManager.instance?.SetShadowPaintUi();
    }
}
