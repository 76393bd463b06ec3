/*
 * Measures the managed memory that frames of walking and aiming allocate, with five bystanders
 * moving, so that garbage in the per-frame code shows up as a failure.
 */
using System.Numerics;
using CityRush.Engine.Input;
using CityRush.Game.Character;
using com.korvane.games;
using CityRush.Tests.Shared;

namespace CityRush.Game.Tests.Character;

public class OnFootAllocationTests
{
    [Fact]
    public void Walking_and_aiming_frames_allocate_nothing()
    {
        var rig = new FootRig();
        var crowd = new List<kvThirdPersonController>();
        for (int i = 0; i < 5; i++) crowd.Add(rig.Bystander("B" + i, new Vector3(i * 2f, 0f, 5f)));
        rig.Inventory.AddItem(ItemCatalog.AssaultRifle, 1, autoEquip: true);
        rig.Run(1f);
        rig.Keys.PressMouse(1);
        rig.Hold(Key.W, Key.D);
        rig.Run(1f); // everything found and sized once
        void Frame()
        {
            foreach (var c in crowd) { c.input = new Vector3(0f, 0f, 1f); c.moveDirection = Vector3.UnitZ; }
            rig.Camera.RotateCamera(1f, 0f);
            rig.Frame();
        }
        // warm-up windows of 30 frames, then 120 measured
        long perFrame = SteadyAllocation.BytesAfterWarmUp(Frame, window: 30) / 120;
        Assert.True(perFrame < 16, $"{perFrame} bytes a frame");
    }
}
