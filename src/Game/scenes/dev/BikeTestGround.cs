using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.Dev;

/// <summary>Plain ground for trying bikes: a flat square whose top is at height 0, and straight ramps
/// standing on it. Both are static colliders on the default layer, so the wheel probes and the chase
/// camera's ground probe see them.</summary>
public static class BikeTestGround
{
    public static SceneObject Flat(World world, float size = 600f, string name = "FlatGround")
    {
        var ground = world.CreateObject(name, new Vector3(0f, -0.5f, 0f));
        ground.Layer = PhysicsLayers.Default;
        ground.AddComponent<BoxCollider>(b => { b.Size = new Vector3(size, 1f, size); b.Friction = 0.6f; });
        var look = ground.AddChild("Surface", new Vector3(0f, 0.5f, 0f));
        look.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.Plane(size, size, 24);
            m.sharedMaterial = Material.Lit(new Color(0.32f, 0.34f, 0.36f), "TestGround");
            m.isStatic = true;
        });
        return ground;
    }

    /// <summary>A ramp rising at <paramref name="angleDegrees"/> along the heading, its lower edge at
    /// <paramref name="foot"/> (on the ground) and its top <paramref name="length"/> metres up the slope.</summary>
    public static SceneObject Ramp(World world, Vector3 foot, float angleDegrees, float length, float width = 5f,
        float headingDegrees = 0f, string name = "Ramp")
    {
        const float thickness = 0.6f;
        var rotation = MathHelpers.RotationFromEuler(-angleDegrees, headingDegrees, 0f);
        // the top face's lower edge sits on the foot point
        var centre = foot - Vector3.Transform(new Vector3(0f, thickness * 0.5f, -length * 0.5f), rotation);
        var ramp = world.CreateObject(name, centre);
        ramp.Transform.Rotation = rotation;
        ramp.Layer = PhysicsLayers.Default;
        var size = new Vector3(width, thickness, length);
        ramp.AddComponent<BoxCollider>(b => { b.Size = size; b.Friction = 0.6f; });
        ramp.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.Box(size);
            m.sharedMaterial = Material.Lit(new Color(0.62f, 0.5f, 0.3f), "TestRamp");
        });
        return ramp;
    }

    /// <summary>Height of a ramp's top surface at the given distance up its slope from the foot.</summary>
    public static float RampHeightAt(float angleDegrees, float distanceAlongSlope) =>
        MathF.Sin(angleDegrees * MathHelpers.Deg2Rad) * distanceAlongSlope;
}
