using CityRush.Engine.Core;
using CityRush.Platform.Minimap;
using CityRush.Platform.Vehicles;
using Velka;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// Keeps the traffic's spawner and the minimap on whatever the player is now: the helicopter while
/// it is flown, the character on foot while it is shown, else the car being driven, else the bike
/// ridden (the traffic still spawns on the streets below a helicopter). The spawner is moved
/// the way the switching code moves it, by parenting it to the player's body.
/// </summary>
internal sealed class FollowCurrentPlayer : Component
{
    public Transform? spawner;
    public SceneObject? onFoot;
    /// <summary>Says whether the player is on foot (the character may be hidden for other reasons).</summary>
    public Func<bool>? isOnFoot;
    public BikeSwitcher? bikes;
    public MinimapRenderer? minimap;
    public MinimapRoute? route;
    public HeliBoarding? helicopter;

    protected override void OnAfterFrame()
    {
        var target = Current();
        if (target == null) return;
        if (spawner != null && !spawner.Object.IsDestroyed && spawner.Parent != target)
        {
            spawner.SetParent(target, keepWorldPose: false);
            spawner.LocalPosition = default;
        }
        if (minimap != null) minimap.player = target;
        if (route != null) route.from = target;
    }

    private Transform? Current()
    {
        if (helicopter is { Inside: true, helicopter: { IsDestroyed: false } heli }) return heli.Transform;
        bool walking = isOnFoot?.Invoke() ?? (onFoot != null && onFoot.ActiveInHierarchy);
        if (onFoot != null && !onFoot.IsDestroyed && walking) return onFoot.Transform;
        var car = VehicleManager.Of(World).activePlayerVehicle;
        if (car != null && !car.IsDestroyed && car.IsActiveAndEnabled && car.canControl) return car.Transform;
        var bike = bikes?.GetCurrentBike();
        return bike != null && !bike.IsDestroyed ? bike.Transform : null;
    }
}
