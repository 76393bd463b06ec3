/*
 * Sets up a world with physics for the tests and advances it in fixed steps, so a run does not
 * depend on real time. Tests place objects with the builders, call Steps or Seconds, and then read
 * the bodies or the log; nothing moves between those calls. VectorAssert compares the resulting
 * vectors.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Engine.Tests.Physics;

/// <summary>A headless world with physics and a few builders for the usual test objects.
/// Each <see cref="Steps"/> call runs whole frames of exactly one physics step.</summary>
public sealed class PhysicsFixture
{
    public readonly World World = new();
    public readonly PhysicsWorld Physics;

    /// <summary>
    /// The World initializer runs before this body, so the world exists when its physics is looked
    /// up.
    /// </summary>
    public PhysicsFixture() => Physics = PhysicsWorld.Of(World);

    public float Step => World.Time.FixedStep;

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) World.Step(Step);
    }

    /// <summary>
    /// Rounds because the division can land just under a whole number, where a plain cast would
    /// lose a step. Less than half a step runs nothing.
    /// </summary>
    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Step));

    public BoxCollider StaticBox(Vector3 position, Vector3 size, string name = "Wall", Quaternion? rotation = null)
    {
        // Gets no RigidBody, which is what makes it static.
        var obj = World.CreateObject(name, position);
        if (rotation is { } r) obj.Transform.Rotation = r;
        return obj.AddComponent<BoxCollider>(b => b.Size = size);
    }

    public BoxCollider Ground(float top = 0f, float half = 50f) =>
        StaticBox(new Vector3(0, top - 0.5f, 0), new Vector3(2 * half, 1f, 2 * half), "Ground");

    /// <summary>A dynamic box with gravity off unless asked (most tests want exact numbers).</summary>
    public RigidBody Box(Vector3 position, float mass = 1f, Vector3? size = null, bool gravity = false, string name = "Box")
    {
        var obj = World.CreateObject(name, position);
        var body = obj.AddComponent<RigidBody>(b => { b.Mass = mass; b.UseGravity = gravity; b.AngularDrag = 0f; });
        obj.AddComponent<BoxCollider>(b => b.Size = size ?? Vector3.One);
        return body;
    }

    public RigidBody Ball(Vector3 position, float radius = 0.5f, float mass = 1f, bool gravity = false, string name = "Ball")
    {
        var obj = World.CreateObject(name, position);
        var body = obj.AddComponent<RigidBody>(b => { b.Mass = mass; b.UseGravity = gravity; b.AngularDrag = 0f; });
        obj.AddComponent<SphereCollider>(s => s.Radius = radius);
        return body;
    }

    public int Warnings => World.Log.Count(Diagnostics.LogLevel.Warning);

    public bool Logged(string fragment)
    {
        // Searches only what Recent returns, and the match is case-sensitive.
        foreach (var e in World.Log.Recent()) if (e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }
}

public static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // Measures the distance between the points, not the components one by one. A NaN fails,
        // since it compares false with the tolerance.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
    }
}
