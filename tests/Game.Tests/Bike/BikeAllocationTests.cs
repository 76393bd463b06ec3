using CityRush.Engine.Input;

namespace CityRush.Game.Tests.Bike;

/// <summary>The ride allocates nothing per frame or step once it is under way (the bench measures the
/// cost; this only guards the zero).</summary>
public class BikeAllocationTests
{
    [Fact]
    public void A_riding_sliding_marking_bike_allocates_nothing_per_frame()
    {
        var rig = new BikeRig();
        int frame = 0;
        void Frame()
        {
            frame++;
            bool right = frame / 90 % 2 == 1;
            rig.Keys.Hold(Key.UpArrow).Release(right ? Key.LeftArrow : Key.RightArrow).Hold(right ? Key.RightArrow : Key.LeftArrow);
            if (frame % 180 > 150) rig.Keys.Hold(Key.Space); else rig.Keys.Release(Key.Space);
            rig.Frame();
        }
        for (int i = 0; i < 400; i++) Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 400; i++) Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(rig.Bike.skidmarkController!.NextIndex > 0, "the ride laid skid marks");
        Assert.Equal(0L, bytes);
    }
}
