using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.City;

/// <summary>
/// The few shapes a district is made of. Everything here is static: drawn through the renderer's
/// static batches (one merged mesh per material) and, where it is solid, a static collider on the
/// default layer tagged "Ground", which the wheel probes, the chase camera and missiles all see.
/// </summary>
internal static class DistrictKit
{
    public const string GroundTag = "Ground";

    /// <summary>A solid box standing on <paramref name="basePoint"/> (the middle of its bottom face).</summary>
    public static SceneObject Block(SceneObject parent, string name, Vector3 basePoint, Vector3 size, Material material,
        float headingDegrees = 0f, bool solid = true, float friction = 0.6f)
    {
        var rotation = MathHelpers.RotationFromEuler(0f, headingDegrees, 0f);
        return Box(parent, name, basePoint + Vector3.Transform(new Vector3(0f, size.Y * 0.5f, 0f), rotation), size, rotation, material, solid, friction);
    }

    /// <summary>A box by its centre and rotation.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector3 center, Vector3 size, Quaternion rotation, Material material,
        bool solid = true, float friction = 0.6f)
    {
        var obj = parent.AddChild(name, center);
        obj.Transform.LocalRotation = rotation;
        obj.Tag = GroundTag;
        obj.Layer = PhysicsLayers.Default;
        var look = obj.AddChild("Look");
        look.Transform.LocalScale = size;
        look.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Box); m.sharedMaterial = material; m.isStatic = true; });
        if (solid) obj.AddComponent<BoxCollider>(b => { b.Size = size; b.Friction = friction; });
        return obj;
    }

    /// <summary>A flat painted strip lying on a surface at height <paramref name="y"/> (drawn only).</summary>
    public static void Paint(SceneObject parent, string name, Vector3 center, float width, float length, Material material,
        float headingDegrees = 0f)
    {
        var obj = parent.AddChild(name, center);
        obj.Transform.LocalRotation = MathHelpers.RotationFromEuler(0f, headingDegrees, 0f);
        obj.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.Plane(width, length);
            m.sharedMaterial = material;
            m.isStatic = true;
            m.castShadows = false;
        });
    }

    /// <summary>
    /// A straight ramp rising at <paramref name="angleDegrees"/> along its heading, its top surface
    /// starting flush with the ground at <paramref name="foot"/> and <paramref name="length"/> metres
    /// long up the slope. Returns the height of its top edge.
    /// </summary>
    public static float Ramp(SceneObject parent, string name, Vector3 foot, float angleDegrees, float length, float width,
        Material material, float headingDegrees = 0f, float thickness = 0.8f)
    {
        var rotation = MathHelpers.RotationFromEuler(-angleDegrees, headingDegrees, 0f);
        var center = foot + Vector3.Transform(new Vector3(0f, -thickness * 0.5f, length * 0.5f), rotation);
        Box(parent, name, center, new Vector3(width, thickness, length), rotation, material);
        return foot.Y + MathF.Sin(angleDegrees * MathHelpers.Deg2Rad) * length;
    }

    /// <summary>Horizontal distance covered by a ramp of this angle and slope length.</summary>
    public static float RampRun(float angleDegrees, float length) => MathF.Cos(angleDegrees * MathHelpers.Deg2Rad) * length;

    /// <summary>A round post (lamp, bollard, tree trunk): drawn as a cylinder, solid as a box.</summary>
    public static SceneObject Post(SceneObject parent, string name, Vector3 basePoint, float radius, float height, Material material,
        bool solid = true)
    {
        var obj = parent.AddChild(name, basePoint + new Vector3(0f, height * 0.5f, 0f));
        obj.Tag = GroundTag;
        var look = obj.AddChild("Look");
        look.Transform.LocalScale = new Vector3(radius * 2f, height, radius * 2f);
        look.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(PrimitiveShape.Cylinder); m.sharedMaterial = material; m.isStatic = true; });
        if (solid) obj.AddComponent<BoxCollider>(b => b.Size = new Vector3(radius * 1.8f, height, radius * 1.8f));
        return obj;
    }

    /// <summary>A drawn-only ball (a tree's crown, a lamp's globe).</summary>
    public static void Ball(SceneObject parent, string name, Vector3 center, Vector3 size, Material material, bool castShadows = true)
    {
        var obj = parent.AddChild(name, center);
        obj.Transform.LocalScale = size;
        obj.AddComponent<MeshDrawer>(m =>
        {
            m.mesh = Primitives.Shared(PrimitiveShape.Sphere);
            m.sharedMaterial = material;
            m.isStatic = true;
            m.castShadows = castShadows;
        });
    }
}
