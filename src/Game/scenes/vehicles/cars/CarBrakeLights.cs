using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Scenes.Vehicles.Cars;

/// <summary>Lights the car's tail lights while it brakes. Copies of one template share their
/// materials, so each car takes its own copy of the tail-light material on waking: only this car's
/// lights change.</summary>
public sealed class CarBrakeLights : Component
{
    public Material? tailLights;
    public Color dim = CarMaterials.TailLightDim, lit = CarMaterials.TailLightLit;

    private CarController? _car;
    private bool _on;

    protected override void OnWake()
    {
        _car = GetComponent<CarController>();
        if (tailLights == null) return;
        var shared = tailLights;
        tailLights = shared.Clone();
        foreach (var drawer in Object.GetComponentsInChildren<MeshDrawer>(includeInactive: true))
            if (drawer.sharedMaterial == shared) drawer.sharedMaterial = tailLights;
    }

    protected override void OnFrame()
    {
        bool on = _car != null && _car.IsBraking && _car.Enabled;
        if (on == _on || tailLights == null) return;
        _on = on;
        tailLights.Color = on ? lit : dim;
    }
}
