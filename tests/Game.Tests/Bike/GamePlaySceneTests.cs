/*
 * Runs the complete gameplay scene through GamePlayRig, which loads it in a headless world and,
 * unless told otherwise, taps F so the player is already on the bike. Tests then hold keys or move
 * the mouse, step frames of 1/60 s and read the result from the bike, the switcher, the interface
 * labels or the log. Input needs at least one frame to take effect, so actions and checks are
 * separated by frame steps, except where a test checks that something happens at once.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Scenes.Vehicles;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>The first district: the bike as the player's vehicle, ridden from the keyboard and the
/// on-screen buttons, in a city built of static, batched geometry.</summary>
public class GamePlaySceneTests
{
    [Fact]
    public void The_scene_opens_with_the_street_bike_standing_at_the_spawn_on_the_road()
    {
        using var g = new GamePlayRig();
        // One second of simulation lets the suspension settle before the height and ground contact
        // are measured.
        g.Frames(60);
        var bike = g.Bike;
        Assert.Equal(BikeTemplates.StreetBikeName, bike.Name);
        Assert.Single(g.Switcher.bikes, b => b!.Object.ActiveSelf);
        Assert.NotNull(g.World.FindObject("CameraController_StreetBike"));
        Assert.Null(g.World.FindObject("CameraController_DirtBike"));
        var at = bike.Transform.Position;
        // The last argument is a number of decimal places, so both values are rounded to 0.1
        // before they are compared.
        Assert.Equal(District.SpawnPoint.Z, at.Z, 1);
        Assert.InRange(at.Y, BikeTemplates.RestHeight - 0.05f, BikeTemplates.RestHeight + 0.05f);
        Assert.True(bike.bikeIsGrounded);
        Assert.DoesNotContain(g.Log.Recent(), e => e.Level >= Engine.Diagnostics.LogLevel.Warning);
        Assert.Equal(0, g.World.UnhandledErrorCount);
    }

    [Fact]
    public void Every_drawn_part_of_the_city_is_static_but_the_road_and_the_moving_deck()
    {
        using var g = new GamePlayRig();
        var drawers = g.World.FindObject("City")!.GetComponentsInChildren<MeshDrawer>();
        // The lower bound keeps the check below meaningful, since an assertion over an empty or
        // tiny list would pass by itself.
        Assert.True(drawers.Length > 300, $"{drawers.Length} parts");
        // the road swaps its materials with the weather, so it stays out of the merged cells
        Assert.All(drawers.Where(d => d.Object.Name is not ("RoadMesh" or "MovingPlatform")), d => Assert.True(d.isStatic, d.Object.Name));
        var road = Assert.Single(drawers, d => d.Object.Name == "RoadMesh");
        Assert.False(road.isStatic);
        // One material for each of the mesh's two submeshes, so the counts have to change
        // together.
        Assert.Equal(2, road.MaterialCount);
        Assert.Equal(2, road.mesh!.SubMeshCount);
    }

    [Theory]
    [InlineData(Key.W, Key.A)]
    [InlineData(Key.UpArrow, Key.LeftArrow)]
    public void WASD_and_the_arrow_keys_both_ride(Key throttle, Key left)
    {
        using var g = new GamePlayRig();
        g.Frames(30);
        g.Keys.Hold(throttle);
        g.Frames(120);
        Assert.True(g.Bike.localBikeVelocity.Z > 10f, $"speed {g.Bike.localBikeVelocity}");
        // The throttle stays held from before, so the bike is steered while under power.
        g.Keys.Hold(left);
        g.Frames(30);
        var f = g.Bike.bikeReferences.Rotator!.Forward;
        // The limit is a component of a direction, not an angle: -0.05 means the bike has turned
        // about 3 degrees toward negative X.
        Assert.True(f.X < -0.05f, $"turned left: {f}");
    }

    [Fact]
    public void The_on_screen_gas_button_rides_with_the_mouse()
    {
        using var g = new GamePlayRig();
        g.Frames(30);
        var gas = g.World.FindObject("AccelerateButton")!.GetComponent<ScreenRect>()!;
        // The pointer is placed at the button's actual screen position and kept pressed, so the
        // press passes through the interface instead of being set on the bike's input.
        g.Keys.MoveMouse(gas.ScreenBounds.Center).PressMouse();
        g.Frames(90);
        Assert.True(g.Bike.bikeInput.AccelerateButton!.isPressed);
        Assert.True(g.Bike.localBikeVelocity.Z > 8f, $"speed {g.Bike.localBikeVelocity}");
        g.Keys.ReleaseMouse();
        g.Frames(2);
        Assert.False(g.Bike.bikeInput.AccelerateButton.isPressed);
    }

    [Fact]
    public void R_stands_the_bike_up_on_the_road_and_after_a_crash_gets_the_rider_back_on()
    {
        using var g = new GamePlayRig();
        g.Frames(30);
        g.Keys.Tap(Key.R);
        g.Frames(1);
        Assert.Contains(g.Log.Recent(), e => e.Message == "Bike Reset to Ground");
        g.Frames(60);
        Assert.True(g.Bike.bikeIsGrounded);
        Assert.InRange(g.Bike.Transform.Position.Y, BikeTemplates.RestHeight - 0.05f, BikeTemplates.RestHeight + 0.05f);

        // The same key is now tried in the other state: with the rider down, R must end the crash
        // and show the bike again.
        g.Crash.ForceActivateRagdoll();
        g.Frames(30);
        g.Keys.Tap(Key.R);
        g.Frames(1);
        Assert.False(g.Crash.isRagdollActivated);
        Assert.True(g.Bike.Object.ActiveSelf);
    }

    [Fact]
    public void N_and_B_switch_bikes_and_the_screen_buttons_do_too()
    {
        using var g = new GamePlayRig();
        g.Frames(10);
        g.Keys.Tap(Key.N);
        g.Frames(1);
        Assert.Equal(BikeTemplates.DirtBikeName, g.Bike.Name);
        Assert.NotNull(g.World.FindObject("CameraController_DirtBike"));
        g.Keys.Tap(Key.B);
        g.Frames(1);
        Assert.Equal(BikeTemplates.StreetBikeName, g.Bike.Name);

        var next = g.World.FindObject("NextBikeButton")!.GetComponent<ScreenRect>()!;
        // This repeats the N step with a mouse click, starting from the street bike that B has
        // just brought back.
        g.Keys.MoveMouse(next.ScreenBounds.Center).ClickMouse();
        g.Frames(2);
        Assert.Equal(BikeTemplates.DirtBikeName, g.Bike.Name);
        Assert.Single(g.Switcher.bikes, b => b!.Object.ActiveSelf);
    }

    [Fact]
    public void The_dashboard_shows_speed_and_bike_and_says_when_the_rider_is_down()
    {
        using var g = new GamePlayRig();
        g.Keys.Hold(Key.W);
        g.Frames(120);
        var speed = g.World.FindObject("Speed")!.GetComponent<TextLabel>()!;
        // Converts metres per second to km/h and adds 0.5 before truncating, which rounds to the
        // nearest whole number: 20.2 m/s gives 72.72, then 73.22, then 73. The check allows 3 km/h
        // either way for a label that trails the bike slightly.
        int kmh = (int)(g.Bike.localBikeVelocity.Length() * 3.6f + 0.5f);
        Assert.InRange(int.Parse(speed.text.Split(' ')[0]), kmh - 3, kmh + 3);
        Assert.Equal("STREETBIKE", g.World.FindObject("Bike")!.GetComponent<TextLabel>()!.text);
        g.Crash.ForceActivateRagdoll();
        g.Frames(2);
        Assert.StartsWith("CRASHED", g.World.FindObject("State")!.GetComponent<TextLabel>()!.text);
        // The throttle key is still held here, so the zero comes from the crash and not from the
        // bike having slowed down.
        Assert.Equal("0 km/h", speed.text);
    }

    [Fact]
    public void GET_ON_shows_only_while_the_rider_is_down_and_getting_on_starts_the_read_out_at_zero()
    {
        using var g = new GamePlayRig();
        var getOn = g.World.FindObject(Hud.CanvasName)!.Transform.Find("UnRagdollBikeButton")!.Object;
        var speed = g.World.FindObject("Speed")!.GetComponent<TextLabel>()!;
        g.Frames(10);
        Assert.False(getOn.ActiveSelf);
        g.Keys.Hold(Key.W);
        g.Frames(120);
        Assert.False(getOn.ActiveSelf); // riding: nothing to get back on
        g.Crash.ForceActivateRagdoll();
        g.Frames(2);
        Assert.True(getOn.ActiveSelf);
        // Released before getting back on, so that the throttle cannot set the bike moving again
        // and spoil the zero readings.
        g.Keys.Release(Key.W);

        // Invoking the click handler directly runs it at once, so the two speed checks that follow
        // see the bike before any frame has passed.
        getOn.GetComponent<ButtonWidget>()!.onClick.Invoke();
        Assert.Equal(Vector3.Zero, g.Bike.localBikeVelocity); // stopped with its body, not at the crash speed
        Assert.Equal(0f, g.Bike.currentSpeed);
        g.Frames(1);
        Assert.Equal("0 km/h", speed.text);
        Assert.False(getOn.ActiveSelf);
    }

    [Fact]
    public void Esc_still_goes_back_to_the_menu_and_leaves_no_key_overlay_behind()
    {
        using var g = new GamePlayRig(autopilot: true);
        g.Frames(30);
        g.Keys.Tap(Key.Escape);
        g.Frames(5);
        Assert.Equal(SceneFlow.MenuBuildIndex, g.World.Scenes.ActiveIndex);
        // The input source must be the rig's own scripted object again, which shows that the
        // autopilot's keys are no longer layered over it.
        Assert.Same(g.Keys, InputSystem.Of(g.World).Source);
    }

    /// <summary>
    /// The rows sit on both sides of the limits: 3072 MB still gets the reduced scene while 3073
    /// gets the crowd groups and full view distance. The AiPop group needs more, being off at 3073
    /// and on at 4096.
    /// </summary>
    [Theory]
    [InlineData(2048, false, false, 150f, 130f)]
    [InlineData(3072, false, false, 150f, 130f)]
    [InlineData(3073, true, false, CityScene.ViewDistance, CityScene.ViewDistance)]   // where the fog has hidden the city
    [InlineData(4096, true, true, CityScene.ViewDistance, CityScene.ViewDistance)]
    public void The_scene_thins_its_population_and_draw_distances_on_small_devices(int memoryMB, bool groupsShown, bool aiPopShown, float carFar, float tpsFar)
    {
        // Staying on foot also means the rig's constructor steps no frames, so the groups added
        // below are in place before the scene's first update.
        using var g = new GamePlayRig(memoryMB: memoryMB, onBike: false);
        // what the city and the vehicles add to the scene before its first frame
        var population = g.World.FindObject(QualityWiring.PopulationName)!;
        var parked = population.AddChild("ParkedCars");
        var walkers = population.AddChild("Pedestrians");
        var aiPop = population.AddChild(QualityWiring.AiPopName);
        // It starts hidden while the other two groups start shown, so the rows prove both
        // directions: this one has to be switched on, and the others have to be switched off.
        aiPop.SetActive(false);
        var car = g.World.FindObject(QualityWiring.CarCameraName)!.GetComponent<Camera>()!; // the scene's own car camera
        var tps = g.World.FindObject(QualityWiring.TpsCameraName)!.GetComponentInChildren<Camera>(includeInactive: true)!; // the player's on foot
        g.Frames(1);

        Assert.Single(g.World.FindComponents<Quality>());
        Assert.Equal(groupsShown, parked.ActiveSelf);
        Assert.Equal(groupsShown, walkers.ActiveSelf);
        Assert.Equal(aiPopShown, aiPop.ActiveSelf);
        Assert.Equal(carFar, car.farClip);
        Assert.Equal(tpsFar, tps.farClip);
    }
}
