using CityRush.Engine.Core;

namespace CityRush.Platform.Vehicles;

/// <summary>
/// The car package's scene-wide state: the active player vehicle — the player's car from the moment
/// it is activated on, and kept after the player leaves it (the world triggers test against it).
/// </summary>
public sealed class VehicleManager : IEngineSystem
{
    public CarController? activePlayerVehicle;

    public static VehicleManager Of(World world) => world.GetSystem<VehicleManager>() ?? world.AddSystem(new VehicleManager());

    public void SceneUnloading(World world, int buildIndex) => activePlayerVehicle = null;
}
