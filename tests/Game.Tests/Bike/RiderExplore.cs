/*
 * Prints what the rider, the crash and the autopilot do, for a person to read in the test output;
 * nothing is asserted, so a run fails only by throwing. The rider tests build a bike from a
 * template given rider and crash parts, drive it by held keys and sample it after set times. The
 * autopilot test runs the whole gameplay rig instead and logs its phases. Each ends by dumping the
 * world's recent log, where errors raised along the way show up.
 */
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes;
using Velka;
using Xunit.Abstractions;

namespace CityRush.Game.Tests.Bike;

public class RiderExplore(ITestOutputHelper output)
{
    /// <summary>
    /// Rider and crash parts go onto the template before it is cloned, which is how the ridden bike
    /// comes to have them.
    /// </summary>
    static BikeRig Rig()
    {
        var look = new RiderLook(new Color(0.8f, 0.1f, 0.1f), Color.white);
        return new BikeRig(beforeClone: t => { RiderTemplate.AddTo(t, look); CrashTemplates.AddTo(t, look); });
    }

    void Bones(BikeRig rig, string tag)
    {
        // Positions are taken in the lean transform's space and shifted back by the seat's Z, so
        // travel and lean drop out of the numbers: a bone level with the seat along the bike
        // prints 0.00 for Z.
        var a = rig.Root.GetComponentInChildren<BikerAnimationController>()!;
        var anim = a.GetComponent<Animator>()!;
        var lean = rig.Parts.LeanTransform!;
        string P(HumanBone b) => (lean.InverseTransformPoint(anim.GetBoneTransform(b)!.Position) - new Vector3(0, 0, RiderTemplate.SeatZ)).ToString("0.00");
        output.WriteLine($"{tag}: speed {a.currentSpeed:0.0} hips {P(HumanBone.Hips)} chest {P(HumanBone.Chest)} head {P(HumanBone.Head)} lfoot {P(HumanBone.LeftFoot)} rfoot {P(HumanBone.RightFoot)} lhand {P(HumanBone.LeftHand)} rhand {P(HumanBone.RightHand)} lknee {P(HumanBone.LeftLowerLeg)}");
    }

    [Fact]
    public void Poses()
    {
        var rig = Rig().Settle();
        Bones(rig, "idle");
        // The key stays down through both samples, so "fast" is taken after 2.6 s of throttle in
        // all.
        rig.Hold(Key.UpArrow); rig.Run(0.6f); Bones(rig, "start");
        rig.Run(2f); Bones(rig, "fast");
        // The bike is still moving forward when the keys change, so the four seconds include
        // slowing down; the printed speed tells whether it really rolls backwards by then.
        rig.Release(Key.UpArrow).Hold(Key.DownArrow); rig.Run(4f); Bones(rig, "reverse");
        foreach (var e in rig.World.Log.Recent()) output.WriteLine(e.Level + " " + e.Message);
    }

    [Fact]
    public void Crash()
    {
        var rig = Rig().Settle();
        rig.Hold(Key.UpArrow); rig.Run(2f); rig.ReleaseAll();
        var crash = rig.Root.GetComponent<RagdollActivator>()!;
        crash.ForceActivateRagdoll();
        // Fetched after the forced crash, since this can be null while no ragdoll is out, as the
        // autopilot ride allows for.
        var ragdoll = crash.characterRagdollInstance!;
        var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
        var joints = ragdoll.GetComponentsInChildren<Joint>();
        output.WriteLine($"bodies {bodies.Length} joints {joints.Length} formed {joints.Count(j => j.IsFormed)}");
        // Eight samples half a second apart follow the fall for four seconds.
        for (int i = 0; i < 8; i++)
        {
            rig.Run(0.5f);
            output.WriteLine(string.Join(" ", bodies.Select(b => $"{b.Name}:{b.Position:0.0}")));
        }
        output.WriteLine("wreck " + crash.BikeRagdollInstance!.GetComponentInChildren<RigidBody>()!.Position);
        foreach (var e in rig.World.Log.Recent()) output.WriteLine(e.Level + " " + e.Message);
    }
}

public class AutopilotExplore(ITestOutputHelper output)
{
    [Fact]
    public void Ride()
    {
        using var rig = new GamePlayRig(autopilot: true);
        var pilot = rig.Autopilot!;
        // Minus one stands for no phase seen yet. Frame 0 is printed either way, because 0 % 60 is
        // 0.
        var last = (BikeAutopilot.Phase)(-1);
        // 4200 frames, or 70 seconds when counted at 60 a second as the printed time does.
        for (int f = 0; f < 60 * 70; f++)
        {
            rig.Frames(1);
            // Looked up again on each frame, so the log follows a change of bike.
            var bike = rig.Switcher.GetCurrentBike()!;
            if (pilot.CurrentPhase != last || f % 60 == 0)
            {
                last = pilot.CurrentPhase;
                var rag = bike.bikeReferences.ragdollActivator!;
                if (rag.characterRagdollInstance != null) output.WriteLine($"   ragdoll hips {rag.characterRagdollInstance.GetComponentInChildren<RigidBody>()!.Position:0.0} wreck {rag.BikeRagdollInstance!.GetComponentInChildren<RigidBody>()!.Position:0.0} up {rag.BikeRagdollInstance!.GetComponentInChildren<RigidBody>()!.Transform.Up:0.0}");
                output.WriteLine($"{f / 60f:0.00}s lap {pilot.Lap} {pilot.CurrentPhase} {bike.Name} pos {bike.Transform.Position:0.0} v {bike.localBikeVelocity.Length():0.0} cs {bike.currentSpeed:0.0} g {bike.bikeIsGrounded} wh {bike.isDoingWheelie} bo {bike.isDoingBurnout} slip {bike.RearWheelSlip:0.00} crashed {bike.bikeReferences.ragdollActivator!.isRagdollActivated} frozen {bike.bikeReferences.ragdollActivator!.IsFrozen}");
            }
        }
        foreach (var e in rig.World.Log.Recent()) output.WriteLine(e.Level + " " + e.Message);
    }
}
