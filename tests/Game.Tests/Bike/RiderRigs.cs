using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Scenes.Vehicles;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>Bikes with their rider and crash templates, as the gameplay scene builds them.</summary>
public static class RiderRigs
{
    public static readonly RiderLook Look = new(new Color(0.7f, 0.1f, 0.1f), Color.white);

    /// <summary>A settled street bike with its rider, its crash and (optionally) its chase camera.</summary>
    public static BikeRig Ridden(bool camera = false, Vector3? at = null, bool ground = true)
    {
        var rig = new BikeRig(camera: camera, at: at, ground: ground, beforeClone: t =>
        {
            RiderTemplate.AddTo(t, Look);
            CrashTemplates.AddTo(t, Look);
        });
        CrashTemplates.SetUpLayers(rig.World);
        return rig;
    }

    public static RagdollActivator Crash(this BikeRig rig) => rig.Root.GetComponent<RagdollActivator>()!;

    public static BikerAnimationController Rider(this BikeRig rig) => rig.Root.GetComponentInChildren<BikerAnimationController>(includeInactive: true)!;

    /// <summary>A static wall across the bike's path with its face <paramref name="gap"/> metres ahead of the bike's front.</summary>
    public static BoxCollider WallAhead(this BikeRig rig, float gap, float direction = 1f)
    {
        // the body's capsule reaches 0.5 m ahead of and behind the bike's origin
        float face = rig.Root.Transform.Position.Z + direction * (0.5f + gap);
        var wall = rig.World.CreateObject("Wall", new Vector3(0f, 2f, face + direction * 1f));
        return wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(12f, 4f, 2f));
    }

    /// <summary>Objects in the world (active or not) carrying a component of the type.</summary>
    public static int CountInWorld<T>(World world) where T : class => world.FindComponents<T>(includeInactive: true).Length;

    /// <summary>The ragdolls out in the world: rider ragdolls and loose bikes shown (the hidden copies
    /// kept for the next crash are not out).</summary>
    public static (int riders, int wrecks) Clones(World world)
    {
        int riders = world.FindComponents<RagdollReference>(includeInactive: true).Count(r => r.Object.ActiveInHierarchy);
        int wrecks = 0;
        foreach (var root in world.Roots) if (!root.IsDestroyed && root.ActiveInHierarchy && root.Name.EndsWith("Wreck", StringComparison.Ordinal)) wrecks++;
        return (riders, wrecks);
    }

    public static Transform Bone(this Animator animator, HumanBone bone) => animator.GetBoneTransform(bone)!;
}
