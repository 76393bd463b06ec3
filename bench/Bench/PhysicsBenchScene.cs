using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using Jitter2.Collision.Shapes;

using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace CityRush.Bench;

/// <summary>The benchmark scene, built twice from the same numbers: 2,000 static boxes paving a
/// 100 m × 80 m floor and 500 dynamic 1 m boxes dropped on it in layers, once through our layer and
/// once straight into Jitter. Sleep is off on both sides so the work stays the same step after step.</summary>
internal static class PhysicsBenchScene
{
    public const int StaticColumns = 50, StaticRows = 40;   // 2,000
    public const int DynamicColumns = 25, DynamicRows = 20; // 500

    private static Vector3 StaticAt(int i, int j) => new(i * 2f - StaticColumns + 1, -0.5f, j * 2f - StaticRows + 1);

    private static Vector3 DynamicAt(int i, int j) =>
        new(i * 1.6f - DynamicColumns * 0.8f, 0.6f + (i + j) % 4 * 1.2f, j * 1.6f - DynamicRows * 0.8f);

    public static (World world, PhysicsWorld physics) BuildOurs()
    {
        var world = new World();
        var physics = PhysicsWorld.Of(world);
        physics.AllowSleep = false;
        for (int i = 0; i < StaticColumns; i++)
        for (int j = 0; j < StaticRows; j++)
            world.CreateObject("Floor", StaticAt(i, j)).AddComponent<BoxCollider>(b => b.Size = new Vector3(2, 1, 2));
        for (int i = 0; i < DynamicColumns; i++)
        for (int j = 0; j < DynamicRows; j++)
        {
            var obj = world.CreateObject("Crate", DynamicAt(i, j));
            obj.AddComponent<RigidBody>();
            obj.AddComponent<BoxCollider>();
        }
        return (world, physics);
    }

    public static JWorld BuildPlain()
    {
        var world = new JWorld { AllowDeactivation = false };
        for (int i = 0; i < StaticColumns; i++)
        for (int j = 0; j < StaticRows; j++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new BoxShape(2, 1, 2));
            body.Position = StaticAt(i, j);
            body.MotionType = Jitter2.Dynamics.MotionType.Static;
            body.Friction = 0.5f;
        }
        for (int i = 0; i < DynamicColumns; i++)
        for (int j = 0; j < DynamicRows; j++)
        {
            var body = world.CreateRigidBody();
            body.AddShape(new BoxShape(1));
            body.SetMassInertia(1f);
            body.Position = DynamicAt(i, j);
            body.Friction = 0.5f;
        }
        return world;
    }

    /// <summary>Deterministic ray origins over the field, looking down.</summary>
    public static Vector3[] RayOrigins(int count)
    {
        var random = new Random(1234);
        var origins = new Vector3[count];
        for (int k = 0; k < count; k++)
            origins[k] = new Vector3((float)(random.NextDouble() * 60 - 30), 20f, (float)(random.NextDouble() * 50 - 25));
        return origins;
    }

    public static JVector ToJ(Vector3 v) => v;
}
