/*
 * Checks the bikes that BikeTemplates builds, both as object trees and as machines that ride. The
 * structural tests build a template in a bare world and read its components without stepping. The
 * riding tests use a BikeRig, which puts a bike on flat ground and drives it with scripted keys.
 * The theory runs once for each entry in BikeTemplates.Models, so a newly added model is tested
 * without changes here.
 */
using System.Numerics;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.Vehicles;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>The bikes built in code: their structure, and that each one rides.</summary>
public class BikeTemplateTests
{
    public static TheoryData<string> Models => new(BikeTemplates.Models.Select(m => m.Name));

    /// <summary>
    /// Single throws when no model or more than one has the name, so model names have to be unique.
    /// </summary>
    private static BikeModel Model(string name) => BikeTemplates.Models.Single(m => m.Name == name);

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_bike_rides_up_to_its_own_top_speed_turns_and_stops(string name)
    {
        var model = Model(name);
        // The ground is 4000 m wide because the bike rides straight on for 960 frames at full
        // throttle before it turns.
        var rig = new BikeRig(model, groundSize: 4000f).Settle(1f);
        float top = rig.Bike.bikeSettings.maxSpeed;
        rig.Hold(Key.UpArrow);
        float fastest = 0f;
        for (int i = 0; i < 60 * 16; i++)
        {
            rig.Frame();
            fastest = MathF.Max(fastest, rig.ForwardSpeed);
        }
        // The peak must reach 90 % of the model's own limit and may pass it by 0.05 at most; for a
        // limit of 80 that is 72 to 80.05.
        Assert.InRange(fastest, top * 0.9f, top + 0.05f);
        Assert.True(rig.Bike.bikeIsGrounded);

        rig.Hold(Key.LeftArrow);
        // The throttle is still held here, so the bike leans at speed. The height range then shows
        // that it neither sank into the ground nor left it.
        rig.Run(2f);
        Assert.True(rig.Bike.currentLeanAngle > 20f, $"lean {rig.Bike.currentLeanAngle}");
        Assert.InRange(rig.Root.Transform.Position.Y, 0.55f, 0.85f);

        rig.ReleaseAll().Hold(Key.DownArrow);
        rig.Run(4f);
        // Four seconds of Down must take the bike from full speed to a stop or into reverse,
        // without passing the reverse limit.
        Assert.InRange(rig.ForwardSpeed, -rig.Bike.bikeSettings.reverseMaxSpeed - 0.01f, 0f);
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }

    [Fact]
    public void The_two_bikes_differ_in_paint_and_tuning()
    {
        var world = new CityRush.Engine.Core.World();
        var street = BikeTemplates.Bike(world, BikeTemplates.StreetBike, null, null).GetComponent<VelkaBikeController>()!;
        var dirt = BikeTemplates.Bike(world, BikeTemplates.DirtBike, null, null).GetComponent<VelkaBikeController>()!;
        Assert.NotEqual(BikeTemplates.StreetBike.Paint, BikeTemplates.DirtBike.Paint);
        Assert.NotEqual(street.bikeSettings.maxSpeed, dirt.bikeSettings.maxSpeed);
        Assert.NotEqual(street.bikeReferences.BikeRb!.Mass, dirt.bikeReferences.BikeRb!.Mass);
        Assert.All(BikeTemplates.Models, m => Assert.StartsWith("Velka", m.Name));
    }

    [Fact]
    public void The_bike_is_laid_out_for_the_code_that_finds_its_parts()
    {
        var world = new CityRush.Engine.Core.World();
        var root = BikeTemplates.Bike(world, BikeTemplates.StreetBike, null, null);
        Assert.Equal(BikeTemplates.BikeTag, root.Tag);
        // Compares the order of the children as well as their names, so adding or moving a direct
        // child of the root breaks this check.
        Assert.Equal(["Rotator", "ExitPoint", "DriverModel", "CameraController"],
            Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).Object.Name));
        // the probes must never see the bike's own colliders
        Assert.All(root.GetComponentsInChildren<Collider>(includeInactive: true),
            c => Assert.False(PhysicsLayers.IsInMask(c.Object.Layer, PhysicsLayers.DefaultRayCastLayers)));

        var refs = root.GetComponent<VelkaBikeController>()!.bikeReferences;
        // Together these lines fix the nesting Rotator, WheelieTransform, LeanTransform, rear
        // wheel, so turning an outer node carries the inner ones with it.
        Assert.True(refs.FrontWheel!.IsChildOf(refs.FrontWheelParent!));
        Assert.True(refs.FrontWheelParent!.IsChildOf(refs.BikeSteering!));
        Assert.True(refs.RearWheel!.IsChildOf(refs.LeanTransform!));
        Assert.True(refs.LeanTransform!.IsChildOf(refs.WheelieTransform!));
        Assert.True(refs.WheelieTransform!.IsChildOf(refs.Rotator!));
        Assert.NotNull(refs.cameraController);
        Assert.NotNull(refs.ragdollActivator);
        // equal heights: the Rotator's forward runs along the wheel line
        Assert.Equal(refs.FrontWheelParent.Position.Y, refs.RearWheelParent!.Position.Y, 4);
    }

    [Fact]
    public void The_bike_stands_at_its_rest_height_and_its_probes_ignore_its_own_body()
    {
        var rig = new BikeRig().Settle(2f);
        Assert.Equal(BikeTemplates.RestHeight, rig.Root.Transform.Position.Y, 1);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity, new Vector3Tolerance(1e-3f));
        Assert.True(rig.Bike.frontWheelIsGrounded && rig.Bike.rearWheelIsGrounded);
        Assert.NotNull(rig.Bike.skidmarkController);
        Assert.NotNull(rig.Bike.TireSmoke);
        // IsType accepts only the exact type; a class derived from MeshDrawer would fail.
        Assert.IsType<MeshDrawer>(rig.Bike.skidmarkController!.GetComponent<MeshDrawer>());
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equality within a tolerance has no matching hash by value, since two close vectors could
        /// hash apart. One constant keeps equal vectors on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
