/*
 * Builds a small world for the character tests, with scripted input, physics and, if asked for, a
 * floor and a player with its camera. Tests hold or tap keys, advance the world in fixed steps and
 * read the results from the player's components. Player and Camera stay null until SpawnPlayer has
 * run, so a rig made without a player must call it before using Input, Position or FlatSpeed.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Engine.Services;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Tests.Character;

/// <summary>A headless world with a floor, scripted keys and the player standing on it with its camera.</summary>
public sealed class FootRig
{
    public const float Dt = 1f / 60f;

    public World World { get; } = new(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
    public ScriptedInput Keys { get; }
    public PhysicsWorld Physics { get; }
    public kvThirdPersonController Player { get; private set; } = null!;
    public kvThirdPersonCamera Camera { get; private set; } = null!;
    public kvShooterMeleeInput Input => Player.GetComponent<kvShooterMeleeInput>()!;
    public Inventory Inventory => Player.GetComponent<Inventory>()!;
    public RigidBody Body => Player.GetComponent<RigidBody>()!;

    public FootRig(bool floor = true, bool player = true, Vector3? at = null)
    {
        // The call is static, so what it clears is not tied to one rig; it comes before this rig's
        // own camera is built.
        kvThirdPersonCamera.ForgetInstance();
        Keys = ScriptedInput.Install(World);
        Physics = PhysicsWorld.Of(World);
        // One metre thick and centred at y = -0.5, so the top face lies at y = 0, the default
        // spawn height.
        if (floor) Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        if (player) SpawnPlayer(at ?? Vector3.Zero);
    }

    /// <summary>
    /// The camera is taken from the input component, so BuildPlayer must already have set tpCamera.
    /// A further call points Player and Camera at the newer character.
    /// </summary>
    public kvThirdPersonController SpawnPlayer(Vector3 at, float yaw = 0f)
    {
        Player = CharacterBuilder.BuildPlayer(World, at, yaw);
        Camera = (kvThirdPersonCamera)Player.GetComponent<kvShooterMeleeInput>()!.tpCamera!;
        return Player;
    }

    public kvThirdPersonController Bystander(string name, Vector3 at, float yaw = 0f) =>
        CharacterBuilder.BuildCharacter(World, name, at, yaw, CharacterLook.Variant(1));

    public BoxCollider Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = World.CreateObject(name, center);
        if (rotation is { } r) o.Transform.Rotation = r;
        return o.AddComponent<BoxCollider>(b => b.Size = size);
    }

    public void Frame() => World.Step(Dt);
    public void Frames(int n) { for (int i = 0; i < n; i++) World.Step(Dt); }
    public void Run(float seconds) => World.Run(seconds, Dt);

    /// <summary>
    /// Only changes the key state; no time passes until a frame is stepped. Returns the rig so
    /// calls can be chained.
    /// </summary>
    public FootRig Hold(params Key[] keys) { foreach (var k in keys) Keys.Hold(k); return this; }
    public FootRig Release(params Key[] keys) { foreach (var k in keys) Keys.Release(k); return this; }

    /// <summary>Presses a key for one frame.</summary>
    public void Tap(Key key) { Keys.Tap(key); Frame(); }

    public Vector3 Position => Player.Transform.Position;
    /// <summary>
    /// Leaves out the vertical part, so falling or climbing does not count as speed.
    /// </summary>
    public float FlatSpeed => new Vector2(Body.Velocity.X, Body.Velocity.Z).Length();
}
