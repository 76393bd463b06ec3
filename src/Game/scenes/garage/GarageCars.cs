using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.Vehicles.Cars;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Scenes.Garage;

/// <summary>
/// The garage's side of a player's car: its modification component (paint swatches, tints, rims,
/// plates, suspension and the performance ranges) and the tinted glow under it. The same fitting is
/// given to the car in the garage and in the city, so a car drives there as it was set up here.
/// </summary>
public static class GarageCars
{
    public const int SwatchCount = 17;

    /// <summary>The paint swatches, one index space for body paint, glass and glow.</summary>
    public static readonly Color[] Palette =
    [
        new(0.95f, 0.95f, 0.96f), new(0.06f, 0.06f, 0.07f), new(0.8f, 0.08f, 0.08f), new(0.1f, 0.25f, 0.75f),
        new(0.92f, 0.76f, 0.1f), new(0.12f, 0.55f, 0.22f), new(0.95f, 0.45f, 0.05f), new(0.45f, 0.15f, 0.65f),
        new(0.7f, 0.72f, 0.75f), new(0.05f, 0.6f, 0.6f), new(0.95f, 0.4f, 0.65f), new(0.55f, 0.85f, 0.15f),
        new(0.08f, 0.1f, 0.3f), new(0.45f, 0.08f, 0.12f), new(0.85f, 0.65f, 0.25f), new(0.45f, 0.7f, 0.95f),
        new(0.22f, 0.23f, 0.25f),
    ];

    /// <summary>Each garage car's factory swatch (its own paint takes that slot of its palette).</summary>
    private static readonly int[] FactorySwatch = [4, 2, 3, 5, 13, 6, 0, 9];

    public static int FactorySwatchOf(int carIndex) => FactorySwatch[Math.Clamp(carIndex, 0, FactorySwatch.Length - 1)];

    /// <summary>Gives a car template (of garage car <paramref name="index"/>) its modification component.</summary>
    public static ModApplier Fit(SceneObject car, CarModel model, int index)
    {
        var look = car.GetComponent<CarLook>();
        var controller = car.GetComponent<CarController>();
        int factory = FactorySwatchOf(index);
        var colours = (Color[])Palette.Clone();
        colours[factory] = model.Paint;

        // the glow: a soft tinted disc just above the ground under the car
        var shadow = car.Transform.ChildCount > 5 ? car.Transform.GetChild(5).Object : car;
        var glowMaterial = Material.Transparent(new Color(0f, 0f, 0f, ModApplier.TintAlpha), name: model.Name + "Glow");
        var glow = shadow.AddChild("ShadowTint", new Vector3(0f, 0.01f, 0f));
        glow.Transform.LocalScale = new Vector3(MathF.Max(model.Size.Y, 1f) * 1.25f, 1f, model.Size.X * 1.05f);
        glow.AddComponent<MeshDrawer>(d => { d.mesh = GlowDisc.Value; d.sharedMaterial = glowMaterial; });

        float front = controller?.FrontLeftWheel?.suspensionDistance ?? 0.2f;
        float rear = controller?.RearLeftWheel?.suspensionDistance ?? 0.2f;
        var glass = look?.glass;
        return car.AddComponent<ModApplier>(m =>
        {
            m.carID = model.Name;
            m.bodyColors = colours;
            m.colorIndex = factory;
            m.paintMaterial = look?.paint;
            m.glassesMat = glass;
            m.defaultGlassesColor = (glass?.Color ?? new Color(0.12f, 0.16f, 0.22f)).WithAlpha(ModApplier.TintAlpha);
            m.shadowMat = glowMaterial;
            m.defaultshadowColor = new Color(0f, 0f, 0f, ModApplier.TintAlpha);
            m.wheels = look?.wheels ?? [];
            m.plates = look?.plates ?? [];
            m.defSuspFront = m.currentSuspFront = front;
            m.defSuspRear = m.currentSuspRear = rear;
            m.maxSuspFront = front * 3f;
            m.maxSuspRear = rear * 3f;
        });
    }

    private static readonly Lazy<Mesh> GlowDisc = new(() => Primitives.SoftDisc(0.5f, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 0)));
}
