using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.City;
using Velka;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// The handles of the gameplay scene that more than one builder needs: the scene's root, the city
/// plan, the player's vehicles and their cameras, and the canvases. The scene makes it once the
/// city, the vehicles and the HUD stand; each later builder (the autopilot, and those to come:
/// traffic, the minimap, missions, the other vehicles' screens) wires its own fields from it.
/// </summary>
public sealed record GamePlayWiring(
    SceneObject Root,
    CityPlan City,
    IReadOnlyList<VelkaBikeController?> Bikes,
    Hud.Controls Hud)
{
    /// <summary>The bikes' chase cameras, in switching order.</summary>
    public IEnumerable<CameraController> Cameras =>
        Bikes.Select(b => b?.bikeReferences.cameraController).Where(c => c != null)!;

    /// <summary>The bike's screen: the riding buttons, the dashboard and the recovery buttons.</summary>
    public ScreenCanvas HudCanvas => Hud.Canvas;

    /// <summary>Whose ride the player is on now.</summary>
    public BikeSwitcher Player => Hud.Switcher;
}
