/*
 * Times one closure over a world built once, so object creation stays outside the measurement.
 * Each call advances a clock, moves the riders' rig targets and then steps the world. The walkers
 * need no per-frame script here: they share one controller, keep the speed given at build time,
 * and have their hands placed through the IK callback of the component added to them.
 */
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Animation.Rigging;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Platform.CameraRig;

namespace CityRush.Bench;

/// <summary>A crowd in one frame: 50 walking humanoids blending idle, walk and run on an upper-body
/// layer with hands pinned by the IK pass, 10 riders posed by their rig, and a chase-camera rig.</summary>
public static class AnimationBench
{
    private sealed class Grip : Component, IIKPassReceiver
    {
        public void OnIKPass(Animator a, int layer)
        {
            // The goals are rebuilt from the current position at each callback, so they follow a
            // walker that moves. The offsets are along world axes and do not turn with the body.
            var p = Transform.Position;
            a.SetIKPosition(IKGoal.LeftHand, p + new Vector3(-0.2f, 1.1f, 0.35f));
            a.SetIKPositionWeight(IKGoal.LeftHand, 1f);
            a.SetIKPosition(IKGoal.RightHand, p + new Vector3(0.2f, 1.1f, 0.35f));
            a.SetIKPositionWeight(IKGoal.RightHand, 1f);
        }
    }

    public static void Run()
    {
        var world = new World();
        var controller = new AnimatorController("Crowd");
        controller.AddFloat("Speed");
        controller.BaseLayer.AddState("Move", HumanoidClips.Locomotion());
        controller.AddLayer("Upper", 0.5f, BoneMask.UpperBody()).AddState("Sit", HumanoidClips.Sit());
        var walkers = new List<Animator>();
        for (int i = 0; i < 50; i++)
        {
            // Integer division makes rows of ten, 2 units apart: walker 23 stands at x = 6, z = 4.
            var body = ProceduralHumanoid.Build(world, "Walker" + i, new Vector3(i % 10 * 2f, 0f, i / 10 * 2f));
            var a = body.GetComponent<Animator>()!;
            a.controller = controller;
            a.applyRootMotion = true;
            // Speeds repeat in threes, giving 17 walkers at 0.7, 17 at 2 and 16 at 3.
            a.SetFloat("Speed", i % 3 == 0 ? 0.7f : i % 3 == 1 ? 2f : 3f);
            body.Object.AddComponent<Grip>();
            walkers.Add(a);
        }
        var riders = new List<HumanoidRig>();
        for (int i = 0; i < 10; i++)
        {
            var body = ProceduralHumanoid.Build(world, "Rider" + i, new Vector3(i * 2f, 0f, -5f), new HumanoidBuildOptions { addAnimator = false });
            riders.Add(HumanoidRig.Build(body)!);
        }
        var cam = world.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.AddComponent<CameraRigDriver>();
        for (int i = 0; i < 4; i++)
        {
            var v = world.CreateObject("Chase" + i);
            v.AddComponent<FollowOffsetBody>();
            v.AddComponent<NoiseChannel>();
            // The lambda captures the loop variable, which a for loop shares between passes, so it
            // must run before i advances.
            v.AddComponent<VirtualCamera>(c => { c.follow = walkers[i].Transform; c.lookAt = walkers[i].Transform; c.priority = i; });
        }

        float t = 0f;
        void Frame()
        {
            // The sway follows simulated time at the step's own rate, so the motion does not
            // depend on how fast the machine runs.
            t += 1f / 60f;
            foreach (var r in riders)
            {
                var o = r.solver.Transform.Position;
                r.leftHandTarget.Position = o + new Vector3(-0.3f, 1.0f + 0.05f * MathF.Sin(t * 3f), 0.5f);
                r.rightHandTarget.Position = o + new Vector3(0.3f, 1.0f, 0.5f);
                r.hipTarget.Position = o + new Vector3(0.05f * MathF.Sin(t), 0.8f, -0.1f);
            }
            world.Step(1f / 60f);
        }
        var result = Measure.Run(Frame, warmup: 120, iterations: 1200);
        Measure.Print("frame of 50 animated humanoids with IK, 10 rigged riders and a 4-camera rig", result);
    }
}
