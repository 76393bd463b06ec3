/*
 * Checks the vehicles that CarTemplates builds from the CarModels tables, both as object trees and
 * as driving bodies. The theories receive only a model's name, look the model up again, and let
 * Place lay a flat road, build the template and clone it just above its rest height. Some tests
 * then inspect the clone's children, materials and draw counts, while others step the world and
 * read the CarController. The brake light tests set up their own road, because they need two
 * clones of one template side by side.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.Vehicles.Cars;
using CityRush.Game.Tests.Core;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Tests.Cars;

/// <summary>Every vehicle built in code: its scene contract, and that it stands and drives.</summary>
public class CarTemplateTests : GameTestWorld
{
    /// <summary>
    /// Hands out names instead of models, so each test case is labelled by its vehicle; Model turns
    /// the name back into the CarModel.
    /// </summary>
    public static TheoryData<string> Models()
    {
        var data = new TheoryData<string>();
        foreach (var m in AllModels()) data.Add(m.Name);
        return data;
    }

    private static IEnumerable<CarModel> AllModels() =>
        CarModels.Garage.Concat([CarModels.MonsterTruck, CarModels.Bus]).Concat(CarModels.TrafficSedans);

    /// <summary>
    /// Single throws on no match and on two, so a name shared by two models fails the tests that
    /// look it up.
    /// </summary>
    private static CarModel Model(string name) => AllModels().Single(m => m.Name == name);

    private SceneObject Place(CarModel m, bool withStatus)
    {
        PhysicsWorld.Of(World);
        // The box is 1 m thick and centred at -0.5, which puts the road surface at y = 0, the
        // height RestHeight is measured from.
        var road = World.CreateObject("Road", new Vector3(0f, -0.5f, 0f));
        road.AddComponent<BoxCollider>(b => b.Size = new Vector3(2000f, 1f, 2000f));
        var template = CarTemplates.Build(World, m, withStatus);
        // The 2 cm above rest height keep the clone from starting inside the road; it drops onto
        // its suspension once the world runs.
        var car = World.Clone(template, new Vector3(0f, m.Chassis.RestHeight() + 0.02f, 0f), Quaternion.Identity);
        // The tests write throttleInput themselves, so the car's own control is switched off
        // first.
        car.GetComponent<CarController>()!.canControl = false;
        return car;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_vehicle_keeps_the_scene_contract(string name)
    {
        var m = Model(name);
        // Only the garage models are built with the status part, and the Player component must be
        // present for exactly those.
        bool player = CarModels.Garage.Contains(m);
        var car = Place(m, withStatus: player);
        Assert.Equal(m.Tag, car.Tag);
        Assert.Equal(CarTemplates.VehicleLayer, car.Layer);
        string[] children = ["Body", "ExitPoint", "DriverModel", "Wheels", "Plates", "Shadow", "Effects"];
        // Children are compared by index, so their order is part of the contract: inserting one
        // before "Effects" breaks this, appending one after it does not.
        for (int i = 0; i < children.Length; i++) Assert.Equal(children[i], car.Transform.GetChild(i).Object.Name);
        Assert.NotNull(car.GetComponent<BoxCollider>()); // the body collider is on the root
        Assert.Equal(player, car.GetComponent<Player>() != null);

        var look = car.GetComponent<CarLook>()!;
        Assert.Equal(4, look.wheels.Length);
        foreach (var wheel in look.wheels)
        {
            Assert.Equal(CarTemplates.RimCount, wheel.Transform.ChildCount);
            // A wheel carries all its rims as children and shows one; two active rims or none
            // would fail here.
            Assert.Equal(1, Enumerable.Range(0, wheel.Transform.ChildCount).Count(i => wheel.Transform.GetChild(i).Object.ActiveSelf));
        }
        Assert.Equal(1, look.plates.Count(p => p.ActiveSelf));
        // each car has its own paint, glass, mirror and rim materials, so recolouring one leaves the rest
        var again = CarTemplates.Build(World, m, false).GetComponent<CarLook>()!;
        Assert.All(new[] { (look.paint, again.paint), (look.glass, again.glass), (look.mirror, again.mirror), (look.rim, again.rim) },
            pair => { Assert.NotNull(pair.Item1); Assert.NotSame(pair.Item1, pair.Item2); });
        // the body is one merged draw (two at most), each wheel with its tyre and rim one more
        Assert.InRange(car.GetComponent<MergedMeshDrawer>()!.DrawCount, 1, 2);
        Assert.All(look.wheels, w => Assert.Equal(1, w.GetComponent<MergedMeshDrawer>()!.DrawCount));
    }

    [Fact]
    public void The_nitro_flame_coming_and_going_leaves_the_merged_body_as_it_was()
    {
        var car = Place(CarModels.Garage[0], withStatus: true);
        var body = car.GetComponent<MergedMeshDrawer>()!;
        var flame = car.GetComponent<Player>()!.exhaustFlame!;
        // Baseline taken before the first burn: the draw count shows what is drawn, the build
        // count whether the merge was done again.
        int draws = body.DrawCount, builds = body.BuildCount;
        // The second round catches a flame that behaves on its first burn but is merged into the
        // body after being switched off and on.
        for (int burn = 0; burn < 2; burn++)
        {
            flame.SetActive(true);
            Assert.Equal(draws, body.DrawCount);
            Assert.All(flame.GetComponentsInChildren<MeshDrawer>(), d => Assert.False(d.IsMerged)); // it draws on its own
            flame.SetActive(false);
            Assert.Equal(draws, body.DrawCount);
        }
        // Equal draw counts alone could hide a rebuild with the same outcome, so the number of
        // builds must not have moved either.
        Assert.Equal(builds, body.BuildCount);
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Each_vehicle_stands_level_on_its_wheels_and_drives_off(string name)
    {
        var m = Model(name);
        var car = Place(m, withStatus: false).GetComponent<CarController>()!;
        Run(2f);
        // The last argument is a precision of one decimal, so the height is compared to about 10
        // cm.
        Assert.Equal(m.Chassis.RestHeight(), car.Transform.Position.Y, 1);
        // An up vector with Y above 0.999 allows a lean of about 2.6 degrees; the 0.98 after
        // driving off allows about 11.
        Assert.True(car.Transform.Up.Y > 0.999f, $"{name} leans: up {car.Transform.Up}");
        Assert.Equal(4, car.Wheels.Count(w => w.IsGrounded));
        car.throttleInput = 1f;
        Run(3f);
        Assert.True(car.speed > 15f, $"{name} reached only {car.speed} km/h");
        Assert.True(car.Transform.Up.Y > 0.98f);
    }

    [Fact]
    public void The_garage_cars_have_eight_different_outlines_and_the_truck_the_biggest_wheels()
    {
        Assert.Equal(8, CarModels.Garage.Select(m => m.Shape).Distinct().Count());
        // Comparing whole sequences fixes the order Car0 to Car7 and the length of eight, so the
        // eight distinct shapes above mean no two garage cars share one.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "Car" + i), CarModels.Garage.Select(m => m.Name));
        Assert.True(AllModels().Where(m => m != CarModels.MonsterTruck).All(m => m.Chassis.WheelRadius < CarModels.MonsterTruck.Chassis.WheelRadius));
        // The truck's suspension must be more than twice the longest in the garage, not just
        // longer than the average.
        Assert.True(CarModels.MonsterTruck.Chassis.SuspensionDistance > 2f * CarModels.Garage.Max(m => m.Chassis.SuspensionDistance));
        Assert.Equal("MonsterPlayer", CarModels.MonsterTruck.Tag);
    }
}

/// <summary>
/// Drives two clones of one template to show that brake lights belong to the single car and go out
/// again when the brake is released.
/// </summary>
public class CarBrakeLightTests : GameTestWorld
{
    [Fact]
    public void Only_the_braking_car_lights_its_tail_lights()
    {
        PhysicsWorld.Of(World);
        World.CreateObject("Road", new Vector3(0f, -0.5f, 0f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(500f, 1f, 500f));
        var model = CarModels.TrafficSedans[0];
        var template = CarTemplates.Build(World, model, withStatus: false);
        CarController Car(float x)
        {
            var c = World.Clone(template, new Vector3(x, model.Chassis.RestHeight() + 0.02f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
            c.canControl = false;
            return c;
        }
        var braking = Car(0f);
        // Six metres to the side keeps the second car clear of the first, which drives off while
        // this one gets no input.
        var other = Car(6f);
        // A second of throttle gets the car rolling, so the brake is applied to a moving car.
        braking.throttleInput = 1f;
        Run(1f);
        braking.throttleInput = 0f;
        braking.brakeInput = 1f;
        Run(0.2f);
        var lit = braking.GetComponent<CarBrakeLights>()!.tailLights!;
        var dim = other.GetComponent<CarBrakeLights>()!.tailLights!;
        // With one shared material, lighting the first car would light the second as well.
        Assert.NotSame(lit, dim);
        Assert.Equal(CarMaterials.TailLightLit, lit.Color);
        Assert.Equal(CarMaterials.TailLightDim, dim.Color);
        braking.brakeInput = 0f;
        Run(0.2f);
        // Reads the material object fetched while braking, so the colour has to change back on
        // that same object; swapping in another material would fail here.
        Assert.Equal(CarMaterials.TailLightDim, lit.Color);
    }
}
