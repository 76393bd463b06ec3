using CityRush.Tests.Shared;

namespace CityRush.Game.Tests.Garage;

/// <summary>A showroom frame — the car turning, the camera orbiting under a drag, the stat bars
/// filling — allocates nothing once it has settled.</summary>
public class GarageAllocationTests : GarageFixture
{
    [Fact]
    public void A_garage_frame_with_the_camera_dragged_allocates_nothing()
    {
        OpenGarage();
        Garage.EnablePlayer(3);
        Input.MoveMouse(640f, 300f).PressMouse(); // over the showroom, not the screen
        int frame = 0;
        void Step()
        {
            frame++;
            Input.MoveMouse(640f + frame % 120, 300f + frame % 40);
            Frame();
        }

        long bytes = SteadyAllocation.BytesAfterWarmUp(Step, window: 120);

        Assert.True(GarageCamera().IsDragging);
        Assert.Equal(0, bytes);
    }

    private CityRush.Game.GarageCamera GarageCamera() => World.FindComponent<CityRush.Game.GarageCamera>()!;
}
