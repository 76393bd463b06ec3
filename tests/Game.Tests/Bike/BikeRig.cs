/*
 * Builds a world without a window, installs scripted keys and physics, and clones one bike from a
 * template for the tests to ride. The order in the constructor matters: beforeClone edits the
 * template, so what it adds or sets reaches the bike only because cloning comes afterwards. Tests
 * then hold keys, advance time with Frame, Frames or Run, and read the controller, the body and
 * the Rotator.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Engine.Services;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Vehicles;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>A headless world with flat ground, scripted keys and one bike standing on the ground.</summary>
public sealed class BikeRig
{
    /// <summary>
    /// Shorter than the 0.02 s physics step, so a single default frame may contain no step. Tests
    /// that need exactly one step pass their own frame length.
    /// </summary>
    public const float Dt = 1f / 60f;

    public World World { get; } = new(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
    public ScriptedInput Keys { get; }
    public SceneObject Root { get; }
    public VelkaBikeController Bike { get; }
    public RigidBody Body { get; }
    public BikeReferences Parts => Bike.bikeReferences;
    public BikeInput Controls => Bike.bikeInput;

    public BikeRig(BikeModel? model = null, bool effects = true, bool camera = false, float heading = 0f,
        Vector3? at = null, Action<SceneObject>? beforeClone = null, bool ground = true, float groundSize = 600f)
    {
        Keys = ScriptedInput.Install(World);
        PhysicsWorld.Of(World);
        if (ground) BikeTestGround.Flat(World, groundSize);
        var template = BikeTemplates.Bike(World, model ?? BikeTemplates.StreetBike,
            effects ? BikeTemplates.SkidmarksTemplate() : null, effects ? BikeTemplates.TireSmokeTemplate() : null, withCamera: camera, arrowKeys: true);
        beforeClone?.Invoke(template);
        Root = World.Clone(template, at ?? new Vector3(0f, BikeTemplates.RestHeight, 0f), MathHelpers.RotationFromEuler(0f, heading, 0f));
        Bike = Root.GetComponent<VelkaBikeController>()!;
        Body = Root.GetComponent<RigidBody>()!;
    }

    public void Frame(float dt = Dt) => World.Step(dt);
    public void Frames(int count, float dt = Dt) { for (int i = 0; i < count; i++) World.Step(dt); }
    public void Run(float seconds) => World.Run(seconds, Dt);

    /// <summary>Lets the bike settle on its suspension.</summary>
    public BikeRig Settle(float seconds = 2f) { Run(seconds); return this; }

    public BikeRig Hold(params Key[] keys) { foreach (var k in keys) Keys.Hold(k); return this; }
    public BikeRig Release(params Key[] keys) { foreach (var k in keys) Keys.Release(k); return this; }
    public BikeRig ReleaseAll() { Keys.ReleaseAll(); return this; }

    /// <summary>Heading of the Rotator in degrees, in (−180, 180].</summary>
    public float Heading
    {
        get
        {
            var f = Parts.Rotator!.Forward;
            // With X first, 0 points along +Z and 90 along +X. The value jumps at ±180, so
            // subtracting two readings gives the turn only if it does not cross that seam.
            return MathF.Atan2(f.X, f.Z) * MathHelpers.Rad2Deg;
        }
    }

    /// <summary>
    /// Signed, so it is negative in reverse, and sideways motion does not count.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Parts.Rotator!.Forward);

    /// <summary>Sets the body moving along the Rotator's forward axis.</summary>
    public void SetForwardSpeed(float speed) => Body.Velocity = Parts.Rotator!.Forward * speed;
}
