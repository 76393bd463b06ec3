/*
 * Builds the saloon shape that stands parked along the kerbs and also serves as the body look of
 * the moving cars in CityTraffic. ParkedCar places an object, picks a paint, has Shape fill a mesh
 * around the local origin, and adds one box collider. Shape knows nothing of the scene, so ground
 * must stay at local height 0.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using static CityRush.Game.Scenes.City.ShapeKit;

namespace CityRush.Game.Scenes.City;

/// <summary>Parked cars: a body, a cabin with its windows, wheels and a soft shadow, as one static mesh with a solid box.</summary>
internal static class CityVehicles
{
    /// <summary>
    /// White, as the paint is carried in the mesh's colours; cars of different paints can then
    /// share one material.
    /// </summary>
    private static readonly Material Painted = Material.Lit(Color.white, "ParkedCars");
    /// <summary>
    /// The pick depends on the array's length and order, so changing either repaints the cars of a
    /// given seed.
    /// </summary>
    public static readonly Color[] CarPaints =
    [
        new(0.72f, 0.1f, 0.1f), new(0.12f, 0.24f, 0.5f), new(0.85f, 0.85f, 0.86f), new(0.1f, 0.1f, 0.11f),
        new(0.5f, 0.52f, 0.55f), new(0.15f, 0.4f, 0.25f), new(0.85f, 0.6f, 0.12f), new(0.35f, 0.2f, 0.12f),
    ];

    public static SceneObject ParkedCar(SceneObject parent, Vector3 foot, float headingDegrees, Random random)
    {
        var obj = parent.AddChild("ParkedCar", foot);
        obj.Transform.LocalRotation = MathHelpers.RotationFromEuler(0f, headingDegrees, 0f);
        obj.Tag = DistrictKit.GroundTag;
        // The same number as CityTraffic.VehicleLayer.
        obj.Layer = 17;
        var paint = CarPaints[random.Next(CarPaints.Length)];
        var mb = new MeshBuilder();
        Shape(mb, paint);
        // Reaches from 0.05 to 1.45 above the foot, one box for body and cabin together.
        obj.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.85f, 1.4f, 4.3f); c.Center = new Vector3(0f, 0.75f, 0f); });
        obj.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("ParkedCar"); m.sharedMaterial = Painted; m.isStatic = true; });
        return obj;
    }

    /// <summary>A saloon about 4.3 m long, nose towards +Z.</summary>
    public static void Shape(MeshBuilder mb, Color paint)
    {
        // CityTraffic scales this shape by width / 1.85 and length / 4.3, so a change of its
        // overall size must be matched there.
        var glass = new Color(0.16f, 0.2f, 0.25f);
        var tyre = new Color(0.07f, 0.07f, 0.08f);
        // shadow first, under everything
        int c = mb.AddVertex(new Vector3(0f, 0.01f, 0f), Vector3.UnitY, default, Color32.From(new Color(0.12f, 0.12f, 0.13f)));
        int first = -1, prev = -1;
        // Sixteen rim points form an ellipse wider and longer than the body, so the shadow shows
        // around it; the loop makes 15 triangles and the line after it closes the ring.
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.Tau / 16;
            int v = mb.AddVertex(new Vector3(MathF.Cos(a) * 1.25f, 0.01f, MathF.Sin(a) * 2.5f), Vector3.UnitY, default, Color32.From(new Color(0.35f, 0.35f, 0.36f)));
            if (prev >= 0) mb.AddTriangle(c, prev, v, Vector3.UnitY); else first = v;
            prev = v;
        }
        mb.AddTriangle(c, prev, first, Vector3.UnitY);
        Box(mb, new Vector3(0f, 0.62f, 0f), new Vector3(1.8f, 0.62f, 4.25f), paint);
        // The cabin sinks 2 cm into the body, whose top is at 0.93, and the roof overlaps it in
        // turn, leaving no gaps.
        Box(mb, new Vector3(0f, 1.16f, -0.25f), new Vector3(1.6f, 0.5f, 2.1f), glass);
        Box(mb, new Vector3(0f, 1.43f, -0.25f), new Vector3(1.5f, 0.06f, 1.9f), paint);
        // Pale lamps mark the nose and red ones the tail, each standing 2.5 cm out of the body.
        Box(mb, new Vector3(0f, 0.6f, 2.13f), new Vector3(1.5f, 0.16f, 0.04f), new Color(0.95f, 0.95f, 0.85f));
        Box(mb, new Vector3(0f, 0.62f, -2.13f), new Vector3(1.5f, 0.14f, 0.04f), new Color(0.7f, 0.08f, 0.06f));
        // Centred at half their height, so the tyres touch the ground at 0.
        foreach (float x in new[] { -0.85f, 0.85f })
            foreach (float z in new[] { -1.35f, 1.35f })
                Box(mb, new Vector3(x, 0.33f, z), new Vector3(0.26f, 0.66f, 0.66f), tyre);
    }
}
