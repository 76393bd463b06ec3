using System.Collections;
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Engine.Timing;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Scenes.Vehicles;
using Velka;

namespace CityRush.Game.Scenes.Dev;

/// <summary>
/// The bike on its own (shown with --bike-test): flat ground with a jump, the street bike to ride
/// (WASD, Space hand brake, Left Shift wheelie, C camera) with its on-screen buttons, and
/// the dirt bike parked beside it. With a demo ride the street bike rides itself through a short
/// loop by pressing its own on-screen buttons: away over the jump, turns, a hard stop, a burnout, a wheelie.
/// </summary>
public static class BikeTestScene
{
    public const string Name = "BikeTest";

    /// <summary>A light haze over the open ground.</summary>
    private static readonly SkyPreset Sky = new()
    {
        Fog = true, FogDensity = 0.006f, FogColor = new Color(0.72f, 0.78f, 0.86f), Horizon = null,
        Ambient = AmbientMode.Trilight, SunIntensity = 1.1f,
    };

    public static void Build(World world) => Build(world, demoRide: false);

    public static void BuildWithDemoRide(World world) => Build(world, demoRide: true);

    public static VelkaBikeController Build(World world, bool demoRide)
    {
        RenderSystem.Of(world).Environment.Apply(world, Sky);

        BikeTestGround.Flat(world, 800f);
        BikeTestGround.Ramp(world, new Vector3(0f, 0f, 70f), 14f, 9f, width: 6f, name: "Jump");
        BuildLaneMarks(world);

        var marks = BikeTemplates.SkidmarksTemplate();
        var smoke = BikeTemplates.TireSmokeTemplate();
        var street = world.Clone(BikeTemplates.Bike(world, BikeTemplates.StreetBike, marks, smoke),
            new Vector3(0f, BikeTemplates.RestHeight, 0f), Quaternion.Identity);
        var rider = street.GetComponent<VelkaBikeController>()!;
        TouchButtons.Build(world, rider.bikeInput);

        var parked = BikeTemplates.Bike(world, BikeTemplates.DirtBike, marks, smoke, withCamera: false);
        parked.GetComponent<VelkaBikeController>()!.bikeInput = new BikeInput(); // no keys: it stays put
        world.Clone(parked, new Vector3(-3f, BikeTemplates.RestHeight, 1f), MathHelpers.RotationFromEuler(0f, 20f, 0f));

        if (demoRide) street.AddComponent<BikeDemoRide>(d => d.bike = rider);
        return rider;
    }

    private static void BuildLaneMarks(World world)
    {
        var paint = Material.Unlit(new Color(0.9f, 0.9f, 0.85f), "LanePaint");
        for (int i = -10; i < 40; i++)
        {
            var dash = world.CreateObject("LaneDash", new Vector3(3.5f, 0.005f, i * 8f));
            dash.Transform.LocalScale = new Vector3(0.15f, 1f, 3f);
            dash.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Plane); m.sharedMaterial = paint; m.isStatic = true; });
        }
    }
}
