using CityRush.Engine.Input;
using CityRush.Tests.Shared;

namespace CityRush.Game.Tests.Bike;

/// <summary>The ride allocates nothing per frame or step once it is under way (the bench measures the
/// cost; this only guards the zero).</summary>
public class BikeAllocationTests
{
    [Fact]
    public void A_riding_sliding_marking_bike_allocates_nothing_per_frame()
    {
        var rig = new BikeRig(groundSize: 4000f); // room for the long measured ride
        int frame = 0;
        void Frame()
        {
            frame++;
            bool right = frame / 90 % 2 == 1;
            rig.Keys.Hold(Key.UpArrow).Release(right ? Key.LeftArrow : Key.RightArrow).Hold(right ? Key.RightArrow : Key.LeftArrow);
            if (frame % 180 > 150) rig.Keys.Hold(Key.Space); else rig.Keys.Release(Key.Space);
            rig.Frame();
        }
        // a window is one full cycle of the script: both turns, the hand brake slide
        long bytes = SteadyAllocation.BytesAfterWarmUp(Frame, window: 180);
        Assert.True(rig.Bike.skidmarkController!.NextIndex > 0, "the ride laid skid marks");
        Assert.True(rig.Body.Position.Y > 0f && rig.Bike.currentSpeed > 5f, $"still riding on the ground at {rig.Body.Position}");
        Assert.Equal(0L, bytes);
    }
}
