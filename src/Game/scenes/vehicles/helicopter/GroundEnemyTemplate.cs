using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Platform.Navigation;
using Zeffrin;

namespace CityRush.Game.Scenes.Vehicles.Helicopter;

/// <summary>
/// The helicopter's ground enemy, a missile carrier, as a template. Root "GroundEnemy": tag "Enemy",
/// the main collider (static: the navigation agent moves the object), the enemy, its agent and its
/// radar item. Its visible parts are the debris: chassis, two tracks and the turret (the turning
/// launcher, with the launch point at its barrel's end), each a kinematic body with an "Enemy"
/// collider that is off until the enemy blows apart. A red marker floats above it.
/// </summary>
public static class GroundEnemyTemplate
{
    private static readonly Material Armour = Material.Lit(new Color(0.42f, 0.4f, 0.3f), "EnemyArmour");
    private static readonly Material Tracks = Material.Lit(new Color(0.12f, 0.12f, 0.12f), "EnemyTracks");
    private static readonly Material Marker = Material.Unlit(new Color(1f, 0.15f, 0.1f), "EnemyMarker");

    public static SceneObject Build(HeliWeapons weapons)
    {
        var root = new SceneObject("GroundEnemy") { Tag = HeliTags.Enemy, Layer = HeliLayers.GroundEnemies };
        var main = root.AddComponent<BoxCollider>(b => { b.Center = new Vector3(0f, 1.1f, 0f); b.Size = new Vector3(3.2f, 2.2f, 5f); });
        var debris = new List<Collider>();
        Debris(root, "Chassis", new(0f, 0.9f, 0f), new(2.6f, 1f, 4.6f), Armour, debris);
        Debris(root, "TrackLeft", new(-1.45f, 0.45f, 0f), new(0.5f, 0.9f, 5f), Tracks, debris);
        Debris(root, "TrackRight", new(1.45f, 0.45f, 0f), new(0.5f, 0.9f, 5f), Tracks, debris);
        var turret = Debris(root, "Turret", new(0f, 1.75f, -0.3f), new(1.8f, 0.7f, 2.2f), Armour, debris);
        // the launcher's tube: a part of the turret's body, aimed along its forward axis
        var tube = turret.AddChild("Tube", new Vector3(0.5f, 0.35f, 0.9f));
        tube.Transform.LocalScale = new Vector3(0.5f, 0.5f, 2.4f);
        tube.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Box); m.sharedMaterial = Tracks; });
        var firingPoint = turret.AddChild("Firing_Point", new Vector3(0.5f, 0.35f, 2.4f));
        var marker = root.AddChild("SpritePointer", new Vector3(0f, 5.5f, 0f));
        marker.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        marker.Transform.LocalRotation = MathHelpers.RotationFromEuler(45f, 0f, 45f);
        marker.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Box); m.sharedMaterial = Marker; m.castShadows = false; });

        root.AddComponent<NavigationAgent>(a => { a.speed = 4f; a.angularSpeed = 90f; a.stoppingDistance = 3f; a.radius = 4f; });
        root.AddComponent<EnemyAI>(e =>
        {
            e.EnemyMissile = weapons.EnemyMissile;
            e.Firing_Point = firingPoint.Transform;
            e.MissileLauncher = turret.Transform;
            e.SpritePointer = marker;
            e.MainCollider = main;
            e.colliders = debris;
            e.isPatrolling = true;
            // a wide spread: a helicopter on the move is hit now and then, not every other missile
            e.Accuracy = 1f;
            e.explosionTemplate = weapons.Explosion;
        });
        root.AddComponent<RadarItem>(r => r.TargetType = RadarTargetType.Enemy);
        return root;
    }

    private static SceneObject Debris(SceneObject root, string name, Vector3 at, Vector3 size, Material material, List<Collider> colliders)
    {
        var part = root.AddChild(name, at);
        part.Tag = HeliTags.Enemy;
        part.Layer = HeliLayers.GroundEnemies;
        var look = part.AddChild("Look");
        look.Transform.LocalScale = size;
        look.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Box); m.sharedMaterial = material; });
        var collider = part.AddComponent<BoxCollider>(b => b.Size = size);
        collider.Enabled = false;
        colliders.Add(collider);
        part.AddComponent<RigidBody>(r => { r.Mass = 2f; r.IsKinematic = true; r.UseGravity = false; });
        return part;
    }
}
