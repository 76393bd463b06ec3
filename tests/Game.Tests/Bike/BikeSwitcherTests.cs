/*
 * Exercises a garage of cloned bikes of which one is out at a time, and the two buttons that
 * recover a bike after a crash or a long ride. Each test builds its own Garage, so no state passes
 * between tests. The Garage sets up the world, clones the bikes under one spawn object, wires four
 * buttons to a BikeSwitcher and a ResetBike, and then runs one step. Tests drive the switcher
 * either through button clicks or by direct calls, then read the result from which bike and camera
 * objects are active.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Engine.Services;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Scenes.Vehicles;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>The bike switcher (one bike out at a time, wrapping, cameras named after the bikes) and the
/// two recovery buttons.</summary>
public class BikeSwitcherTests
{
    /// <summary>
    /// A third model whose name has no "Velka" in front, so the camera naming is tried on a name
    /// that must be kept whole.
    /// </summary>
    private static readonly BikeModel Unprefixed = new() { Name = "TrackBike", Paint = new Color(0.2f, 0.3f, 0.9f), Trim = Color.white };

    private sealed class Garage
    {
        public readonly World World = new(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
        public readonly List<VelkaBikeController?> Bikes = new();
        public readonly SceneObject Spawn;
        public readonly BikeSwitcher Switcher;
        public readonly ResetBike Reset;
        public readonly ButtonWidget Next, Previous, ResetButton, GetOn;

        /// <summary>
        /// The order matters: input, physics and layers are put in the world before any bike is
        /// built from its template, and the buttons exist before the components that refer to them.
        /// The closing step gives the components their first frame, so tests start with the first
        /// bike already chosen. A count above three would reuse the models from the start, as index
        /// 3 gives 3 % 3 = 0.
        /// </summary>
        public Garage(int count = 3)
        {
            ScriptedInput.Install(World);
            PhysicsWorld.Of(World);
            CrashTemplates.SetUpLayers(World);
            BikeTestGround.Flat(World);
            Spawn = World.CreateObject("BikeSpawn", new Vector3(0f, BikeTemplates.RestHeight, 0f));
            BikeModel[] models = [BikeTemplates.StreetBike, BikeTemplates.DirtBike, Unprefixed];
            for (int i = 0; i < count; i++)
            {
                var template = BikeTemplates.Bike(World, models[i % models.Length], null, null);
                RiderTemplate.AddTo(template, RiderRigs.Look);
                CrashTemplates.AddTo(template, RiderRigs.Look);
                // The clone is parented to the spawn, so a local position of zero means "at the
                // spawn"; the reset test relies on this.
                Bikes.Add(World.Clone(template, Spawn.Transform).GetComponent<VelkaBikeController>());
            }
            var canvas = InterfaceBuilder.CreateCanvas(World, "BikeCanvas");
            Next = InterfaceBuilder.AddButton(canvas, "Next", ">");
            Previous = InterfaceBuilder.AddButton(canvas, "Previous", "<");
            ResetButton = InterfaceBuilder.AddButton(canvas, "Reset", "RESET");
            GetOn = InterfaceBuilder.AddButton(canvas, "GetOn", "GET ON");
            Switcher = canvas.Object.AddComponent<BikeSwitcher>(s => { s.bikes = Bikes; s.nextBikeButton = Next; s.previousBikeButton = Previous; });
            Reset = canvas.Object.AddComponent<ResetBike>(r => { r.bikeSwitcher = Switcher; r.UnRagdollBikeButton = GetOn; r.resetBikeButton = ResetButton; });
            World.Step(1f / 60f);
        }

        public VelkaBikeController Bike(int i) => Bikes[i]!;
        /// <summary>
        /// Returns the indices and not a count, so one comparison shows both which bike is out and
        /// that no other one is.
        /// </summary>
        public int[] Active() => Enumerable.Range(0, Bikes.Count).Where(i => Bike(i).Object.ActiveSelf).ToArray();
        public bool CameraShown(int i) => Bike(i).bikeReferences.cameraController!.Object.ActiveSelf;
    }

    [Fact]
    public void On_the_first_frame_only_the_first_bike_and_its_camera_are_out()
    {
        var g = new Garage();
        Assert.Equal([0], g.Active());
        Assert.True(g.CameraShown(0));
        Assert.False(g.CameraShown(1));
        Assert.False(g.CameraShown(2));
        Assert.Same(g.Bike(0), g.Switcher.GetCurrentBike());
    }

    [Fact]
    public void Next_and_previous_wrap_round_and_keep_one_bike_out()
    {
        var g = new Garage();
        // With three bikes, Previous from 0 wraps to 2 and Next from 2 wraps to 0. Two more clicks
        // reach 2 again, and the direct call then wraps to 0 just as the button does.
        g.Previous.InvokeClick();
        Assert.Equal(2, g.Switcher.CurrentBikeIndex);
        Assert.Equal([2], g.Active());
        Assert.True(g.CameraShown(2));
        Assert.False(g.CameraShown(0));

        g.Next.InvokeClick();
        Assert.Equal(0, g.Switcher.CurrentBikeIndex);
        g.Next.InvokeClick();
        g.Next.InvokeClick();
        Assert.Equal(2, g.Switcher.CurrentBikeIndex);
        g.Switcher.SwitchToNextBike();
        Assert.Equal([0], g.Active());
    }

    [Fact]
    public void The_camera_is_named_after_its_bike_without_a_leading_Velka()
    {
        var g = new Garage();
        // Reads the name at the moment of the call, because each name is checked only once its
        // bike has been switched to.
        string Name(int i) => g.Bike(i).bikeReferences.cameraController!.Name;
        Assert.Equal("CameraController_StreetBike", Name(0));
        g.Switcher.SwitchToNextBike();
        Assert.Equal("CameraController_DirtBike", Name(1));
        g.Switcher.SwitchToNextBike();
        Assert.Equal("CameraController_TrackBike", Name(2));
        Assert.NotNull(g.World.FindObject("CameraController_TrackBike"));
    }

    /// <summary>
    /// The cases mark the limits of the match: it is case-sensitive, it ignores the prefix at the
    /// end of a name, a name equal to the prefix becomes empty, and an empty prefix changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("VelkaStreetBike", "Velka", "StreetBike")]
    [InlineData("TrackBike", "Velka", "TrackBike")]
    [InlineData("Velka", "Velka", "")]
    [InlineData("velkaBike", "Velka", "velkaBike")]
    [InlineData("BikeVelka", "Velka", "BikeVelka")]
    [InlineData("VelkaBike", "", "VelkaBike")]
    public void RemovePrefix_takes_off_only_a_leading_prefix(string name, string prefix, string expected) =>
        Assert.Equal(expected, BikeSwitcher.RemovePrefix(name, prefix));

    [Fact]
    public void Indices_outside_the_list_are_ignored_and_an_empty_list_has_no_current_bike()
    {
        var g = new Garage();
        // One index lies past the end of three bikes and one below zero; bike 0 must stay out
        // after both.
        g.Switcher.EnableBike(7);
        g.Switcher.DisableBike(-1);
        Assert.Equal([0], g.Active());

        // This switcher gets neither bikes nor buttons. The step runs its first frame, where an
        // exception would show up in the world's error count and not as a throw in the test.
        var empty = g.World.CreateObject("Empty").AddComponent<BikeSwitcher>();
        g.World.Step(1f / 60f);
        Assert.Null(empty.GetCurrentBike());
        empty.SwitchToNextBike();
        empty.SwitchToPreviousBike();
        Assert.Equal(0, g.World.UnhandledErrorCount);
    }

    [Fact]
    public void Switching_back_to_a_crashed_bike_brings_it_back_on_its_wheels()
    {
        // With two bikes, Next followed by Previous ends on bike 0 again, the one that crashed.
        var g = new Garage(2);
        g.Bike(0).bikeReferences.ragdollActivator!.ForceActivateRagdoll();
        g.Switcher.SwitchToNextBike();
        g.Switcher.SwitchToPreviousBike();
        Assert.False(g.Bike(0).bikeReferences.ragdollActivator!.isRagdollActivated);
        Assert.Equal([0], g.Active());
        // The thrown copies are counted only after a further step, and both counts must then be
        // zero.
        g.World.Step(1f / 60f);
        Assert.Equal((0, 0), RiderRigs.Clones(g.World));
    }

    [Fact]
    public void Get_on_re_enables_the_current_bike_after_a_crash()
    {
        var g = new Garage(2);
        var crash = g.Bike(0).bikeReferences.ragdollActivator!;
        crash.ForceActivateRagdoll();
        g.GetOn.InvokeClick();
        Assert.False(crash.isRagdollActivated);
        Assert.True(g.Bike(0).Object.ActiveSelf);
    }

    [Fact]
    public void Reset_puts_the_current_bike_back_at_its_spawn_still_and_straight()
    {
        var g = new Garage(2);
        var bike = g.Bike(0);
        var body = bike.bikeReferences.BikeRb!;
        // The velocity is written again before each step, so the ride covers roughly 15 m/s × 2 s
        // = 30 m, well past the 10 m checked below.
        for (int i = 0; i < 120; i++)
        {
            body.Velocity = bike.bikeReferences.Rotator!.Forward * 15f;
            g.World.Step(1f / 60f);
        }
        // The heading is turned on the Rotator and not on the root, so moving the root back would
        // not be enough to pass.
        bike.bikeReferences.Rotator!.LocalRotation = MathHelpers.RotationFromEuler(0f, 40f, 0f);
        Assert.True(bike.Transform.LocalPosition.Length() > 10f);

        g.ResetButton.InvokeClick();

        Assert.Equal(Vector3.Zero, bike.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Quaternion.Identity, bike.bikeReferences.Rotator.LocalRotation);

        // and from a crash, straight back to the spawn
        bike.bikeReferences.ragdollActivator!.ForceActivateRagdoll();
        // Called directly on the component this time, with the bike still crashed and no Get On
        // click first.
        g.Reset.ResetCurrentBike();
        Assert.True(bike.Object.ActiveSelf);
        Assert.Equal(g.Spawn.Transform.Position, bike.Transform.Position);
    }
}
