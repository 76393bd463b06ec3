using System.Numerics;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Game.Character;
using CityRush.Game.Scenes.Gameplay;
using com.korvane.games;

namespace CityRush.Game.Scenes.Foot;

/// <summary>
/// The player on foot in "GamePlay": standing beside the bikes at the spawn, facing the training yard
/// behind them, carrying the yard's weapons, with the on-foot screen, the rewind recorder and the
/// F key between walking and riding.
/// </summary>
public static class OnFoot
{
    public sealed record Parts(kvThirdPersonController Player, kvThirdPersonCamera Camera, TrainingYard.Layout Yard,
        FootHud.Parts Hud, FootVehicleSwitch Switch)
    {
        /// <summary>The fighting ground up the boulevard and the lock-on screen.</summary>
        public TrainingSquads.Parts? Squads { get; init; }
    }

    /// <summary>Where the player stands, relative to the bikes' spawn point.</summary>
    public static readonly Vector3 PlayerOffset = new(-2.5f, 0f, -1f);
    /// <summary>Where the fighting ground begins, up the boulevard from the spawn, past the monster truck
    /// parked across the road.</summary>
    public static readonly Vector3 SquadsOffset = new(0f, 0f, 22f);

    public static Parts AddTo(GamePlayWiring scene, Vector3 spawnPoint, CityRush.Game.Scenes.Glue.VehicleSwap? carSwap, bool startOnFoot)
    {
        var world = scene.Root.World!;
        var bikeHud = scene.Hud;
        var yard = TrainingYard.Build(world, spawnPoint + new Vector3(0f, 0f, -4f), headingDegrees: 180f);
        // named as the quality settings look for it, so low-memory devices shorten its view too
        var camera = CharacterBuilder.BuildCamera(world, CityRush.Game.Scenes.Glue.QualityWiring.TpsCameraName);
        var player = CharacterBuilder.BuildPlayer(world, spawnPoint + PlayerOffset, 180f, camera: camera);
        camera.Object.AddComponent<SoundListener>();
        player.Object.AddComponent<RewindController>();
        // knocked out (a long fall, a grenade too close), the player gets up again where it fell
        world.CreateObject("PlayerRespawn").AddComponent<DummyRespawn>(r => { r.dummy = player; r.delay = 4f; });
        var hud = FootHud.Build(world, player);
        foreach (var item in ItemCatalog.All) player.GetComponent<Inventory>()!.AddItem(item.Id);
        var mount = world.CreateObject("OnFootSwitch").AddComponent<FootVehicleSwitch>(m =>
        {
            m.player = player;
            m.playerCamera = camera;
            m.switcher = bikeHud.Switcher;
            m.carSwap = carSwap;
            m.bikeCanvas = bikeHud.Canvas.Object;
            m.footCanvas = hud.Canvas.Object;
            m.startOnFoot = startOnFoot;
            m.ridingAliases = scene.Root.GetComponent<CityRush.Game.Scenes.Glue.KeyAliases>();
        });
        player.Object.AddComponent<kvLockOnShooter>();
        var squads = TrainingSquads.Build(world, spawnPoint + SquadsOffset, 0f, player.Transform, scene.City);
        mount.lockOnCanvas = squads.LockOnHud.Canvas.Object;
        return new Parts(player, camera, yard, hud, mount) { Squads = squads };
    }
}
