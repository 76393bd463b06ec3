using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.City;

/// <summary>
/// Loose things to knock over: traffic cones, road barriers and wheelie bins, each a light rigid
/// body that rests asleep (<see cref="CarProp"/>) until something hits it. Cones mark the crossings
/// and a slalom on the west side of the boulevard, barriers close part of a cross street, bins stand
/// on the pavements.
/// </summary>
public static class Props
{
    private static readonly Material ConeOrange = Material.Lit(new Color(1f, 0.45f, 0.08f), "ConeOrange");
    private static readonly Material ConeWhite = Material.Lit(new Color(0.95f, 0.95f, 0.95f), "ConeWhite");
    private static readonly Material BarrierRed = Material.Lit(new Color(0.85f, 0.15f, 0.12f), "BarrierRed");
    private static readonly Material BarrierWhite = Material.Lit(new Color(0.93f, 0.93f, 0.93f), "BarrierWhite");
    private static readonly Material BinGreen = Material.Lit(new Color(0.16f, 0.36f, 0.22f), "BinGreen");

    public static SceneObject Build(World world) => Build(world, District.Plan);

    /// <summary>The props along the main street of <paramref name="plan"/>.</summary>
    public static SceneObject Build(World world, CityPlan plan)
    {
        var props = world.CreateObject("Props");
        var boulevard = plan.Street(FirstDistrictPlan.Boulevard);
        float half = boulevard.HalfWidth;
        var crossings = plan.StreetsOf(StreetKind.CrossStreet).ToArray();
        int n = 0;
        // a slalom of cones on the west half of the boulevard, between the first two crossings
        for (int i = 0; i < 8; i++)
            Cone(props, $"Cone{n++}", new Vector3(-7.5f + (i % 2) * 2f, 0f, crossings[0].From.Y + 20f + i * 9f));
        // cones across the mouths of the cross streets, at the pavement's edge
        foreach (var cross in crossings)
            foreach (float side in new[] { -1f, 1f })
                Cone(props, $"Cone{n++}", new Vector3(side * (half + 3f), 0f, cross.From.Y + cross.HalfWidth - 1.5f));
        // barriers half closing the east part of the first cross street
        for (int i = 0; i < 4; i++)
            Barrier(props, $"Barrier{i}", new Vector3(half + 12f, 0f, crossings[0].From.Y - 4.5f + i * 3f), 90f);
        // bins along the east pavement
        for (int i = 0; i < 8; i++)
            Bin(props, $"Bin{i}", new Vector3(half + 2.2f, plan.KerbHeight, boulevard.From.Y + 40f + i * 55f));
        return props;
    }

    private static SceneObject Loose(SceneObject parent, string name, Vector3 basePoint, float halfHeight, float mass, float shadow, float heading = 0f)
    {
        var obj = parent.AddChild(name, basePoint + new Vector3(0f, halfHeight, 0f));
        obj.Transform.LocalRotation = MathHelpers.RotationFromEuler(0f, heading, 0f);
        obj.AddComponent<RigidBody>(b => { b.Mass = mass; b.AngularDrag = 0.4f; b.Drag = 0.05f; });
        // a soft shadow that goes with it when it is knocked about
        obj.AddComponent<BlobShadow>(b => { b.size = shadow; b.opacity = 0.45f; b.fadeHeight = 3f; });
        return obj;
    }

    private static void Look(SceneObject obj, PrimitiveShape shape, Vector3 center, Vector3 scale, Material material)
    {
        var look = obj.AddChild("Look", center);
        look.Transform.LocalScale = scale;
        look.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(shape); m.sharedMaterial = material; });
    }

    public static SceneObject Cone(SceneObject parent, string name, Vector3 basePoint)
    {
        var cone = Loose(parent, name, basePoint, 0.38f, 4f, shadow: 0.75f);
        cone.AddComponent<CylinderCollider>(c => { c.Radius = 0.2f; c.Height = 0.76f; c.Friction = 0.6f; });
        cone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.5f, 0.05f, 0.5f); c.Center = new Vector3(0f, -0.355f, 0f); });
        Look(cone, PrimitiveShape.Box, new Vector3(0f, -0.355f, 0f), new Vector3(0.5f, 0.05f, 0.5f), ConeOrange);
        Look(cone, PrimitiveShape.Cylinder, new Vector3(0f, -0.12f, 0f), new Vector3(0.34f, 0.42f, 0.34f), ConeOrange);
        Look(cone, PrimitiveShape.Cylinder, new Vector3(0f, 0.12f, 0f), new Vector3(0.24f, 0.1f, 0.24f), ConeWhite);
        Look(cone, PrimitiveShape.Cylinder, new Vector3(0f, 0.26f, 0f), new Vector3(0.16f, 0.22f, 0.16f), ConeOrange);
        cone.AddComponent<CarProp>();
        return cone;
    }

    public static SceneObject Barrier(SceneObject parent, string name, Vector3 basePoint, float heading)
    {
        var barrier = Loose(parent, name, basePoint, 0.5f, 25f, shadow: 2.4f, heading);
        barrier.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2.4f, 1f, 0.5f); c.Friction = 0.6f; });
        for (int i = 0; i < 4; i++)
            Look(barrier, PrimitiveShape.Box, new Vector3(-0.9f + i * 0.6f, 0.15f, 0f), new Vector3(0.6f, 0.5f, 0.12f), i % 2 == 0 ? BarrierRed : BarrierWhite);
        foreach (float x in new[] { -1.1f, 1.1f })
            Look(barrier, PrimitiveShape.Box, new Vector3(x, -0.2f, 0f), new Vector3(0.1f, 0.6f, 0.5f), BarrierWhite);
        barrier.AddComponent<CarProp>();
        return barrier;
    }

    public static SceneObject Bin(SceneObject parent, string name, Vector3 basePoint)
    {
        var bin = Loose(parent, name, basePoint, 0.55f, 15f, shadow: 1.1f);
        bin.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.6f, 1.1f, 0.7f); c.Friction = 0.6f; });
        Look(bin, PrimitiveShape.Box, Vector3.Zero, new Vector3(0.6f, 1.1f, 0.7f), BinGreen);
        Look(bin, PrimitiveShape.Box, new Vector3(0f, 0.58f, 0f), new Vector3(0.64f, 0.06f, 0.74f), BinGreen);
        bin.AddComponent<CarProp>();
        return bin;
    }
}
