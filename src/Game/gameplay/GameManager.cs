using CityRush.Engine.Core;
using CityRush.Platform.Minimap;
using CityRush.Platform.PostEffects;

namespace CityRush.Game;

/// <summary>
/// The gameplay scene's mission manager, so far only the part the player's cars reach: the car
/// camera rig, the blur the nitro switches, and the player's vehicles with the selected one's status.
/// The missions themselves come with the mission work.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? instance;

    /// <summary>The car camera rig; the car-player status takes the car camera from it.</summary>
    public SceneObject? carCamera;
    public MobilePostProcessing? mobilePPS;
    /// <summary>The player's vehicles, one per garage index.</summary>
    public SceneObject[] playercar = [];
    /// <summary>Status of the selected vehicle.</summary>
    public Player? player;
    /// <summary>The minimap's route; a mission points it at its destination.</summary>
    public MinimapRoute? minimapRoute;

    protected override void OnWake()
    {
        if (!Singleton.IsLive(instance)) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Points the minimap route at <paramref name="destination"/>, computes it and shows it
    /// (null takes the route off the map). Without a route component it only logs.</summary>
    public void SetRouteDestination(Transform? destination)
    {
        if (minimapRoute == null || minimapRoute.IsDestroyed) { Log.Warning("No minimap route to point at a destination"); return; }
        minimapRoute.SetDestination(destination);
        minimapRoute.ShowRoute(destination != null);
    }

    /// <summary>The selected vehicle's object, or none when the index is out of the list.</summary>
    public SceneObject? SelectedCar(int index) => index >= 0 && index < playercar.Length ? playercar[index] : null;
}
