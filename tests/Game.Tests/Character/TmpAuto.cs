/*
 * Lets the on-foot autopilot play the gameplay scene for up to 90 simulated seconds and writes a
 * log of what it did. The log gets an entry at each change of phase, closer samples on the way to
 * the pad, and totals for shooting, melee, climbing and foot slip. Assert.Fail hands the text over
 * as its message.
 */
using CityRush.Engine.Input;
using CityRush.Game.Character;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Foot;
using CityRush.Game.Tests.Core;
namespace CityRush.Game.Tests.Character;
public class TmpAuto : GameTestWorld
{
    [Fact]
    public void Ride()
    {
        ScriptedInput.Install(World);
        World.AddSystem(new AutopilotSwitch(AutopilotSwitch.Foot));
        GameScenes.Install(World);
        World.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        var sb = new System.Text.StringBuilder();
        FootAutopilot? a = null;
        // No phase is expected to equal -1, so the first one seen is logged too.
        var last = (FootAutopilot.Phase)(-1);
        for (int i = 0; i < 60 * 90; i++)
        {
            World.Step(1f / 60f);
            a ??= World.FindComponent<FootAutopilot>();
            if (a != null && a.CurrentPhase != last)
            {
                last = a.CurrentPhase;
                var p = a.foot!.Player;
                sb.Append($"[{i / 60f:0.0}s {last} at {p.Transform.Position} item {p.GetComponent<Inventory>()!.equippedItem?.id}] ");
            }
            // Takes one sample a second, half a second in: at 0.5, 1.5 and so on up to 5.5 s of
            // the phase.
            if (a?.CurrentPhase == FootAutopilot.Phase.ToPad && (int)(a.PhaseTime * 60) % 60 == 30 && a.PhaseTime < 6f)
            {
                var p = a.foot!.Player;
                sb.Append($"(pad t{a.PhaseTime:0.0} g{p.isGrounded} ca{p.customAction} in{p.input} md{p.moveDirection} v{p.GetComponent<CityRush.Engine.Physics.RigidBody>()!.Velocity} gd{p.groundDistance:0.00} ang{p.groundAngle:0} sl{p.isSliding} yaw{a.foot.Camera.yaw:0}) ");
            }
            if (a?.CurrentPhase == FootAutopilot.Phase.Done) break;
        }
        var pl = a!.foot!.Player;
        var sm = pl.GetComponent<ShooterManager>()!;
        sb.Append($" shots {sm.shotsFired}/{sm.shotsHit} targets {string.Join(",", a.foot.Yard.Targets.Select(t => t.hits))} melee {pl.GetComponent<MeleeManager>()!.hitsLanded} climbs {pl.GetComponent<CityRush.Game.Character.LadderClimb>()!.climbsFinished} rewinds {pl.GetComponent<RewindController>()!.RewindCount} health {pl.currentHealth} cam {a.foot.Camera.framesInsideWall}");
        var m = pl.GetComponent<FootSlipMeter>()!;
        sb.Append($" slip {m.largestWalkSlip} {m.largestRunSlip} {m.largestStrafeSlip}");
        Assert.Fail(sb.ToString());
    }
}
