/*
 * Drives a bike through scripted key presses and prints its state at short intervals, for reading
 * by eye while tuning the handling. Nothing is asserted, so a run fails only if something throws.
 * Each scenario settles its own rig, holds keys, runs in small time steps and passes a label to
 * the shared print helper.
 */
using System.Numerics;
using CityRush.Engine.Input;
using CityRush.Game.Scenes;
using Xunit.Abstractions;

namespace CityRush.Game.Tests.Bike;

public class ExploreTests(ITestOutputHelper output)
{
    void P(BikeRig rig, string tag) => output.WriteLine($"{tag} pos={rig.Root.Transform.Position:0.00} rot={rig.Parts.Rotator!.Forward:0.00} v={rig.ForwardSpeed:0.00} lv={rig.Bike.localBikeVelocity:0.00} head={rig.Heading:0.0} lean={rig.Bike.currentLeanAngle:0.0} g={rig.Bike.frontWheelIsGrounded}/{rig.Bike.rearWheelIsGrounded} wh={rig.Bike.isDoingWheelie} bo={rig.Bike.isDoingBurnout} slipR={rig.Bike.RearWheelSlip:0.00} gear={rig.Bike.currentGear}");

    [Fact]
    public void Turn()
    {
        var rig = new BikeRig().Settle();
        rig.Hold(Key.UpArrow); rig.Run(2.5f); P(rig, "straight");
        rig.Hold(Key.LeftArrow);
        // Eight quarter-second runs sample two seconds of turning with the throttle still held.
        for (int i = 0; i < 8; i++) { rig.Run(0.25f); P(rig, "left"); }
        rig.Release(Key.LeftArrow, Key.UpArrow).Hold(Key.DownArrow);
        for (int i = 0; i < 8; i++) { rig.Run(0.25f); P(rig, "brake"); }
    }

    [Fact]
    public void Jump()
    {
        var rig = new BikeRig().Settle();
        BikeTestGround.Ramp(rig.World, new Vector3(0, 0, 40), 18f, 8f);
        rig.Hold(Key.UpArrow);
        for (int i = 0; i < 40; i++) { rig.Run(0.1f); P(rig, "jump"); }
    }

    [Fact]
    public void BurnoutAndWheelie()
    {
        var rig = new BikeRig().Settle();
        rig.Hold(Key.UpArrow, Key.DownArrow, Key.LeftArrow);
        for (int i = 0; i < 10; i++) { rig.Run(0.2f); P(rig, "burnout"); }
        // Everything is released first, otherwise the brake and steering keys of the burnout would
        // still be held during the wheelie.
        rig.ReleaseAll().Hold(Key.UpArrow, Key.LeftShift);
        for (int i = 0; i < 10; i++) { rig.Run(0.2f); P(rig, "wheelie"); }
        output.WriteLine(rig.Parts.WheelieTransform!.LocalEulerAngles.ToString());
        foreach (var e in rig.World.Log.Recent()) output.WriteLine(e.Level + " " + e.Message);
    }
}
