/*
 * Builds a small playable world in its constructor, which derived test classes inherit with the
 * public fields already filled. A press travels the same way as in play: the button input raises
 * onPressed, the HUD gets NosTorqueIncrease, and a release takes the same amount off again. Parts
 * are created before whatever refers to them, so the camera rig and the car come before the game
 * manager, and the gauge and button before the HUD. Tests then step frames and read the fields to
 * see the outcome.
 */
using System.Numerics;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Tests.Core;
using CityRush.Platform.PostEffects;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Tests.Gameplay;

/// <summary>
/// The pieces the car-player status talks to: the HUD (gauge, nitro button with its button input
/// bound to the torque boost, screen effect), the mission manager (car camera, blur), the sound
/// manager, and one car on a flat road carrying the status.
/// </summary>
public class NitroRig : GameTestWorld
{
    public const float NitroTorque = 400f;
    public UIManager Hud = null!;
    public GameManager Missions = null!;
    public ImageWidget Gauge = null!;
    public ButtonWidget NosButton = null!;
    public CarButtonInput NosInput = null!;
    public SceneObject CamEffect = null!;
    public CarChaseCamera CarCam = null!;
    public MobilePostProcessing Blur = null!;
    public SoundSource NitroSound = null!;
    public CarController Car = null!;
    public Player Status = null!;
    public SceneObject Air = null!, Flame = null!;

    public NitroRig()
    {
        PhysicsWorld.Of(World);
        var road = World.CreateObject("Road", new Vector3(0f, -0.5f, 0f));
        // One unit thick and centred at -0.5, so the road surface lies at height 0, the level the
        // car's rest height is counted from.
        road.AddComponent<BoxCollider>(b => b.Size = new Vector3(4000f, 1f, 4000f));

        var rig = World.CreateObject("CarCameraRig");
        rig.AddComponent<Camera>();
        CarCam = rig.AddComponent<CarChaseCamera>();
        Blur = rig.AddComponent<MobilePostProcessing>();

        var chassis = new ChassisSetup();
        // Starts 0.02 above its rest height, so the car settles onto the road instead of starting
        // inside it.
        var carObject = World.CreateObject("Car0", new Vector3(0f, chassis.RestHeight() + 0.02f, 0f));
        carObject.Tag = "Player";
        Car = CarChassis.Build(carObject, chassis);
        // Driver control is off; a test that wants the car to move sets throttleInput itself.
        Car.canControl = false;
        Air = carObject.AddChild("playerAirEffect");
        Flame = carObject.AddChild("exhaustFlame");
        // Both effects start hidden, so a test that finds one active knows it was switched on
        // afterwards.
        Air.SetActive(false);
        Flame.SetActive(false);
        Status = carObject.AddComponent<Player>(p => { p.playerAirEffect = Air; p.exhaustFlame = Flame; });
        CarCam.playerCar = Car;

        var manager = World.CreateObject("GameManager");
        NitroSound = manager.AddComponent<SoundSource>(s => s.playOnWake = false);
        // 882 samples at 44100 a second last 0.02 seconds, so a source still playing several
        // frames later must be looping.
        manager.AddComponent<SoundManager>(m => m.nosSound = new SoundClip("Nitro", new float[882], 44100));
        Missions = manager.AddComponent<GameManager>(g => { g.carCamera = rig; g.mobilePPS = Blur; g.playercar = [carObject]; });

        var canvas = World.CreateObject("CarCanvas");
        Gauge = canvas.AddChild("NosGauge").AddComponent<ImageWidget>();
        CamEffect = canvas.AddChild("NosCamEffect");
        CamEffect.SetActive(false);
        var button = canvas.AddChild("NosButton");
        NosButton = button.AddComponent<ButtonWidget>();
        NosInput = button.AddComponent<CarButtonInput>();
        Hud = canvas.AddComponent<UIManager>(u => { u.nosSlider = Gauge; u.nosButton = NosButton; u.nosCamEffect = CamEffect; });
        NosInput.onPressed.AddListener(() => Hud.NosTorqueIncrease(NitroTorque));
        NosInput.onReleased.AddListener(() => Hud.NosTorqueDecrease(NitroTorque));
        // Lets every component have its first frame before a test body begins.
        Frame();
    }

    public void Press() => NosInput.Press();
    public void Release() => NosInput.Release();

    /// <summary>Frames until the condition holds; the seconds it took (∞ when it never did within the limit).</summary>
    public float SecondsUntil(Func<bool> condition, float limit = 60f)
    {
        // Counts frames as sixtieths of a second, so the default limit is 3600 frames. The
        // condition is checked before stepping: one that already holds gives 0, one that comes
        // true after 30 frames gives 0.5.
        for (int i = 0; i < (int)(limit * 60f); i++)
        {
            if (condition()) return i / 60f;
            Frame();
        }
        return float.PositiveInfinity;
    }
}
