/*
 * Loads the gameplay scene, leaves its cars alone for 120 frames and checks that they neither tip,
 * jump nor drift. Start positions are taken after the first frame, and each car's greatest height
 * is tracked during the run, then both are compared with where the car ends up.
 */
using CityRush.Game.Scenes;
using CityRush.Game.Tests.Core;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Tests.Cars;

/// <summary>The cars waiting in the gameplay scene stand where they were put, whatever else the scene
/// has built round them.</summary>
public class ParkedVehiclesTests : GameTestWorld
{
    [Fact]
    public void The_selected_car_and_the_monster_truck_stand_level_on_their_wheels_where_they_were_put()
    {
        GameScenes.Install(World);
        World.Scenes.Load(1);
        Frame();
        // Keeps active cars that are the player's vehicle or carry the truck's tag; traffic and
        // hidden cars are left out.
        var parked = World.FindComponents<CarController>().Where(c => c.Object.ActiveInHierarchy && (c.isPlayerVehicle || c.Object.Tag == "MonsterPlayer")).ToList();
        Assert.Contains(parked, c => c.Object.Tag == "MonsterPlayer");
        var start = parked.Select(c => c.Transform.Position).ToList();
        // A car thrown up can land where it started, so the peak is followed frame by frame
        // instead of trusting the final height.
        var highest = start.Select(p => p.Y).ToArray();
        for (int i = 0; i < 120; i++)
        {
            Frame();
            for (int k = 0; k < parked.Count; k++) highest[k] = MathF.Max(highest[k], parked[k].Transform.Position.Y);
        }
        for (int k = 0; k < parked.Count; k++)
        {
            var car = parked[k];
            Assert.True(car.Transform.Up.Y > 0.995f, $"{car.Name} tipped to up {car.Transform.Up}");
            Assert.True(highest[k] - start[k].Y < 0.05f, $"{car.Name} was thrown {highest[k] - start[k].Y:F2} m up");
            Assert.True(System.Numerics.Vector3.Distance(start[k], car.Transform.Position) < 0.1f, $"{car.Name} moved from {start[k]} to {car.Transform.Position}");
            Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, $"{car.Name}'s {w.Name} is off the road"));
        }
    }
}
