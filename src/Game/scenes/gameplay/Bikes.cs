using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.Vehicles;
using Velka;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// The player's bikes in the district: each bike template gets its rider, its crash templates and
/// the reset key, and a copy of each stands at the spawn point (the bikes' parent, so the reset
/// button puts a bike back there). The switcher on the bike canvas keeps one of them out.
/// </summary>
public static class Bikes
{
    public const string SpawnName = "BikeSpawn";

    /// <summary>The riders' suits, in the order of <see cref="BikeTemplates.Models"/>.</summary>
    private static readonly (Color suit, Color trim)[] Suits =
    [
        (new Color(0.72f, 0.1f, 0.12f), new Color(0.95f, 0.95f, 0.97f)),
        (new Color(0.16f, 0.5f, 0.2f), new Color(0.98f, 0.8f, 0.12f)),
    ];

    /// <summary>Builds the bikes at the spawn point and returns them in switching order.</summary>
    public static List<VelkaBikeController?> Build(World world, Vector3 spawnPoint, float heading = 0f)
    {
        CrashTemplates.SetUpLayers(world);
        var skidmarks = BikeTemplates.SkidmarksTemplate();
        var smoke = BikeTemplates.TireSmokeTemplate();
        var spawn = world.CreateObject(SpawnName, spawnPoint + new Vector3(0f, BikeTemplates.RestHeight, 0f));
        spawn.Transform.Rotation = MathHelpers.RotationFromEuler(0f, heading, 0f);

        var bikes = new List<VelkaBikeController?>();
        var models = BikeTemplates.Models;
        for (int i = 0; i < models.Count; i++)
        {
            var template = BikeTemplates.Bike(world, models[i], skidmarks, smoke);
            var (suit, trim) = Suits[i % Suits.Length];
            var look = new RiderLook(suit, trim);
            RiderTemplate.AddTo(template, look, world.Log);
            CrashTemplates.AddTo(template, look);
            AddResetKey(template);
            var bike = world.Clone(template, spawn.Transform);
            bikes.Add(bike.GetComponent<VelkaBikeController>());
        }
        return bikes;
    }

    /// <summary>R stands the bike up on the road (height 0 here) where its rear wheel is.</summary>
    private static void AddResetKey(SceneObject bike)
    {
        var controller = bike.GetComponent<VelkaBikeController>()!;
        bike.AddComponent<BikeResetHandler>(h =>
        {
            h.bikeRb = controller.bikeReferences.BikeRb;
            h.rearWheel = controller.bikeReferences.RearWheel;
            h.groundY = 0f;
            // the bike's origin rests 0.7 m up: put it a little above that and let it settle on its wheels
            h.liftAmount = BikeTemplates.RestHeight + 0.1f;
        });
    }
}
