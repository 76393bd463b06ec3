using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Tests.Core;
using Zeffrin;

namespace CityRush.Game.Tests.Helicopter;

/// <summary>
/// A headless world with open ground (tagged "Ground"), scripted input, and the helicopter combat set
/// built as the scenes build it: the player in the helicopter on its pad at the origin. The combat
/// zone (enemies, pickups, crates) is put far away unless a test asks for it near.
/// </summary>
public class HeliRig : GameTestWorld
{
    public const float Dt = 1f / 60f;
    public static readonly Vector3 FarZone = new(0f, 0f, 4000f);

    public ScriptedInput Keys { get; }
    public HeliCombat.Parts Parts { get; }
    public HelicopterController Heli => Parts.Helicopter;
    public RigidBody Body => Heli.HelicopterModel!;
    public GameCanvas Canvas => Parts.Canvas.Game;
    public Gasoline Tank => Parts.Tank;
    public GunController Gun => Parts.Gun;

    public HeliRig(ControllerType controls = ControllerType.Mobile, Vector3? zone = null, float zoneHalfSize = 80f)
    {
        Keys = ScriptedInput.Install(World);
        var ground = BikeTestGround.Flat(World, 3000f, "Ground");
        ground.Tag = HeliTags.Ground;
        Parts = HeliCombat.Build(World, new HeliCombat.Layout(Vector3.Zero, 0f, zone ?? FarZone, zoneHalfSize), [], startInside: true);
        Parts.System.controllerType = controls;
        Frame();
        Frame();
    }

    public void Frames(int count) { for (int i = 0; i < count; i++) Frame(); }
    public new void Run(float seconds) => World.Run(seconds, Dt);

    /// <summary>The propeller slider set as a player drags it (its change reaches the motor).</summary>
    public void Power(float value) => Canvas.slider_Propeller!.Value = value;

    /// <summary>The touch stick held at a position (x turn, y forward).</summary>
    public void Stick(float x, float y)
    {
        var stick = Parts.Canvas.Joystick;
        stick.HorizontalValue = x;
        stick.VerticalValue = y;
    }

    public float Height => Body.Position.Y;

    /// <summary>A missile in flight (the player's or an enemy's), not one kept for later.</summary>
    public SceneObject? MissileInFlight(bool enemy) =>
        World.FindComponents<MissileScript>().FirstOrDefault(m => m.Enabled && !m.IsSpent && m.isEnemyMissile == enemy)?.Object;

    /// <summary>The arcade hover height for a slider value: where the target height (three times the
    /// lift) equals the height, h = 0.3 m P / (1 + 0.3 m), the lift fading linearly to P.</summary>
    public float ExpectedHover(float power) => 0.3f * Body.Mass * power / (1f + 0.3f * Body.Mass);
}
