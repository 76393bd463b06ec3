/*
 * Loads the gameplay scene, walks the player to the car by placing the body at its door, and then
 * works it through tapped and held keys. The constructor leaves the player on foot beside the car,
 * so tests that need the driver's seat tap F first. They follow control passing between bike and
 * car, the horn, the nitro, righting the car and the order of the camera's effects. A second class
 * checks which car of the garage the scene brings out.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Tests.Core;
using CityRush.Platform.Vehicles;
using Velka;

namespace CityRush.Game.Tests.Cars;

/// <summary>The car's keys in the gameplay scene, pressed as a player presses them.</summary>
public class CarKeysInSceneTests : GameTestWorld
{
    private readonly ScriptedInput _keys;
    private readonly VehicleSwap _swap;
    private readonly CarController _car;
    private readonly BikeSwitcher _bikes;

    public CarKeysInSceneTests()
    {
        // The scripted input goes in before the scene is loaded, so the scene's objects find it
        // from their first frame.
        _keys = ScriptedInput.Install(World);
        GameScenes.Install(World);
        World.Scenes.Load(1);
        Run(1f);
        _swap = World.FindComponent<VehicleSwap>()!;
        _car = _swap.car!;
        _bikes = _swap.switcher!;
        // the player starts on foot: walk up to the car's door, where F gets in
        var player = World.FindComponent<CityRush.Game.Scenes.Foot.FootVehicleSwitch>()!.player!;
        // 1.6 m against the car's right axis, which is its left side.
        var door = _car.Transform.Position - _car.Transform.Right * 1.6f;
        door.Y = 0f;
        // Moved through the body, and then given 0.3 s for the scene to notice that the car is in
        // reach.
        player.GetComponent<CityRush.Engine.Physics.RigidBody>()!.Position = door;
        Run(0.3f);
    }

    /// <summary>
    /// Two frames: one in which the tap is read and one more for what it set off to show.
    /// </summary>
    private void Tap(Key key) { _keys.Tap(key); Frame(); Frame(); }

    [Fact]
    public void F_takes_the_player_into_the_car_and_back_out_with_the_bike_left_ready()
    {
        Assert.False(_swap.InCar);
        Assert.False(_car.canControl);
        var bike = _bikes.GetCurrentBike()!;
        Tap(Key.F);
        Assert.True(_swap.InCar && _car.canControl && _swap.carCameraRig!.ActiveSelf && !bike.Enabled);
        Assert.Same(_car, VehicleManager.Of(World).activePlayerVehicle);
        _keys.Hold(Key.W);
        Run(2f);
        _keys.Release(Key.W);
        Assert.True(_car.speed > 20f);
        // Bike and car share the keys, so the bike must stay put while W is held for the car.
        Assert.True(bike.localBikeVelocity.Length() < 0.01f, "the bike rode off with the car's keys");
        Tap(Key.F);
        Assert.False(_swap.InCar || _car.canControl || _swap.carCameraRig!.ActiveSelf);
        Assert.True(bike.Enabled);
        Run(3f);
        Assert.True(_car.speed < 1f, "the car left behind stops on its brakes");
        Assert.Same(_car, VehicleManager.Of(World).activePlayerVehicle); // kept after the player left it
    }

    [Fact]
    public void H_sounds_the_horn_only_from_the_drivers_seat()
    {
        var horn = _car.GetComponent<CityRush.Game.Scenes.Vehicles.Cars.CarHorn>()!.horn!;
        // First from outside the car, where the same key must stay silent.
        Tap(Key.H);
        Assert.False(horn.IsPlaying);
        Tap(Key.F);
        Tap(Key.H);
        Assert.True(horn.IsPlaying);
    }

    [Fact]
    public void Left_shift_burns_the_nitro_and_U_stands_the_car_up()
    {
        Tap(Key.F);
        var status = _car.GetComponent<Player>()!;
        // The nitro raises this value while it burns. The exact comparison after release makes
        // sure that no boost is left over to pile up with the next one.
        float torque = _car.maxEngineTorque;
        _keys.Hold(Key.LeftShift);
        Run(1f);
        Assert.True(status.usingNos);
        Assert.True(_car.maxEngineTorque > torque);
        _keys.Release(Key.LeftShift);
        Frame(); Frame();
        Assert.False(status.usingNos);
        Assert.Equal(torque, _car.maxEngineTorque);

        var body = _car.Body!;
        // A roll of 180 degrees puts the car on its roof, and the lift of 1.5 m keeps it from
        // starting inside the ground.
        body.Rotation = MathHelpers.RotationFromEuler(0f, 20f, 180f);
        body.Position += new Vector3(0f, 1.5f, 0f);
        Run(2f);
        // It must still lie upside down after two seconds, otherwise the righting below could not
        // be put down to the key.
        Assert.True(_car.Transform.Up.Y < -0.5f);
        Tap(Key.U);
        Run(1f);
        Assert.True(_car.Transform.Up.Y > 0.99f && _car.IsGrounded);
    }

    [Fact]
    public void The_car_camera_blurs_its_own_motion_first_and_the_nitro_blur_over_it()
    {
        var rig = _swap.carCameraRig!;
        // The list keeps the order of the components on the camera rig, and the indices below rely
        // on it.
        var effects = rig.Components.OfType<CityRush.Engine.Rendering.IPostEffect>().ToList();
        var motion = Assert.IsType<FastMotionBlur>(effects[0]);
        Assert.IsType<CityRush.Platform.PostEffects.MobilePostProcessing>(effects[1]);
        Assert.Equal(CityRush.Engine.Rendering.ShaderNames.MotionBlur, motion.motionBlurMaterial!.Shader);
        Assert.InRange(motion.Distance, 0.01f, 1f);
        Assert.Same(GameManager.instance!.mobilePPS, effects[1]);
    }
}

/// <summary>
/// Loads the scene with a given garage choice and checks that just one car is active and that the
/// interface is tied to it. Choices outside the garage are pulled to the nearest end: 42 gives the
/// last car, index 7, and -1 gives the first.
/// </summary>
public class SelectedCarTests : GameTestWorld
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(42, 7)]  // past the garage: the last car, with a warning
    [InlineData(-1, 0)]
    public void The_scene_brings_out_the_selected_car_and_the_hud_follows_it(int selected, int expected)
    {
        // The choice is static and read as the scene comes up, so it has to be set before the
        // load.
        GameStats.selectedPlayer = selected;
        GameScenes.Install(World);
        World.Scenes.Load(1);
        Run(0.5f);
        var cars = GameManager.instance!.playercar;
        // FindIndex stops at the first active car, so the next line is needed to rule out a second
        // one.
        Assert.Equal(expected, Array.FindIndex(cars, c => c.ActiveSelf));
        Assert.Single(cars, c => c.ActiveSelf);
        Assert.Same(cars[expected].GetComponent<CityRush.Platform.Vehicles.CarController>(), UIManager.instance!.CarController);
        // The warning must appear when the choice was changed and must be absent when it was
        // valid, as with 3.
        Assert.Equal(selected != expected, Log.Recent().Any(e => e.Level == CityRush.Engine.Diagnostics.LogLevel.Warning && e.Message.Contains("garage")));
    }
}
